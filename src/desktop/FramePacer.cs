using System.Diagnostics;

namespace Busway.Desktop;

/// <summary>
/// Paces the window's frames on the wall clock: each frame starts one interval after the previous one's
/// start, and the wait in between sleeps rather than spins. A window in the background draws at most
/// <see cref="UnfocusedFramesPerSecond"/> frames a second, since an idle game may sit there for hours.
/// A frame that runs late starts the next at once, without trying to catch up on the ones it missed.
/// </summary>
public sealed class FramePacer
{
    public const int UnfocusedFramesPerSecond = 15;

    /// <summary>How long a minimised window waits between looks at its events.</summary>
    public const double MinimisedPollSeconds = 0.1;

    private readonly Func<long> now;
    private readonly double ticksPerSecond;
    private readonly Action<TimeSpan> sleep;
    private long previousStart = -1;
    private long nextStart = -1;

    public FramePacer() : this(Stopwatch.GetTimestamp, Stopwatch.Frequency, Thread.Sleep) { }

    public FramePacer(Func<long> now, long ticksPerSecond, Action<TimeSpan> sleep)
    {
        this.now = now;
        this.ticksPerSecond = ticksPerSecond;
        this.sleep = sleep;
    }

    /// <summary>Frames a second while focused; 0 draws as fast as the machine allows.</summary>
    public int FramesPerSecond { get; set; } = 60;

    public bool Focused { get; set; } = true;

    /// <summary>The rate in force now: the cap, lowered to the background rate while unfocused.</summary>
    public int EffectiveFramesPerSecond =>
        Focused ? FramesPerSecond : FramesPerSecond <= 0 ? UnfocusedFramesPerSecond : Math.Min(FramesPerSecond, UnfocusedFramesPerSecond);

    /// <summary>Marks the start of a frame and returns the seconds since the previous start (0 for the first).</summary>
    public float BeginFrame()
    {
        long t = now();
        float delta = previousStart < 0 ? 0f : (float)((t - previousStart) / ticksPerSecond);
        previousStart = t;
        int fps = EffectiveFramesPerSecond;
        long interval = fps > 0 ? (long)(ticksPerSecond / fps) : 0;
        // On time: the next start is one interval after this frame's planned start, so sleep rounding averages out.
        nextStart = nextStart >= 0 && t - nextStart < interval ? nextStart + interval : t + interval;
        return delta;
    }

    /// <summary>Sleeps until the next frame is due.</summary>
    public void WaitForNextFrame()
    {
        if (nextStart < 0) return;
        long wait = nextStart - now();
        if (wait > 0) sleep(TimeSpan.FromSeconds(wait / ticksPerSecond));
    }

    /// <summary>A minimised window draws nothing: it sleeps between looks at its events, and its next frame starts afresh.</summary>
    public void Idle()
    {
        previousStart = -1;
        nextStart = -1;
        sleep(TimeSpan.FromSeconds(MinimisedPollSeconds));
    }
}
