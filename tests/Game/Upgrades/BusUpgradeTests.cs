/*
 * Checks bus upgrades from stored flag to driving bus. Boot starts a city, usually after writing
 * Prefs that the start will read; Row then finds a menu row, and PurchaseUpgrade on it must change
 * money, the stored flag and the lines in Driver_Database together. Other tests restart or travel
 * to see which of those effects persist. The price factor is a static field that outlives a world,
 * so Dispose sets it back after each test.
 */
using Busway.Engine;
using Busway.Engine.Prefs;
using Busway.Game.BusLines;
using Busway.Game.Core;
using Busway.Game.Routes;
using Busway.Game.UI;
using Busway.Game.Upgrades;
using Busway.Tests.Support;
using static Busway.Game.UI.Notation_PreffixSuffix;

namespace Busway.Tests.Game.Upgrades;

/// <summary>Bus upgrades in the real city: prices, what each kind does to the lines, restarts and travel.</summary>
public class BusUpgradeTests : IDisposable
{
    /// <summary>
    /// Row appends the enum member's name to this path, so the scene objects must be named exactly
    /// like the members.
    /// </summary>
    private const string Rows = "Bus Upgrades Menu/Panel/Body/List/Content/";
    /// <summary>
    /// Stays null in tests that need no city, which is why Dispose checks for it.
    /// </summary>
    private CityTestWorld t = null!;

    public void Dispose()
    {
        t?.Dispose();
        // Level 0 makes the static factor 1 again, so a reduced price can't leak into the next
        // test.
        BusUpgrade.Calculate_PriceMulti(0);
    }

    /// <summary>
    /// Replaces the current world without disposing it; a test that boots twice must dispose the
    /// first one itself.
    /// </summary>
    private void Boot(Action<CityTestWorld>? beforeBoot = null) => t = new CityTestWorld(beforeBoot);

    private BusUpgrade_MenuItem Row(BusUpgrades which) => t.Find(Rows + which).GetComponent<BusUpgrade_MenuItem>()!;

    /// <summary>
    /// Adds to the balance rather than setting it, so a test that needs an exact balance subtracts
    /// what is already there.
    /// </summary>
    private static void GiveMoney(double amount) => Player_Currencies.instance.ChangeValue_PlayerMoney(amount);

    [Theory]
    [InlineData(-2, 1f)]
    [InlineData(0, 1f)]
    [InlineData(1, 0.95f)]
    // Three single-precision products, whose last bits differ from the cube of 0.95.
    [InlineData(3, 0.95f * 0.95f * 0.95f)]
    public void The_price_factor_is_made_of_single_precision_products(int level, float expected)
    {
        BusUpgrade.Calculate_PriceMulti(level);
        Assert.Equal(expected, BusUpgrade.price_Multi);
        var upgrade = new BusUpgrade { upgrade_Cost = 1000 };
        Assert.Equal(1000 * (double)expected, upgrade.Cost());
    }

    [Theory]
    [InlineData(1.9f, 1)]
    [InlineData(2f, 2)]
    [InlineData(-1.5f, -1)]
    public void A_speed_bonus_counts_in_whole_steps_truncated_toward_zero(float bonus, int steps) =>
        Assert.Equal(steps, new BusUpgrade { upgrade_Bonus = bonus }.SpeedBonus);

    [Fact]
    public void No_line_drops_below_speed_one()
    {
        var line = new Driver_Class();
        line.Driver_UpgradeSpeed(-50);
        Assert.Equal(Driver_Class.MinSpeed, line.driver_Speed);
        // The speed is at its minimum here, so adding int.MaxValue would overflow to a negative
        // number in plain int arithmetic; the sum must stop at the largest int.
        line.Driver_UpgradeSpeed(int.MaxValue);
        Assert.Equal(int.MaxValue, line.driver_Speed);
    }

