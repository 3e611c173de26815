/*
 * Checks the small UI effect components, such as bounces, rings, popups and billboards, by running
 * them in a bare TestWorld. A test calls Load to build a one-object fixture scene around the
 * component, steps time forward, then reads the transform, alpha or active state. Expected moments
 * are given in seconds, with a frame or so of slack on either side, because a change only becomes
 * visible when a frame runs. The world belongs to one test case, since xUnit builds a new instance
 * for each, and Dispose tears it down.
 */
using System.Numerics;
using Busway.Engine;
using Busway.Engine.Rendering;
using Busway.Engine.UI;
using Busway.Game.UI;
using Busway.Tests.Support;

namespace Busway.Tests.Game.UI;

public class TweenEffectTests : IDisposable
{
    private readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Builds the fixture scene and returns the component created inside its callback. The setup
    /// action runs after the component is added and placed, but before any frame is stepped, so
    /// field values set there are in place for the first step.
    /// </summary>
    private T Load<T>(Action<SceneObject, T>? setup = null, Vector3? at = null) where T : Component, new()
    {
        T component = null!;
        t.LoadFixture("Effects", _ =>
        {
            var obj = new SceneObject("Effect");
            obj.Transform.LocalPosition = at ?? Vector3.Zero;
            component = obj.AddComponent<T>();
            setup?.Invoke(obj, component);
        });
        return component;
    }

    [Fact]
    public void A_bounce_hops_every_interval_up_in_0_75_s_and_down_in_0_5_s_and_stops_at_rest_when_disabled()
    {
        var bounce = Load<Tween_Bounce>((_, b) => b.timeBetweenBounce = 2f, at: new Vector3(3, 10, 0));
        float Height() => bounce.Transform.LocalPosition.Y;

        // Records 390 frames, 6.5 s, so three whole hops can be looked up by time afterwards and
        // the run ends partway into a fourth.
        var samples = new List<(double Time, float Y)>();
        for (int frame = 0; frame < 60 * 6.5; frame++)
        {
            t.Step();
            samples.Add((t.World.Time.TimeSeconds, Height()));
        }
        // Takes the first sample at or after the moment; the tiny tolerance keeps a rounding error
        // in the clock from skipping to the next frame.
        float At(double seconds) => samples.First(s => s.Time >= seconds - 1e-9).Y;
        double TopOf(double from, double to) => samples.Where(s => s.Time >= from && s.Time < to).MaxBy(s => s.Y).Time;

        const double Frame = 1.0 / 60;
        for (int hop = 0; hop < 3; hop++)
        {
            // Each hop starts exactly an interval after the last, whatever the frames.
            double start = hop * 2.0;
            Assert.InRange(TopOf(start, start + 1.9), start + 0.75 - Frame, start + 0.75 + Frame);
            // The rest height is 10 and the top is 60. The sample may fall up to a frame past the
            // peak, so a drop of one unit is allowed.
            Assert.InRange(At(start + 0.75), 59f, 60f);
            // Rising takes 0.75 s and falling 0.5 s, so the hop is over at 1.25 s; one more frame
            // lets it land exactly on 10.
            Assert.Equal(10f, At(start + 1.25 + Frame));
            Assert.Equal(10f, At(start + 1.95));
            if (hop < 2) Assert.True(At(start + 2.1) > 11f);
        }
        Assert.Equal(new Vector3(3, 60, 0), bounce.tween_Up);
        Assert.True(bounce.isTweening);

        // Now about 0.45 s into the hop that starts at 6 s.
        Assert.True(Height() > 10.5f);
        // Disabling in mid-hop must put the object back at rest at once and end its tween. The 3 s
        // that follow outlast the 2 s interval, so a hop still scheduled would show.
        bounce.Enabled = false;
        Assert.Equal(new Vector3(3, 10, 0), bounce.Transform.LocalPosition);
        Assert.False(bounce.isTweening);
        Assert.False(t.World.Tweens.IsTweening(bounce.SceneObject));
        t.StepSeconds(3);
        Assert.Equal(new Vector3(3, 10, 0), bounce.Transform.LocalPosition);
    }

    // Frames of 1, 9 and 15 sixtieths of a second: the hop is where it is at a moment, not after so many frames.
    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    [InlineData(15)]
    public void A_bounce_is_at_the_same_height_at_the_same_moment_whatever_the_frames(int sixtieths)
    {
        var bounce = Load<Tween_Bounce>((_, b) => b.timeBetweenBounce = 2f);
        // The frame limit is raised above the longest case, 15/60 = 0.25 s, so long frames can
        // count in full.
        t.World.MaxFrameSeconds = 1f;
        t.Host.FrameSeconds = (float)(sixtieths * (double)HeadlessHost.DefaultFrameSeconds);
        // Three seconds is a whole number of frames in each case: 180, 20 or 12. All of them
        // therefore end at the same moment.
        t.Host.StepSeconds(3);
        // A second into the second hop: on its way down.
        Assert.Equal(bounce.HeightAt(1f).Y, bounce.Transform.LocalPosition.Y, 3);
        // One second into a hop is 0.25 s into the 0.5 s fall. The range excludes both the rest
        // height and the top, so the equality above can't pass on a bus-stop still object.
        Assert.InRange(bounce.Transform.LocalPosition.Y, 5f, 45f);
    }

