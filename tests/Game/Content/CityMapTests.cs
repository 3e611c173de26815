/*
 * Checks which city maps load, which are refused, and what is drawn from them. The shipped maps
 * are read from the assets folder, and their routes and layout are worked out again here with
 * separate geometry. The other maps come from one small JSON fixture: a test swaps its lists or
 * edits its text, Write puts it in a temporary folder and CityMap.Load reads it from there. The
 * drawing tests borrow that fixture, run the city builder to its end and judge the names,
 * positions and sizes of the shapes it leaves in the scene.
 */
using System.Globalization;
using System.Numerics;
using Busway.Engine;
using Busway.Engine.Assets;
using Busway.Engine.Rendering;
using Busway.Game.BusLines;
using Busway.Game.Content;
using Busway.Tests.Support;

namespace Busway.Tests.Game.Content;

/// <summary>
/// CityWorldBuilderTests creates one of these too, to use Write, so whoever creates an instance
/// must dispose it or its folder stays on the disk.
/// </summary>
public sealed class CityMapTests : IDisposable
{
    /// <summary>
    /// A new name for each instance keeps tests that run at the same time from overwriting each
    /// other's City_Test.json.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "busway-citymap-" + Guid.NewGuid().ToString("N"));

    public CityMapTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("City_01")]
    [InlineData("City_02")]
    [InlineData("City_03")]
    public void ShippedMapLoadsWithOneDrivableRoutePerLine(string city)
    {
        var map = CityMap.Load(Path.Combine(AppContext.BaseDirectory, "assets", "Cities", city + ".json"));

        Assert.Equal(city, map.name);
        Assert.Equal(CityMap.BaseDistrict, map.depot.district);
        var lines = new List<string>();
        foreach (var route in map.routes) lines.Add(route.line);
        // Both sides are sorted, so the order of the routes is free, but a missing, unknown or
        // doubled line fails.
        Assert.Equal(CityMap.LineNames.OrderBy(n => n), lines.OrderBy(n => n));

        foreach (var route in map.routes)
        {
            Assert.True(route.nodes.Count >= 2, route.line);
            var district = map.districts.Single(d => d.id == route.district);
            // ToDictionary throws on a repeated key, so this also requires node names to be unique
            // within a route.
            var byName = route.nodes.ToDictionary(n => n.name);
            int stops = 0;
            foreach (var node in route.nodes)
            {
                // A bus whose route leaves its district would drive over ground that is still hidden.
                Assert.InRange(node.position.X, district.min.x, district.max.x);
                Assert.InRange(node.position.Z, district.min.z, district.max.z);
                if (node.stop)
                {
                    stops++;
                    // A stop node and its shelter are tied by line and node name; none or two for
                    // the same node would fail.
                    Assert.Single(map.stops, s => s.line == route.line && s.node == node.name);
                }
                // The curve points of other nodes are not checked. A curve node needs both
                // neighbours, since the two lines below look them up by name.
                if (!node.curve) continue;
                // Recomputed here in doubles, apart from the loader's own check.
                AssertNear(Towards(node.position, byName[node.bef!].position, node.entryDistance), node.curveStart, $"{route.line} {node.name} start");
                AssertNear(Towards(node.position, byName[node.aft!].position, node.exitDistance), node.curveEnd, $"{route.line} {node.name} end");
            }
            Assert.InRange(stops, 2, 4);
            // A speed upgrade puts the line's speed on every node, so every node starts at the lines' starting speed.
            Assert.All(route.nodes, n => Assert.Equal(Driver_Class.StartSpeed, n.speed));
        }
    }

    /// <summary>
    /// The layout a player sees: no waiting bus reaches into a crossing street, no shelter stands on a road or
    /// in a building, and nothing is built on the streets or their sidewalks.
    /// </summary>
    [Theory]
    [InlineData("City_01")]
    [InlineData("City_02")]
    public void ShippedMapKeepsStopsMidBlockAndBuildingsOffTheStreets(string city)
    {
        var map = CityMap.Load(Path.Combine(AppContext.BaseDirectory, "assets", "Cities", city + ".json"));
        // Measured from the node the bus waits at. Beside a street 8 wide, the node must be at
        // least 4 + 3.2 = 7.2 from that street's centre line.
        const float halfBus = 3.2f;
        // Faults are gathered instead of stopping at the first, so one run shows up to twenty
        // places to mend in a map.
        var problems = new List<string>();
        // Road and the crossing test below read a street's direction from two equal coordinates,
        // so a slanted street would give them a wrong rectangle.
        foreach (var s in map.streets)
            Assert.True(s.from.x == s.to.x || s.from.z == s.to.z, $"street {s.from}-{s.to} is not along an axis");

        foreach (var route in map.routes)
        {
            var byName = route.nodes.ToDictionary(n => n.name);
            foreach (var node in route.nodes.Where(n => n.stop))
            {
                var ahead = byName[node.aft!].position - node.position;
                // The bus faces its next node, and the larger part of that offset decides the
                // axis, so a small sideways shift does not matter.
                bool alongX = MathF.Abs(ahead.X) > MathF.Abs(ahead.Z);
                foreach (var s in map.streets)
                {
                    // A street crosses the bus's way if it keeps one x while the bus drives along
                    // x, or one z while it drives along z.
                    bool crossing = alongX ? s.from.x == s.to.x : s.from.z == s.to.z;
                    if (!crossing) continue;
                    var road = Road(s, 0f);
                    // Only a street that the bus's lane runs into counts: its extent across the lane covers the node.
                    bool inReach = alongX ? node.position.Z > road.z0 && node.position.Z < road.z1 : node.position.X > road.x0 && node.position.X < road.x1;
                    // Measured to the street's centre line, which is why half the street's width
                    // is added in the comparison below.
                    float gap = alongX ? MathF.Abs(node.position.X - s.from.x) : MathF.Abs(node.position.Z - s.from.z);
                    if (inReach && gap < s.width / 2f + halfBus)
                        problems.Add($"{route.line} {node.name} waits {gap:F1} from the street at {s.from}-{s.to}");
                }
            }
        }

        var shelters = map.stops.Select(st => (st.name, box: Shelter(st))).ToList();
        foreach (var (name, box) in shelters)
            foreach (var s in map.streets)
                if (Overlap(box, Road(s, 0f))) problems.Add($"shelter {name} stands on the road {s.from}-{s.to}");

        foreach (var b in map.buildings.Append(map.depot))
        {
            // Centre and size become a box of edges: the fixture's depot at (0, -10) with size 6
            // by 4 covers x -3 to 3 and z -12 to -8.
            var box = (x0: b.centre.x - b.size.x / 2f, z0: b.centre.z - b.size.z / 2f, x1: b.centre.x + b.size.x / 2f, z1: b.centre.z + b.size.z / 2f);
            // Signs and flags may hang over a sidewalk above the heads of the people on it, never over a road.
            foreach (var s in map.streets)
                if (Overlap(box, Road(s, b.elevation < 3f ? s.sidewalk ?? 0f : 0f)))
                    problems.Add($"a building at {b.centre} stands on the street {s.from}-{s.to}");
            // Shelters have a lower limit than sidewalks: something hung at 2.8 may pass over a
            // shelter but is still too low to reach over a sidewalk.
            foreach (var (name, shelter) in shelters)
                if (b.elevation < 2.6f && Overlap(box, shelter)) problems.Add($"a building at {b.centre} stands in shelter {name}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));
    }

    /// <summary>
    /// Gives the ground a street covers, as its lowest and highest x and z. A street from (-20, 0)
    /// to (20, 0), 8 wide, covers x -24 to 24 and z -4 to 4; a sidewalk of 1.5 moves all four edges
    /// out by 1.5.
    /// </summary>
    private static (float x0, float z0, float x1, float z1) Road(MapStreet s, float sidewalk)
    {
        // The road runs half a width past both ends, as drawn, so that corners are closed.
        float half = s.width / 2f + sidewalk;
        bool alongX = s.from.z == s.to.z;
        // A map may list a street's ends in either order, so the smaller and the larger are picked
        // here.
        float a0 = MathF.Min(alongX ? s.from.x : s.from.z, alongX ? s.to.x : s.to.z) - half;
        float a1 = MathF.Max(alongX ? s.from.x : s.from.z, alongX ? s.to.x : s.to.z) + half;
        float c = alongX ? s.from.z : s.from.x;
        return alongX ? (a0, c - half, a1, c + half) : (c - half, a0, c + half, a1);
    }

    /// <summary>A shelter's footprint: 3.6 long and 1.6 deep, turned by its angle (a multiple of 90 degrees).</summary>
    private static (float x0, float z0, float x1, float z1) Shelter(MapStop st)
    {
        // The sine is 0 at 0 and 180 degrees and 1 or -1 at 90 and 270, so comparing with 0.5
        // leaves room for rounding. A turned shelter has its long side along z.
        bool turned = MathF.Abs(MathF.Sin(st.angle * MathF.PI / 180f)) > 0.5f;
        float hx = turned ? 0.8f : 1.8f, hz = turned ? 1.8f : 0.8f;
        return (st.position.x - hx, st.position.z - hz, st.position.x + hx, st.position.z + hz);
    }

    /// <summary>
    /// Boxes that touch, or overlap by no more than 0.01, do not count, so a building may stand
    /// right at a sidewalk's edge despite rounding.
    /// </summary>
    private static bool Overlap((float x0, float z0, float x1, float z1) a, (float x0, float z0, float x1, float z1) b) =>
        a.x0 < b.x1 - 0.01f && b.x0 < a.x1 - 0.01f && a.z0 < b.z1 - 0.01f && b.z0 < a.z1 - 0.01f;

    [Fact]
    public void FixtureReadsPointsColoursAndOptionalFields()
    {
        var map = CityMap.Load(Write(Fixture()));

        // The fixture lists its nodes as A, C, B, so index 1 is the curve node C.
        var curve = map.routes[0].nodes[1];
        Assert.Equal(new Vector3(6, 0, 0), curve.curveStart);
        Assert.Equal(new Vector3(10, 0, 4), curve.curveEnd);
        Assert.Equal("A", curve.bef);
        Assert.Equal(new MapColour(0xff, 0x80, 0x00), map.depot.colour);
        // The fixture's depot gives no roof, elevation or floors: a missing roof reads as null and
        // missing numbers read as zero.
        Assert.Null(map.depot.roof);
        Assert.Equal(0f, map.depot.elevation);
        Assert.Equal(0, map.depot.floors);
        Assert.Equal(new XZ(3, 10), map.stops[0].position);
        var crosswalk = Assert.Single(map.crosswalks);
        Assert.Equal(new XZ(8, 2.2f), crosswalk.size);
        // A map written before crosswalks existed still loads, with none.
        Assert.Empty(CityMap.Load(Write(Fixture().Replace(CrosswalkList, ""))).crosswalks);
    }

    [Fact]
    public void RouteWithOneNodeLoads()
    {
        // A lone node has no neighbours to name, and the list of stops is emptied because its one
        // shelter belongs to node B, which is not in this map.
        var alone = NodeA.Replace("\"bef\": \"B\", \"aft\": \"C\"", "\"bef\": null, \"aft\": null");
        var json = Fixture(nodes: alone, stops: "");

        var map = CityMap.Load(Write(json));

        Assert.Single(map.routes[0].nodes);
    }

    /// <summary>
    /// The first value picks the text to edit: A, B or C for that node, anything else for the whole
    /// map. The last lists fragments that must all be in the message. The two position cases differ
    /// in where they overflow: 1e999 is too large even for a double, 1e39 fits a double but not a
    /// float, whose limit is about 3.4e38.
    /// </summary>
    public static TheoryData<string, string, string, string[]> Faults => new()
    {
        // What is edited (a node or the route), the text replaced, its replacement, what the message names.
        { "C", "\"speed\": 15, ", "", ["$.routes[0].nodes[1]", "speed"] },
        { "C", "\"aft\": \"B\"", "\"aft\": null", ["route CozyLine", "node C", "both neighbours"] },
        { "A", "\"bef\": \"B\"", "\"bef\": \"Z\"", ["route CozyLine", "node A", "'Z'"] },
        { "B", "[10, 0, 10]", "[1e999, 0, 10]", ["route CozyLine", "node B", "position", "finite"] },
        { "B", "[10, 0, 10]", "[10, 0, 1e39]", ["route CozyLine", "node B", "position", "finite"] },
        { "C", "\"curveStart\": [6, 0, 0]", "\"curveStart\": [5, 0, 0]", ["route CozyLine", "node C", "curveStart"] },
        { "C", "\"curveEnd\": [10, 0, 4]", "\"curveEnd\": [10, 0, 10]", ["route CozyLine", "node C", "curveEnd"] },
        { "C", "\"stop\": false", "\"stop\": true", ["route CozyLine", "node C", "stop node"] },
        { "route", "\"line\": \"CozyLine\"", "\"line\": \"NightLine\"", ["route NightLine", "unknown line"] },
        { "B", "\"stopTime\": 2", "\"stopTime\": -1", ["route CozyLine", "node B", "stopTime"] },
        { "A", "\"speed\": 15", "\"speed\": -2", ["route CozyLine", "node A", "speed"] },
        { "A", "\"stop\": false, \"smoothStopping\": false", "\"stop\": true, \"smoothStopping\": true", ["route CozyLine", "node A", "first node"] },
        { "map", "\"height\": 3,", "\"height\": 3, \"floors\": 61,", ["depot.floors", "61"] },
        { "map", "\"height\": 3,", "\"height\": 3, \"floors\": -1,", ["depot.floors"] },
        { "map", "{ \"district\": \"BASE\", \"centre\": [0, 4]", "{ \"district\": \"HARBOUR\", \"centre\": [0, 4]", ["crosswalks[0]", "HARBOUR"] },
        { "map", "\"size\": [8, 2.2]", "\"size\": [8, 0]", ["crosswalks[0].size"] },
        // Holes in a list, and numbers that are finite but more than a city holds.
        { "map", "\"streets\": [ {", "\"streets\": [ null, {", ["streets[0]", "null"] },
        { "map", "\"nodes\": [ {", "\"nodes\": [ null, {", ["routes[0].nodes[0]", "null"] },
        { "map", "\"centre\": [0, -10]", "\"centre\": [3e9, -10]", ["depot.centre", "outside the city"] },
        { "map", "\"size\": [6, 4]", "\"size\": [6, 4e7]", ["depot.size", "larger than"] },
        { "B", "\"stopTime\": 2", "\"stopTime\": 1e30", ["route CozyLine", "node B", "stopTime"] },
    };

    [Fact]
    public void A_map_that_would_fill_the_memory_is_refused_before_anything_is_built()
    {
        // Two hundred streets of 9,000 make 1,800,000 units of road from a short file. The message
        // must speak of scene objects, which shows that the amount is refused and not some single
        // value.
        const string longStreet = """{ "district": "BASE", "from": [-4500, 0], "to": [4500, 0], "width": 8 }""";
        var file = Write(Fixture(streets: string.Join(", ", Enumerable.Repeat(longStreet, 200))));

        var e = Assert.Throws<AssetException>(() => CityMap.Load(file));

        Assert.Contains(file, e.Message);
        Assert.Contains("scene objects", e.Message);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void FaultyMapIsRefusedWithFileAndPlace(string part, string from, string to, string[] named)
    {
        // Replace does nothing when the text is not found. The check makes a case fail here, with
        // a clear cause, if the fixture's wording changes and the edit no longer applies.
        string Edit(string text)
        {
            Assert.Contains(from, text);
            return text.Replace(from, to);
        }
        var json = part switch
        {
            "A" => Fixture(nodes: $"{Edit(NodeA)}, {NodeC}, {NodeB}"),
            "B" => Fixture(nodes: $"{NodeA}, {NodeC}, {Edit(NodeB)}"),
            "C" => Fixture(nodes: $"{NodeA}, {Edit(NodeC)}, {NodeB}"),
            _ => Edit(Fixture()),
        };
        var file = Write(json);

        var e = Assert.Throws<AssetException>(() => CityMap.Load(file));

        // The path must be in the message as well as the place, so that whoever edits maps knows
        // which file to open.
        Assert.Contains(file, e.Message);
        foreach (var name in named) Assert.Contains(name, e.Message);
    }

    // A ring of three nodes: A plain, C a curve between A and B, B a stop with its shelter.
    private const string NodeA =
        """{ "name": "A", "position": [0, 0, 0], "curve": false, "stop": false, "smoothStopping": false, "stopTime": 1, "entryDistance": 2, "exitDistance": 2, "speed": 15, "bef": "B", "aft": "C", "curveStart": [0, 0, 0], "curveEnd": [0, 0, 0] }""";
    /// <summary>
    /// The curve points have to agree with the distances: 4 back from (10, 0, 0) towards A is (6,
    /// 0, 0), and 4 on towards B is (10, 0, 4).
    /// </summary>
    private const string NodeC =
        """{ "name": "C", "position": [10, 0, 0], "curve": true, "stop": false, "smoothStopping": false, "stopTime": 1, "entryDistance": 4, "exitDistance": 4, "speed": 15, "bef": "A", "aft": "B", "curveStart": [6, 0, 0], "curveEnd": [10, 0, 4] }""";
    private const string NodeB =
        """{ "name": "B", "position": [10, 0, 10], "curve": false, "stop": true, "smoothStopping": true, "stopTime": 2, "entryDistance": 2, "exitDistance": 2, "speed": 15, "bef": "C", "aft": "A", "curveStart": [10, 0, 10], "curveEnd": [10, 0, 10] }""";
    /// <summary>
    /// Names node B of CozyLine, the fixture's one stop node. A test that removes B must pass other
    /// stops.
    /// </summary>
    private const string Stop =
        """{ "name": "Cozy-A", "district": "BASE", "line": "CozyLine", "node": "B", "position": [3, 10], "angle": 90 }""";

    /// <summary>
    /// Includes its own trailing comma, so that cutting the whole text out of the fixture leaves
    /// valid JSON.
    /// </summary>
    private const string CrosswalkList = """ "crosswalks": [ { "district": "BASE", "centre": [0, 4], "size": [8, 2.2] } ],""";

    private const string Street = """{ "district": "BASE", "from": [-20, 0], "to": [20, 0], "width": 8 }""";

    /// <summary>
    /// The arguments go into the JSON lists as they are: objects separated by commas, or an empty
    /// text for an empty list. The defaults form a map that loads, so a test passes just the part
    /// it is about.
    /// </summary>
    public static string Fixture(string nodes = $"{NodeA}, {NodeC}, {NodeB}", string stops = Stop, string streets = Street, string buildings = "") => $$"""
        {
          "name": "Tiny", "worldCenter": [0, 0, 0], "sky": "#cfe8f7", "earningsFactor": 1,
          "ground": { "min": [-50, -30], "max": [50, 30], "colour": "#bfe3b4" },
          "streetColour": "#9aa3b5", "sidewalkColour": "#ebe6dc", "markingColour": "#fdf8e4",
          "districts": [ { "id": "BASE", "name": "Depot Square", "min": [-50, -30], "max": [50, 30], "colour": "#c8e6c0" } ],
          "streets": [ {{streets}} ],
          "buildings": [ {{buildings}} ], "cylinders": [], "trees": [], "areas": [],{{CrosswalkList}}
          "depot": { "district": "BASE", "centre": [0, -10], "size": [6, 4], "height": 3, "colour": "#ff8000" },
          "stops": [ {{stops}} ],
          "routes": [ { "line": "CozyLine", "district": "BASE", "repeat": true, "reverseDirections": false,
                        "singleSpeedForAllNodes": false, "singleSpeed": 15,
                        "nodes": [ {{nodes}} ] } ]
        }
        """;

    /// <summary>
    /// Uses the same file name each time, so a second call replaces the first map; load one before
    /// writing the next.
    /// </summary>
    public string Write(string json)
    {
        var file = Path.Combine(folder, "City_Test.json");
        File.WriteAllText(file, json);
        return file;
    }

    /// <summary>
    /// The point at the given distance on the way to the other one. If the other is no farther than
    /// that, it is the result itself, which also avoids dividing by zero when both points are the
    /// same.
    /// </summary>
    private static Vector3 Towards(Vector3 from, Vector3 to, float distance)
    {
        double dx = to.X - from.X, dy = to.Y - from.Y, dz = to.Z - from.Z;
        double length = Math.Sqrt(dx * dx + dy * dy + dz * dz);
        if (length <= distance) return to;
        double k = distance / length;
        return new Vector3((float)(from.X + dx * k), (float)(from.Y + dy * k), (float)(from.Z + dz * k));
    }

    /// <summary>
    /// The stored points are floats and the rule is worked out in doubles, so a difference of up to
    /// a thousandth passes.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= 1e-3f, $"{what}: stored {actual}, rule gives {expected}");
}

/// <summary>How the city's map is drawn: markings that keep out of crossings, zebra stripes, window bands and the shape budget.</summary>
public sealed class CityWorldBuilderTests : IDisposable
{
    /// <summary>
    /// Lends its Write method and temporary folder; no tests run on this instance.
    /// </summary>
    private readonly CityMapTests files = new();
    private readonly TestWorld t = new();

    public void Dispose()
    {
        t.Dispose();
        files.Dispose();
    }

    /// <summary>
    /// Returns the objects that carry a shape, hidden ones included. The builder yields between its
    /// steps, so the empty loop is what makes it do its work, all within the scene's loading.
    /// </summary>
    private List<SceneObject> Build(string streets, string buildings = "")
    {
        var map = CityMap.Load(files.Write(CityMapTests.Fixture(streets: streets, buildings: buildings)));
        var scene = t.LoadFixture("Drawn", s =>
        {
            foreach (var _ in CityWorldBuilder.Build(new CityContext(s, "Tiny", map))) { }
        });
        var all = new List<SceneObject>();
        foreach (var root in scene.Roots)
            foreach (var shape in root.GetComponentsInChildren<ShapeRenderer>(true)) all.Add(shape.SceneObject);
        return all;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point: a culture that writes 1,5 would turn one
    /// coordinate into two.
    /// </summary>
    private static string Road(float x0, float z0, float x1, float z1) =>
        string.Create(CultureInfo.InvariantCulture,
            $$"""{ "district": "BASE", "from": [{{x0}}, {{z0}}], "to": [{{x1}}, {{z1}}], "width": 8, "sidewalk": 1.5 }""");

    [Fact]
    public void Centre_line_dashes_stay_out_of_crossings_and_run_on_where_a_street_continues()
    {
        // An east-west street in two pieces joined at x = 2, crossed at x = 20 and met from the north at x = -20
        // by a street that ends in the open at z = 20.
        var shapes = Build(string.Join(", ", Road(-40, 0, 2, 0), Road(2, 0, 40, 0), Road(20, -20, 20, 20), Road(-20, 0, -20, 20)));
        var dashes = shapes.Where(o => o.Name == "Marking").Select(o => o.Transform.Position).ToList();
        // A dash reaches 1.2 to either side of its centre, and a crossing takes half a road, 4,
        // plus a sidewalk of 1.5. A dash's centre must therefore stay 5.5 + 1.2 = 6.7 from the
        // crossing's middle.
        const float half = 1.2f, keepOut = 4f + 1.5f;

        var eastWest = dashes.Where(p => MathF.Abs(p.Z) < 0.01f).Select(p => p.X).OrderBy(x => x).ToList();
        var northSouth = dashes.Where(p => MathF.Abs(p.X - 20f) < 0.01f).Select(p => p.Z).ToList();
        var side = dashes.Where(p => MathF.Abs(p.X + 20f) < 0.01f && p.Z > 0.01f).Select(p => p.Z).ToList();
        // The three lists must account for all the dashes exactly once, so a dash lying off the
        // centre lines, or one right in the crossing at x = 20, fails here.
        Assert.Equal(dashes.Count, eastWest.Count + northSouth.Count + side.Count);
        foreach (float x in eastWest)
        {
            Assert.False(MathF.Abs(x - 20f) < keepOut + half, $"dash at x {x} in the crossing");
            Assert.False(MathF.Abs(x + 20f) < keepOut + half, $"dash at x {x} in the junction");
        }
        foreach (float z in northSouth) Assert.False(MathF.Abs(z) < keepOut + half, $"dash at z {z} in the crossing");
        // The loop above would also pass with no dashes at all, so both arms of the crossing
        // street must have some.
        Assert.Contains(northSouth, z => z > 0f);
        Assert.Contains(northSouth, z => z < 0f);
        Assert.NotEmpty(side);
        // Dashes on the side street start 6.7 from the junction and end before the open end at 20,
        // so their centres stay within 6.7 and 18.8.
        Assert.All(side, z => Assert.InRange(z, keepOut + half, 20f - half));

        // Between the junction and the crossing the dashes keep their rhythm across the join.
        var middle = eastWest.Where(x => x > -14f && x < 14f).ToList();
        // From -13.3 to 13.3 there is room for at least five centres 5 apart; fewer would leave
        // too little to show an even rhythm.
        Assert.True(middle.Count >= 5, string.Join(", ", middle));
        // The two pieces join at x = 2. A pattern started afresh on the second piece would show up
        // as a step other than 5.
        for (int i = 1; i < middle.Count; i++) Assert.Equal(5f, middle[i] - middle[i - 1], 3);
    }

    [Fact]
    public void Crosswalk_is_striped_across_its_longer_side_and_buildings_get_their_windows_and_roofs()
    {
        var shapes = Build(Road(-40, 0, 40, 0),
            """{ "district": "BASE", "centre": [-30, 15], "size": [6, 4], "height": 9, "colour": "#f6c1c0", "floors": 3 }, """ +
            """{ "district": "BASE", "centre": [30, 15], "size": [6, 4], "height": 9, "colour": "#f6c1c0", "roof": "#e8907e" }""");

        var stripes = shapes.Where(o => o.Name == "Crosswalk").ToList();
        // These come from the fixture's own crosswalk at (0, 4), 8 by 2.2: the stripes are set
        // side by side within x -4 to 4, and each one fills the full 2.2 along z.
        Assert.Equal(7, stripes.Count);
        Assert.All(stripes, o =>
        {
            var p = o.Transform.Position;
            var size = o.GetComponent<ShapeRenderer>()!.Size;
            Assert.InRange(p.X - size.X / 2f, -4f, 4f);
            Assert.InRange(p.X + size.X / 2f, -4f, 4f);
            Assert.Equal(2.2f, size.Z, 3);
        });

        // Sorted by x, so the first is the building at -30 with floors and no roof colour, and the
        // second the one at 30 with a roof colour and no floors.
        var buildings = shapes.Where(o => o.Name == "Building").OrderBy(o => o.Transform.Position.X).ToList();
        Assert.Equal(2, buildings.Count);
        var plain = buildings[0].Transform;
        var windows = shapes.Where(o => o.Transform.Parent == plain && o.Name == "Windows").Select(o => o.Transform.Position.Y).OrderBy(y => y).ToList();
        // Three floors give three bands of windows, and the next line checks that they sit between
        // the ground and the top at 9.
        Assert.Equal(3, windows.Count);
        Assert.True(windows[0] > 0.5f && windows[2] < 9f, string.Join(", ", windows));
        Assert.DoesNotContain(shapes, o => o.Transform.Parent == plain && o.Name == "Roof");
        var roofed = buildings[1].Transform;
        Assert.Single(shapes, o => o.Transform.Parent == roofed && o.Name == "Roof");
        // The second building gives no floors, so it must have no windows; a roof and windows are
        // asked for separately.
        Assert.DoesNotContain(shapes, o => o.Transform.Parent == roofed && o.Name == "Windows");
    }

    [Fact]
    public void The_first_city_stays_within_the_shape_budget_of_the_desktop()
    {
        // The desktop places and lights every shape it draws each frame on the CPU. Counted with everything
        // hidden as well: once every line is hired, all the buses drive.
        using var city = new CityTestWorld();
        int shapes = 0;
        foreach (var root in city.City.Roots) shapes += root.GetComponentsInChildren<ShapeRenderer>(includeInactive: true).Count;

        // The lower limit catches a city that was not built or not found, which would pass easily
        // under the upper limit alone.
        Assert.InRange(shapes, 1000, 6000);
    }
}
