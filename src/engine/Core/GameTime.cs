namespace Busway.Engine;

/// <summary>The frame clock of a world. Inside a fixed step, the delta and the time are the fixed step's.</summary>
public sealed class FrameClock
{
    public const float FixedStepSeconds = 0.02f;

    /// <summary>A stalled machine does not fast-forward the world by more than this per frame.</summary>
    public const float MaxFrameSeconds = 0.1f;

    internal bool InFixedStep;
    internal double FrameTime;
    internal double FixedTime;
    internal float FrameDelta;

    public float DeltaSeconds => InFixedStep ? FixedStepSeconds : FrameDelta;
    public double TimeSeconds => InFixedStep ? FixedTime : FrameTime;
    public float FixedDeltaSeconds => FixedStepSeconds;

    /// <summary>True while a fixed step runs (its hooks and the routines it resumes).</summary>
    public bool IsFixedStep => InFixedStep;

    /// <summary>
    /// True inside a fixed step that another fixed step of the same frame follows: what only needs to be right
    /// when the frame's hooks see it can wait for the frame's last step instead of being redone in every step
    /// of a long frame.
    /// </summary>
    public bool MoreFixedStepsThisFrame => InFixedStep && FixedTime + FixedStepSeconds <= FrameTime + FixedStepTolerance;

    // The step loop's tolerance: a step falls on the same side of a frame's end whatever the frames before.
    internal const double FixedStepTolerance = 1e-6;

    public long FrameCount { get; internal set; }

    /// <summary>The fixed steps run so far: what a count of steps since some step is read from.</summary>
    public long FixedStepCount { get; internal set; }
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// The earliest game time at which something of this frame said it will next change at once rather than
    /// smoothly (a timer running out, a tween ending); infinite when nothing did. A host that steps long
    /// frames ends one where this falls, so that what happens there happens in the same frame as at
    /// 60 frames a second. Cleared at the start of every frame.
    /// </summary>
    public double NextDue { get; private set; } = double.PositiveInfinity;

    /// <summary>Says that something changes at this game time.</summary>
    public void Due(double at)
    {
        if (at < NextDue) NextDue = at;
        Owner?.NoteDueFromHook();
    }

    internal World? Owner;

    internal void ClearDue() => NextDue = double.PositiveInfinity;
}

/// <summary>Short names for the clock of the current world.</summary>
public static class GameTime
{
    public static float DeltaSeconds => World.Current.Time.DeltaSeconds;
    public static double TimeSeconds => World.Current.Time.TimeSeconds;
    public static float FixedDeltaSeconds => FrameClock.FixedStepSeconds;
    public static long FrameCount => World.Current.Time.FrameCount;

    /// <summary>Says that something changes this many seconds from now (<see cref="FrameClock.Due"/>).</summary>
    public static void DueIn(double seconds)
    {
        var clock = World.Current.Time;
        clock.Due(clock.TimeSeconds + seconds);
    }
}
