/*
 * Loads the data assets in one pass, cross-checks ids between them, and registers three report
 * sections. An exception from a load or check leaves LoadAll at once, so the later loads and the
 * registrations do not happen. The section methods run only when the report calls them back, and
 * they read the line, task and wallet state of that moment rather than a copy taken at load time.
 */
using System.Text.Json.Nodes;
using Busway.Engine;
using Busway.Engine.Assets;
using Busway.Game.BusLines;
using Busway.Game.Core;
using Busway.Game.Goals;

namespace Busway.Game.Content;

/// <summary>Loads and checks every data asset before the first scene, so the game never starts with a broken economy.</summary>
public static class GameData
{
    public static void LoadAll()
    {
        // Must come before the loads below, so that they find the type descriptions compiled into
        // GameJson.
        Busway.Engine.Assets.JsonAsset.UseTypeInfo(GameJson.Default);
        var lines = Driver_Database.Load();
        var tasks = Task_Database.Load();
        Busway.Game.Rewards.RewardedVideo_Database.Load();
        CheckSharedKeys(lines, tasks);
        Tutorial_Database.Load().CheckLines(lines);
        Busway.Game.Income.TapIncome_Database.Load();
        Busway.Game.Upgrades.UpgradeData.LoadAll();
        Busway.Game.City.CityMaps.LoadAll();
        GameReport.Add("busLines", _ => BusLinesSection());
        GameReport.Add("balances", _ => BalancesSection());
        GameReport.Add("tasks", _ => TasksSection());
    }

    // Line levels, task progressions and goal flags share one preference store.
    private static void CheckSharedKeys(Driver_Database lines, Task_Database tasks)
    {
        // Goal ids join task ids in one set, compared by exact case. A repeat among the tasks is
        // simply absorbed, since only a clash with a line matters here.
        var taskKeys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var task in tasks.Tasks)
        {
            taskKeys.Add(task.id);
            foreach (var goal in task.task_Goals) taskKeys.Add(goal.id);
        }
        for (int i = 0; i < lines.Drivers.Length; i++)
        {
            // If Drivers[2] has the id of some goal, the exception names index 2, its enum name
            // and both files; later clashes go unreported until this one is gone.
            if (taskKeys.Contains(lines.Drivers[i].id))
                throw new AssetException($"{AssetLoader.FileOf(Driver_Database.AssetPath)}: Drivers[{i}] ({(Drivers)i}): id \"{lines.Drivers[i].id}\" is also a key of {AssetLoader.FileOf(Task_Database.AssetPath)}");
        }
    }

    private static JsonNode BusLinesSection()
    {
        var section = new JsonObject
        {
            ["additiveMulti"] = Driver_Class.additiveMulti,
            ["price_Multi"] = Driver_Class.price_Multi,
        };
        var lines = new JsonArray();
        var database = Driver_Database.Load();
        for (int i = 0; i < database.Drivers.Length; i++)
        {
            var line = database.Drivers[i];
            var multipliers = new JsonArray();
            // The cast picks the plain JsonNode overload over the generic Add, which relies on
            // run-time reflection.
            foreach (var factor in line.multipliers) multipliers.Add((JsonNode)factor);
            lines.Add((JsonNode)new JsonObject
            {
                // The name comes from the array position, so the order of Drivers has to follow
                // the enum.
                ["line"] = ((Drivers)i).ToString(),
                ["name"] = line.driver_Name,
                ["level"] = line.driver_Level,
                ["earnings"] = line.Driver_CalculateEarnings(),
                ["price"] = line.Driver_CalculatePrice(),
                ["speed"] = line.driver_Speed,
                ["multipliers"] = multipliers,
                ["maxed"] = line.IsMaxed,
            });
        }
        section["lines"] = lines;
        return section;
    }

    private static JsonNode? BalancesSection()
    {
        var wallet = Player_Currencies.instance;
        // The static instance can outlast its scene object, so a destroyed wallet also reports
        // null.
        if (wallet == null || wallet.SceneObject.IsDestroyed) return null;
        return new JsonObject { ["money"] = wallet.player_Money, ["tips"] = wallet.player_Tips };
    }

    private static JsonNode TasksSection()
    {
        var list = new JsonArray();
        var database = Task_Database.Load();
        for (int i = 0; i < database.Tasks.Length; i++)
        {
            var task = database.Tasks[i];
            // May be null, in which case currentGoal is written as a JSON null.
            var goal = task.current_Goal;
            list.Add((JsonNode)new JsonObject
            {
                ["task"] = ((Tasks)i).ToString(),
                ["progression"] = task.progression,
                ["currentGoal"] = goal == null ? null : new JsonObject { ["id"] = goal.id, ["goal"] = goal.Goal, ["reward"] = goal.Reward },
                ["ready"] = task.IsReady,
            });
        }
        return list;
    }
}
