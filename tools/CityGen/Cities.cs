using System.Numerics;
using Busway.Game.Content;
using static Busway.Tools.CityGen.CityBuilder;

namespace Busway.Tools.CityGen;

/// <summary>The shipped cities. Both lay nine districts out three by three around the base district.</summary>
internal static class Cities
{
    // Column and row edges of the three-by-three arrangement: the camera's pan range plus half a view.
    private static readonly float[] ColumnEdges = [-179f, -63f, 53f, 169f];
    private static readonly float[] RowEdges = [-150f, -50f, 50f, 150f];
    private const float SpacingX = 29f;
    private const float SpacingZ = 25f;

    private static DistrictPlan Plan(CityBuilder city, string id, string name, int column, int row, string colour)
    {
        var bounds = new Rect(ColumnEdges[column], RowEdges[row], ColumnEdges[column + 1], RowEdges[row + 1]);
        var plan = DistrictPlan.OnGrid(id, name, bounds, SpacingX, SpacingZ, C(colour));
        city.Plans.Add(plan);
        return plan;
    }

    private static void Fill(CityBuilder city, DistrictPlan plan, LotFiller everyday, params (CellSpan cells, LotFiller fill)[] landmarks)
    {
        foreach (var lot in plan.Lots())
        {
            LotFiller filler = everyday;
            foreach (var (cells, fill) in landmarks)
                if (cells == lot.Cells) filler = fill;
            filler(city, lot);
        }
    }

    /// <summary>Each line's ring on its district's grid, with its stops; the second city turns every ring half round.</summary>
    private static RouteSpec[] Routes(Func<string, DistrictPlan> district, bool turned)
    {
        (int, int)[] Ring(params (int i, int j)[] corners)
        {
            if (!turned) return corners;
            var result = new (int, int)[corners.Length];
            for (int k = 0; k < corners.Length; k++) result[k] = (DistrictPlan.Lines - 1 - corners[k].i, DistrictPlan.Lines - 1 - corners[k].j);
            return result;
        }

        return
        [
            new("CozyLine", district("BASE"), Ring((1, 1), (2, 1), (2, 2), (1, 2)),
                [new(0, 0.7f, 1.5f), new(2, 0.5f, 2f, Smooth: true)]),
            new("DowntownLine", district("DOWNTOWN"), Ring((1, 0), (2, 0), (2, 2), (1, 2)),
                [new(1, 0.3f, 2f), new(3, 0.6f, 2f, Smooth: true)], Turn: 3.5f),
            new("PitstopLineA", district("PITSTOP"), Ring((0, 0), (2, 0), (2, 1), (1, 1), (1, 2), (0, 2)),
                [new(0, 0.65f, 1.5f), new(5, 0.5f, 2f, Smooth: true)]),
            new("PitstopLineB", district("PITSTOP"), Ring((1, 1), (1, 3), (3, 3), (3, 1)),
                [new(0, 0.7f, 2f), new(1, 0.5f, 2.5f, Smooth: true), new(2, 0.5f, 2.5f)], Turn: 5f),
            new("Apartments", district("APARTMENTS"), Ring((0, 1), (3, 1), (3, 2), (0, 2)),
                [new(0, 0.6f, 2f), new(2, 0.35f, 2f, Smooth: true), new(2, 0.75f, 2f)], StartAt: 0.2f),
            new("OldTown", district("OLDTOWN"), Ring((0, 0), (3, 0), (3, 2), (0, 2)),
                [new(0, 0.6f, 2f), new(1, 0.5f, 2f, Smooth: true), new(2, 0.4f, 2.5f)], Turn: 3f),
            new("MuseumA", district("MUSEUM"), Ring((0, 0), (3, 0), (3, 2), (2, 2), (2, 1), (1, 1), (1, 2), (0, 2)),
                [new(0, 0.55f, 2f), new(1, 0.5f, 2f, Smooth: true), new(7, 0.5f, 2f)]),
            new("MuseumB", district("MUSEUM"), Ring((0, 0), (0, 3), (3, 3), (3, 0)),
                [new(0, 0.55f, 2f, Smooth: true), new(1, 0.3f, 2f), new(1, 0.75f, 2.5f), new(2, 0.5f, 2.5f)], Turn: 5f),
            new("Motel", district("MOTEL"), Ring((0, 0), (3, 0), (3, 3), (2, 3), (2, 2), (1, 2), (1, 3), (0, 3)),
                [new(0, 0.55f, 2.5f, Smooth: true), new(1, 0.5f, 2.5f), new(7, 0.5f, 2.5f)], Turn: 4.5f),
            new("TramStationA", district("STATION"), Ring((0, 0), (0, 3), (1, 3), (1, 2), (2, 2), (2, 3), (3, 3), (3, 0)),
                [new(0, 0.5f, 2.5f), new(3, 0.5f, 2.5f), new(6, 0.5f, 2.5f, Smooth: true), new(7, 0.5f, 2.5f)]),
            new("TramStationB", district("STATION"),
                Ring((0, 0), (1, 0), (1, 1), (2, 1), (2, 0), (3, 0), (3, 3), (2, 3), (2, 2), (1, 2), (1, 3), (0, 3)),
                [new(2, 0.5f, 2f), new(5, 0.3f, 2.5f, Smooth: true), new(8, 0.5f, 2.5f), new(11, 0.5f, 2f)], StartAt: 0.5f),
            new("Factory", district("FACTORY"), Ring((0, 0), (3, 0), (3, 1), (1, 1), (1, 2), (3, 2), (3, 3), (0, 3)),
                [new(0, 0.55f, 3f, Smooth: true), new(2, 0.5f, 2.5f), new(4, 0.5f, 2.5f), new(6, 0.4f, 3f)], Turn: 6f, StartAt: 0.2f),
        ];
    }