    [Fact]
    public void A_speed_purchase_adds_the_truncated_bonus_and_tells_the_line_s_bus_while_a_short_purse_changes_nothing()
    {
        Boot(_ => Prefs.SetInt("LEVEL_COZYLINE", 1));
        var row = Row(BusUpgrades.CozySpeed01);
        var cozy = Driver_Database.Load()[Drivers.CozyLine];
        // With 1.9, truncating adds 1 while rounding would add 2, so the speed check below tells
        // them apart.
        row.busUpgrade.upgrade_Bonus = 1.9f;
        var told = new List<Drivers>();
        Driver_Manager.instance.Bus_Speed += told.Add;
        t.Step();

        // Brings the balance to exactly 0.01 below the price, the nearest miss the test tries.
        GiveMoney(row.busUpgrade.Cost() - Player_Currencies.instance.player_Money - 0.01);
        t.Step();
        row.PurchaseUpgrade();
        Assert.Equal(1, t.Sounds.Count("KeyPress_04"));
        Assert.True(row.SceneObject.ActiveSelf);
        Assert.Equal(Driver_Class.StartSpeed, cozy.driver_Speed);
        Assert.Equal(0, Prefs.GetInt(row.busUpgrade.id, 0));

        GiveMoney(0.01);
        t.Step();
        row.PurchaseUpgrade();
        Assert.Equal(Driver_Class.StartSpeed + 1, cozy.driver_Speed);
        // The list has been filling since before the refused press, so a single entry also shows
        // that the refusal notified no one.
        Assert.Equal(new[] { Drivers.CozyLine }, told);
        // The starting speed of 10 plus the truncated bonus of 1, read from the bus itself to show
        // that the notice reached it.
        Assert.Equal(11f, t.Find("Bus CozyLine").GetComponent<CarPath>()!.SingleSpeed);
        Assert.False(row.SceneObject.ActiveSelf);
        // A second press (the row is gone, but a script could still call it) neither pays nor applies again.
        double money = Player_Currencies.instance.player_Money;
        row.PurchaseUpgrade();
        Assert.Equal(money, Player_Currencies.instance.player_Money);
        Assert.Equal(Driver_Class.StartSpeed + 1, cozy.driver_Speed);
    }

    [Fact]
    public void An_all_lines_profit_upgrade_reaches_a_line_hired_later_and_the_flag_and_money_go_to_one_save_point()
    {
        Boot();
        var row = Row(BusUpgrades.AllProfits01);
        var downtown = Driver_Database.Load()[Drivers.DowntownLine];
        Assert.Equal(0, downtown.driver_Level);
        GiveMoney(row.busUpgrade.Cost());
        t.Step();
        // Clears any save already pending, so the request seen after the purchase comes from the
        // purchase.
        SavePoint.Write();

        row.PurchaseUpgrade();
        Assert.True(SavePoint.IsRequested);
        Assert.Equal(1, Prefs.GetInt(row.busUpgrade.id, 0));
        // Lines not yet hired are included: each holds the permanent 2 and this upgrade's 1.5,
        // which is how a later hire gets the bonus.
        Assert.All(Driver_Database.Load().Drivers, line => Assert.Equal(new[] { 2f, 1.5f }, line.multipliers));

        GiveMoney(downtown.Driver_CalculatePrice());
        t.Step();
        t.Find("Bus Lines Menu/Panel/Body/List/Content/DowntownLine").GetComponent<Driver_MenuItem>()!.Purchase_Upgrade();
        // A newly hired line earns its base times 2 times 1.5, three times the base.
        Assert.Equal(downtown.driver_BaseEarnings * 2 * 1.5, downtown.Driver_CalculateEarnings(), 9);
    }

    /// <summary>Seconds per lap of the Cozy Line's bus, from the departures of a minute of driving.</summary>
    private double CozyLapSeconds()
    {
        var departures = new List<double>();
        Driver_Manager.instance.Bus_Departed += line => { if (line == Drivers.CozyLine) departures.Add(GameTime.TimeSeconds); };
        t.StepSeconds(80);
        // Two stops per lap; the first departure may come from a lap begun before the clock started.
        Assert.True(departures.Count >= 6, $"{departures.Count} departures");
        // Measures from the third departure to skip the unsettled start. With 7 departures,
        // indexes 2 to 6 span 4 gaps, which at two stops per lap is 2 laps.
        return (departures[^1] - departures[2]) / ((departures.Count - 3) / 2.0);
    }

