/*
 * Describes the first two cities as data and feeds them to a CityBuilder. Each city method works
 * in a fixed order: lay out nine district plans, link them, merge lots where a landmark needs the
 * room, fill every lot, add crosswalks, add the bus routes and build the map. The plans collected
 * in city.Plans tie the steps together: Crosswalks and AddRoutes go through that list and find
 * districts by id. The routes are written once in Routes and turned to suit each city.
 */
using System.Numerics;
using Busway.Game.Content;
using static Busway.Tools.CityGen.CityBuilder;

namespace Busway.Tools.CityGen;

/// <summary>The shipped cities. Both lay nine districts out three by three around the base district.</summary>
internal static partial class Cities
{
    // Column and row edges of the three-by-three arrangement: the camera's pan range plus half a view.
    private static readonly float[] ColumnEdges = [-179f, -63f, 53f, 169f];
    /// <summary>
    /// Four edges bound three strips; strip n runs from entry n to entry n + 1. Rows are 100 deep
    /// and columns 116 wide, which is four times SpacingZ and four times SpacingX. Change an edge
    /// and its spacing together to keep that ratio.
    /// </summary>
    private static readonly float[] RowEdges = [-150f, -50f, 50f, 150f];
    private const float SpacingX = 29f;
    private const float SpacingZ = 25f;

    /// <summary>
    /// Turns a cell of the three-by-three arrangement into world bounds and registers the plan with
    /// the city. Column 1, row 2, for example, covers x from -63 to 53 and z from 50 to 150. The id
    /// is what routes and crosswalks look up, so it stays the same in every city, while the name
    /// and colour are free.
    /// </summary>
    private static DistrictPlan Plan(CityBuilder city, string id, string name, int column, int row, string colour)
    {
        var bounds = new Rect(ColumnEdges[column], RowEdges[row], ColumnEdges[column + 1], RowEdges[row + 1]);
        var plan = DistrictPlan.OnGrid(id, name, bounds, SpacingX, SpacingZ, C(colour));
        city.Plans.Add(plan);
        return plan;
    }

    /// <summary>
    /// Runs one filler on each lot of the district: the everyday one, or a landmark's where the
    /// lot's cells equal the landmark's span. The whole span is compared, so a single-cell landmark
    /// does not match a merged lot that contains its cell, and a span that equals no lot places
    /// nothing and raises no error. Merge lots before calling this.
    /// </summary>
    private static void Fill(CityBuilder city, DistrictPlan plan, LotFiller everyday, params (CellSpan cells, LotFiller fill)[] landmarks)
    {
        foreach (var lot in plan.Lots())
        {
            LotFiller filler = everyday;
            // The loop does not stop at a match, so of two landmarks with the same span the later
            // one is used.
            foreach (var (cells, fill) in landmarks)
                if (cells == lot.Cells) filler = fill;
            filler(city, lot);
        }
    }

    /// <summary>How a city turns every ring within its district's grid: a rotation, so the rings keep their driving sense.</summary>
    private delegate (int i, int j) RingTurn((int i, int j) corner);

    private static readonly RingTurn AsDrawn = c => c;
    /// <summary>
    /// Counts both coordinates from the far side. With four lines, (1, 0) becomes (2, 3). Streets
    /// keep their axis, so this fits districts whose spacing differs between x and z.
    /// </summary>
    private static readonly RingTurn HalfTurn = c => (DistrictPlan.Lines - 1 - c.i, DistrictPlan.Lines - 1 - c.j);
    /// <summary>
    /// Swaps the axes and reverses one of them. With four lines, (1, 0) becomes (0, 2). Swapping
    /// alone would be a mirror image and would make the buses drive round the other way. A straight
    /// changes axis here, so it keeps its length only on a grid with equal spacing both ways.
    /// </summary>
    private static readonly RingTurn QuarterTurn = c => (c.j, DistrictPlan.Lines - 1 - c.i);

