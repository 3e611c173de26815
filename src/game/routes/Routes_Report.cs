using System.Text.Json.Nodes;

namespace Busway.Game.Routes;

/// <summary>
/// The report's "routes" section: for each bus driving in the world, the fixed steps it worked out and those
/// it took from the records of legs it had driven before, and how many legs it recorded, replayed and had
/// broken off by a change on the way.
/// </summary>
public static class Routes_Report
{
    private static readonly List<CarPath> paths = new();

    internal static void Track(CarPath path)
    {
        if (paths.Count == 0) GameReport.Add("routes", _ => Section());
        // A world left without destroying its scenes (a test, a tool) leaves its buses behind: they are not kept.
        paths.RemoveAll(static p => !p.IsLive);
        if (!paths.Contains(path)) paths.Add(path);
    }

    internal static void Forget(CarPath path) => paths.Remove(path);

    private static JsonNode Section()
    {
        var buses = new JsonArray();
        long driven = 0, replayed = 0;
        foreach (var path in paths)
        {
            if (!path.IsLive) continue;
            driven += path.StepsDriven;
            replayed += path.StepsReplayed;
            buses.Add((JsonNode)new JsonObject
            {
                ["line"] = path.Driver.ToString(),
                ["stepsDriven"] = path.StepsDriven,
                ["stepsReplayed"] = path.StepsReplayed,
                ["legsRecorded"] = path.LegsRecorded,
                ["legsReplayed"] = path.LegsReplayed,
                ["legsBrokenOff"] = path.LegsBrokenOff,
            });
        }
        return new JsonObject
        {
            ["stepsDriven"] = driven,
            ["stepsReplayed"] = replayed,
            ["buses"] = buses,
        };
    }
}
