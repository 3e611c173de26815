using Busway.Engine;

namespace Busway.Game.Income;

/// <summary>
/// A spawner's wait for its next chance, kept as the moment of game time it runs out at, so that it runs out in
/// the same frame however long the frames are. A stopped spawner holds what was left until it runs again.
/// </summary>
internal struct SpawnCountdown
{
    private double due;
    private float held;
    private bool isHeld;

    /// <summary>Seconds left; setting it starts a new wait from now.</summary>
    public float Seconds
    {
        readonly get => (float)(due - GameTime.TimeSeconds);
        set => due = GameTime.TimeSeconds + value;
    }

    /// <summary>
    /// True while the wait runs, after telling the frame clock when it ends. Only a moment past the end has run
    /// out: a wait at exactly 0 lasts one more frame.
    /// </summary>
    public readonly bool Waiting()
    {
        if (GameTime.TimeSeconds > due) return false;
        World.Current.Time.Due(due);
        return true;
    }

    public void Hold() => (held, isHeld) = (Seconds, true);

    public void Resume()
    {
        if (isHeld) Seconds = held;
    }
}
