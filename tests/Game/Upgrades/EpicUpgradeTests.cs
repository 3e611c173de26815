/*
 * Checks epic upgrades at three depths: price and text on a bare record, single effects through
 * ApplyUpgrade, and whole cities that replay stored levels at their start. Many effects live in
 * static fields, some set from the level and some added to on each call, so a replay has to begin
 * from the process's starting values. The constructor and Dispose call
 * Upgrade_Replay.ResetProcessValues for the same reason. City tests write levels to Prefs in Boot,
 * then read the rows, lines and static values.
 */
using Busway.Engine;
using Busway.Engine.Prefs;
using Busway.Game.BusLines;
using Busway.Game.Core;
using Busway.Game.Income;
using Busway.Game.Rewards;
using Busway.Game.Upgrades;
using Busway.Tests.Support;

namespace Busway.Tests.Game.Upgrades;

/// <summary>Epic upgrades: prices, bonus texts, effects, the replay at every city start, and stored levels.</summary>
public class EpicUpgradeTests : IDisposable
{
    private const string Rows = "Epic Upgrades Menu/Panel/Body/List/Content/";
    /// <summary>
    /// Null in tests that work on a record alone; Row may be used only after Boot.
    /// </summary>
    private CityTestWorld? t;

    // What the process starts with, as each owner defines it.
    private readonly float startOffline;

    public EpicUpgradeTests()
    {
        // Must come before the next line, or startOffline could pick up minutes added by an
        // earlier test.
        Upgrade_Replay.ResetProcessValues();
        startOffline = OfflineEarnings_Manager.max_OfflineMinutes;
    }

    public void Dispose()
    {
        t?.Dispose();
        // Runs after the world is gone, so the static values are back at their start for whatever
        // test comes next.
        Upgrade_Replay.ResetProcessValues();
    }

    /// <summary>
    /// Returns the world as well as keeping it, so a test can step it through a non-null local
    /// while Dispose still finds the latest one.
    /// </summary>
    private CityTestWorld Boot(Action<CityTestWorld>? beforeBoot = null) => t = new CityTestWorld(beforeBoot);

    private EpicUpgrade_MenuItem Row(EpicUpgrades which) => t!.Find(Rows + which).GetComponent<EpicUpgrade_MenuItem>()!;

    /// <summary>
    /// Makes a record without a database or city. The maximum level is 10, so a test with a higher
    /// level must raise it.
    /// </summary>
    private static EpicUpgrade Record(int level, float baseBonus = 1f, double baseCost = 10, string suffix = "+", string notation = " min") =>
        new() { upgrade_Level = level, upgrade_MaxLevel = 10, upgrade_BaseBonus = baseBonus, upgrade_BaseCost = baseCost, value_Suffix = suffix, value_Notation = notation };

    [Fact]
    public void Each_level_costs_the_base_cost_once_more_than_the_last()
    {
        var upgrade = Record(0);
        var prices = new List<double>();
        for (int level = 0; level < 3; level++)
        {
            upgrade.upgrade_Level = level;
            prices.Add(upgrade.CalculatePrice());
        }
        // The price is the base cost times the level plus one, so it grows by a fixed 10 and does
        // not compound.
        Assert.Equal(new[] { 10d, 20d, 30d }, prices);
    }

    /// <summary>
    /// Some base bonuses are deliberately at odds with the effect: speed shows +2 at level 2
    /// despite a base of 7, because it gains 1 a level. Others do count: 3 levels of 20 hundredths
    /// give 0.6 departures, and 400 levels of 30 give 12,000 minutes.
    /// </summary>
    public static TheoryData<EpicUpgrades, int, float, bool, string> Bonuses => new()
    {
        // Compounding effects show the compound factor.
        { EpicUpgrades.IncreasedEarnings, 2, 10f, true, "x1.21 earnings" },
        { EpicUpgrades.UpgradeCost, 10, 5f, true, "x0.599 upgrade prices" },
        { EpicUpgrades.PermitCost, 0, 1f, true, "x1 permit price" },
        // The offline time adds 5 minutes a level whatever the base bonus says.
        { EpicUpgrades.OfflineTime, 4, 50f, true, "+20 min offline" },
        { EpicUpgrades.BusStopEarnings, 3, 20f, true, "+0.6 departures per item" },
        { EpicUpgrades.IncreasedSpeed, 2, 7f, true, "+2 speed" },
        // Value, notation, suffix when the row asks for that order.
        { EpicUpgrades.VideoDoublerTime, 3, 0.5f, false, "1.5 min per offer+" },
        { EpicUpgrades.VideoDoublerMaxTime, 400, 30f, true, "+12,000 min boost cap" },
    };

