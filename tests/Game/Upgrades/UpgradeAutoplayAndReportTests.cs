/*
 * Checks three outlets of the upgrade state in a booted city: the sources that pick a purchase for
 * automatic play, the colour of a row's buy button, and the upgrades section of the JSON report.
 * Each test puts a chosen amount in the wallet, steps the world where a row has to catch up, and
 * then reads the result. Purchases are made by calling PurchaseUpgrade on the row, without opening
 * a menu.
 */
using System.Text.Json.Nodes;
using Busway.Engine.UI;
using Busway.Game;
using Busway.Game.Autoplay;
using Busway.Game.Core;
using Busway.Game.UI;
using Busway.Game.Upgrades;
using Busway.Tests.Support;

namespace Busway.Tests.Game.Upgrades;

/// <summary>What the upgrades offer the built-in player, how the rows colour their buttons, and what the report shows.</summary>
public class UpgradeAutoplayAndReportTests : IDisposable
{
    private const string BusRows = "Bus Upgrades Menu/Panel/Body/List/Content/";
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this initialiser gives every test
    /// its own booted city.
    /// </summary>
    private readonly CityTestWorld t = new();

    public void Dispose()
    {
        t.Dispose();
        // Upgrade factors such as BusUpgrade.price_Multi are static and outlive the world, so a
        // bought level could otherwise carry over into the next test.
        Upgrade_Replay.ResetProcessValues();
    }

    private T Source<T>(string menu) where T : class => t.Find(menu).GetComponent<T>()!;

    [Fact]
    public void The_sources_offer_the_cheapest_affordable_upgrade_and_level_and_nothing_out_of_reach()
    {
        var bus = Source<BusUpgrade_AutoplaySource>("Bus Upgrades Menu");
        var epic = Source<EpicUpgrade_AutoplaySource>("Epic Upgrades Menu");
        Assert.Contains(bus, AutoplaySources.All);
        Assert.Contains(epic, AutoplaySources.All);
        t.Step();
        var wallet = Player_Currencies.instance;
        // The starting money and tips cover nothing on offer, so both sources decline.
        Assert.False(bus.TryChoose(out _));
        Assert.False(epic.TryChoose(out _));

        var speed = t.Find(BusRows + nameof(BusUpgrades.CozySpeed01)).GetComponent<BusUpgrade_MenuItem>()!;
        // The call takes a change, not a balance: subtracting the present money leaves exactly
        // 100. Buying this row at 25 then leaves 75, which still covers the next one at 40.
        wallet.ChangeValue_PlayerMoney(100 - wallet.player_Money);
        Assert.True(bus.TryChoose(out var choice));
        Assert.Equal(speed.BuyButton.SceneObject, choice.Button);
        Assert.Equal(MenuIds.BusUpgrades, choice.MenuId);
        Assert.Equal(speed.busUpgrade.Cost(), choice.Priority);

        // A bought upgrade is never offered again; the next cheapest is.
        speed.PurchaseUpgrade();
        Assert.True(bus.TryChoose(out choice));
        Assert.Equal(t.Find(BusRows + nameof(BusUpgrades.CozyProfits01)).GetComponent<BusUpgrade_MenuItem>()!.BuyButton.SceneObject, choice.Button);

        // MinBy keeps the first of equal prices, and the position in the array doubles as the
        // EpicUpgrades value, which gives the name of the row expected below.
        var cheapest = EpicUpgrade_Database.Load().EpicUpgrades.Select((e, i) => (e, i)).MinBy(p => p.e.upgrade_BaseCost);
        wallet.ChangeValue_Tips(cheapest.e.upgrade_BaseCost);
        Assert.True(epic.TryChoose(out choice));
        Assert.Equal(MenuIds.EpicUpgrades, choice.MenuId);
        Assert.Equal(EpicUpgrade_AutoplaySource.Priority, choice.Priority);
        Assert.Equal("Buy Button", choice.Button.Name);
        Assert.Equal(((EpicUpgrades)cheapest.i).ToString(), choice.Button.Transform.Parent!.SceneObject.Name);
    }

    [Fact]
    public void A_row_s_button_is_green_while_the_money_covers_the_price_and_grey_otherwise()
    {
        var row = t.Find(BusRows + nameof(BusUpgrades.DowntownSpeed01)).GetComponent<BusUpgrade_MenuItem>()!;
        var image = row.BuyButton.GetComponent<Image>()!;
        t.Step();
        Assert.Equal(Colours_Chinese.button_Grey, image.Color);

        // The balance lands exactly on the price, which counts as covered; one unit less, further
        // down, turns the button grey again. The step lets the row take up the balance before its
        // colour is read.
        Player_Currencies.instance.ChangeValue_PlayerMoney(row.busUpgrade.Cost() - Player_Currencies.instance.player_Money);
        t.Step();
        Assert.Equal(Colours_Chinese.button_Green, image.Color);
        Player_Currencies.instance.ChangeValue_PlayerMoney(-1);
        t.Step();
        Assert.Equal(Colours_Chinese.button_Grey, image.Color);
    }

    [Fact]
    public void The_report_lists_the_bought_upgrades_the_epic_levels_and_the_process_wide_factors()
    {
        var row = t.Find(BusRows + nameof(BusUpgrades.CozyProfits01)).GetComponent<BusUpgrade_MenuItem>()!;
        Player_Currencies.instance.ChangeValue_PlayerMoney(row.busUpgrade.Cost());
        t.Step();
        row.PurchaseUpgrade();
        var epic = t.Find("Epic Upgrades Menu/Panel/Body/List/Content/" + nameof(EpicUpgrades.OfflineTime)).GetComponent<EpicUpgrade_MenuItem>()!;
        Player_Currencies.instance.ChangeValue_Tips(epic.epicUpgrade.CalculatePrice());
        t.Step();
        epic.PurchaseUpgrade();

        var section = JsonNode.Parse(GameReport.Build(t.World))!["upgrades"]!;
        // Comparing the whole sequence also proves that no unbought upgrade is listed.
        Assert.Equal(new[] { nameof(BusUpgrades.CozyProfits01) }, section["busUpgradesBought"]!.AsArray().Select(n => n!.GetValue<string>()));
        Assert.Equal(1, section["epicLevels"]![nameof(EpicUpgrades.OfflineTime)]!["level"]!.GetValue<int>());
        Assert.Equal("+5 min offline", section["epicLevels"]![nameof(EpicUpgrades.OfflineTime)]!["bonus"]!.GetValue<string>());
        var factors = section["factors"]!;
        // The expected factors come from the live static fields instead of written numbers, so the
        // report is held against whatever the purchases left there.
        Assert.Equal(Busway.Game.Income.OfflineEarnings_Manager.max_OfflineMinutes, factors["max_OfflineMinutes"]!.GetValue<float>());
        Assert.Equal(BusUpgrade.price_Multi, factors["busUpgradePrice_price_Multi"]!.GetValue<float>());
        Assert.Equal(Busway.Game.Income.BusStop_ObjectItem.multi, factors["busStop_multi"]!.GetValue<float>());
    }
}
