using System.Globalization;
using Busway.Engine;
using Busway.Game.Core;
using Busway.Game.UI;

namespace Busway.Game.BusLines;

// The row's share of the menu's buy amount: what a press buys, its summed price and the caption that says so.
public sealed partial class Driver_MenuItem
{
    /// <summary>Raised for every purchase on any row, with the levels it took.</summary>
    public static event Action<Drivers, int>? LevelsBought;

    private Driver_BuyAmount? buyAmount;
    private LevelPlan shownPlan = new(-1, -1);
    private string? shownCaption;

    /// <summary>The amount a press buys: the menu's choice, or one level for a row outside such a menu.</summary>
    public BuyAmount Amount => buyAmount?.amount ?? BuyAmount.One;

    /// <summary>What a press would buy now: the levels and their summed price.</summary>
    public LevelPlan Plan()
    {
        var wallet = Player_Currencies.instance;
        return LevelPurchase.Plan(driver, Amount, wallet != null ? wallet.player_Money : 0);
    }

    /// <summary>The summed price of what a press would buy now (the next level's price for a single level).</summary>
    public double NextPurchasePrice
    {
        // Read for every row at each look of the built-in player.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => Amount == BuyAmount.One ? driver.Driver_CalculatePrice() : Plan().Price;
    }

    private void BindBuyAmount()
    {
        for (var t = Transform.Parent; t != null && buyAmount == null; t = t.Parent)
            buyAmount = t.SceneObject.GetComponent<Driver_BuyAmount>();
        if (buyAmount != null) buyAmount.AmountChanged += OnAmountChanged;
        NumberFormatSetting.Changed += OnNumberFormatChanged;
    }

    private void UnbindBuyAmount()
    {
        if (buyAmount != null) buyAmount.AmountChanged -= OnAmountChanged;
        NumberFormatSetting.Changed -= OnNumberFormatChanged;
    }

    // Every amount of the row is written again in the new format.
    private void OnNumberFormatChanged()
    {
        if (SceneObject.IsDestroyed || driver == null) return;
        shownPlan = new LevelPlan(-1, -1);
        Update_UIElements();
    }

    private void OnAmountChanged()
    {
        if (driver.IsMaxed) return;
        ShowCost();
        ShowCaption();
        Update_ButtonColor();
    }

    // Rewritten only when the plan changed, so a wallet notice that changes nothing here allocates nothing.
    private void ShowCost()
    {
        var plan = Amount == BuyAmount.One ? new LevelPlan(1, driver.Driver_CalculatePrice()) : Plan();
        if (plan == shownPlan) return;
        shownPlan = plan;
        NumberText.SetShort(text_DriverCost, plan.Price);
    }

    private void ShowCaption()
    {
        string caption = driver.driver_Level > 0 ? UpgradeCaption : HireCaption;
        if (Amount != BuyAmount.One)
        {
            int levels = Plan().Levels;
            if (levels > 0) caption = caption + " x" + levels.ToString(CultureInfo.InvariantCulture);
        }
        if (caption == shownCaption) return;
        shownCaption = caption;
        text_ButtonText.Value = caption;
    }
}

/// <summary>
/// The bus-line menu's choice of how many levels a press buys (x1, x10, x100 or MAX), switched by a button in
/// the menu's header and remembered across restarts.
/// </summary>
public sealed class Driver_BuyAmount : Component
{
    public const string PrefKey = "BUY_AMOUNT";

    public BuyAmount amount;
    public Engine.UI.Button? button_Amount;
    public Engine.UI.Text? text_Amount;

    public event Action? AmountChanged;

    protected override void Awake()
    {
        amount = (BuyAmount)StoredValues.ReadInt(PrefKey, (int)BuyAmount.One, (int)BuyAmount.Max);
        if (button_Amount != null) button_Amount.OnClick += Cycle;
        ShowLabel();
    }

    protected override void OnDestroy()
    {
        if (button_Amount != null) button_Amount.OnClick -= Cycle;
    }

    /// <summary>x1, x10, x100, MAX, and round again.</summary>
    public void Cycle() => Set(LevelPurchase.Next(amount));

    public void Set(BuyAmount value)
    {
        if (value == amount) return;
        amount = value;
        Engine.Prefs.Prefs.SetInt(PrefKey, (int)value);
        SavePoint.Request();
        ShowLabel();
        Audio_Manager.instance?.Play("KeyPress_01");
        AmountChanged?.Invoke();
    }

    private void ShowLabel()
    {
        if (text_Amount != null) text_Amount.Value = LevelPurchase.Label(amount);
    }
}
