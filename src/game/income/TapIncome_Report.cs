/*
 * Keeps running totals of taps on items and planes and turns them into a JSON section on request.
 * The tap methods add to static totals that nothing here sets back, so they outlast any one city's
 * managers. Section reads these totals first, then sets the two managers' own figures beside them.
 */
using System.Text.Json.Nodes;

namespace Busway.Game.Income;

/// <summary>
/// The report's view of the tap income: in the running city, items shown and tapped, flights flown, skipped
/// and tapped, and what the taps paid; and the taps of the whole run, which carry across travel.
/// </summary>
public static class TapIncome_Report
{
    private static int itemTaps, planeTaps;
    private static double itemMoney, planeTips;

    internal static void ItemTapped(double payout)
    {
        itemTaps++;
        itemMoney += payout;
    }

    internal static void PlaneTapped(int gems)
    {
        planeTaps++;
        planeTips += gems;
    }

    /// <summary>
    /// Never returns null, despite the nullable type: with no city running, the object still holds
    /// "run".
    /// </summary>
    public static JsonNode? Section()
    {
        // A JsonNode accepts only one parent, so each call builds this afresh and attaches it to a
        // single result.
        var run = new JsonObject
        {
            ["itemsTapped"] = itemTaps,
            ["moneyPaid"] = itemMoney,
            ["planesTapped"] = planeTaps,
            ["tipsPaid"] = planeTips,
        };
        var stops = BusStop_Manager.instance;
        var planes = Plane_Manager.instance;
        // Either manager missing or not live drops both city blocks, not just its own.
        if (stops == null || !stops.IsLive || planes == null || !planes.IsLive) return new JsonObject { ["run"] = run };
        int showing = 0;
        // With 5 items of which 2 are active, "items" is 5 and "showing" 2.
        foreach (var item in stops.busStops) if (item.isActive) showing++;
        return new JsonObject
        {
            ["run"] = run,
            ["busStops"] = new JsonObject
            {
                ["items"] = stops.busStops.Count,
                ["showing"] = showing,
                ["spawned"] = stops.Spawned,
                ["tapped"] = stops.Tapped,
                ["moneyPaid"] = stops.MoneyPaid,
                ["markerTaps"] = stops.MarkerTaps,
                ["multi"] = BusStop_ObjectItem.multi,
                ["nextSpawnSeconds"] = stops.timer,
            },
            ["planes"] = new JsonObject
            {
                ["flights"] = planes.Flights,
                ["skipped"] = planes.Skipped,
                ["tapped"] = planes.Tapped,
                ["tappedAtEdge"] = planes.TappedAtEdge,
                ["tipsPaid"] = planes.TipsPaid,
                ["flying"] = planes.plane != null && planes.plane.IsFlying,
                ["nextFlightSeconds"] = planes.timer,
            },
        };
    }
}