    private static void AddRoutes(CityBuilder city, bool turned)
    {
        DistrictPlan Find(string id)
        {
            foreach (var p in city.Plans)
                if (p.Id == id) return p;
            throw new InvalidOperationException($"{city.Name} has no district {id}");
        }
        foreach (var spec in Routes(Find, turned)) RoutePlanner.Add(city, spec);
    }

    /// <summary>
    /// The first city: the depot square in the middle with downtown to the north, and each district with
    /// its landmark: the garage, the church square, the columned museum, the motel, the tram station and
    /// the factory halls.
    /// </summary>
    public static CityMap City01()
    {
        var city = new CityBuilder
        {
            Name = "City_01", Rng = new Rng(0xC17901), Sky = C("#cfe8f7"),
            Ground = new MapGround { min = new XZ(-240f, -220f), max = new XZ(230f, 220f), colour = C("#bfe3b4") },
            StreetColour = C("#9aa3b5"), SidewalkColour = C("#ebe6dc"), MarkingColour = C("#fdf8e4"),
        };
        var home = Plan(city, "BASE", "Depot Square", 1, 1, "#c8e6c0");
        var downtown = Plan(city, "DOWNTOWN", "Downtown", 1, 2, "#d9dde6");
        var pitstop = Plan(city, "PITSTOP", "Pit Stop", 0, 1, "#e3dccb");
        var apartments = Plan(city, "APARTMENTS", "Apartments", 2, 1, "#cfe6cf");
        var oldtown = Plan(city, "OLDTOWN", "Old Town", 0, 2, "#ecd9c0");
        var museum = Plan(city, "MUSEUM", "Museum Hill", 2, 2, "#dfe8d0");
        var motel = Plan(city, "MOTEL", "Motel Row", 2, 0, "#efe3c8");
        var station = Plan(city, "STATION", "Tram Station", 1, 0, "#d8d6d0");
        var factory = Plan(city, "FACTORY", "Factory Yard", 0, 0, "#cfcfcf");
        city.LinkNeighbours();

        var hall = new CellSpan(2, 3, 3, 3);
        var wing = new CellSpan(2, 3, 2, 4);
        var platform = new CellSpan(1, 2, 3, 2);
        var lowerHall = new CellSpan(1, 1, 3, 1);
        var upperHall = new CellSpan(1, 3, 3, 3);
        var works = new CellSpan(2, 2, 3, 2);
        museum.Merged.Add(hall);
        motel.Merged.Add(wing);
        station.Merged.Add(platform);
        factory.Merged.AddRange([lowerHall, upperHall, works]);

        Fill(city, home, Looks.Base, (new CellSpan(2, 2, 2, 2), Looks.Depot));
        Fill(city, downtown, Looks.Downtown);
        Fill(city, pitstop, Looks.Pitstop, (new CellSpan(3, 2, 3, 2), Looks.Garage));
        Fill(city, apartments, Looks.Apartments);
        Fill(city, oldtown, Looks.OldTown, (new CellSpan(2, 2, 2, 2), Looks.Church));
        Fill(city, museum, Looks.Museum, (hall, Looks.ColumnedHall), (new CellSpan(2, 2, 2, 2), Looks.MuseumPlaza));
        Fill(city, motel, Looks.Motel, (wing, Looks.MotelWing));
        Fill(city, station, Looks.Station, (platform, Looks.StationHall));
        Fill(city, factory, Looks.Factory, (lowerHall, Looks.FactoryHall), (upperHall, Looks.FactoryHall), (works, Looks.Chimneys));

        AddRoutes(city, turned: false);
        return city.Build(Vector3.Zero);
    }