    /// <summary>Each line's ring on its district's grid, with its stops; the later cities turn every ring.</summary>
    private static RouteDef[] Routes(Func<string, DistrictPlan> district, RingTurn turn)
    {
        (int, int)[] Ring(params (int i, int j)[] corners)
        {
            var result = new (int, int)[corners.Length];
            // Corners are turned one by one and keep their order, so the stops listed beside a
            // ring still belong to the same places along it.
            for (int k = 0; k < corners.Length; k++) result[k] = turn(corners[k]);
            return result;
        }

        // Twelve routes over nine districts: PITSTOP, MUSEUM and STATION carry two each, and the
        // two run round in opposite senses. Neighbouring corners of a ring differ in only one
        // coordinate, as do the last and the first, so every leg follows one street line and the
        // ring closes. Keep this when moving a corner. The list serves every city, so an edit here
        // changes all of them.
        return
        [
            new("CozyLine", district("BASE"), Ring((1, 1), (2, 1), (2, 2), (1, 2)),
                [new(0, 0.7f, 1.5f), new(2, 0.5f, 2f, Smooth: true)]),
            new("DowntownLine", district("DOWNTOWN"), Ring((1, 0), (2, 0), (2, 2), (1, 2)),
                [new(1, 0.3f, 2f), new(3, 0.5f, 2f, Smooth: true, Block: 1)], Turn: 3.5f),
            new("PitstopLineA", district("PITSTOP"), Ring((0, 0), (2, 0), (2, 1), (1, 1), (1, 2), (0, 2)),
                [new(0, 0.5f, 1.5f, Block: 1), new(5, 0.5f, 2f, Smooth: true, Block: 1)]),
            new("PitstopLineB", district("PITSTOP"), Ring((1, 1), (1, 3), (3, 3), (3, 1)),
                [new(0, 0.5f, 2f, Block: 1), new(1, 0.5f, 2.5f, Smooth: true, Block: 1), new(2, 0.5f, 2.5f, Block: 1)], Turn: 5f),
            new("Apartments", district("APARTMENTS"), Ring((0, 1), (3, 1), (3, 2), (0, 2)),
                [new(0, 0.6f, 2f, Block: 1), new(2, 0.5f, 2f, Smooth: true, Block: 0), new(2, 0.5f, 2f, Block: 2)], StartAt: 0.2f),
            new("OldTown", district("OLDTOWN"), Ring((0, 0), (3, 0), (3, 2), (0, 2)),
                [new(0, 0.6f, 2f, Block: 1), new(1, 0.5f, 2f, Smooth: true, Block: 1), new(2, 0.5f, 2.5f, Block: 1)], Turn: 3f),
            new("MuseumA", district("MUSEUM"), Ring((0, 0), (3, 0), (3, 2), (2, 2), (2, 1), (1, 1), (1, 2), (0, 2)),
                [new(0, 0.55f, 2f), new(1, 0.5f, 2f, Smooth: true, Block: 1), new(7, 0.5f, 2f, Block: 1)]),
            new("MuseumB", district("MUSEUM"), Ring((0, 0), (0, 3), (3, 3), (3, 0)),
                [new(0, 0.55f, 2f, Smooth: true), new(1, 0.5f, 2f, Block: 0), new(1, 0.5f, 2.5f, Block: 2), new(2, 0.5f, 2.5f)], Turn: 5f),
            new("Motel", district("MOTEL"), Ring((0, 0), (3, 0), (3, 3), (2, 3), (2, 2), (1, 2), (1, 3), (0, 3)),
                [new(0, 0.55f, 2.5f, Smooth: true), new(1, 0.5f, 2.5f), new(7, 0.5f, 2.5f)], Turn: 4.5f),
            new("TramStationA", district("STATION"), Ring((0, 0), (0, 3), (1, 3), (1, 2), (2, 2), (2, 3), (3, 3), (3, 0)),
                [new(0, 0.5f, 2.5f), new(3, 0.5f, 2.5f), new(6, 0.5f, 2.5f, Smooth: true), new(7, 0.5f, 2.5f)]),
            new("TramStationB", district("STATION"),
                Ring((0, 0), (1, 0), (1, 1), (2, 1), (2, 0), (3, 0), (3, 3), (2, 3), (2, 2), (1, 2), (1, 3), (0, 3)),
                [new(2, 0.5f, 2f), new(5, 0.5f, 2.5f, Smooth: true, Block: 0), new(8, 0.5f, 2.5f), new(11, 0.5f, 2f)], StartAt: 0.5f),
            new("Factory", district("FACTORY"), Ring((0, 0), (3, 0), (3, 1), (1, 1), (1, 2), (3, 2), (3, 3), (0, 3)),
                [new(0, 0.55f, 3f, Smooth: true), new(2, 0.5f, 2.5f, Block: 1), new(4, 0.5f, 2.5f, Block: 1), new(6, 0.5f, 3f, Block: 1)],
                Turn: 6f, StartAt: 0.2f),
        ];
    }

