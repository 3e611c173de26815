using Busway.Engine;
using Busway.Engine.Rendering;
using Busway.Game.Core;
using Busway.Game.UI;

namespace Busway.Game.BusLines;

/// <summary>
/// Pays a line's earnings each time its bus departs from a stop and shows the amount above the bus.
/// It listens from the city's start even while hidden: the payout exists only here.
/// </summary>
public sealed class Driver_EarningsPopup : Component
{
    public Drivers Driver;

    private Driver_Class driver = null!;
    private WorldLabel? text_DriverEarnings;
    private Driver_Manager? hub;
    private GameManager? flow;

    protected override void Awake()
    {
        text_DriverEarnings = GetComponentInChildren<WorldLabel>(includeInactive: true);
        driver = Driver_Database.Load()[Driver];
    }

    // The follower above carries the popup over its bus only while it shows.
    protected override void OnEnable() => Follower()?.CarriedShown(true);

    protected override void OnDisable() => Follower()?.CarriedShown(false);

    private Driver_PopupFollow? follower;
    private bool followerLooked;

    private Driver_PopupFollow? Follower()
    {
        if (!followerLooked)
        {
            follower = Transform.Parent?.SceneObject.GetComponent<Driver_PopupFollow>();
            followerLooked = true;
        }
        return follower;
    }

    protected override void Start()
    {
        flow = GameManager.instance;
        flow.SceneUnloaded += OnSceneUnloaded;
        hub = Driver_Manager.instance;
        hub.Bus_Departed += BusDeparted;
    }

    public void BusDeparted(Drivers _driver)
    {
        if (_driver != Driver) return;
        SceneObject.SetActive(true);
        Audio_Manager.instance?.Play("Coin_01");
        double earnings = driver.Driver_CalculateEarnings();
        Player_Currencies.instance.ChangeValue_PlayerMoney(earnings);
        if (text_DriverEarnings == null) return;
        // A line pays the same amount at every stop until its level or a factor changes: one text per amount.
        var format = NumberFormatSetting.Current;
        if (earnings == shownEarnings && format == shownFormat) return;
        shownEarnings = earnings;
        shownFormat = format;
        text_DriverEarnings.Text = Notation_PreffixSuffix.ToStringShort(earnings);
    }

    private double shownEarnings = double.NaN;
    private NumberFormat shownFormat;

    public void OnSceneUnloaded()
    {
        if (hub != null) hub.Bus_Departed -= BusDeparted;
    }

    protected override void OnDestroy()
    {
        OnSceneUnloaded();
        if (flow != null) flow.SceneUnloaded -= OnSceneUnloaded;
    }
}
