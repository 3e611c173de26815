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
    /// A fixed time before which the money cannot reach <paramref name="needed"/> from <paramref name="money"/>
    /// through departures alone: each bus departs no sooner than it says (<see cref="CarPath.EarliestDeparture"/>)
    /// and then no more often than its fewest seconds between departures allow, each paying what its line pays now.
    /// Counted as if every bus departed once at the first of these moments and then paid its way continuously:
    /// more money sooner than the buses can bring, so the moment is never late. Infinite when no bus departs.
    /// </summary>
    public static double EarliestMoneyReaching(double now, double money, double needed)
    {
        // Any money more may change what the player sees: the first departure does it.
        if (!(money < needed)) return EarliestDeparture(now);
        departuresAhead.Clear();
        double first = double.PositiveInfinity, once = 0;
        for (int i = 0; i < paths.Count; i++)
        {
            var path = paths[i];
            if (!path.IsLive) continue;
            double at = path.EarliestDeparture(now);
            if (double.IsPositiveInfinity(at)) continue;
            // A line pays a shade more than it says here, for safety: a rounding of the sums must not hide a crossing.
            double pays = (path.DriverRecord?.Driver_CalculateEarnings() ?? double.PositiveInfinity) * PayoutMargin;
            double between = path.FewestSecondsBetweenDepartures();
            if (!(between > 0) || double.IsPositiveInfinity(pays)) return at < first ? at : first;
            first = Math.Min(first, at);
            once += pays;
            departuresAhead.Add((at, pays / between));
        }
        if (double.IsPositiveInfinity(first) || !(money + once < needed)) return first;
        // From each bus's own first moment on, the money grows at its rate: the moment the sum of the lines
        // reaches what is still missing, stretch by stretch between the buses' first moments.
        departuresAhead.Sort(static (a, b) => a.At.CompareTo(b.At));
        double missing = needed - money - once, rate = 0, t = departuresAhead[0].At;
        for (int i = 0; i < departuresAhead.Count; i++)
        {
            var (at, perSecond) = departuresAhead[i];
            if (rate > 0 && at - t >= missing / rate) return t + missing / rate;
            missing -= rate * (at - t);
            t = at;
            rate += perSecond;
        }
        return rate > 0 ? t + missing / rate : double.PositiveInfinity;
    }

    private const double PayoutMargin = 1.001;
    private static readonly List<(double At, double PerSecond)> departuresAhead = new();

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
