using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.Autoplay;
using Busway.Game.UI;

namespace Busway.Game.Income;

/// <summary>
/// Pops up an item at a bus stop now and then: every random interval the first hidden item, in the order the
/// items registered, is shown. When every item is already showing the chance passes until the next interval.
/// </summary>
public sealed class BusStop_Manager : Component, IAutoplaySource
{
    public static BusStop_Manager instance = null!;

    /// <summary>Seconds until the next chance.</summary>
    public float timer
    {
        get => countdown.Seconds;
        set => countdown.Seconds = value;
    }

    private SpawnCountdown countdown;

    protected override void OnDisable() => countdown.Hold();

    protected override void OnEnable() => countdown.Resume();

    public float timer_Min = 60f;
    public float timer_Max = 120f;
    public List<BusStop_ObjectItem> busStops = new();

    /// <summary>The city's camera, which the built-in player pans to a coin out of sight.</summary>
    public Camera_Controls? controls;

    private readonly TapIncome_View view = new();
    private BusStop_ObjectItem? sought;

    /// <summary>Items shown, items tapped and the money they paid, for the report.</summary>
    public int Spawned { get; private set; }
    public int Tapped { get; private set; }
    public double MoneyPaid { get; private set; }

    /// <summary>Taps on the coins' markers at the screen's edge, each of which brought a coin into view.</summary>
    public int MarkerTaps { get; private set; }

    protected override void Awake()
    {
        instance = this;
        AutoplaySources.Register(this);
    }

    protected override void Start() => timer = GameRandom.Range(timer_Min, timer_Max);

    protected override void Update()
    {
        FollowSought();
        if (countdown.Waiting()) return;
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

    internal void CountMarkerTap() => MarkerTaps++;

    internal void CountTap(double payout)
    {
        Tapped++;
        MoneyPaid += payout;
        TapIncome_Report.ItemTapped(payout);
    }

    /// <summary>The first item showing on screen, as a free tap; when every shown item is out of sight, the city pans to the first.</summary>
    public bool TryChoose(out AutoplayChoice choice)
    {
        choice = default;
        BusStop_ObjectItem? first = null;
        for (int i = 0; i < busStops.Count; i++)
        {
            var item = busStops[i];
            if (!item.isActive) continue;
            if (item.IsTappable)
            {
                // The view stays on the coin until the tap has landed: a pan away now would move it from under the finger.
                sought = item;
                view.Ask();
                choice = new AutoplayChoice(item.SceneObject, AutoplayChoice.OnScreen, 0);
                return true;
            }
            first ??= item;
        }
        sought = first;
        if (sought != null) view.Ask();
        else view.Done();
        return false;
    }

    // A passing plane goes first: it is gone in seconds, the coin waits.
    private void FollowSought()
    {
        bool plane = Plane_Manager.instance is { } planes && planes.IsLive && planes.IsPanning;
        if (!view.Tick() || plane) return;
        if (sought == null || !sought.isActive)
        {
            view.Done();
            return;
        }
        if (sought.SceneObject.GetComponent<WorldAnchor>() is { } anchor) TapIncome_View.PanToShow(controls, anchor.AnchorPoint);
    }

    protected override void OnDestroy()
    {
        AutoplaySources.Unregister(this);
        if (instance == this) instance = null!;
    }

    /// <summary>While a coin lies out the player keeps an eye on it; with none, a new one comes only when its countdown (announced) ends.</summary>
    public double QuietUntil(double now)
    {
        for (int i = 0; i < busStops.Count; i++)
            if (busStops[i].isActive) return now;
        return double.PositiveInfinity;
    }

    public double MoneyNeeded(double money) => double.PositiveInfinity;
}
