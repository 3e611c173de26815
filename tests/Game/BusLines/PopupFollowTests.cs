using System.Numerics;
using Busway.Engine;
using Busway.Game.BusLines;
using Busway.Tests.Support;

namespace Busway.Tests.Game.BusLines;

/// <summary>The earnings popup keeps over its bus whatever moved: the bus, the bus's parent, the popups' root or the popup itself.</summary>
public sealed class PopupFollowTests : IDisposable
{
    private readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void The_popup_stays_over_its_bus_after_every_kind_of_move_and_is_left_alone_while_nothing_moves()
    {
        SceneObject route = null!, bus = null!, popups = null!, popup = null!;
        var offset = new Vector3(0, 2, 0);
        t.LoadFixture("Popup", _ =>
        {
            route = new SceneObject("Route");
            bus = new SceneObject("Bus", route.Transform);
            popups = new SceneObject("Popups");
            popup = new SceneObject("Popup", popups.Transform);
            var follow = popup.AddComponent<Driver_PopupFollow>();
            follow.target = bus.Transform;
            follow.offset = offset;
        });
        t.Step();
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
            Assert.True(Vector3.Distance(expected, popup.Transform.Position) < 1e-4f, $"{what}: {popup.Transform.Position} instead of {expected}");

            // The bus waits: the popup is not set again.
            int changes = popup.Transform.Changes;
            t.Step(3);
            Assert.Equal(changes, popup.Transform.Changes);
        }
    }
}
