using System.Globalization;
using Busway.Engine;
using Busway.Engine.Prefs;
using Busway.Engine.UI;
using Busway.Game.Core;
using Busway.Game.Goals;
using Busway.Game.UI;

namespace Busway.Game.BusLines;

/// <summary>
/// One row of the bus-line menu: shows the line, hires it and buys its levels, runs the stop progress fill,
/// and owns the stored level of the line (kept across restarts, reset when the city is left).
/// </summary>
public sealed partial class Driver_MenuItem : Component
{
    public const string HireCaption = "HIRE";
    public const string UpgradeCaption = "UPGRADE";
    public const string NotOwnedText = "Not Owned";
    public const string MaxedText = "MAXED";

    public Drivers Driver;
    public Driver_Class driver = null!;

    public Text text_DriverName = null!;
    public Text text_DriverEarnings = null!;
    public Text text_DriverMultiplier = null!;
    public Text text_DriverLevel = null!;
    public Text text_MultiplierLevel = null!;
    public Text text_DriverCost = null!;
    public Text text_ButtonText = null!;
    public Slider slider_Multiplier = null!;
    public Image[] image_BusColors = Array.Empty<Image>();
    public Image[] image_ProggressFill = Array.Empty<Image>();

    /// <summary>The line's route follower; the row itself never reads it.</summary>
    public Component? script_CarPath;

    private float timer_Current;
    private float timer_StopTime;
    private Button button_Upgrade = null!;
    private Image? button_Image;
    private Button_Held button_Held = null!;
    // The hubs this row joined; by the time it is destroyed the statics may already name the next city's.
    private Driver_Manager? hub;
    private GameManager? flow;
    private Player_Currencies? wallet;

    public Button BuyButton => button_Upgrade;
    public Button_Held HeldButton => button_Held;

    protected override void Awake()
    {
        driver = Driver_Database.Load()[Driver];
        int lastLevel = driver.driver_Multipliers.Length > 0 ? driver.driver_Multipliers[^1].multiplier_Level : 0;
        driver.driver_Level = StoredValues.ReadInt(driver.id, 0, lastLevel);
        driver.Driver_LoadMulipliers();

        // The buy button is the one that holds: the row has other buttons (its icon).
        button_Held = GetComponentInChildren<Button_Held>(includeInactive: true)
            ?? throw new InvalidOperationException($"{SceneObject.Path}: the buy button has no Button_Held");
        button_Upgrade = button_Held.GetComponent<Button>()
            ?? throw new InvalidOperationException($"{SceneObject.Path}: the row has no buy button");
        button_Image = button_Upgrade.GetComponent<Image>();
        button_Held.onLongClick += Purchase_Upgrade;
        SavePoint.Storing += StoreLevel;
        BindBuyAmount();
    }

    // Every save point holds the levels bought since the last one, with the money they cost.
    private void StoreLevel() => Prefs.SetInt(driver.id, driver.driver_Level);

    protected override void Start()
    {
        for (int i = 0; i < image_BusColors.Length; i++) image_BusColors[i].Color = driver.bus_Color;

        if (driver.driver_Level != 0)
        {
            Update_UIElements();
            ShowCaption();
            Driver_Manager.instance.BusSetActive(Driver);
        }
        else
        {
            ShowCaption();
            ShowUnowned();
            button_Held.onLongClick += OnHired;
        }

        Update_ButtonColor();
        text_DriverName.Value = driver.driver_Name;

        hub = Driver_Manager.instance;
        hub.Bus_Arrival += BusArrival;
        flow = GameManager.instance;
        flow.SceneUnloaded += OnSceneUnloaded;
        // A row that starts maxed has no button left to recolour.
        if (!driver.IsMaxed) SubscribeMoney();
    }

    protected override void OnDestroy()
    {
        if (button_Held != null)
        {
            button_Held.onLongClick -= Purchase_Upgrade;
            button_Held.onLongClick -= OnHired;
        }
        UnsubscribeMoney();
        UnbindBuyAmount();
        SavePoint.Storing -= StoreLevel;
        if (hub != null) hub.Bus_Arrival -= BusArrival;
        if (flow != null) flow.SceneUnloaded -= OnSceneUnloaded;
    }

    /// <summary>
    /// Buys one level when the wallet holds its price, or as many as the menu's buy amount asks for when the
    /// wallet holds their summed price; the wallet's end-of-frame notice recolours the buttons.
    /// </summary>
    public void Purchase_Upgrade()
    {
        var money = Player_Currencies.instance.player_Money;
        var plan = Plan();
        if (Amount == BuyAmount.One ? money >= driver.Driver_CalculatePrice() : plan.IsAffordable(money))
        {
            if (Amount == BuyAmount.One) driver.Driver_PurchaseUpgrade();
            else driver.Driver_PurchaseUpgrades(plan.Levels, plan.Price);
            LevelsBought?.Invoke(Driver, Amount == BuyAmount.One ? 1 : plan.Levels);
            Update_UIElements();
            ShowCaption();
            Audio_Manager.instance?.Play_RandomPitch("KeyPress_03");
            Task_Manager.instance?.UpdateTask(driver.driver_Task, driver.driver_Level);
        }
        else
        {
            Audio_Manager.instance?.Play("KeyPress_04");
        }
    }

    // Bound only while the line is unowned; runs after Purchase_Upgrade on the same press.
    private void OnHired()
    {
        if (driver.driver_Level < 1) return;
        ShowCaption();
        Driver_Manager.instance.BusSetActive(Driver);
        button_Held.RemoveAllListeners();
        button_Held.onLongClick += Purchase_Upgrade;
    }