    /// <summary>
    /// Shared by the Pit Stop and Old Town of the first city; the second city has its own warm
    /// palette.
    /// </summary>
    private static readonly MapColour[] Warm = [C("#f4c7a1"), C("#f2b8a0"), C("#f7dca8"), C("#e8b38f"), C("#f0cfb0"), C("#f6d0c4")];

    /// <summary>Zebra crossings at a share of each named district's junctions; the rest keep plain crossings.</summary>
    private static void Crosswalks(CityBuilder city, params (string district, float share)[] shares)
    {
        foreach (var plan in city.Plans)
        {
            // The share for a district that is not named in the call. In the first city that goes
            // for PITSTOP, MOTEL, STATION and FACTORY.
            float share = 0.12f;
            // An id that matches no plan is passed over without an error, unlike in AddRoutes.
            foreach (var (district, s) in shares)
                if (district == plan.Id) share = s;
            city.AddCrosswalks(plan, share);
        }
    }

    /// <summary>
    /// Needs all nine district plans in place. Routes looks up each district while it builds its
    /// array, so a missing id throws before the first route is added.
    /// </summary>
    private static void AddRoutes(CityBuilder city, RingTurn turn)
    {
        DistrictPlan Find(string id)
        {
            foreach (var p in city.Plans)
                if (p.Id == id) return p;
            throw new InvalidOperationException($"{city.Name} has no district {id}");
        }
        // Routes are planned one after another, in the order they are listed.
        foreach (var def in Routes(Find, turn)) RoutePlanner.Add(city, def);
    }

