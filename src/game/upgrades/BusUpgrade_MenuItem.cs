using Busway.Engine;
using Busway.Engine.Prefs;
using Busway.Engine.UI;
using Busway.Game.BusLines;
using Busway.Game.Core;
using Busway.Game.UI;

namespace Busway.Game.Upgrades;

/// <summary>
/// One row of the bus-upgrade menu: the upgrade's name, description and price, and the button that buys it.
/// A bought upgrade's row leaves the menu; the purchase flag is kept in the preference store until the
/// player travels on. Each kind of upgrade is a subclass that says what the upgrade does to the lines.
/// </summary>
public abstract class BusUpgrade_MenuItem : Component
{
    /// <summary>The line whose colour the row shows; for the single-line kinds also the line the upgrade acts on.</summary>
    public Drivers Driver;
    public BusUpgrades BusUpgrade;

    public Driver_Class driver = null!;
    public BusUpgrade busUpgrade = null!;

    public Text text_Name = null!;
    public Text text_Desc = null!;
    public Text text_Cost = null!;
    public Image? image_BusColor;

    private Button button_Upgrade = null!;
    private Image? button_Image;
    private Color button_Color;

    // The hubs this row joined; by the time it is destroyed the statics may already name the next city's.
    private Player_Currencies? wallet;
    private GameManager? flow;

    internal BusUpgrade_MenuItem_Manager? manager;

    public Button BuyButton => button_Upgrade;
    public bool IsBought => busUpgrade.purcahsed == 1;

    protected override void Awake()
    {
        button_Upgrade = GetComponentInChildren<Button>(includeInactive: true)
            ?? throw new InvalidOperationException($"{SceneObject.Path}: the row has no buy button");
        button_Image = button_Upgrade.GetComponent<Image>();
        button_Color = button_Image?.Color ?? Colours_Chinese.button_Green;
        driver = Driver_Database.Load()[Driver];
        busUpgrade = BusUpgrade_Database.Load()[BusUpgrade];
        busUpgrade.purcahsed = Prefs.GetInt(busUpgrade.id, 0);
        // A tap buys: a held finger must not buy the row that slides up under it.
        button_Upgrade.OnClick += PurchaseUpgrade;
    }

    protected override void Start()
    {
        text_Name.Value = busUpgrade.upgrade_Name;
        text_Desc.Value = busUpgrade.upgrade_Desc;
        Update_UIElements();
        NumberFormatSetting.Changed += Update_UIElements;
        if (image_BusColor != null) image_BusColor.Color = driver.bus_Color;
        flow = GameManager.instance;
        if (flow != null) flow.SceneUnloaded += OnSceneUnloaded;

        // A bought upgrade's effect was replayed when the city woke (see BusUpgrade_MenuItem_Manager.ReplayBought).
        if (IsBought)
        {
            Hide();
            return;
        }
        wallet = Player_Currencies.instance;
        wallet.update_Money += Update_ButtonColor;
        Update_ButtonColor();
    }

    protected override void OnDestroy()
    {
        if (button_Upgrade != null) button_Upgrade.OnClick -= PurchaseUpgrade;
        UnsubscribeMoney();
        if (flow != null) flow.SceneUnloaded -= OnSceneUnloaded;
        NumberFormatSetting.Changed -= Update_UIElements;
    }

    public void Update_UIElements() => text_Cost.Value = Notation_PreffixSuffix.ToStringShort(busUpgrade.Cost());

    public void Update_ButtonColor()
    {
        if (button_Image == null) return;
        button_Image.Color = Player_Currencies.instance.player_Money >= busUpgrade.Cost() ? button_Color : Colours_Chinese.button_Grey;
    }

    /// <summary>Buys the upgrade when the wallet holds its price; the flag and the payment reach the disk in one save point.</summary>
    public virtual void PurchaseUpgrade()
    {
        var purse = Player_Currencies.instance;
        double cost = busUpgrade.Cost();
        if (IsBought || purse.player_Money < cost)
        {
            Audio_Manager.instance?.Play("KeyPress_04");
            return;
        }
        purse.ChangeValue_PlayerMoney(-cost);
        busUpgrade.purcahsed = 1;
        Hide();
        UnsubscribeMoney();
        Prefs.SetInt(busUpgrade.id, 1);
        SavePoint.Request();
        Audio_Manager.instance?.Play_RandomPitch("KeyPress_03");
        ApplyEffect();
        AnnounceSpeed();
    }

    /// <summary>Puts a bought upgrade's effect back in force when the city starts; raises no event itself.</summary>
    internal void ReplayEffect()
    {
        if (IsBought) ApplyEffect();
    }

    /// <summary>What the upgrade does to the lines, once.</summary>
    protected abstract void ApplyEffect();

    /// <summary>Tells the buses of the lines whose speed the upgrade changed; the profit kinds have nothing to tell.</summary>
    internal virtual void AnnounceSpeed() { }

    // Leaving the city: every upgrade can be bought again in the next one.
    public void OnSceneUnloaded()
    {
        busUpgrade.purcahsed = 0;
        Prefs.SetInt(busUpgrade.id, 0);
        if (flow != null) flow.SceneUnloaded -= OnSceneUnloaded;
        flow = null;
    }

    private void Hide()
    {
        SceneObject.SetActive(false);
        manager?.Restack();
    }

    private void UnsubscribeMoney()
    {
        if (wallet == null) return;
        wallet.update_Money -= Update_ButtonColor;
        wallet = null;
    }
}

/// <summary>Multiplies one line's earnings by the bonus.</summary>
public sealed class BusUpgrade_MenuItem_Profits : BusUpgrade_MenuItem
{
    protected override void ApplyEffect() => driver.multipliers.Add(busUpgrade.upgrade_Bonus);
}

/// <summary>Multiplies every line's earnings by the bonus, lines not hired yet included.</summary>
public sealed class BusUpgrade_MenuItem_ProfitsAll : BusUpgrade_MenuItem
{
    protected override void ApplyEffect()
    {
        var lines = Driver_Database.Load().Drivers;
        for (int i = 0; i < lines.Length; i++) lines[i].multipliers.Add(busUpgrade.upgrade_Bonus);
    }
}

/// <summary>Adds the bonus, as a whole number, to one line's speed.</summary>
public sealed class BusUpgrade_MenuItem_Speed : BusUpgrade_MenuItem
{
    protected override void ApplyEffect() => driver.Driver_UpgradeSpeed(busUpgrade.SpeedBonus);

    internal override void AnnounceSpeed()
    {
        var hub = Driver_Manager.instance;
        if (hub != null && hub.IsLive) hub.BusSpeed(Driver);
    }
}

/// <summary>Adds the bonus, as a whole number, to every line's speed.</summary>
public sealed class BusUpgrade_MenuItem_SpeedAll : BusUpgrade_MenuItem
{
    protected override void ApplyEffect()
    {
        var lines = Driver_Database.Load().Drivers;
        for (int i = 0; i < lines.Length; i++) lines[i].Driver_UpgradeSpeed(busUpgrade.SpeedBonus);
    }

    // Every bus takes up its line's new speed at once rather than at the line's next speed change.
    internal override void AnnounceSpeed()
    {
        var hub = Driver_Manager.instance;
        if (hub == null || !hub.IsLive) return;
        int count = hub.driver_Database.Drivers.Length;
        for (int i = 0; i < count; i++) hub.BusSpeed((Drivers)i);
    }
}
