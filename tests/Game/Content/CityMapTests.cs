using System.Numerics;
using Busway.Engine.Assets;
using Busway.Game.Content;

namespace Busway.Tests.Game.Content;

public sealed class CityMapTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "busway-citymap-" + Guid.NewGuid().ToString("N"));

    public CityMapTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("City_01")]
    [InlineData("City_02")]
    public void ShippedMapLoadsWithOneDrivableRoutePerLine(string city)
    {
        var map = CityMap.Load(Path.Combine(AppContext.BaseDirectory, "assets", "Cities", city + ".json"));

        Assert.Equal(city, map.name);
        Assert.Equal(CityMap.BaseDistrict, map.depot.district);
        var lines = new List<string>();
        foreach (var route in map.routes) lines.Add(route.line);
        Assert.Equal(CityMap.LineNames.OrderBy(n => n), lines.OrderBy(n => n));

        foreach (var route in map.routes)
        {
            Assert.True(route.nodes.Count >= 2, route.line);
            var district = map.districts.Single(d => d.id == route.district);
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
                    Assert.Single(map.stops, s => s.line == route.line && s.node == node.name);
                }
                if (!node.curve) continue;
                // Recomputed here in doubles, apart from the loader's own check.
                AssertNear(Towards(node.position, byName[node.bef!].position, node.entryDistance), node.curveStart, $"{route.line} {node.name} start");
                AssertNear(Towards(node.position, byName[node.aft!].position, node.exitDistance), node.curveEnd, $"{route.line} {node.name} end");
            }
            Assert.InRange(stops, 2, 4);
            float average = route.nodes.Sum(n => n.speed) / route.nodes.Count;
            Assert.True(average >= 12f && average < 20f, $"{route.line} average node speed {average}");
        }
    }

    [Fact]
    public void FixtureReadsPointsColoursAndOptionalFields()
    {
        var map = CityMap.Load(Write(Fixture()));

        var curve = map.routes[0].nodes[1];
        Assert.Equal(new Vector3(6, 0, 0), curve.curveStart);
        Assert.Equal(new Vector3(10, 0, 4), curve.curveEnd);
        Assert.Equal("A", curve.bef);
        Assert.Equal(new MapColour(0xff, 0x80, 0x00), map.depot.colour);
        Assert.Null(map.depot.roof);
        Assert.Equal(0f, map.depot.elevation);
        Assert.Equal(new XZ(3, 10), map.stops[0].position);
    }

    [Fact]
    public void RouteWithOneNodeLoads()
    {
        var alone = NodeA.Replace("\"bef\": \"B\", \"aft\": \"C\"", "\"bef\": null, \"aft\": null");
        var json = Fixture(nodes: alone, stops: "");

        var map = CityMap.Load(Write(json));

        Assert.Single(map.routes[0].nodes);
    }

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
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void FaultyMapIsRefusedWithFileAndPlace(string part, string from, string to, string[] named)
    {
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

        Assert.Contains(file, e.Message);
        foreach (var name in named) Assert.Contains(name, e.Message);
    }

    // A ring of three nodes: A plain, C a curve between A and B, B a stop with its shelter.
    private const string NodeA =
        """{ "name": "A", "position": [0, 0, 0], "curve": false, "stop": false, "smoothStopping": false, "stopTime": 1, "entryDistance": 2, "exitDistance": 2, "speed": 15, "bef": "B", "aft": "C", "curveStart": [0, 0, 0], "curveEnd": [0, 0, 0] }""";
    private const string NodeC =
        """{ "name": "C", "position": [10, 0, 0], "curve": true, "stop": false, "smoothStopping": false, "stopTime": 1, "entryDistance": 4, "exitDistance": 4, "speed": 15, "bef": "A", "aft": "B", "curveStart": [6, 0, 0], "curveEnd": [10, 0, 4] }""";
    private const string NodeB =
        """{ "name": "B", "position": [10, 0, 10], "curve": false, "stop": true, "smoothStopping": true, "stopTime": 2, "entryDistance": 2, "exitDistance": 2, "speed": 15, "bef": "C", "aft": "A", "curveStart": [10, 0, 10], "curveEnd": [10, 0, 10] }""";
    private const string Stop =
        """{ "name": "Cozy-A", "district": "BASE", "line": "CozyLine", "node": "B", "position": [3, 10], "angle": 90 }""";

    private static string Fixture(string nodes = $"{NodeA}, {NodeC}, {NodeB}", string stops = Stop) => $$"""
        {
          "name": "Tiny", "worldCenter": [0, 0, 0], "sky": "#cfe8f7",
          "ground": { "min": [-20, -20], "max": [20, 20], "colour": "#bfe3b4" },
          "streetColour": "#9aa3b5", "sidewalkColour": "#ebe6dc", "markingColour": "#fdf8e4",
          "districts": [ { "id": "BASE", "name": "Depot Square", "min": [-20, -20], "max": [20, 20], "colour": "#c8e6c0" } ],
          "streets": [ { "district": "BASE", "from": [-20, 0], "to": [20, 0], "width": 8 } ],
          "buildings": [], "cylinders": [], "trees": [], "areas": [],
          "depot": { "district": "BASE", "centre": [0, -10], "size": [6, 4], "height": 3, "colour": "#ff8000" },
          "stops": [ {{stops}} ],
          "routes": [ { "line": "CozyLine", "district": "BASE", "repeat": true, "reverseDirections": false,
                        "singleSpeedForAllNodes": false, "singleSpeed": 15,
                        "nodes": [ {{nodes}} ] } ]
        }
        """;

    private string Write(string json)
    {
        var file = Path.Combine(folder, "City_Test.json");
        File.WriteAllText(file, json);
        return file;
    }

    private static Vector3 Towards(Vector3 from, Vector3 to, float distance)
    {
        double dx = to.X - from.X, dy = to.Y - from.Y, dz = to.Z - from.Z;
        double length = Math.Sqrt(dx * dx + dy * dy + dz * dz);
        if (length <= distance) return to;
        double k = distance / length;
        return new Vector3((float)(from.X + dx * k), (float)(from.Y + dy * k), (float)(from.Z + dz * k));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= 1e-3f, $"{what}: stored {actual}, rule gives {expected}");
}