    [Fact]
    public void A_ring_grows_and_fades_from_its_own_scale_on_every_showing_and_hides_after_its_timer()
    {
        var ring = Load<Tween_ScaleFade>((obj, r) =>
        {
            obj.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
            obj.AddComponent<CanvasGroup>();
            r.tween_Timer = 0.4f;
            r.tween_EndScale = new Vector3(2f, 2f, 1f);
            obj.AddComponent<GameObject_Disable>().timer = 1.5f;
        });
        var obj = ring.SceneObject;
        var group = obj.GetComponent<CanvasGroup>()!;

        // The second pass starts from an object left at scale 2 and alpha 0, so it passes only if
        // showing it again restores the starting scale of 0.5 and the alpha.
        for (int showing = 0; showing < 2; showing++)
        {
            t.Step();
            Assert.InRange(group.Alpha, 0.8f, 1f);
            Assert.InRange(obj.Transform.LocalScale.X, 0.5f, 0.7f);
            t.StepSeconds(0.45);
            Assert.Equal(0f, group.Alpha);
            Assert.Equal(new Vector3(2f, 2f, 1f), obj.Transform.LocalScale);
            Assert.True(obj.ActiveSelf);

            // Together with the earlier steps this reaches 1.5 s less one frame, when the ring
            // must still be active; the next three frames take it two frames past the timer.
            t.StepSeconds(1.5 - 0.45 - 2.0 / 60);
            Assert.True(obj.ActiveSelf);
            t.StepSeconds(3.0 / 60);
            Assert.False(obj.ActiveSelf);
            obj.SetActive(true);
        }
    }

    [Fact]
    public void A_delayed_activation_hides_its_children_at_the_first_frame_and_shows_them_together_after_the_delay()
    {
        var container = Load<DealyedActivation>((obj, d) =>
        {
            d.delay = 0.5f;
            for (int i = 0; i < 5; i++) new SceneObject("Child " + i, obj.Transform);
        });
        var children = container.Transform.Children.Select(c => c.SceneObject).ToArray();
        t.Step();
        Assert.All(children, c => Assert.False(c.ActiveSelf));
        // Stops one frame short of 0.5 s since loading; the three frames after it go past the
        // delay.
        t.StepSeconds(0.5 - 2.0 / 60);
        Assert.All(children, c => Assert.False(c.ActiveSelf));
        t.StepSeconds(3.0 / 60);
        Assert.All(children, c => Assert.True(c.ActiveSelf));
        // The reveal reseeds the shared generator after each child with the loop count: the last seed was 4.
        Assert.Equal(new Random(4).Next(0, 1_000_000), GameRandom.Range(0, 1_000_000));
    }

    /// <summary>
    /// Half a second at 60 frames per second is 30 frames, times 200 gives 6000. A zero frame time
    /// must give the largest int instead of a wrapped value, and a zero delay still gives a batch
    /// of one.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f / 60, 6000)]
    [InlineData(0.5f, 0f, int.MaxValue)]
    [InlineData(0f, 1f / 60, 1)]
    public void The_reveal_batch_is_frames_per_delay_times_200_and_never_wraps(float delay, float frame, int expected) =>
        Assert.Equal(expected, DealyedActivation.BatchSize(delay, frame));

    [Fact]
    public void A_particle_effect_hides_once_its_particles_have_lived()
    {
        // The emitter sits on a child while the hider is on the parent, so the lifetime has to be
        // found below the hider. The checks at 0.75 s and 0.85 s bracket the 0.8 s lifetime.
        var hider = Load<Particles_DisableAfterLifetime>((obj, _) =>
            new SceneObject("Sparks", obj.Transform).AddComponent<ParticleEmitter>().StartLifetime = 0.8f);
        t.StepSeconds(0.75);
        Assert.True(hider.SceneObject.ActiveSelf);
        t.StepSeconds(0.1);
        Assert.False(hider.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_popup_starts_where_it_is_told_and_bounces_up_to_its_height_on_every_showing()
    {
        var popup = Load<Tween_Popup>((_, p) =>
        {
            p.tween_StartPosition = new Vector3(1, 2, 3);
            p.tween_EndPosition = 6f;
            p.tween_Time = 0.5f;
        });
        t.StepSeconds(0.55);
        Assert.Equal(new Vector3(1, 6, 3), popup.Transform.LocalPosition);
        popup.SceneObject.SetActive(false);
        // No frame is stepped after this, so the return to the start position must happen during
        // activation itself.
        popup.SceneObject.SetActive(true);
        Assert.Equal(new Vector3(1, 2, 3), popup.Transform.LocalPosition);
    }

    [Fact]
    public void A_billboard_takes_the_main_cameras_rotation_when_shown_and_every_frame_if_asked()
    {
        Camera camera = null!;
        var rotation = Quaternion.CreateFromYawPitchRoll(0.3f, -0.9f, 0f);
        var board = Load<Camera_FacingBillboard>((obj, b) =>
        {
            var cam = new SceneObject("Main Camera");
            cam.Transform.LocalRotation = rotation;
            camera = cam.AddComponent<Camera>();
            b.perUpdate = true;
        });
        t.Step();
        // A dot product near 1 means the two unit quaternions agree, with room for rounding.
        Assert.True(Quaternion.Dot(rotation, board.Transform.Rotation) > 0.9999f);

        var turned = Quaternion.CreateFromYawPitchRoll(-1.2f, -0.5f, 0f);
        // The board is already showing, so only the per-frame update can carry this new rotation
        // over.
        camera.Transform.LocalRotation = turned;
        t.Step();
        Assert.True(Quaternion.Dot(turned, board.Transform.Rotation) > 0.9999f);
    }
}
