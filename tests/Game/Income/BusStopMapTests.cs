/*
 * Loads each city's map from the assets folder beside the test binaries and checks that the eight
 * item stops are on the line and in the district that one shared table names for them.
 */
using Busway.Game.Content;
using Busway.Game.Income;

namespace Busway.Tests.Game.Income;

public class BusStopMapTests
{
    [Theory]
    [InlineData("City_01")]
    [InlineData("City_02")]
    public void Every_city_has_the_eight_item_stops_on_their_own_lines_and_districts(string city)
    {
        var map = CityMap.Load(Path.Combine(AppContext.BaseDirectory, "assets", "Cities", city + ".json"));
        var expected = new Dictionary<BusStops, (string Line, string District)>
        {
            [BusStops.CozyA] = ("CozyLine", CityMap.BaseDistrict),
            [BusStops.CozyB] = ("CozyLine", CityMap.BaseDistrict),
            [BusStops.DowntownA] = ("DowntownLine", "DOWNTOWN"),
            [BusStops.DowntownB] = ("DowntownLine", "DOWNTOWN"),
            [BusStops.PitStopA] = ("PitstopLineA", "PITSTOP"),
            [BusStops.PitstopB] = ("PitstopLineA", "PITSTOP"),
            [BusStops.ApartmentsA] = ("Apartments", "APARTMENTS"),
            [BusStops.ApartmentsB] = ("Apartments", "APARTMENTS"),
        };
        foreach (var (stop, (line, district)) in expected)
        {
            // Assert.Single fails on a missing stop and on a repeated name alike, so the line and
            // district below are read from the only match.
            var found = Assert.Single(map.stops, s => s.name == TapIncomeBuilder.StopName(stop));
            Assert.Equal(line, found.line);
            Assert.Equal(district, found.district);
        }
    }
}
