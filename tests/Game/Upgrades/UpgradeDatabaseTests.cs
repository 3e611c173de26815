/*
 * Guards the upgrade data from two sides: the start-up check must reject a damaged database with a
 * message that points at the fault, and the shipped prices must keep their balance against line
 * hires and task rewards. For the first, the constructor copies the shipped data into a temporary
 * folder, LoadBroken damages one file there, points AssetLoader at the copy and runs
 * GameData.LoadAll. The second reads the shipped folder directly. Both switch the static
 * AssetLoader.Root, so Dispose has to put it back.
 */
using System.Text.Json.Nodes;
using Busway.Engine.Assets;
using Busway.Game.BusLines;
using Busway.Game.Content;
using Busway.Game.Goals;
using Busway.Game.Upgrades;

namespace Busway.Tests.Game.Upgrades;

/// <summary>The shipped upgrade data and the errors a broken copy of it raises before the game starts.</summary>
public class UpgradeDatabaseTests : IDisposable
{
    private static readonly string ShippedRoot = Path.Combine(AppContext.BaseDirectory, "assets");
    private readonly string root = Path.Combine(Path.GetTempPath(), "busway-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Taken while the instance is built, before a test switches the root, so Dispose can restore
    /// what was there.
    /// </summary>
    private readonly string previousRoot = AssetLoader.Root;

    public UpgradeDatabaseTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "Data"));
        // The whole data folder is copied because LoadAll reads more than the upgrade files. With
        // the rest intact, the one damaged file is the only cause of an error.
        foreach (var file in Directory.GetFiles(Path.Combine(ShippedRoot, "Data")))
            File.Copy(file, Path.Combine(root, "Data", Path.GetFileName(file)));
    }

    public void Dispose()
    {
        AssetLoader.Root = previousRoot;
        // Reset comes after the root is restored, so that nothing loaded from the temporary folder
        // is left for the next test.
        AssetLoader.Reset();
        Directory.Delete(root, recursive: true);
    }

    private static JsonObject Shipped(string name) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(ShippedRoot, "Data", name + ".json")))!.AsObject();

    /// <summary>
    /// Applies one change to a freshly parsed copy of the shipped file, writes it over the
    /// temporary copy and returns the exception. The test fails here if loading succeeds or throws
    /// another type, since Assert.Throws wants exactly AssetException.
    /// </summary>
    private AssetException LoadBroken(string name, Action<JsonObject> breakIt)
    {
        var json = Shipped(name);
        breakIt(json);
        File.WriteAllText(Path.Combine(root, "Data", name + ".json"), json.ToJsonString());
        AssetLoader.Root = root;
        AssetLoader.Reset();
        // The whole start-up check, as the game runs it before its first scene.
        return Assert.Throws<AssetException>(GameData.LoadAll);
    }

    private const string Bus = "Database_BusUpgrades", Epic = "Database_EpicUpgrades";

    /// <summary>
    /// A record's position in the array equals its enum value. The node returned is part of the
    /// parsed tree, so an edit to it ends up in the written file.
    /// </summary>
    private static JsonObject BusRecord(JsonObject json, BusUpgrades which) => json["BusUpgrades"]![(int)which]!.AsObject();
    private static JsonObject EpicRecord(JsonObject json, EpicUpgrades which) => json["EpicUpgrades"]![(int)which]!.AsObject();

    /// <summary>
    /// Each row holds a label, the file to damage, the damage, and the pieces of text the message
    /// must contain. The number in brackets is the enum value: DowntownProfits01 is 3, hence
    /// BusUpgrades[3]. Removing index 44, the last of 45 bus records, leaves 44 without shifting
    /// the others. The added epic record is a deep clone because a JsonNode can have only one
    /// parent. A new or reordered upgrade changes these numbers.
    /// </summary>
    public static TheoryData<string, string, Action<JsonObject>, string[]> Broken => new()
    {
        { "missing bus field", Bus, j => BusRecord(j, BusUpgrades.DowntownProfits01).Remove("upgrade_Cost"), ["BusUpgrades[3]", "upgrade_Cost"] },
        { "missing kind", Bus, j => BusRecord(j, BusUpgrades.CozySpeed01).Remove("kind"), ["BusUpgrades[0]", "kind"] },
        { "one bus record short", Bus, j => j["BusUpgrades"]!.AsArray().RemoveAt(44), ["44 records", "45"] },
        { "line against the name", Bus, j => BusRecord(j, BusUpgrades.PitstopB1Speed01)["line"] = "PitstopLineA", ["BusUpgrades[7] (PitstopB1Speed01)", "line", "PitstopLineB"] },
        { "all-lines upgrade on one line", Bus, j => BusRecord(j, BusUpgrades.AllSpeed01)["line"] = "CozyLine", ["BusUpgrades[15] (AllSpeed01)", "line"] },
        { "kind against the name", Bus, j => BusRecord(j, BusUpgrades.CosyProfits04)["kind"] = "Speed", ["BusUpgrades[18] (CosyProfits04)", "kind", "Profits"] },
        { "unknown line", Bus, j => BusRecord(j, BusUpgrades.MuseumA1Speed01)["line"] = "Airport", ["BusUpgrades[31]", "line", "Airport"] },
        { "profit factor of 1", Bus, j => BusRecord(j, BusUpgrades.AllProfits02)["upgrade_Bonus"] = 1, ["BusUpgrades[16]", "upgrade_Bonus", "above 1"] },
        { "speed bonus below 1", Bus, j => BusRecord(j, BusUpgrades.AllSpeed04)["upgrade_Bonus"] = 0.5, ["BusUpgrades[43]", "upgrade_Bonus"] },
        { "negative bus cost", Bus, j => BusRecord(j, BusUpgrades.OldtownProfits01)["upgrade_Cost"] = -4, ["BusUpgrades[28]", "upgrade_Cost"] },
        { "two bus upgrades on one key", Bus, j => BusRecord(j, BusUpgrades.AllProfits05)["id"] = "BUSUPGRADE_COZYSPEED01", ["BusUpgrades[44]", "id"] },
        { "bus key of a line", Bus, j => BusRecord(j, BusUpgrades.CozyProfits02)["id"] = "LEVEL_COZYLINE", ["BusUpgrades[4]", "LEVEL_COZYLINE", "Database_BusLines.json"] },
        { "missing epic field", Epic, j => EpicRecord(j, EpicUpgrades.OfflineTime).Remove("upgrade_MaxLevel"), ["EpicUpgrades[5]", "upgrade_MaxLevel"] },
        { "one epic record too many", Epic, j => j["EpicUpgrades"]!.AsArray().Add(EpicRecord(j, EpicUpgrades.UpgradeCost).DeepClone()), ["10 records", "9"] },
        { "free epic level", Epic, j => EpicRecord(j, EpicUpgrades.PermitCost)["upgrade_BaseCost"] = 0, ["EpicUpgrades[7] (PermitCost)", "upgrade_BaseCost"] },
        { "no level to buy", Epic, j => EpicRecord(j, EpicUpgrades.IncreasedSpeed)["upgrade_MaxLevel"] = 0, ["EpicUpgrades[1]", "upgrade_MaxLevel"] },
        { "epic key of a task goal", Epic, j => EpicRecord(j, EpicUpgrades.BusStopEarnings)["id"] = "TASK_COZYLINE_10", ["EpicUpgrades[6]", "TASK_COZYLINE_10", "Database_Tasks.json"] },
        { "epic key of a bus upgrade", Epic, j => EpicRecord(j, EpicUpgrades.IncreasedEarnings)["id"] = "BUSUPGRADE_ALLSPEED01", ["EpicUpgrades[0]", "BUSUPGRADE_ALLSPEED01", "Database_BusUpgrades.json"] },
        { "epic key of the game", Epic, j => EpicRecord(j, EpicUpgrades.VideoDoublerTime)["id"] = "CURRENTCITY", ["EpicUpgrades[2]", "CURRENTCITY"] },
    };

    /// <summary>
    /// The first argument is not used by the test; it only tells the cases apart in the test
    /// results.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_database_stops_the_start_naming_the_file_the_record_and_the_field(string _, string file, Action<JsonObject> breakIt, string[] expected)
    {
        var error = LoadBroken(file, breakIt);
        Assert.Contains(file + ".json", error.Message);
        foreach (var part in expected) Assert.Contains(part, error.Message);
    }

    [Fact]
    public void The_shipped_upgrades_are_priced_along_the_lines_and_fit_the_tips_of_the_game()
    {
        // Reads the shipped folder itself, since nothing is damaged here.
        AssetLoader.Root = ShippedRoot;
        AssetLoader.Reset();
        var upgrades = BusUpgrade_Database.Load().BusUpgrades;
        // Costs must rise strictly, so two equal prices fail too. An upgrade between two hires may
        // cost up to one and a half times the later hire: for hires at 100 and 200 it would have
        // to lie above 100 and below 300.
        var lines = Driver_Database.Load().Drivers;

        // The menu lists them cheapest first, which is their order.
        for (int i = 1; i < upgrades.Length; i++) Assert.True(upgrades[i].upgrade_Cost > upgrades[i - 1].upgrade_Cost, ((BusUpgrades)i).ToString());
        // Between two line hires there is always an upgrade to buy.
        for (int k = 1; k < lines.Length; k++)
            Assert.Contains(upgrades, u => u.upgrade_Cost > lines[k - 1].driver_BaseCost && u.upgrade_Cost < lines[k].driver_BaseCost * 1.5);

        var epic = EpicUpgrade_Database.Load().EpicUpgrades;
        // Level n is counted at n times the base cost, so all levels together cost base * max *
        // (max + 1) / 2. A base of 4 with 5 levels gives 4 + 8 + 12 + 16 + 20 = 60.
        double everyLevel = epic.Sum(e => e.upgrade_BaseCost * e.upgrade_MaxLevel * (e.upgrade_MaxLevel + 1) / 2);
        // The reward of every goal of every task, each counted once.
        double taskTips = Task_Database.Load().Tasks.Sum(t => t.task_Goals.Sum(g => g.Reward));
        // The first level of something is in reach after the first goals; maxing them all takes the tips of
        // many cities, offers and planes included.
        Assert.True(epic.Min(e => e.upgrade_BaseCost) <= 4);
        // Both ends are allowed. If the goals paid 100 tips in all, buying every level would have
        // to cost between 1000 and 5000.
        Assert.InRange(everyLevel, 10 * taskTips, 50 * taskTips);
    }
}
