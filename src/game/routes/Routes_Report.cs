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

    /// <summary>
    /// The earliest fixed time at which any bus of the world can next depart (<see cref="CarPath.EarliestDeparture"/>):
    /// until then no line pays.
    /// </summary>
    public static double EarliestDeparture(double now)
    {
        double earliest = double.PositiveInfinity;
        for (int i = 0; i < paths.Count; i++)
        {
            var path = paths[i];
            if (!path.IsLive) continue;
            double at = path.EarliestDeparture(now);
            if (at < earliest) earliest = at;
        }
        return earliest;
    }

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