    /// <summary>
    /// The first city: the depot square in the middle with downtown to the north, and each district with
    /// its landmark: the garage, the church square, the columned museum, the motel, the tram station and
    /// the factory halls.
    /// </summary>
    public static CityMap City01()
    {
        // The seed is written out, so each run starts from the same random sequence. The ground
        // reaches 61 beyond the outer columns and 70 beyond the outer rows, and shares their
        // centre at x = -5.
        var city = new CityBuilder
        {
            Name = "City_01", Rng = new Rng(0xC17901), Sky = C("#cfe8f7"), Growth = CityGrowth.City01,
            Ground = new MapGround { min = new XZ(-240f, -220f), max = new XZ(230f, 220f), colour = C("#bfe3b4") },
            StreetColour = C("#9aa3b5"), SidewalkColour = C("#ebe6dc"), MarkingColour = C("#fdf8e4"),
        };
        // The last two numbers are column and row, with row 2 to the north. Each district takes a
        // cell of its own, and BASE holds the middle one.
        var home = Plan(city, "BASE", "Depot Square", 1, 1, "#c8e6c0");
        var downtown = Plan(city, "DOWNTOWN", "Downtown", 1, 2, "#d9dde6");
        var pitstop = Plan(city, "PITSTOP", "Pit Stop", 0, 1, "#e3dccb");
        var apartments = Plan(city, "APARTMENTS", "Apartments", 2, 1, "#cfe6cf");
        var oldtown = Plan(city, "OLDTOWN", "Old Town", 0, 2, "#ecd9c0");
        var museum = Plan(city, "MUSEUM", "Museum Hill", 2, 2, "#dfe8d0");
        var motel = Plan(city, "MOTEL", "Motel Row", 2, 0, "#efe3c8");
        var station = Plan(city, "STATION", "Tram Station", 1, 0, "#d8d6d0");
        var factory = Plan(city, "FACTORY", "Factory Yard", 0, 0, "#cfcfcf");
        // Called once all nine plans are registered, so that each district's neighbours are there
        // to be linked.
        city.LinkNeighbours();

        // A span gives its first cell and its last cell, both included: (2, 3, 3, 3) is two cells
        // side by side, (2, 3, 2, 4) two cells one behind the other, and (1, 2, 3, 2) a row of
        // three. The same variable is used for merging and for the landmark below, which keeps the
        // two equal, as Fill requires.
        var hall = new CellSpan(2, 3, 3, 3);
        var wing = new CellSpan(2, 3, 2, 4);
        var platform = new CellSpan(1, 2, 3, 2);
        var lowerHall = new CellSpan(1, 1, 3, 1);
        var upperHall = new CellSpan(1, 3, 3, 3);
        var works = new CellSpan(2, 2, 3, 2);
        // A merged lot takes up the street between its cells, so it may only lie where no ring of
        // the district drives. The spans here suit the rings as drawn; a turned ring may need the
        // streets they cover.
        museum.Merged.Add(hall);
        motel.Merged.Add(wing);
        station.Merged.Add(platform);
        // Two long halls with the shorter works lot between them, fitted around the bends of the
        // Factory ring.
        factory.Merged.AddRange([lowerHall, upperHall, works]);

        // Each look takes a palette of two colour lists. Buildings and landmarks go in district by
        // district, and only now, because the merges above decide which lots exist.
        Fill(city, home, Looks.Base(new([C("#f6c1c0"), C("#fbe3a6"), C("#bfe0f0"), C("#d7c9ef"), C("#c9ebd4"), C("#fcd5b5")],
                [C("#e8907e"), C("#8fb3d9"), C("#9cc9a1"), C("#e3a96b")])), (new CellSpan(2, 2, 2, 2), Landmarks.Depot));
        Fill(city, downtown, Looks.Downtown(new(
                [C("#a9c8e8"), C("#c3d7ee"), C("#b9e0e4"), C("#d6dff0"), C("#f2d5c8"), C("#cbd2f0"), C("#e4d8f2"), C("#cfe9e1")],
                [C("#7f9cc0"), C("#8fb0c8"), C("#93a3cf")])));
        // This landmark takes an ordinary single cell, so it needs no merge.
        Fill(city, pitstop, Looks.Pitstop(new(Warm, [C("#e07a5f"), C("#7fa7c9")])), (new CellSpan(3, 2, 3, 2), Landmarks.Garage));
        Fill(city, apartments, Looks.Apartments(new([C("#f3d9e0"), C("#e2e6f5"), C("#fdf1d0"), C("#d9efe6"), C("#f1e0f3")],
                [C("#c6a7b3"), C("#a8b2d6"), C("#d6c38d"), C("#9fcab8")])));
        Fill(city, oldtown, Looks.OldTown(new(Warm, [C("#c96f53"), C("#b85c44"), C("#d08058")])), (new CellSpan(2, 2, 2, 2), Landmarks.Church));
        Fill(city, museum, Looks.Museum(new([C("#f5efe4"), C("#e9e4f2"), C("#e6f0ea"), C("#f4e9d8"), C("#f6dede")],
                [C("#8fa9c9"), C("#d08a6e"), C("#9cbfa3"), C("#a99bc9")])),
            (hall, Landmarks.ColumnedHall), (new CellSpan(2, 2, 2, 2), Props.Plaza));
        Fill(city, motel, Looks.Motel(new([C("#f7c8a8"), C("#f9e0b0"), C("#cde7e0"), C("#f4b9b2")], [C("#7fb7be"), C("#e58a72")])),
            (wing, Landmarks.MotelWing));
        Fill(city, station, Looks.Station(new([C("#dfe7f1"), C("#f2e2cf"), C("#e4dcef"), C("#d8ecdf")], [C("#9fb3c8"), C("#c9a38f")])),
            (platform, Landmarks.StationHall));
        Fill(city, factory, Looks.Factory(new([C("#b8bcc2"), C("#a9aeb5"), C("#c3c6cc"), C("#c9c2b8")],
                [C("#8f959e"), C("#9aa0a8"), C("#a8c5e0")])),
            (lowerHall, Landmarks.FactoryHall), (upperHall, Landmarks.FactoryHall), (works, Landmarks.Chimneys));
        Crosswalks(city, ("BASE", 0.5f), ("DOWNTOWN", 0.45f), ("OLDTOWN", 0.35f), ("MUSEUM", 0.25f), ("APARTMENTS", 0.25f));

        // The rings stay as they are written in Routes, which is the position the merged lots
        // above were chosen for.
        AddRoutes(city, AsDrawn);
        return city.Build(Vector3.Zero);
    }