    /// <summary>
    /// The second city: the districts swap places around the same depot square, the rings are turned half
    /// round within their districts, and everything wears the warm colours of a seaside town.
    /// </summary>
    public static CityMap City02()
    {
        var city = new CityBuilder
        {
            Name = "City_02", Rng = new Rng(0xC17902), Sky = C("#fbe3d3"),
            Ground = new MapGround { min = new XZ(-240f, -220f), max = new XZ(230f, 220f), colour = C("#d6e6b2") },
            StreetColour = C("#a49fb0"), SidewalkColour = C("#f3ebe1"), MarkingColour = C("#fff4dc"),
        };
        var home = Plan(city, "BASE", "Harbour Square", 1, 1, "#d4e8c4");
        var downtown = Plan(city, "DOWNTOWN", "City Centre", 0, 1, "#e0dce8");
        var pitstop = Plan(city, "PITSTOP", "Service Road", 2, 1, "#ebdfcd");
        var apartments = Plan(city, "APARTMENTS", "Hillside", 0, 2, "#d3ead6");
        var oldtown = Plan(city, "OLDTOWN", "Fishermen's Quarter", 0, 0, "#f1dcc6");
        var museum = Plan(city, "MUSEUM", "Gallery Park", 1, 2, "#e4ead2");
        var motel = Plan(city, "MOTEL", "Beach Road", 1, 0, "#f4e6c8");
        var station = Plan(city, "STATION", "Ferry Terminal", 2, 0, "#dcdad6");
        var factory = Plan(city, "FACTORY", "Shipyard", 2, 2, "#d3d3d6");
        city.LinkNeighbours();

        MapColour[] warm = [C("#f9c6a8"), C("#fbd9a0"), C("#f5b7b1"), C("#fde7c4"), C("#c8e4e8")];
        MapColour[] warmRoofs = [C("#d9775e"), C("#6fa8b8"), C("#e0a458")];
        MapColour[] tall = [C("#b7d0ea"), C("#d2c7ea"), C("#f2cfd9"), C("#c6e3e0")];
        MapColour[] tallRoofs = [C("#8a9fc4"), C("#a08fc0")];
        MapColour[] grey = [C("#c4c7cd"), C("#b5bac1"), C("#d0d2d6")];
        MapColour[] greyRoofs = [C("#8f959e"), C("#7fa3b8")];

        Fill(city, home, Looks.Plain(warm, warmRoofs, 4f, 8f), (new CellSpan(2, 2, 2, 2), Looks.Depot));
        Fill(city, downtown, Looks.Plain(tall, tallRoofs, 16f, 32f));
        Fill(city, pitstop, Looks.Plain(warm, warmRoofs, 3.5f, 6f));
        Fill(city, apartments, Looks.Plain(tall, tallRoofs, 9f, 15f));
        Fill(city, oldtown, Looks.Plain(warm, warmRoofs, 3.5f, 6.5f));
        Fill(city, museum, Looks.Plain(warm, tallRoofs, 5f, 9f));
        Fill(city, motel, Looks.Plain(warm, warmRoofs, 3f, 5f));
        Fill(city, station, Looks.Plain(grey, greyRoofs, 5f, 9f));
        Fill(city, factory, Looks.Plain(grey, greyRoofs, 7f, 12f));

        AddRoutes(city, turned: true);
        return city.Build(Vector3.Zero);
    }
}