    [Theory]
    [MemberData(nameof(Bonuses))]
    public void The_bonus_text_shows_the_bonus_in_force_in_the_fixed_number_format(EpicUpgrades which, int level, float baseBonus, bool suffix, string expected)
    {
        // Recovers the notation from the expected text: everything from the first space, without a
        // trailing plus. "1.5 min per offer+" gives " min per offer".
        string notation = expected[(expected.IndexOf(' '))..].TrimEnd('+');
        string prefix = which is EpicUpgrades.IncreasedEarnings or EpicUpgrades.UpgradeCost or EpicUpgrades.PermitCost ? "x" : "+";
        var upgrade = Record(level, baseBonus, suffix: prefix, notation: notation);
        // Lifts the record's maximum of 10 so that the row with level 400 is within range.
        upgrade.upgrade_MaxLevel = 1000;
        Assert.Equal(expected, EpicUpgrade_MenuItem.BonusText(upgrade, which, suffix));
    }

    [Fact]
    public void One_application_sets_the_level_derived_factors_and_adds_the_fixed_amounts()
    {
        var upgrade = Record(2, baseBonus: 20f);
        upgrade.ApplyUpgrade(EpicUpgrades.IncreasedEarnings);
        // Two levels of 1.1 each, although the base bonus is 20: this factor comes from the level
        // alone.
        Assert.Equal(1.1f * 1.1f, Driver_Class.additiveMulti);
        // The two price upgrades are easy to swap: CheaperBusUpgrades sets the factor on
        // Driver_Class, while UpgradeCost sets the one on BusUpgrade.
        upgrade.ApplyUpgrade(EpicUpgrades.CheaperBusUpgrades);
        Assert.Equal(0.95f * 0.95f, Driver_Class.price_Multi);
        upgrade.ApplyUpgrade(EpicUpgrades.UpgradeCost);
        Assert.Equal(0.95f * 0.95f, BusUpgrade.price_Multi);

        // Each call adds 5 minutes whatever the level, so four calls give 20 even though the
        // record is at level 2. Calling once too often would therefore pay out extra.
        for (int i = 0; i < 4; i++) upgrade.ApplyUpgrade(EpicUpgrades.OfflineTime);
        Assert.Equal(startOffline + 20f, OfflineEarnings_Manager.max_OfflineMinutes);
        upgrade.ApplyUpgrade(EpicUpgrades.VideoDoublerTime);
        Assert.Equal(RewardedVideo_AdCampaign.StartTimeAdded + 20f, RewardedVideo_AdCampaign.video_TimeAdded);
        // The base bonus counts minutes and the timer seconds: 20 times 60 is 1200.
        upgrade.ApplyUpgrade(EpicUpgrades.VideoDoublerMaxTime);
        Assert.Equal(RewardedVideo_AdCampaign.StartMaxTimer + 1200f, RewardedVideo_AdCampaign.campaign_MaxTimer);
        // The base bonus is in hundredths, so 20 adds 0.2.
        upgrade.ApplyUpgrade(EpicUpgrades.BusStopEarnings);
        Assert.Equal(BusStop_ObjectItem.StartMulti + 0.2f, BusStop_ObjectItem.multi);
        // A value outside the enumeration does nothing.
        upgrade.ApplyUpgrade((EpicUpgrades)42);
    }

