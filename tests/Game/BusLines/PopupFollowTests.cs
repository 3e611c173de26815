/*
 * Checks that Driver_PopupFollow places its object at the target's world position plus an offset
 * in each drawn frame, and leaves it untouched when nothing moved, the popup is hidden or the
 * world draws nothing. The constructor subscribes to Drawing to make the shared fixture's world
 * one that draws; the last test builds a second fixture without a subscriber. Moves are made
 * between steps, and the next step must carry the popup. Transform.Changes tells whether the
 * transform was set at all, which a position alone could not show.
 */
using System.Numerics;
using Busway.Engine;
using Busway.Engine.Rendering;
using Busway.Game.BusLines;
using Busway.Game.UI;

namespace Busway.Tests.Game.BusLines;

/// <summary>
/// The earnings popup keeps over its bus whatever moved: the bus, the bus's parent, the popups' root or the popup
/// itself, in every frame it shows; while it is hidden, or nothing is drawn, the follower rests.
/// </summary>
public sealed class PopupFollowTests : IDisposable
{
    private readonly BusLineFixture t = new();

    // The popup is carried in a world that draws (see the last test for one that does not).
    public PopupFollowTests() => t.World.Drawing += () => { };

    public void Dispose() => t.Dispose();

    [Fact]
    public void The_popup_stays_over_its_bus_after_every_kind_of_move_and_is_left_alone_while_nothing_moves()
    {
        SceneObject route = null!, bus = null!, popups = null!, popup = null!;
        var offset = new Vector3(0, 2, 0);
        t.LoadFixture("Popup", _ =>
        {
            route = new SceneObject("Route");
            // The bus and the popup hang under different parents, so a move of either parent
            // changes how far apart they are in the world.
            bus = new SceneObject("Bus", route.Transform);
            popups = new SceneObject("Popups");
            popup = new SceneObject("Popup", popups.Transform);
            var follow = popup.AddComponent<Driver_PopupFollow>();
            follow.target = bus.Transform;
            follow.offset = offset;
        });
        t.Step();
        // The offset counts in world units: with the popups' root scaled by 2 the popup must still
        // be 2 above the bus, not 4, and turning the route must not turn the offset.
        var moves = new (string What, Action Do)[]
        {
            ("the bus drove", () => bus.Transform.LocalPosition += new Vector3(3, 0, 0)),
            ("the route moved", () => route.Transform.LocalPosition += new Vector3(0, 0, 5)),
            ("the route turned", () => route.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f)),
            ("the popups' root moved", () => popups.Transform.LocalPosition += new Vector3(-4, 1, 0)),
            ("the popups' root scaled", () => popups.Transform.LocalScale = new Vector3(2, 2, 2)),
            ("the popup was moved away", () => popup.Transform.Position = new Vector3(100, 100, 100)),
            ("the bus drove again", () => bus.Transform.LocalPosition += new Vector3(0, 0, -7)),
        };
        foreach (var (what, move) in moves)
        {
            move();
            t.Step();
            var expected = bus.Transform.Position + offset;
            // World positions pass through the parents' rotation and scale in single precision, so
            // a small distance is allowed.
            Assert.True(Vector3.Distance(expected, popup.Transform.Position) < 1e-4f, $"{what}: {popup.Transform.Position} instead of {expected}");

            // The bus waits: the popup is not set again.
            int changes = popup.Transform.Changes;
            t.Step(3);
            Assert.Equal(changes, popup.Transform.Changes);
        }
    }

    [Fact]
    public void A_hidden_popup_is_left_where_it_was_and_is_over_its_bus_from_the_first_frame_it_shows_to_the_last()
    {
        SceneObject bus = null!, anchor = null!, popup = null!;
        var offset = new Vector3(0, 1, 0);
        t.Load(_ =>
        {
            bus = new SceneObject("Bus");
            // The follower sits on the anchor and the popup is its child, so hiding the popup does
            // not switch off the object that carries it.
            anchor = new SceneObject("Popup Anchor", new SceneObject("Popups").Transform);
            var follow = anchor.AddComponent<Driver_PopupFollow>();
            follow.target = bus.Transform;
            follow.offset = offset;
            popup = new SceneObject("Popup", anchor.Transform);
            popup.AddComponent<Driver_EarningsPopup>().Driver = Drivers.CozyLine;
            popup.AddComponent<GameObject_Disable>().timer = 0.5f;
            new SceneObject("Text", popup.Transform).AddComponent<WorldLabel>();
        });
        t.Line(Drivers.CozyLine).driver_Level = 1;
        void Drive() => bus.Transform.LocalPosition += new Vector3(0.5f, 0, 0.25f);
        void AssertOverTheBus(string when)
        {
            var expected = bus.Transform.Position + offset;
            Assert.True(Vector3.Distance(expected, anchor.Transform.Position) < 1e-4f, $"{when}: {anchor.Transform.Position} instead of {expected}");
        }

        // The second round begins with a popup that a departure showed and its timer hid, so the
        // follower must have gone back to rest and wake again.
        for (int showing = 0; showing < 2; showing++)
        {
            // Longer than the popup's 0.5 s timer, so it is hidden before the count is read.
            t.StepSeconds(0.6);
            Assert.False(popup.ActiveSelf);
            int changes = anchor.Transform.Changes;
            for (int i = 0; i < 5; i++)
            {
                Drive();
                t.Step();
            }
            Assert.Equal(changes, anchor.Transform.Changes);

            // A departure in the frame's steps shows the popup: it is over the bus that frame and every frame after.
            Drive();
            // The bus has driven on through several frames with the popup left behind, and the
            // single step that follows must make up the whole distance.
            t.Hub.BusDeparted(Drivers.CozyLine);
            t.Step();
            AssertOverTheBus($"showing {showing}, first frame");
            for (int i = 0; popup.ActiveSelf; i++)
            {
                Drive();
                t.Step();
                // Asked again after the step, as that step may have hidden the popup, and a hidden
                // one is no longer carried.
                if (popup.ActiveSelf) AssertOverTheBus($"showing {showing}, frame {i + 2}");
            }
        }
    }
    [Fact]
    public void A_world_that_draws_nothing_leaves_a_showing_popup_where_it_was()
    {
        using var headless = new BusLineFixture();
        SceneObject bus = null!, anchor = null!;
        headless.LoadFixture("Headless", _ =>
        {
            bus = new SceneObject("Bus");
            anchor = new SceneObject("Popup Anchor");
            var follow = anchor.AddComponent<Driver_PopupFollow>();
            follow.target = bus.Transform;
            // Marks the popup as showing, so that it rests here only because nothing is drawn.
            follow.CarriedShown(true);
        });
        headless.Step();
        // Taken after the first step, so the comparison covers only the frames after the bus
        // moved.
        var at = anchor.Transform.Position;
        bus.Transform.LocalPosition += new Vector3(5, 0, 0);
        headless.Step(3);
        Assert.Equal(at, anchor.Transform.Position);
        Assert.True(anchor.GetComponent<Driver_PopupFollow>()!.HooksIdle);
    }
}