    /// <summary>
    /// The second city: the districts swap places around the same depot square, the rings are turned half
    /// round within their districts, and everything wears the warm colours of a seaside town.
    /// </summary>
    public static CityMap City02()
    {
        // The ground has the same extent as in the first city, since both use the same column and
        // row edges; the seed, growth and colours differ.
        var city = new CityBuilder
        {
            Name = "City_02", Rng = new Rng(0xC17902), Sky = C("#fbe3d3"), Growth = CityGrowth.City02,
            Ground = new MapGround { min = new XZ(-240f, -220f), max = new XZ(230f, 220f), colour = C("#d6e6b2") },
            StreetColour = C("#a49fb0"), SidewalkColour = C("#f3ebe1"), MarkingColour = C("#fff4dc"),
        };
        // Only BASE keeps its cell; the other eight districts all move. The ids stay the same, so
        // the shared routes follow them to their new places.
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

        // Named palettes, because several districts share them: warmRoofs alone serves five, so
        // changing one colour repaints all of those.
        MapColour[] warm = [C("#f9c6a8"), C("#fbd9a0"), C("#f5b7b1"), C("#fde7c4"), C("#c8e4e8"), C("#fff1dc")];
        MapColour[] warmRoofs = [C("#d9775e"), C("#6fa8b8"), C("#e0a458")];
        MapColour[] tall = [C("#b7d0ea"), C("#d2c7ea"), C("#f2cfd9"), C("#c6e3e0"), C("#fde2c8")];
        MapColour[] tallRoofs = [C("#9fb4d6"), C("#b3a6d4"), C("#e3a27f")];
        MapColour[] hillside = [C("#f6d6c0"), C("#fbe5c0"), C("#d6ecea"), C("#f3cfcf"), C("#e9e0f5")];
        MapColour[] harbour = [C("#e9e4da"), C("#f3e9d2"), C("#d9e6ea"), C("#f1d9cf")];
        MapColour[] harbourRoofs = [C("#6fa8b8"), C("#d9775e"), C("#8fb3c9")];
        MapColour[] yard = [C("#d3d3d6"), C("#c9ced5"), C("#e0d6c8")];

        Fill(city, home, Looks.Base(new(warm, warmRoofs)), (new CellSpan(2, 2, 2, 2), Landmarks.Depot));
        Fill(city, downtown, Looks.Downtown(new(tall, tallRoofs)));
        // The garage stands on cell (1, 2), where the first city has it on (3, 2). With cells
        // counted from 0 to 4, the half turn takes 3 to 1 and leaves the middle, 2, alone, so the
        // garage keeps its place relative to the turned ring. Landmarks on (2, 2) need no such
        // change.
        Fill(city, pitstop, Looks.Pitstop(new(warm, warmRoofs)), (new CellSpan(1, 2, 1, 2), Landmarks.Garage));
        Fill(city, apartments, Looks.Apartments(new(hillside, warmRoofs)));
        Fill(city, oldtown, Looks.OldTown(new(warm, warmRoofs)), (new CellSpan(2, 2, 2, 2), Landmarks.Church));
        Fill(city, museum, Looks.Museum(new(warm, tallRoofs)), (new CellSpan(2, 2, 2, 2), Props.Plaza));
        Fill(city, motel, Looks.Motel(new(warm, warmRoofs)));
        Fill(city, station, Looks.Station(new(harbour, harbourRoofs)));
        Fill(city, factory, Looks.Factory(new(yard, harbourRoofs)));
        // The other five districts, APARTMENTS among them this time, get the default share.
        Crosswalks(city, ("BASE", 0.5f), ("DOWNTOWN", 0.45f), ("OLDTOWN", 0.3f), ("MUSEUM", 0.2f));

        // No lots are merged in this city, so every street is there for the turned rings. The half
        // turn also keeps each straight on its own axis, which suits districts that are wider than
        // they are deep.
        AddRoutes(city, HalfTurn);
        return city.Build(Vector3.Zero);
    }
}
