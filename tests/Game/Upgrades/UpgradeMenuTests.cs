/*
 * Plays purchases from both upgrade menus in a booted city and checks what follows: the wallet,
 * the saved preference, the static factors, the texts and the layout of the rows. Each test calls
 * Boot first, gives the wallet what it needs and uses Open or Menu_Toggle to show a menu. Taps go
 * through screen positions, so a button has to be drawn and the loading cover gone before it is
 * pressed. Steps between actions give menus and rows time to react.
 */
using Busway.Engine.Prefs;
using Busway.Engine.UI;
using Busway.Game.BusLines;
using Busway.Game.Core;
using Busway.Game.UI;
using Busway.Game.Upgrades;
using Busway.Tests.Support;

namespace Busway.Tests.Game.Upgrades;

/// <summary>Both upgrade menus of the real city, played through their buttons as a finger would.</summary>
public class UpgradeMenuTests : IDisposable
{
    private const string BusRows = "Bus Upgrades Menu/Panel/Body/List/Content/";
    private const string EpicRows = "Epic Upgrades Menu/Panel/Body/List/Content/";
    /// <summary>
    /// Null until Boot has run, so every test calls Boot before anything else.
    /// </summary>
    private CityTestWorld t = null!;

    public void Dispose()
    {
        // The world is still null here if its constructor threw during Boot; the factors are reset
        // even then.
        t?.Dispose();
        Upgrade_Replay.ResetProcessValues();
    }

    private void Boot(Action<CityTestWorld>? beforeBoot = null) => t = new CityTestWorld(beforeBoot);

    /// <summary>
    /// Waits for the cover first, because it holds back touches while it is up, then gives the menu
    /// 0.6 seconds before its widgets are read or tapped. The call is a toggle: on a menu that is
    /// already open it would close it.
    /// </summary>
    private void Open(int menu)
    {
        t.WaitForCover();
        Menu_Controller.instance.Menu_Toggle(menu);
        t.StepSeconds(0.6);
    }

    [Fact]
    public void Buying_a_profit_upgrade_through_the_menu_hides_its_row_closes_the_gap_and_raises_the_line_s_earnings()
    {
        Boot();
        var wallet = Player_Currencies.instance;
        var cozy = Driver_Database.Load()[Drivers.CozyLine];
        // The line is hired first so that it has earnings for the upgrade to raise. The second
        // toggle closes this menu again before the upgrades menu is opened.
        Menu_Controller.instance.Menu_Toggle(MenuIds.BusLines);
        t.WaitForCover();
        t.Tap(t.Find("Bus Lines Menu/Panel/Body/List/Content/CozyLine/Buy Button"));
        Menu_Controller.instance.Menu_Toggle(MenuIds.BusLines);
        var earningsText = t.Find("Bus Lines Menu/Panel/Body/List/Content/CozyLine").GetComponent<Driver_MenuItem>()!.text_DriverEarnings;
        string earningsBefore = earningsText.Value;

        var row = t.Find(BusRows + nameof(BusUpgrades.CozyProfits01)).GetComponent<BusUpgrade_MenuItem>()!;
        var next = t.Find(BusRows + nameof(BusUpgrades.DowntownSpeed01)).GetComponent<RectLayout>()!;
        // Taken before the purchase, as the place the row is expected to move up from.
        float nextTop = next.OffsetMax.Y;
        // Leaves exactly the price, 40, in the wallet, so the purchase must bring it down to zero.
        wallet.ChangeValue_PlayerMoney(row.busUpgrade.Cost() - wallet.player_Money);
        Open(MenuIds.BusUpgrades);
        Assert.Equal("40", row.text_Cost.Value);

        t.Tap(row.BuyButton.SceneObject);

        Assert.False(row.SceneObject.ActiveSelf);
        Assert.Equal(0, wallet.player_Money, 9);
        Assert.Equal(1, Prefs.GetInt(row.busUpgrade.id, 0));
        Assert.Equal(new[] { 2f, 2f }, cozy.multipliers);
        // The rows below move up by the bought row's height and the gap.
        Assert.Equal(nextTop + BusUpgradeMenuBuilder.RowHeight + 10f, next.OffsetMax.Y, 3);

        Menu_Controller.instance.Menu_Toggle(MenuIds.BusUpgrades);
        t.StepSeconds(0.6);
        Menu_Controller.instance.Menu_Toggle(MenuIds.BusLines);
        t.StepSeconds(0.6);
        // The text has to differ from the one before the purchase as well as match the line's
        // present earnings; the second check alone would also pass if the upgrade had changed
        // nothing.
        Assert.NotEqual(earningsBefore, earningsText.Value);
        Assert.Equal(Notation_PreffixSuffix.ToStringShort(cozy.Driver_CalculateEarnings()), earningsText.Value);
    }

