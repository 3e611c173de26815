using System.Numerics;
using Busway.Engine;
using Busway.Engine.Rendering;
using Busway.Engine.Tweening;
using Busway.Engine.UI;
using Busway.Game.BusLines;
using Busway.Game.Core;
using Busway.Game.UI;

namespace Busway.Game.Income;

/// <summary>
/// A tappable item over one bus stop. Hidden it sits at scale 0 with its button and bounce off; shown it grows
/// in and hops; a tap pays <see cref="multi"/> departures of every hired line, worked out at the moment of the
/// tap, shows the amount above the stop and shrinks the item away. It can be shown again at once, even while
/// it is still shrinking.
/// </summary>
public partial class BusStop_ObjectItem
{
    /// <summary>Seconds of the grow and shrink.</summary>
    public static float tween_Timer = 0.75f;
    public static Vector3 tween_EndScale = Vector3.One;
    public static Vector3 tween_StartScale = Vector3.Zero;

    public BusStops busStop;
    public bool isActive;
    public WorldLabel? text_Earnings;

    /// <summary>The content of the stop's district, hidden until the district is bought: while it is hidden the item never spawns.</summary>
    public SceneObject? district;

    /// <summary>The marker at the screen's edge that points at the item while it is shown but out of sight.</summary>
    public SceneObject? edgeMarker;

    private Button button = null!;
    private Tween_Bounce tween = null!;
    private WorldAnchor? anchor;
    private BusStop_EarningsPopup? popup;
    private GameManager? flow;
    private BusStop_Manager? manager;

    public bool InOpenDistrict => district == null || district.ActiveInHierarchy;

    /// <summary>Shown, its button on, on screen and not under another widget: a tap would pay now.</summary>
    public bool IsTappable => isActive && button.Enabled && SceneObject.ActiveInHierarchy && (anchor == null || anchor.OnScreen)
        && TapTarget.IsReachable(SceneObject);

    protected override void Awake()
    {
        button = SceneObject.GetComponent<Button>() ?? SceneObject.AddComponent<Button>();
        button.OnClick += Despawn;
        tween = SceneObject.GetComponent<Tween_Bounce>() ?? SceneObject.AddComponent<Tween_Bounce>();
        anchor = SceneObject.GetComponent<WorldAnchor>();
        if (text_Earnings != null)
        {
            text_Earnings.SceneObject.SetActive(false);
            popup = FindPopup(text_Earnings.Transform);
        }
        Transform.LocalScale = tween_StartScale;
        edgeMarker?.SetActive(false);
        button.Enabled = false;
        tween.Enabled = false;
    }

    private static BusStop_EarningsPopup? FindPopup(Transform from)
    {
        for (var t = from; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<BusStop_EarningsPopup>() is { } found) return found;
        return null;
    }

    protected override void Start()
    {
        manager = BusStop_Manager.instance;
        manager?.busStops.Add(this);
        flow = GameManager.instance;
        if (flow != null) flow.SceneUnloaded += OnSceneUnloaded;
    }

    public void Spawn()
    {
        isActive = true;
        tween.Enabled = true;
        button.Enabled = true;
        // The amount of the last tap belongs to that tap; a new item starts without it.
        if (popup != null) popup.SceneObject.SetActive(false);
        edgeMarker?.SetActive(true);
        var tweens = World.Current.Tweens;
        tweens.Cancel(SceneObject);
        tweens.Scale(SceneObject, tween_EndScale, tween_Timer).Ease(EaseKind.OutBack);
    }

    /// <summary>The tap: pays and hides the item. An item that is not showing pays nothing.</summary>
    public void Despawn()
    {
        if (!isActive) return;
        isActive = false;
        tween.Enabled = false;
        button.Enabled = false;
        edgeMarker?.SetActive(false);

        var hub = Driver_Manager.instance;
        double payout = hub != null && hub.IsLive ? hub.Driver_TotalEarnings(multi) : 0;
        ShowPayout(payout);
        var wallet = Player_Currencies.instance;
        if (wallet != null && wallet.IsLive) wallet.ChangeValue_PlayerMoney(payout);

        var tweens = World.Current.Tweens;
        tweens.Cancel(SceneObject);
        tweens.Scale(SceneObject, tween_StartScale, tween_Timer).Ease(EaseKind.InBack);
        Audio_Manager.instance?.Play("Register_01");
        manager?.CountTap(payout);
    }

    /// <summary>The edge marker's tap: the city pans to bring the item into view, and the player taps it there.</summary>
    public void PanIntoView()
    {
        var controls = manager?.controls;
        if (!isActive || controls == null || anchor == null) return;
        controls.Follow(null);
        TapIncome_View.PanToShow(controls, anchor.AnchorPoint);
        manager!.CountMarkerTap();
    }

    private void ShowPayout(double payout)
    {
        if (text_Earnings == null) return;
        text_Earnings.SceneObject.SetActive(true);
        text_Earnings.Text = Notation_PreffixSuffix.ToStringShort(payout);
        popup?.EnablePopup(payout);
    }

    public void OnSceneUnloaded() => manager?.busStops.Remove(this);

    protected override void OnDestroy()
    {
        OnSceneUnloaded();
        if (flow != null) flow.SceneUnloaded -= OnSceneUnloaded;
    }
}
