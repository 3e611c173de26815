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
    public long FrameCount { get; internal set; }
    public int TargetFrameRate { get; set; } = 60;
}

/// <summary>Short names for the clock of the current world.</summary>
public static class GameTime
{
    public static float DeltaSeconds => World.Current.Time.DeltaSeconds;
    public static double TimeSeconds => World.Current.Time.TimeSeconds;
    public static float FixedDeltaSeconds => FrameClock.FixedStepSeconds;
    public static long FrameCount => World.Current.Time.FrameCount;
}
