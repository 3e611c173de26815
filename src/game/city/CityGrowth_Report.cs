/*
 * Builds the city growth section of the game report as JSON. Register hands Build to GameReport
 * under one key. Build then gathers the purchase signs of the live scenes, the state of the permit
 * window and the entries of CityGrowth_Log, and changes none of them.
 */
using System.Text.Json.Nodes;
using Busway.Engine;
using Busway.Engine.Prefs;
using Busway.Game.Core;

namespace Busway.Game.City;

/// <summary>The report's section on city growth: the city, its blocks, the permit and the travels made.</summary>
public static class CityGrowth_Report
{
    public static void Register() => GameReport.Add("cityGrowth", Build);

    /// <summary>
    /// The what argument names the key that holds each entry's What: "to" for travels, where city
    /// is the place left, and "block" for purchases. A time of 12.34 s is written as 12.3.
    /// </summary>
    private static JsonArray Entries(IReadOnlyList<CityGrowth_Log.Entry> entries, string what)
    {
        var list = new JsonArray();
        foreach (var e in entries)
            list.Add((JsonNode)new JsonObject { ["atSeconds"] = Math.Round(e.Seconds, 1), ["city"] = e.City, [what] = e.What });
        return list;
    }

    private static JsonNode? Build(World world)
    {
        // The saved name is a fallback: a live scene with a build index above 0 replaces it, and
        // the last such scene wins.
        string city = Prefs.GetString(GameManager.CurrentCityKey, GameManager.FirstCity);
        var blocks = new JsonArray();
        foreach (var scene in world.LoadedScenes)
        {
            if (scene.BuildIndex <= 0 || scene.State != SceneState.Live) continue;
            city = scene.Name;
            foreach (var root in scene.Roots)
                foreach (var sign in root.GetComponentsInChildren<CityBlock_Purchase>(includeInactive: true))
                    blocks.Add((JsonNode)new JsonObject
                    {
                        ["block"] = sign.cityBlock.ToString(),
                        ["name"] = sign.block_Name,
                        ["price"] = sign.block_Cost,
                        ["bought"] = sign.IsBought,
                    });
        }

        JsonNode? permit = null;
        var window = Permit_MenuItem.instance;
        if (window != null && !window.SceneObject.IsDestroyed && window.HasPermit)
            permit = new JsonObject
            {
                ["scene"] = window.SceneName,
                ["price"] = window.Price,
                ["affordable"] = window.IsAffordable,
            };

        // A null permit alone is ambiguous: lastCity is true only if a window exists and holds no
        // permit.
        return new JsonObject
        {
            ["city"] = city,
            ["blocks"] = blocks,
            ["blocksBought"] = blocks.Count(b => b!["bought"]!.GetValue<bool>()),
            ["permit"] = permit,
            ["lastCity"] = window != null && !window.HasPermit,
            ["travels"] = Entries(CityGrowth_Log.Travels, "to"),
            ["blockPurchases"] = Entries(CityGrowth_Log.BlockPurchases, "block"),
        };
    }
}
