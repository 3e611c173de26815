using System.Numerics;
using Busway.Game.Content;
using static Busway.Tools.CityGen.CityBuilder;

namespace Busway.Tools.CityGen;

internal static partial class Cities
{
    /// <summary>
    /// The third city, a mountain town in winter: the districts take new places around the depot square,
    /// the districts and their street grid are square, every ring is turned a quarter round, no lots are merged (the quarter-turned rings need every street),
    /// and the town wears snow on the ground and the roofs, with timber reds, ochres and pine greens.
    /// </summary>
    // The third city's districts are square and so is their street grid: a ring turned a quarter round then
    // keeps every straight as long as it was, and its stops stay clear of the crossings.
    private static readonly float[] SquareRowEdges = [-174f, -58f, 58f, 174f];

    private static DistrictPlan SquarePlan(CityBuilder city, string id, string name, int column, int row, string colour)
    {
        var bounds = new Rect(ColumnEdges[column], SquareRowEdges[row], ColumnEdges[column + 1], SquareRowEdges[row + 1]);
        var plan = DistrictPlan.OnGrid(id, name, bounds, SpacingX, SpacingX, C(colour));
        city.Plans.Add(plan);
        return plan;
    }

    public static CityMap City03()
    {
        var city = new CityBuilder
        {
            Name = "City_03", Rng = new Rng(0xC17903), Sky = C("#d9e6f2"), Growth = CityGrowth.City03,
            Ground = new MapGround { min = new XZ(-240f, -240f), max = new XZ(230f, 240f), colour = C("#eef3f7") },
            StreetColour = C("#8c93a4"), SidewalkColour = C("#dfe5ec"), MarkingColour = C("#fffbe8"),
        };
        var home = SquarePlan(city, "BASE", "Market Square", 1, 1, "#e6edf2");
        var downtown = SquarePlan(city, "DOWNTOWN", "High Street", 2, 1, "#dfe3ec");
        var pitstop = SquarePlan(city, "PITSTOP", "Mountain Pass", 1, 0, "#e9e4dc");
        var apartments = SquarePlan(city, "APARTMENTS", "Chalet Rise", 1, 2, "#e2ece6");
        var oldtown = SquarePlan(city, "OLDTOWN", "Old Mill Town", 2, 2, "#ece4da");
        var museum = SquarePlan(city, "MUSEUM", "Glacier Museum", 0, 1, "#e3e9f1");
        var motel = SquarePlan(city, "MOTEL", "Ski Lodge Lane", 0, 2, "#efe8dd");
        var station = SquarePlan(city, "STATION", "Cable Car Station", 0, 0, "#e1e2e6");
        var factory = SquarePlan(city, "FACTORY", "Timber Works", 2, 0, "#dcdcdf");
        city.LinkNeighbours();

        MapColour[] timber = [C("#c8553d"), C("#e0a458"), C("#5f8f7a"), C("#6d8fb3"), C("#f2e6d0"), C("#b5654a")];
        MapColour[] snowRoofs = [C("#f8fbfd"), C("#eef4f8"), C("#f3f6f9")];
        MapColour[] stone = [C("#d9d4cc"), C("#c9cdd4"), C("#e6ddd0"), C("#bfc6cf")];
        MapColour[] darkRoofs = [C("#4a5568"), C("#6b4f4f"), C("#f8fbfd")];
        MapColour[] lodge = [C("#a65e3f"), C("#c7814f"), C("#8c5a44"), C("#d9a877")];
        MapColour[] works = [C("#b5b9bf"), C("#a48f7a"), C("#c4b39c")];

        Fill(city, home, Looks.Base(new(timber, snowRoofs)), (new CellSpan(2, 2, 2, 2), Landmarks.Depot));
        Fill(city, downtown, Looks.Downtown(new(stone, darkRoofs)), (new CellSpan(2, 2, 2, 2), Props.Plaza));
        Fill(city, pitstop, Looks.Pitstop(new(timber, snowRoofs)), (new CellSpan(2, 1, 2, 1), Landmarks.Garage));
        Fill(city, apartments, Looks.Apartments(new(timber, snowRoofs)));
        Fill(city, oldtown, Looks.OldTown(new(lodge, snowRoofs)), (new CellSpan(2, 2, 2, 2), Landmarks.Church));
        Fill(city, museum, Looks.Museum(new(stone, darkRoofs)), (new CellSpan(2, 2, 2, 2), Props.Plaza));
        Fill(city, motel, Looks.Motel(new(lodge, snowRoofs)));
        Fill(city, station, Looks.Station(new(stone, darkRoofs)));
        Fill(city, factory, Looks.Factory(new(works, snowRoofs)), (new CellSpan(2, 2, 2, 2), Landmarks.Chimneys));
        Crosswalks(city, ("BASE", 0.5f), ("DOWNTOWN", 0.4f), ("OLDTOWN", 0.3f), ("APARTMENTS", 0.2f));

        AddRoutes(city, QuarterTurn);
        return city.Build(Vector3.Zero);
    }
}
