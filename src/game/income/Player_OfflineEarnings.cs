using Busway.Engine;

namespace Busway.Game.Income;

/// <summary>
/// Keeps the moment of leaving: stamps it at pause, at quit and every half minute of play (so a crash
/// does not turn play into time away), measures the absence once per run when the first city starts and
/// again at every return from the background, and tells the timers that count time away.
/// </summary>
public sealed class Player_OfflineEarnings : Component
{
    public const float HeartbeatSeconds = 30f;

    public static Player_OfflineEarnings? instance;

    /// <summary>Raised on returning from the background with the seconds away (null when unknown).</summary>
    public static event Action<double?>? Returned;

    // The absence before a run is counted by the run's first city only: a city reached by travel follows play.
    private static World? countedWorld;

    private float sinceStamp;

    /// <summary>The seconds away before this city started: null after travel, or when no moment of leaving can be read.</summary>
    public double? AwayAtStart { get; private set; }

    protected override void Awake()
    {
        instance = this;
        if (countedWorld != World.Current)
        {
            countedWorld = World.Current;
            AwayAtStart = AwayClock.SecondsSinceStamp();
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        sinceStamp += GameTime.DeltaSeconds;
        if (sinceStamp < HeartbeatSeconds) return;
        sinceStamp = 0f;
        AwayClock.Stamp();
    }

    protected override void OnPause(bool paused)
    {
        if (paused)
        {
            AwayClock.Stamp();
            return;
        }
        sinceStamp = 0f;
        // A city being left hears the pause too; only the live one speaks for the run.
        if (instance == this) Returned?.Invoke(AwayClock.SecondsSinceStamp());
    }

    protected override void OnQuit() => AwayClock.Stamp();
}