    [Fact]
    public void Buying_the_speed_level_speeds_every_line_and_tells_every_bus()
    {
        var world = Boot();
        var row = Row(EpicUpgrades.IncreasedSpeed);
        var told = new List<Drivers>();
        Driver_Manager.instance.Bus_Speed += told.Add;
        // Gives exactly the price, so a balance of 0 afterwards shows that it was charged once and
        // in full.
        Player_Currencies.instance.ChangeValue_Tips(row.epicUpgrade.CalculatePrice());
        world.Step();

        row.PurchaseUpgrade();
        Assert.All(Driver_Database.Load().Drivers, line => Assert.Equal(Driver_Class.StartSpeed + 1, line.driver_Speed));
        // One notice per line, in the order of the enumeration.
        Assert.Equal(Enum.GetValues<Drivers>(), told);
        Assert.Equal(0, Player_Currencies.instance.player_Tips);
    }

    [Fact]
    public void The_last_level_removes_the_button_which_stays_gone_after_a_restart()
    {
        // Starts one level below the maximum, so a single purchase reaches the end.
        var world = Boot(_ => Prefs.SetInt("EPIC_INCREASEDSPEED", EpicUpgrade_Database.Load()[EpicUpgrades.IncreasedSpeed].upgrade_MaxLevel - 1));
        var row = Row(EpicUpgrades.IncreasedSpeed);
        int max = row.epicUpgrade.upgrade_MaxLevel;
        Assert.Equal(Driver_Class.StartSpeed + max - 1, Driver_Database.Load()[Drivers.CozyLine].driver_Speed);
        Player_Currencies.instance.ChangeValue_Tips(row.epicUpgrade.CalculatePrice());
        world.Step();
        // Kept before the purchase because the row drops its own reference once the button is
        // removed.
        var button = row.BuyButton!.SceneObject;

        row.PurchaseUpgrade();
        world.Step();
        Assert.True(button.IsDestroyed);
        Assert.Null(row.BuyButton);
        Assert.Equal(max, Prefs.GetInt("EPIC_INCREASEDSPEED", 0));
        // Further presses (and tips) change nothing.
        Player_Currencies.instance.ChangeValue_Tips(1000);
        // There are tips to spend now, so it is the level limit that has to stop this press.
        row.PurchaseUpgrade();
        Assert.Equal(max, row.epicUpgrade.upgrade_Level);
        world.Dispose();

        Boot(_ => Prefs.SetInt("EPIC_INCREASEDSPEED", max));
        var again = Row(EpicUpgrades.IncreasedSpeed);
        // After a restart the row still has its button, but inactive, unlike right after the last
        // purchase, when it is destroyed and the reference is null.
        Assert.False(again.BuyButton!.SceneObject.ActiveSelf);
        Assert.Equal(max, again.slider_Progress.Value);
        Assert.Equal(Driver_Class.StartSpeed + max, Driver_Database.Load()[Drivers.CozyLine].driver_Speed);
    }