    [Fact]
    public void Buying_an_epic_level_with_tips_through_the_menu_pays_raises_the_level_and_shows_the_bonus()
    {
        Boot();
        var wallet = Player_Currencies.instance;
        var row = t.Find(EpicRows + nameof(EpicUpgrades.IncreasedEarnings)).GetComponent<EpicUpgrade_MenuItem>()!;
        // Read before the purchase, while the upgrade is still at level 0, and paid in as the
        // whole stock of tips.
        double price = row.epicUpgrade.CalculatePrice();
        wallet.ChangeValue_Tips(price);
        Open(MenuIds.EpicUpgrades);
        Assert.Equal(Colours_Chinese.button_Blue, row.BuyButton!.GetComponent<Image>()!.Color);

        t.Tap(row.BuyButton.SceneObject);

        Assert.Equal(1, row.epicUpgrade.upgrade_Level);
        Assert.Equal(0, wallet.player_Tips, 9);
        // The world sets this factor to 1 when it is built, so one level must give exactly 1.1.
        Assert.Equal(1.1f, Driver_Class.additiveMulti);
        Assert.Equal("x1.1 earnings", row.text_UpgradeBonus.Value);
        Assert.Equal(1f, row.slider_Progress.Value);
        Assert.Equal(1, Prefs.GetInt(row.epicUpgrade.id, 0));
        // With no tips left the next level is out of reach; the step lets the button show it.
        t.Step();
        Assert.Equal(Colours_Chinese.button_DarkGrey, row.BuyButton!.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void Opening_the_upgrades_menu_after_an_epic_discount_shows_the_lowered_prices()
    {
        Boot();
        var epic = t.Find(EpicRows + nameof(EpicUpgrades.UpgradeCost)).GetComponent<EpicUpgrade_MenuItem>()!;
        var row = t.Find(BusRows + nameof(BusUpgrades.CozySpeed01)).GetComponent<BusUpgrade_MenuItem>()!;
        Assert.Equal("25", row.text_Cost.Value);
        Player_Currencies.instance.ChangeValue_Tips(epic.epicUpgrade.CalculatePrice());
        t.Step();
        // The discount is bought while the bus upgrades menu is closed, so opening that menu has
        // to bring the shown price up to date.
        epic.PurchaseUpgrade();
        Assert.Equal(0.95f, BusUpgrade.price_Multi);
        t.WaitForCover();

        Menu_Controller.instance.Menu_Toggle(MenuIds.BusUpgrades);
        t.StepSeconds(0.6);
        // Widening the float factor to double keeps its rounding, as the game's own price would
        // have it. 25 * 0.95 is about 23.75, which the short notation shows as 24.
        Assert.Equal(Notation_PreffixSuffix.ToStringShort(25 * (double)0.95f), row.text_Cost.Value);
        Assert.Equal("24", row.text_Cost.Value);
    }

    [Fact]
    public void A_held_finger_buys_once_on_release_and_never_the_row_that_slides_up_under_it()
    {
        Boot();
        var first = t.Find(BusRows + nameof(BusUpgrades.CozySpeed01)).GetComponent<BusUpgrade_MenuItem>()!;
        var second = t.Find(BusRows + nameof(BusUpgrades.CozyProfits01)).GetComponent<BusUpgrade_MenuItem>()!;
        // Enough for both rows, which cost 25 and 40, so a missing second purchase cannot be put
        // down to lack of money.
        Player_Currencies.instance.ChangeValue_PlayerMoney(1000);
        Open(MenuIds.BusUpgrades);

        // Measured before the purchase, because a bought row is hidden and ScreenPointOf throws
        // for a widget that is not drawn.
        var fingerAt = t.ScreenPointOf(first.BuyButton.SceneObject);
        t.Press(first.BuyButton.SceneObject);
        // Holding for two seconds must not buy anything; the purchase belongs to the release.
        t.StepSeconds(2);
        Assert.False(first.IsBought);
        t.Release();
        Assert.True(first.IsBought);

        // The next row now stands where the finger was, and is not bought by it.
        Assert.True(System.Numerics.Vector2.Distance(fingerAt, t.ScreenPointOf(second.BuyButton.SceneObject)) < 1f);
        // Gives a late or repeated press time to show itself before the second row is checked.
        t.StepSeconds(1);
        Assert.False(second.IsBought);
    }
}
