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
    /// The earliest fixed time at which the money can reach <paramref name="needed"/> from <paramref name="money"/>
    /// through departures alone: each bus departs no sooner than it says (<see cref="CarPath.EarliestDeparture"/>)
    /// and then no more often than its fewest seconds between departures allow, each paying what its line pays
    /// now. Infinite when no bus can get it there; the earliest departure when too many would be needed to count.
    /// </summary>
    public static double EarliestMoneyReaching(double now, double money, double needed)
    {
        // Any money more may change what the player sees: the first departure does it.
        if (!(money < needed)) return EarliestDeparture(now);
        departuresAhead.Clear();
        for (int i = 0; i < paths.Count; i++)
        {
            var path = paths[i];
            if (!path.IsLive) continue;
            double at = path.EarliestDeparture(now);
            if (double.IsPositiveInfinity(at)) continue;
            // A line pays a shade more than it says here, for safety: a rounding of the sums must not hide a crossing.
            double pays = (path.DriverRecord?.Driver_CalculateEarnings() ?? double.PositiveInfinity) * PayoutMargin;
            departuresAhead.Add((at, path.FewestSecondsBetweenDepartures(), pays));
        }
        double earliest = double.PositiveInfinity;
        for (int round = 0; round < DeparturesCounted && departuresAhead.Count > 0; round++)
        {
            int next = 0;
            for (int i = 1; i < departuresAhead.Count; i++)
                if (departuresAhead[i].At < departuresAhead[next].At) next = i;
            var (at, between, pays) = departuresAhead[next];
            if (round == 0) earliest = at;
            money += pays;
            if (!(money < needed) || !(between > 0)) return at;
            departuresAhead[next] = (at + between, between, pays);
        }
        return departuresAhead.Count == 0 ? double.PositiveInfinity : earliest;
    }

    private const double PayoutMargin = 1.001;
    private const int DeparturesCounted = 256;
    private static readonly List<(double At, double Between, double Pays)> departuresAhead = new();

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
