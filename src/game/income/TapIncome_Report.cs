using System.Text.Json.Nodes;

namespace Busway.Game.Income;

/// <summary>The report's view of the tap income: items shown and tapped, flights flown, skipped and tapped, and what the taps paid.</summary>
public static class TapIncome_Report
{
    public static JsonNode? Section()
    {
        var stops = BusStop_Manager.instance;
        var planes = Plane_Manager.instance;
        if (stops == null || !stops.IsLive || planes == null || !planes.IsLive) return null;
        int showing = 0;
        foreach (var item in stops.busStops) if (item.isActive) showing++;
        return new JsonObject
        {
            ["busStops"] = new JsonObject
            {
                ["items"] = stops.busStops.Count,
                ["showing"] = showing,
                ["spawned"] = stops.Spawned,
                ["tapped"] = stops.Tapped,
                ["moneyPaid"] = stops.MoneyPaid,
                ["multi"] = BusStop_ObjectItem.multi,
                ["nextSpawnSeconds"] = stops.timer,
            },
            ["planes"] = new JsonObject
            {
                ["flights"] = planes.Flights,
                ["skipped"] = planes.Skipped,
                ["tapped"] = planes.Tapped,
                ["tipsPaid"] = planes.TipsPaid,
                ["flying"] = planes.plane != null && planes.plane.IsFlying,
                ["nextFlightSeconds"] = planes.timer,
            },
        };
    }
}
