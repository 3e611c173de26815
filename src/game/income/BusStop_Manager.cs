using Busway.Engine;
using Busway.Game.Autoplay;

namespace Busway.Game.Income;

/// <summary>
/// Pops up an item at a bus stop now and then: every random interval the first hidden item, in the order the
/// items registered, is shown. When every item is already showing the chance passes until the next interval.
/// </summary>
public sealed class BusStop_Manager : Component, IAutoplaySource
{
    public static BusStop_Manager instance = null!;

    public float timer;
    public float timer_Min = 60f;
    public float timer_Max = 120f;
    public List<BusStop_ObjectItem> busStops = new();

    /// <summary>Items shown, items tapped and the money they paid, for the report.</summary>
    public int Spawned { get; private set; }
    public int Tapped { get; private set; }
    public double MoneyPaid { get; private set; }

    protected override void Awake()
    {
        instance = this;
        AutoplaySources.Register(this);
    }

    protected override void Start() => timer = GameRandom.Range(timer_Min, timer_Max);

    protected override void Update()
    {
        timer -= GameTime.DeltaSeconds;
        // Only a value below 0 has run out: a timer at exactly 0 waits one more frame.
        if (timer >= 0f) return;
        timer = GameRandom.Range(timer_Min, timer_Max);
        for (int i = 0; i < busStops.Count; i++)
        {
            var item = busStops[i];
            if (item.isActive || !item.InOpenDistrict) continue;
            item.Spawn();
            Spawned++;
            return;
        }
    }

    internal void CountTap(double payout)
    {
        Tapped++;
        MoneyPaid += payout;
    }

    /// <summary>The first item showing on screen, as a free tap.</summary>
    public bool TryChoose(out AutoplayChoice choice)
    {
        for (int i = 0; i < busStops.Count; i++)
        {
            var item = busStops[i];
            if (!item.IsTappable) continue;
            choice = new AutoplayChoice(item.SceneObject, AutoplayChoice.OnScreen, 0);
            return true;
        }
        choice = default;
        return false;
    }

    protected override void OnDestroy()
    {
        AutoplaySources.Unregister(this);
        if (instance == this) instance = null!;
    }
}
