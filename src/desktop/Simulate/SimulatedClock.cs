namespace Busway.Desktop.Simulate;

/// <summary>
/// The wall clock of a simulated player: it moves with the game time stepped and jumps over the time spent
/// away, so the game's away clock (offline earnings, boost and cooldown catch-up) sees a player's day.
/// </summary>
public sealed class SimulatedClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset now = start;
    private long ticks;

    public override DateTimeOffset GetUtcNow() => now;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => ticks;

    public void Advance(double seconds)
    {
        var span = TimeSpan.FromSeconds(seconds);
        now += span;
        ticks += span.Ticks;
    }
}
