/*
 * Drives a camera rig through simulated touches, raw mouse input and direct calls, and compares
 * two values: the goal, PanTarget, and the rig's own position, which glides after it over later
 * frames. The constructor builds the scene and steps once before a test begins. Touch tests go
 * through the host, one event and one frame at a time, while the mouse test and the resting test
 * feed or step the world directly. The choice between touch and mouse is static, so Dispose has to
 * put it back.
 */
using System.Numerics;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.UI;
using Busway.Tests.Support;

namespace Busway.Tests.Game.UI;

/// <summary>Panning the camera rig by finger and by mouse, on a rig alone with a widget strip at the top of the screen.</summary>
public class CameraControlsTests : IDisposable
{
    private readonly TestWorld t = new();
    /// <summary>
    /// The scene builder in the constructor fills these fields; they are null until LoadFixture has
    /// run it.
    /// </summary>
    private Camera_Controls controls = null!;
    private CameraFollow follow = null!;
    private SceneObject followed = null!;

    public CameraControlsTests()
    {
        t.LoadFixture("Rig", _ =>
        {
            var rig = new SceneObject("Camera Rig");
            controls = rig.AddComponent<Camera_Controls>();
            // At 0.1 units a pixel, a drag of 100 pixels moves the goal by 10 units.
            controls.mobile_PanSpeed = 0.1f;
            controls.pc_PanSpeed = 0.1f;

            followed = new SceneObject("Bus");
            var chase = new SceneObject("Chase Camera");
            // With the bus at the origin, this position is the offset the following camera has to
            // keep.
            chase.Transform.Position = new Vector3(3, 40, -5);
            follow = chase.AddComponent<CameraFollow>();
            follow.target = followed;

            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectLayout>().Stretch();
            var strip = new SceneObject("Top Strip", canvas.Transform);
            // The strip covers the top of the screen: a touch at height 900 lands on it, one at
            // 300 or 400 reaches the city.
            strip.AddComponent<RectLayout>().Stretch(0, 860, 0, 0);
            strip.AddComponent<Image>();
        });
        t.Step();
    }

    public void Dispose()
    {
        // The flag is static and would otherwise carry over into the tests that follow.
        Camera_Controls.UseMouseControls = false;
        t.Dispose();
    }

    private Vector3 Rig => controls.Transform.LocalPosition;

    /// <summary>
    /// Presses, moves in equal parts and releases, with one world step after each event. The last
    /// part ends exactly at from + by, so the number of frames changes how long the drag takes and
    /// not how far it goes.
    /// </summary>
    private void Drag(Vector2 from, Vector2 by, int frames = 10)
    {
        t.Host.PointerDown(from);
        t.Step();
        for (int i = 1; i <= frames; i++)
        {
            t.Host.PointerMove(from + by * i / frames);
            t.Step();
        }
        t.Host.PointerUp();
        t.Step();
    }

    [Theory]
    [InlineData(100f, 0f, -10f, 0f)]
    [InlineData(0f, 100f, 0f, -10f)]
    [InlineData(-40f, -60f, 4f, 6f)]
    public void A_drag_moves_the_target_against_the_finger(float dx, float dy, float x, float z)
    {
        Drag(new Vector2(270, 300), new Vector2(dx, dy));

        Assert.Equal(x, controls.PanTarget.X, 3);
        Assert.Equal(z, controls.PanTarget.Z, 3);
        Assert.Equal(0f, controls.PanTarget.Y);
    }

    [Theory]
    [InlineData(-1f, -1f, 140f, 120f)]
    [InlineData(1f, 1f, -150f, -120f)]
    public void The_target_never_leaves_the_panning_rectangle(float sx, float sy, float x, float z)
    {
        // Six drags of 400 pixels ask for 240 units on both axes, well past the limits. The
        // rectangle is not symmetric: X runs from -150 to 140, Z from -120 to 120.
        for (int i = 0; i < 6; i++) Drag(new Vector2(270, 400), new Vector2(sx * 400, sy * 400), frames: 4);

        Assert.Equal((x, z), (controls.PanTarget.X, controls.PanTarget.Z));
        t.StepSeconds(5);
        Assert.True(Vector3.Distance(Rig, new Vector3(x, 0, z)) < 0.01f, $"the rig glided to {Rig}");
    }

    [Fact]
    public void The_rig_keeps_gliding_after_the_finger_lifts_and_a_finger_on_a_widget_holds_it()
    {
        // Two frames of movement are too few for the rig to arrive, so it is caught somewhere
        // between 0 and its goal of -10.
        Drag(new Vector2(270, 300), new Vector2(100, 0), frames: 2);
        float afterDrag = Rig.X;
        Assert.InRange(afterDrag, -9.99f, -0.01f);

        t.Host.PointerDown(new Vector2(270, 900));
        t.Step(5);
        // An exact comparison: under a finger on a widget the rig must not creep at all.
        Assert.Equal(afterDrag, Rig.X);
        // This slide of 170 pixels would pan by 17 units if it had begun on the city.
        t.Host.PointerMove(new Vector2(100, 900));
        t.Step(5);
        t.Host.PointerUp();
        Assert.Equal(afterDrag, Rig.X);
        Assert.Equal(-10f, controls.PanTarget.X, 3);

        t.StepSeconds(3);
        Assert.Equal(-10f, Rig.X, 2);
    }