    public void Update_UIElements()
    {
        // An unhired line keeps its hiring texts; "Level 0" with earnings of 0 would hide what hiring gives.
        if (driver.driver_Level == 0)
        {
            ShowUnowned();
            return;
        }
        text_DriverLevel.Value = LevelText(driver.driver_Level);
        ShowCost();
        NumberText.SetShort(text_DriverEarnings, driver.Driver_CalculateEarnings());

        if (driver.IsMaxed)
        {
            text_MultiplierLevel.Value = MaxedText;
            text_DriverMultiplier.Value = MaxedText;
            slider_Multiplier.Value = slider_Multiplier.MaxValue;
            button_Upgrade.SceneObject.SetActive(false);
            UnsubscribeMoney();
            return;
        }
        ShowNextThreshold();
    }

    public void Update_ButtonColor()
    {
        // As many levels as the money pays for changes with the money.
        if (Amount == BuyAmount.Max && !driver.IsMaxed)
        {
            ShowCost();
            ShowCaption();
        }
        if (button_Image == null) return;
        var money = Player_Currencies.instance.player_Money;
        bool affordable = Amount == BuyAmount.One ? money >= driver.Driver_CalculatePrice() : Plan().IsAffordable(money);
        button_Image.Color = affordable ? Colours_Chinese.button_Green : Colours_Chinese.button_Grey;
    }

    public void BusArrival(Drivers _Driver, float _timer)
    {
        if (_Driver != Driver) return;
        timer_StopTime = _timer;
        timer_Current = 0f;
        HooksIdle = false;
    }

    protected override void LateUpdate()
    {
        // The fill is full, or nothing is drawn (a headless run: the fill is only ever seen): nothing to do until the
        // next arrival restarts the timer.
        if (timer_Current >= timer_StopTime || !World.Current.Draws)
        {
            HooksIdle = true;
            return;
        }
        timer_Current += GameTime.DeltaSeconds;
        float fill = timer_Current / timer_StopTime;
        for (int i = 0; i < image_ProggressFill.Length; i++) image_ProggressFill[i].FillAmount = fill;
    }

    protected override void OnPause(bool paused) => Prefs.SetInt(driver.id, driver.driver_Level);

    protected override void OnQuit()
    {
        driver.driver_Speed = Driver_Class.StartSpeed;
        driver.multipliers.Clear();
        Prefs.SetInt(driver.id, driver.driver_Level);
    }

    // Leaving the city: every line of the next city starts unowned, at the starting speed, with an empty list.
    public void OnSceneUnloaded()
    {
        driver.Reset_BusLine();
        driver.multipliers.Clear();
        Prefs.SetInt(driver.id, 0);
    }

    // The price of the first level includes the global price factor; the earnings are those one departure pays once hired.
    private void ShowUnowned()
    {
        text_DriverLevel.Value = NotOwnedText;
        ShowCost();
        NumberText.SetShort(text_DriverEarnings, driver.driver_BaseEarnings);
        ShowNextThreshold();
    }

    private void ShowNextThreshold()
    {
        int n = driver.Driver_NextMultipler();
        var next = driver.driver_Multipliers[n];
        // Every level bought shows the next threshold, which changes only when one is reached: its texts are
        // written again only when it changed or someone else wrote them since.
        if (next.multiplier_Level != shownThreshold.multiplier_Level || text_MultiplierLevel.Version != shownThresholdVersions.Level)
            text_MultiplierLevel.Value = LevelText(next.multiplier_Level);
        if (BitConverter.SingleToInt32Bits(next.multiplier_Value) != BitConverter.SingleToInt32Bits(shownThreshold.multiplier_Value)
            || text_DriverMultiplier.Version != shownThresholdVersions.Factor)
            text_DriverMultiplier.Value = FactorText(next.multiplier_Value);
        shownThreshold = next;
        shownThresholdVersions = (text_MultiplierLevel.Version, text_DriverMultiplier.Version);
        slider_Multiplier.MaxValue = driver.Driver_SliderMax();
        slider_Multiplier.Value = driver.Driver_SliderCurrent();
    }

    // The threshold the row's texts show, and the texts' change counts just after they were written (-1: never).
    private Multiplier shownThreshold;
    private (int Level, int Factor) shownThresholdVersions = (-1, -1);

    private void SubscribeMoney()
    {
        if (wallet != null) return;
        wallet = Player_Currencies.instance;
        wallet.update_Money += Update_ButtonColor;
    }

    private void UnsubscribeMoney()
    {
        if (wallet == null) return;
        wallet.update_Money -= Update_ButtonColor;
        wallet = null;
    }

    public static string LevelText(int level)
    {
        // A row shows a new level at every purchase; the texts are shared by every row and made once each.
        if (level < 0 || level >= MaxKeptLevelTexts) return "Level " + level.ToString(CultureInfo.InvariantCulture);
        if (level >= levelTexts.Length) Array.Resize(ref levelTexts, Math.Min(MaxKeptLevelTexts, Math.Max(level + 1, levelTexts.Length * 2)));
        return levelTexts[level] ??= "Level " + level.ToString(CultureInfo.InvariantCulture);
    }

    private const int MaxKeptLevelTexts = 1 << 14;
    private static string?[] levelTexts = new string?[256];

    public static string FactorText(float factor) => "x" + factor.ToString(CultureInfo.InvariantCulture);
}
