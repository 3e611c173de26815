using Busway.Engine;

namespace Busway.Game.Rewards;

/// <summary>
/// Brings out the offers: every 45 to 74 seconds one offer drawn from the pool of those not shown slides
/// in as a badge. An empty pool waits for the next draw.
/// </summary>
public sealed class Notification_Manager : Component
{
    public const int MinSeconds = 45, MaxSecondsExclusive = 75;

    public static Notification_Manager? instance;

    /// <summary>The offers not shown now.</summary>
    public readonly List<Notification_RewardedVideo> notification_RewardedVideos = new();

    private RoutineHandle? routine;

    /// <summary>Seconds until the next draw, for the report.</summary>
    public double NextDrawAt { get; private set; }

    protected override void Awake()
    {
        instance = this;
        // A new city shows none of the badges of the one before.
        Notification.notifications.Clear();
    }

    protected override void Start() => routine = StartRoutine(OfferRoutine());

    protected override void OnDestroy()
    {
        StopRoutine(routine);
        if (instance == this) instance = null;
    }

    // A whole number of seconds from a short range: every wait is made once, before the first draw.
    private static readonly WaitForSeconds[] waits = MakeWaits();

    private static WaitForSeconds[] MakeWaits()
    {
        var made = new WaitForSeconds[MaxSecondsExclusive - MinSeconds];
        for (int i = 0; i < made.Length; i++) made[i] = new WaitForSeconds(MinSeconds + i);
        return made;
    }

    private IEnumerator<object?> OfferRoutine()
    {
        while (true)
        {
            int wait = Engine.GameRandom.Range(MinSeconds, MaxSecondsExclusive);
            NextDrawAt = GameTime.TimeSeconds + wait;
            yield return waits[wait - MinSeconds];
            var pool = notification_RewardedVideos;
            if (pool.Count == 0) continue;
            int index = Engine.GameRandom.Range(0, pool.Count);
            var offer = pool[index];
            offer.GetPosition();
            pool.Remove(offer);
        }
    }
}