    [Fact]
    public void A_finger_held_still_on_the_city_lets_the_rig_glide_on_and_a_target_past_the_limits_back_in()
    {
        Drag(new Vector2(270, 300), new Vector2(100, 0), frames: 2);
        float afterDrag = Rig.X;
        t.Host.PointerDown(new Vector2(270, 300));
        t.Step(5);
        // The upper bound lies below the earlier position, so the rig must have moved on towards
        // -10 under the still finger.
        Assert.InRange(Rig.X, -9.99f, afterDrag - 0.01f);
        t.Host.PointerUp();
        t.Step();

        // Resting on a target out of the panning rectangle (sent there from outside), under a still finger.
        controls.PanTo(new Vector3(200, 0, 0));
        // With the rig placed on its goal there is no glide left over, so the movement seen below
        // must come from the goal being brought back.
        controls.Transform.LocalPosition = controls.PanTarget;
        t.Host.PointerDown(new Vector2(270, 300));
        t.Step();
        Assert.Equal(Camera_Controls.MaxX, controls.PanTarget.X);
        // After one frame the goal is at the limit already, while the rig is still on its way
        // there.
        Assert.InRange(Rig.X, Camera_Controls.MaxX + 0.01f, 199.99f);
        t.Host.PointerUp();
    }

    // At rest the rig's hook rests too: each of these must bring it back, and the rig must then do what it would have.
    // (Frames of 1/60 s leave a glide an ulp short of its goal, where it stays; longer frames, as in a fast-forward,
    // land on it.) The world is stepped without the host here, so the host's last touches are cleared first.
    private void Settle()
    {
        t.World.Input.ClearTouches();
        // Eight seconds of game time in long frames, enough for a glide to land on its goal.
        for (int i = 0; i < 80; i++) t.World.Step(0.1f);
    }
    [Fact]
    public void A_resting_rig_wakes_for_a_drag_a_new_goal_something_to_follow_and_a_move_from_elsewhere()
    {
        followed.Transform.Position = new Vector3(12, 0, 8);
        // The order counts, since the goal is kept from one entry to the next. The drag comes
        // first because its check expects -5, which is 50 pixels panned from a goal of 0.
        var wakes = new (string What, Action Wake, Func<bool> Done)[]
        {
            ("a drag", () => Drag(new Vector2(270, 300), new Vector2(50, 0), frames: 2), () => Math.Abs(controls.PanTarget.X + 5f) < 1e-3f),
            ("a new goal", () => controls.PanTo(new Vector3(20, 0, 10)), () => controls.PanTarget.X == 20f),
            ("something to follow", () => controls.Follow(followed.Transform), () => controls.PanTarget.X == 12f),
            ("a move from elsewhere", () => controls.Transform.LocalPosition += new Vector3(3, 0, 0), () => true),
        };
        foreach (var (what, wake, done) in wakes)
        {
            // Lets go of the bus followed in an earlier round, which could otherwise go on setting
            // the goal.
            controls.Follow(null);
            Settle();
            Assert.True(controls.HooksIdle, $"{what}: the rig's hook was not resting");
            wake();
            // Taken before the rig settles: it must be more than 1 unit from the final goal, or
            // ending there would prove nothing.
            var woken = Rig;
            Settle();
            Assert.True(done(), $"{what}: the goal is {controls.PanTarget}");
            Assert.True(Vector3.Distance(woken, controls.PanTarget) > 1f, $"{what}: the rig had nowhere to go");
            Assert.True(Vector3.Distance(Rig, controls.PanTarget) < 0.01f, $"{what}: the rig stayed at {Rig}, its goal {controls.PanTarget}");
        }
    }

    [Fact]
    public void The_mouse_variant_pans_by_the_raw_axes_while_the_button_is_held()
    {
        Camera_Controls.UseMouseControls = true;
        var input = t.World.Input;

        // The same movement is sent three times: held over the city, with the button up, and held
        // over the strip. The first alone may count, which gives -30 × 0.1 = -3 and 20 × 0.1 = 2.
        input.SetMouse(new Vector2(270, 300), new Vector2(30, -20), buttonHeld: true, wheel: 0);
        t.World.Step(1f / 60f);
        input.SetMouse(new Vector2(270, 300), new Vector2(30, -20), buttonHeld: false, wheel: 0);
        t.World.Step(1f / 60f);
        input.SetMouse(new Vector2(270, 900), new Vector2(30, -20), buttonHeld: true, wheel: 0);
        t.World.Step(1f / 60f);

        Assert.Equal(-3f, controls.PanTarget.X, 3);
        Assert.Equal(2f, controls.PanTarget.Z, 3);
    }

    [Fact]
    public void A_lost_rig_is_drawn_home_and_a_following_camera_keeps_its_offset()
    {
        controls.vector_WorldCenter = new Vector3(5, 0, 5);
        controls.Transform.LocalPosition = new Vector3(30000, 0, 0);
        t.Step();
        // One frame covers a sixtieth of the 29995 units home, about 500, so the rig ends near
        // 29500.
        Assert.Equal(30000f - (30000f - 5f) / 60f, Rig.X, 0);

        followed.Transform.Position = new Vector3(10, 0, 10);
        t.StepSeconds(2);
        Assert.True(Vector3.Distance(follow.Transform.Position, new Vector3(13, 40, 5)) < 0.01f, $"{follow.Transform.Position}");
    }
}
