/*
 * Prepares the upgrade data at startup and describes its state for the game report. LoadAll loads
 * both databases, then CheckKeys compares their ids with the other keys of the preference store,
 * and only when that passes is the report section registered. Section runs later, each time the
 * report asks for it, and reads the shared records and the process-wide factors as they stand
 * then.
 */
using System.Text.Json.Nodes;
using Busway.Engine.Assets;
using Busway.Game.BusLines;
using Busway.Game.City;
using Busway.Game.Core;
using Busway.Game.Goals;
using Busway.Game.Income;
using Busway.Game.Rewards;

namespace Busway.Game.Upgrades;

/// <summary>Loads and checks both upgrade databases before the first scene, and adds the upgrades to the report.</summary>
public static class UpgradeData
{
    // Keys the other subsystems store under fixed names; an upgrade on one of them would overwrite it.
    private static readonly string[] FixedKeys =
    {
        GameManager.CurrentCityKey, "LAST_LOGIN", "CAMPAIGN_TIMER", "CAMPAIGN_COUNT", "CAMPAIGN_COOLDOWN", "TUTORIAL_PROGRESS",
        RewardedVideo_Service.CooldownKey,
    };

    /// <summary>
    /// A key clash throws out of this method before the section is added, so the report never
    /// describes data that failed the check.
    /// </summary>
    public static void LoadAll()
    {
        var busUpgrades = BusUpgrade_Database.Load();
        var epicUpgrades = EpicUpgrade_Database.Load();
        CheckKeys(busUpgrades, epicUpgrades, Driver_Database.Load(), Task_Database.Load());
        GameReport.Add("upgrades", _ => Section());
    }

    /// <summary>Every upgrade's key must be free among all the keys of the preference store.</summary>
    public static void CheckKeys(BusUpgrade_Database busUpgrades, EpicUpgrade_Database epicUpgrades, Driver_Database lines, Task_Database tasks)
    {
        // Maps each key to a description of its owner, used only in the error text. The other
        // owners go in first, so a clash is always reported against an upgrade.
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in FixedKeys) owners[key] = "a key of the game itself";
        string linesFile = AssetLoader.FileOf(Driver_Database.AssetPath);
        // TryAdd keeps the first owner when lines, tasks or goals repeat a key: a clash among
        // those passes silently here, and only upgrades are refused.
        for (int i = 0; i < lines.Drivers.Length; i++) owners.TryAdd(lines.Drivers[i].id, $"{linesFile}: Drivers[{i}]");
        string tasksFile = AssetLoader.FileOf(Task_Database.AssetPath);
        for (int i = 0; i < tasks.Tasks.Length; i++)
        {
            owners.TryAdd(tasks.Tasks[i].id, $"{tasksFile}: Tasks[{i}]");
            var goals = tasks.Tasks[i].task_Goals;
            for (int k = 0; k < goals.Length; k++) owners.TryAdd(goals[k].id, $"{tasksFile}: Tasks[{i}].task_Goals[{k}]");
        }

        // Bus upgrades claim before epic ones, so a key used by both is reported on the epic
        // record with the bus record as its owner.
        string busFile = AssetLoader.FileOf(BusUpgrade_Database.AssetPath);
        for (int i = 0; i < busUpgrades.BusUpgrades.Length; i++)
            Claim(owners, busUpgrades.BusUpgrades[i].id, $"{busFile}: BusUpgrades[{i}] ({(BusUpgrades)i})");
        string epicFile = AssetLoader.FileOf(EpicUpgrade_Database.AssetPath);
        for (int i = 0; i < epicUpgrades.EpicUpgrades.Length; i++)
            Claim(owners, epicUpgrades.EpicUpgrades[i].id, $"{epicFile}: EpicUpgrades[{i}] ({(EpicUpgrades)i})");
    }

    /// <summary>
    /// Takes the key for the record or throws if it is owned. An upgrade with the id "LAST_LOGIN",
    /// for example, fails with "is also used by a key of the game itself". Each claimed key joins
    /// the table, so two upgrades with the same id also clash.
    /// </summary>
    private static void Claim(Dictionary<string, string> owners, string key, string record)
    {
        if (owners.TryGetValue(key, out var owner))
            throw new AssetException($"{record}: id \"{key}\" is also used by {owner}");
        owners[key] = record;
    }

    private static JsonNode Section()
    {
        // Lists names rather than indexes, in database order; a bus upgrade counts as bought only
        // when its flag equals 1.
        var bought = new JsonArray();
        var busUpgrades = BusUpgrade_Database.Load().BusUpgrades;
        for (int i = 0; i < busUpgrades.Length; i++)
            if (busUpgrades[i].purcahsed == 1) bought.Add((JsonNode)((BusUpgrades)i).ToString());

        // Keyed by enumeration name. The bonus is the text the menu row shows: IncreasedEarnings
        // at level 2 gives 1.1 * 1.1, written as 1.21 between the record's text pieces.
        var epic = new JsonObject();
        var epicUpgrades = EpicUpgrade_Database.Load().EpicUpgrades;
        for (int i = 0; i < epicUpgrades.Length; i++)
            epic[((EpicUpgrades)i).ToString()] = new JsonObject
            {
                ["level"] = epicUpgrades[i].upgrade_Level,
                ["maxLevel"] = epicUpgrades[i].upgrade_MaxLevel,
                ["bonus"] = EpicUpgrade_MenuItem.BonusText(epicUpgrades[i], (EpicUpgrades)i, suffix: true),
            };

        // The permit window belongs to a city, so without a live one permit_Multi is written as
        // null instead of a factor from a city already left.
        var permit = Permit_MenuItem.instance;
        return new JsonObject
        {
            ["busUpgradesBought"] = bought,
            ["busUpgradesBoughtCount"] = bought.Count,
            ["epicLevels"] = epic,
            ["factors"] = new JsonObject
            {
                ["lineEarnings_additiveMulti"] = Driver_Class.additiveMulti,
                ["linePrice_price_Multi"] = Driver_Class.price_Multi,
                ["busUpgradePrice_price_Multi"] = BusUpgrade.price_Multi,
                ["video_TimeAdded"] = RewardedVideo_AdCampaign.video_TimeAdded,
                ["campaign_MaxTimer"] = RewardedVideo_AdCampaign.campaign_MaxTimer,
                ["max_OfflineMinutes"] = OfflineEarnings_Manager.max_OfflineMinutes,
                ["busStop_multi"] = BusStop_ObjectItem.multi,
                ["permit_Multi"] = permit != null && permit.IsLive ? permit.PriceFactor : null,
            },
        };
    }
}