    [Fact]
    public void Two_city_starts_in_one_process_apply_each_level_once()
    {
        var world = Boot(_ =>
        {
            Prefs.SetInt("EPIC_VIDEODOUBLERTIME", 2);
            Prefs.SetInt("EPIC_VIDEODOUBLERMAXTIME", 1);
            Prefs.SetInt("EPIC_OFFLINETIME", 3);
            Prefs.SetInt("EPIC_BUSSTOPEARNINGS", 2);
            Prefs.SetInt("EPIC_INCREASEDSPEED", 1);
            Prefs.SetInt("EPIC_INCREASEDEARNINGS", 2);
        });
        var database = EpicUpgrade_Database.Load();
        float timeAdded = RewardedVideo_AdCampaign.StartTimeAdded + 2 * database[EpicUpgrades.VideoDoublerTime].upgrade_BaseBonus;
        // The stored base bonus is in minutes, the timer in seconds.
        float maxTimer = RewardedVideo_AdCampaign.StartMaxTimer + database[EpicUpgrades.VideoDoublerMaxTime].upgrade_BaseBonus * 60f;
        // Three levels of 5 minutes. If the second city added its replay on top of the first, this
        // would be 30 instead of 15.
        float offline = startOffline + 15f;
        float stops = BusStop_ObjectItem.StartMulti + database[EpicUpgrades.BusStopEarnings].upgrade_BaseBonus / 100f * 2;

        // The first pass checks the city as booted, the second the one reached by travel; the loop
        // ends before travelling again.
        for (int start = 0; start < 2; start++)
        {
            Assert.Equal(timeAdded, RewardedVideo_AdCampaign.video_TimeAdded);
            Assert.Equal(maxTimer, RewardedVideo_AdCampaign.campaign_MaxTimer);
            Assert.Equal(offline, OfflineEarnings_Manager.max_OfflineMinutes);
            // Compared to five decimals because adding a float level by level can round
            // differently from multiplying once.
            Assert.Equal(stops, BusStop_ObjectItem.multi, 5);
            Assert.Equal(1.1f * 1.1f, Driver_Class.additiveMulti);
            Assert.All(Driver_Database.Load().Drivers, line => Assert.Equal(Driver_Class.StartSpeed + 1, line.driver_Speed));
            if (start == 1) break;
            GameManager.instance.LoadScene("City_02", 1);
            Assert.True(world.Until(() => world.CityIsLive("City_02"), 600));
            world.Step();
        }
        // Travel keeps the levels.
        Assert.Equal(3, Row(EpicUpgrades.OfflineTime).epicUpgrade.upgrade_Level);
        Assert.Equal(3, Prefs.GetInt("EPIC_OFFLINETIME", 0));
    }

    [Theory]
    [InlineData(-3)]
    [InlineData(999)]
    public void A_stored_level_outside_the_range_is_held_inside_it_and_logged(int stored)
    {
        var world = Boot(_ => Prefs.SetInt("EPIC_OFFLINETIME", stored));
        var row = Row(EpicUpgrades.OfflineTime);
        // A level of -3 is held at 0 and 999 at the record's maximum; the effect on the next lines
        // must use the held level.
        int used = stored < 0 ? 0 : row.epicUpgrade.upgrade_MaxLevel;
        Assert.Equal(used, row.epicUpgrade.upgrade_Level);
        Assert.Equal(startOffline + 5f * used, OfflineEarnings_Manager.max_OfflineMinutes);
        // The warning has to name both the key and the rejected value.
        Assert.Contains(world.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("EPIC_OFFLINETIME") && e.Message.Contains(stored.ToString()));

        // With no tips, pressing can neither buy nor pay out.
        Assert.True(row.epicUpgrade.CalculatePrice() > 0);
        row.PurchaseUpgrade();
        world.Step();
        Assert.Equal(0, Player_Currencies.instance.player_Tips);
        Assert.Equal(used, row.epicUpgrade.upgrade_Level);
    }

    [Fact]
    public void The_level_is_stored_on_pause_and_when_the_city_is_left()
    {
        var world = Boot();
        var row = Row(EpicUpgrades.PermitCost);
        // Set directly on the record, bypassing the purchase, so the stored value can only come
        // from the pause.
        row.epicUpgrade.upgrade_Level = 4;
        world.World.Pause(true);
        Assert.Equal(4, Prefs.GetInt(row.epicUpgrade.id, 0));
        world.World.Pause(false);

        // Differs from the 4 already stored, so finding 6 after the journey shows that leaving the
        // city wrote it again.
        row.epicUpgrade.upgrade_Level = 6;
        GameManager.instance.LoadScene("City_02", 1);
        Assert.True(world.Until(() => world.CityIsLive("City_02"), 600));
        Assert.Equal(6, Prefs.GetInt(row.epicUpgrade.id, 0));
        // The new city's row must have read the stored level back.
        Assert.Equal(6, Row(EpicUpgrades.PermitCost).epicUpgrade.upgrade_Level);
    }
}
