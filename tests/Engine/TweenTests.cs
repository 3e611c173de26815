/*
 * Checks easing curves and the tweens of a world run in simulated time: delays, completion
 * callbacks, cancelling, and the forecasts of when something next changes or an object comes to
 * rest. The constructor loads a fixture with one target object and steps once. Each tween test
 * then queues tweens on the world and steps time by hand. What it asserts is the target's
 * transform, a callback's effect or a reported time.
 */
using System.Numerics;
using Busway.Engine;
using Busway.Engine.Tweening;
using Busway.Engine.UI;
using Busway.Tests.Support;

namespace Busway.Tests.Engine;

public class TweenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so world, clock and target are never shared
    /// between cases.
    /// </summary>
    private readonly TestWorld t = new();
    private SceneObject target = null!;

    public TweenTests()
    {
        t.LoadFixture("Fixture", _ => target = new SceneObject("Target"));
        t.Step();
    }

    public void Dispose() => t.Dispose();

    [Theory]
    [InlineData(EaseKind.Linear, 0.5f, 0.5f)]
    [InlineData(EaseKind.InBack, 0.5f, -0.0877f)]
    [InlineData(EaseKind.OutBack, 0.5f, 1.0877f)]
    [InlineData(EaseKind.OutCirc, 0.5f, 0.8660f)]
    [InlineData(EaseKind.InOutCirc, 0.25f, 0.0670f)]
    [InlineData(EaseKind.OutBounce, 0.5f, 0.7656f)]
    public void Easings_start_at_0_end_at_1_and_bend_as_named(EaseKind kind, float t, float expected)
    {
        Assert.Equal(0f, Ease.Evaluate(kind, 0f), 4);
        Assert.Equal(1f, Ease.Evaluate(kind, 1f), 4);
        // The parameter t hides the world field here. OutCirc at 0.5 gives sqrt(1 - 0.25) =
        // 0.8660; the Back curves leave the range 0 to 1 on purpose.
        Assert.Equal(expected, Ease.Evaluate(kind, t), 3);
    }

    [Fact]
    public void A_delayed_tween_waits_then_moves_and_calls_back_once_at_the_end()
    {
        int completed = 0;
        t.World.Tweens.MoveLocalY(target, 10f, 1f).Delay(0.5f).OnComplete(() => completed++);
        Assert.True(t.World.Tweens.IsTweening(target));
        t.StepSeconds(0.45);
        Assert.Equal(0f, target.Transform.LocalPosition.Y);
        // Now 1.0 s in: 0.5 s of delay and half of the one-second move, so about 5. The range
        // leaves room for frame rounding.
        t.StepSeconds(0.55);
        Assert.InRange(target.Transform.LocalPosition.Y, 4f, 6f);
        t.StepSeconds(0.6);
        Assert.Equal(10f, target.Transform.LocalPosition.Y);
        Assert.Equal(1, completed);
        Assert.False(t.World.Tweens.IsTweening(target));
    }

    [Fact]
    public void Cancel_stops_every_tween_of_the_object_without_callbacks()
    {
        bool called = false;
        var group = target.AddComponent<CanvasGroup>();
        // This tween is started through the group but must be cancelled through the object that
        // carries it.
        t.World.Tweens.Alpha(group, 0f, 1f).OnComplete(() => called = true);
        t.World.Tweens.Scale(target, new Vector3(2), 1f);
        t.StepSeconds(0.3);
        t.World.Tweens.Cancel(target);
        // Read after the cancel, part way through the fade, so any later movement shows as a
        // difference.
        float alpha = group.Alpha;
        t.StepSeconds(1);
        Assert.Equal(alpha, group.Alpha);
        Assert.False(called);
        Assert.False(t.World.Tweens.IsTweening(target));
    }

    // Frames of 1, 9 and 15 sixtieths of a second, as a fast-forward steps them: 45 sixtieths are 0.75 s.
    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    [InlineData(15)]
    public void A_tween_of_whole_frames_ends_in_its_last_frame_whatever_their_length(int sixtieths)
    {
        t.Host.FrameSeconds = (float)(sixtieths * (double)HeadlessHost.DefaultFrameSeconds);
        // The longest frame here is 0.25 s; the limit must lie above that for the frame to count
        // in full.
        t.World.MaxFrameSeconds = 1f;
        int completedAt = -1, frame = 0;
        t.World.Tweens.Scale(target, new Vector3(2), 0.75f).OnComplete(() => completedAt = frame);
        // The cap of 60 frames ends the loop even if the callback never comes; completedAt then
        // stays -1 and the assertion fails.
        while (frame < 60 && completedAt < 0)
        {
            frame++;
            t.Step();
        }
        // The frame is counted before its step, so 0.75 s ends in frame 45, 5 or 3.
        Assert.Equal(45 / sixtieths, completedAt);
        Assert.Equal(2f, target.Transform.LocalScale.X);
    }

    [Fact]
    public void The_clock_hears_when_a_tween_starts_after_its_delay_or_ends_with_a_callback()
    {
        Assert.Equal(double.PositiveInfinity, t.World.Time.NextDue);
        var other = new SceneObject("Other");
        // Without a callback an end changes nothing at once: a long frame leaves it where short ones do.
        t.World.Tweens.Scale(other, new Vector3(2), 0.5f);
        t.World.Tweens.Scale(target, new Vector3(2), 1f).Delay(0.5f).OnComplete(() => { });
        double start = t.World.Time.TimeSeconds;
        // Not yet advanced: it runs from the next frame on.
        Assert.Equal(0.5, t.World.Tweens.SecondsUntilNextChange, 5);
        t.Step();
        Assert.Equal(start + 0.5, t.World.Time.NextDue, 4);
        t.StepSeconds(0.6);
        // The delay is over, so the next event is the end: 0.5 + 1 = 1.5 s after the start.
        Assert.Equal(start + 1.5, t.World.Time.NextDue, 4);
        t.StepSeconds(1);
        Assert.Equal(double.PositiveInfinity, t.World.Time.NextDue);
    }
    // A fast-forward spans the wait for an object's tweens with one frame that ends where they do: the seconds it
    // is told must land in the frame of 1/60 s in which the last of them ends, delays and a later second tween included.
    [Theory]
    [InlineData(0.15f, 0f, 0, 0f)]
    [InlineData(0.15f, 0f, 4, 0f)]
    [InlineData(0.3f, 0.2f, 0, 0f)]
    [InlineData(0.3f, 0.2f, 7, 0f)]
    [InlineData(0.25f, 0f, 3, 0.5f)]
    [InlineData(0.1f, 0.05f, 2, 0.35f)]
    public void The_seconds_until_an_object_rests_end_in_the_frame_its_last_tween_ends(float seconds, float delay, int framesFirst, float second)
    {
        const double fine = HeadlessHost.DefaultFrameSeconds;
        var tweens = t.World.Tweens;
        Assert.Equal(0, tweens.SecondsUntilDone(target));
        tweens.MoveLocalX(target, 5f, seconds).Delay(delay);
        // Zero means no second tween. Otherwise it starts alongside the first and outlasts it: 0.5
        // s against 0.25 s, or 0.35 s against 0.15 s with its delay.
        if (second > 0) tweens.Scale(target, new Vector3(2), second);
        for (int i = 0; i < framesFirst; i++) t.Step();
        double rests = t.World.Time.TimeSeconds + tweens.SecondsUntilDone(target);
        // Rounds up to the frame that contains the end. The small slack absorbs float error:
        // 10.0004 frames count as 10, while 10.4 count as 11.
        long restFrame = (long)Math.Ceiling(rests / fine - 1e-3);
        while (tweens.IsTweening(target)) t.Step();
        Assert.Equal(restFrame, (long)Math.Round(t.World.Time.TimeSeconds / fine));
        Assert.Equal(0, tweens.SecondsUntilDone(target));

        // A cancelled tween is not waited for.
        tweens.Scale(target, new Vector3(3), 1f);
        tweens.Cancel(target);
        Assert.Equal(0, tweens.SecondsUntilDone(target));
    }
}