    [Fact]
    public void After_a_restart_a_bought_speed_upgrade_drives_the_bus_faster_and_its_row_stays_hidden()
    {
        Boot(_ => Prefs.SetInt("LEVEL_COZYLINE", 1));
        double plain = CozyLapSeconds();
        // The first world must be gone before the second boots, because Boot overwrites the only
        // reference to it.
        t.Dispose();

        Boot(_ =>
        {
            Prefs.SetInt("LEVEL_COZYLINE", 1);
            Prefs.SetInt("BUSUPGRADE_COZYSPEED01", 1);
        });
        var row = Row(BusUpgrades.CozySpeed01);
        Assert.False(row.SceneObject.ActiveSelf);
        Assert.Equal(Driver_Class.StartSpeed + 2, Driver_Database.Load()[Drivers.CozyLine].driver_Speed);
        double faster = CozyLapSeconds();

        // Speed 12 instead of 10 shortens the driving; the stops take as long as before.
        Assert.True(faster < plain * 0.92, $"lap {faster:F2} s with the upgrade, {plain:F2} s without");
        // Driving alone would shrink to 10/12, about 0.83 of the time, and the unchanged stops
        // pull the ratio towards 1. The lower bound guards against too strong an effect: a bonus
        // applied twice would cut the driving to 10/14, about 0.71.
        Assert.True(faster > plain * 0.75, $"lap {faster:F2} s with the upgrade, {plain:F2} s without");
    }

    [Fact]
    public void Travel_shows_a_bought_row_again_at_the_current_price_and_puts_the_line_back_to_its_start()
    {
        Boot(_ => Prefs.SetInt("EPIC_UPGRADECOST", 3));
        var row = Row(BusUpgrades.CozySpeed01);
        GiveMoney(row.busUpgrade.Cost());
        t.Step();
        row.PurchaseUpgrade();
        Assert.False(row.SceneObject.ActiveSelf);

        GameManager.instance.LoadScene("City_02", 1);
        Assert.True(t.Until(() => t.CityIsLive("City_02"), 600));
        t.Step();

        // The row is looked up again because the earlier reference belongs to the city just left.
        var again = Row(BusUpgrades.CozySpeed01);
        Assert.True(again.SceneObject.ActiveSelf);
        Assert.Equal(0, again.busUpgrade.purcahsed);
        // The default is 1, so a missing key would fail: travel must leave an actual 0 in storage.
        Assert.Equal(0, Prefs.GetInt(again.busUpgrade.id, 1));
        // The epic level survives travel, so three reductions of 0.95 are still in force while the
        // bus upgrade itself is reset.
        Assert.Equal(0.95f * 0.95f * 0.95f, BusUpgrade.price_Multi);
        Assert.Equal(ToStringShort(again.busUpgrade.upgrade_Cost * BusUpgrade.price_Multi), again.text_Cost.Value);
        Assert.Equal(Driver_Class.StartSpeed, again.driver.driver_Speed);
    }

    [Fact]
    public void With_every_upgrade_bought_the_menu_shows_its_note_and_an_empty_list()
    {
        Boot(_ =>
        {
            foreach (var upgrade in BusUpgrade_Database.Load().BusUpgrades) Prefs.SetInt(upgrade.id, 1);
        });
        t.Step();
        var manager = t.Find("Bus Upgrades Menu").GetComponent<BusUpgrade_MenuItem_Manager>()!;
        Assert.All(manager.Rows, row => Assert.False(row.SceneObject.ActiveSelf));
        Assert.True(manager.emptyNote!.ActiveSelf);
        // The content's height is the difference between its offsets; hidden rows must take up no
        // space.
        Assert.Equal(0f, manager.content!.OffsetMax.Y - manager.content.OffsetMin.Y);
        // Every effect is in force: each line's list holds the permanent 2 and its profit factors.
        var cozy = Driver_Database.Load()[Drivers.CozyLine];
        // Twelve entries in all. Adding or removing a profit upgrade that reaches this line
        // changes the count.
        Assert.Equal(1 + 6 + 5, cozy.multipliers.Count);
    }
}
