// A city map: the layout a city scene is built from, kept in assets/Cities/City_NN.json.
//
// World axes: y up, x east, z north, the ground at y = 0. Plan coordinates are written [x, z], route
// points [x, y, z], colours "#rrggbb", angles in degrees about the y axis (0 faces north, 90 east).
// Every field is required unless marked optional; unknown fields are errors.
//
// {
//   "name": "City_01",
//   "worldCenter": [x, y, z],            home of the camera rig; panning is clamped around it
//   "sky": "#rrggbb",
//   "ground": { "min": [x, z], "max": [x, z], "colour": "#rrggbb" },
//   "streetColour": "#..", "sidewalkColour": "#..", "markingColour": "#..",
//   "districts": [ { "id": "BASE" or a city-block name (DOWNTOWN, PITSTOP, ...), "name": "Shown name",
//                    "min": [x, z], "max": [x, z], "colour": "#..",          colour tints the district's ground
//                    "price": p, "sign": [x, z] } ],                         a block's price and where its sign
//                                                                              stands; every district but BASE
//   "earningsFactor": n,                 the factor this city adds to every line, at least 1
//   "permit": { "scene": "City_02", "city": "Shown name", "price": p,
//               "bonus": "Text" },                                         optional: the travel out of this city
//   "streets":   [ { "district": id, "from": [x, z], "to": [x, z], "width": w,
//                    "sidewalk": w } ],                                        sidewalk optional: width per side
//   "buildings": [ { "district": id, "centre": [x, z], "size": [w, d], "height": h,
//                    "elevation": y, "colour": "#..", "roof": "#..",
//                    "floors": n } ],                                          elevation (default 0), roof and floors
//                                                                              optional: a roof is a cap in that colour,
//                                                                              floors a band of windows per storey
//   "cylinders": [ { "district": id, "centre": [x, z], "radius": r, "height": h,
//                    "elevation": y, "colour": "#.." } ],                      chimneys, columns, posts, tanks
//   "trees":     [ { "district": id, "position": [x, z], "size": s } ],       s is the tree's height
//   "areas":     [ { "district": id, "centre": [x, z], "size": [w, d], "y": y, "colour": "#.." } ],
//                                                                              flat: parks, plazas, lots, rails
//   "crosswalks": [ { "district": id, "centre": [x, z], "size": [w, d] } ],  optional: zebra stripes in the marking
//                                                                              colour, repeated along the longer side
//   "depot":     { a building, in the BASE district },
//   "stops":     [ { "name": "CozyLine-A", "district": id, "line": "CozyLine", "node": "StopA",
//                    "position": [x, z], "angle": a } ],                       a shelter beside a stop node
//   "routes":    [ { "line": "CozyLine", "district": id, "repeat": true, "reverseDirections": false,
//                    "singleSpeedForAllNodes": false, "singleSpeed": 15,
//                    "nodes": [ { "name": "Start", "position": [x, y, z], "curve": false, "stop": false,
//                                 "smoothStopping": false, "stopTime": 1, "entryDistance": 4,
//                                 "exitDistance": 4, "speed": 15, "bef": "Corner4" or null,
//                                 "aft": "Corner1" or null, "curveStart": [x, y, z],
//                                 "curveEnd": [x, y, z] } ] } ]
// }
//
// Route nodes are listed in driving order; bef and aft name the neighbours (a repeating route is a
// ring). The curve end points are stored rather than derived so that the file is what the bus drives;
// a plain node does not use them, and the shipped maps give it its own position there, because the
// follower matches reached points against every node's curveEnd and a zero would match the origin.

using System.Numerics;
using System.Text.Json.Serialization;
using Busway.Engine.Assets;

namespace Busway.Game.Content;

public sealed partial record CityMap
{
    public const string BaseDistrict = "BASE";

    /// <summary>The bus lines by their enumeration value: a route's line is one of these names.</summary>
    public static IReadOnlyList<string> LineNames { get; } =
    [
        "CozyLine", "DowntownLine", "PitstopLineA", "PitstopLineB", "Apartments", "OldTown",
        "MuseumA", "MuseumB", "Motel", "TramStationA", "TramStationB", "Factory",
    ];

    /// <summary>The city blocks by their enumeration value: every district but the base one is one of these.</summary>
    public static IReadOnlyList<string> BlockNames { get; } =
    [
        "DOWNTOWN", "PITSTOP", "APARTMENTS", "OLDTOWN", "MUSEUM", "MOTEL", "STATION", "FACTORY",
    ];

    public required string name { get; init; }
    [JsonConverter(typeof(Vector3Json))]
    public required Vector3 worldCenter { get; init; }
    public required MapColour sky { get; init; }
    public required MapGround ground { get; init; }
    public required MapColour streetColour { get; init; }
    public required MapColour sidewalkColour { get; init; }
    public required MapColour markingColour { get; init; }
    public required IReadOnlyList<MapDistrict> districts { get; init; }
    public required IReadOnlyList<MapStreet> streets { get; init; }
    public required IReadOnlyList<MapBuilding> buildings { get; init; }
    public required IReadOnlyList<MapCylinder> cylinders { get; init; }
    public required IReadOnlyList<MapTree> trees { get; init; }
    public required IReadOnlyList<MapArea> areas { get; init; }
    // Settable rather than init-only: the compiled reader then keeps the empty default when a map has none.
    public IReadOnlyList<MapCrosswalk> crosswalks { get; set; } = [];
    public required MapBuilding depot { get; init; }
    public required IReadOnlyList<MapStop> stops { get; init; }
    public required IReadOnlyList<MapRoute> routes { get; init; }
    public required int earningsFactor { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public MapPermit? permit { get; init; }

    /// <summary>Reads and checks a map; anything unusable is an <see cref="AssetException"/> naming the file and the place.</summary>
    public static CityMap Load(string file)
    {
        var map = JsonAsset.Read<CityMap>(file);
        Validate(map, file);
        return map;
    }

    /// <summary>The line's enumeration value, or -1 for a name that is no line.</summary>
    public static int LineIndex(string line) => IndexOf(LineNames, line);

    /// <summary>The district's city-block value, or -1 for the base district and unknown ids.</summary>
    public static int BlockIndex(string district) => IndexOf(BlockNames, district);

    /// <summary>
    /// The stored end points a curve node must carry: from the node towards each neighbour by the entry
    /// and exit distance, stopping at the neighbour.
    /// </summary>
    public static (Vector3 start, Vector3 end) CurveEnds(MapNode node, MapNode bef, MapNode aft) =>
        (MoveTowards(node.position, bef.position, node.entryDistance),
         MoveTowards(node.position, aft.position, node.exitDistance));

    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDistance)
    {
        var delta = to - from;
        float distance = delta.Length();
        if (distance <= maxDistance || distance == 0f) return to;
        return from + delta * (maxDistance / distance);
    }

    private static int IndexOf(IReadOnlyList<string> names, string name)
    {
        for (int i = 0; i < names.Count; i++)
            if (names[i] == name) return i;
        return -1;
    }
}

public sealed record MapGround
{
    public required XZ min { get; init; }
    public required XZ max { get; init; }
    public required MapColour colour { get; init; }
}

public sealed record MapDistrict
{
    public required string id { get; init; }
    public required string name { get; init; }
    public required XZ min { get; init; }
    public required XZ max { get; init; }
    public required MapColour colour { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public double? price { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public XZ? sign { get; init; }
}

/// <summary>The permit out of a city: the scene it leads to, that city's shown name, the price and the bonus text.</summary>
public sealed record MapPermit
{
    public required string scene { get; init; }
    public required string city { get; init; }
    public required double price { get; init; }
    public required string bonus { get; init; }
}

public sealed record MapStreet
{
    public required string district { get; init; }
    public required XZ from { get; init; }
    public required XZ to { get; init; }
    public required float width { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public float? sidewalk { get; init; }
}

public sealed record MapBuilding
{
    public required string district { get; init; }
    public required XZ centre { get; init; }
    public required XZ size { get; init; }
    public required float height { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public float elevation { get; init; }
    public required MapColour colour { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public MapColour? roof { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public int floors { get; init; }
}

public sealed record MapCylinder
{
    public required string district { get; init; }
    public required XZ centre { get; init; }
    public required float radius { get; init; }
    public required float height { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public float elevation { get; init; }
    public required MapColour colour { get; init; }
}

public sealed record MapTree
{
    public required string district { get; init; }
    public required XZ position { get; init; }
    public required float size { get; init; }
}

public sealed record MapArea
{
    public required string district { get; init; }
    public required XZ centre { get; init; }
    public required XZ size { get; init; }
    public required float y { get; init; }
    public required MapColour colour { get; init; }
}

public sealed record MapCrosswalk
{
    public required string district { get; init; }
    public required XZ centre { get; init; }
    public required XZ size { get; init; }
}

public sealed record MapStop
{
    public required string name { get; init; }
    public required string district { get; init; }
    public required string line { get; init; }
    public required string node { get; init; }
    public required XZ position { get; init; }
    public required float angle { get; init; }
}

public sealed record MapRoute
{
    public required string line { get; init; }
    public required string district { get; init; }
    public required bool repeat { get; init; }
    public required bool reverseDirections { get; init; }
    public required bool singleSpeedForAllNodes { get; init; }
    public required float singleSpeed { get; init; }
    public required IReadOnlyList<MapNode> nodes { get; init; }
}

public sealed record MapNode
{
    public required string name { get; init; }
    [JsonConverter(typeof(Vector3Json))]
    public required Vector3 position { get; init; }
    public required bool curve { get; init; }
    public required bool stop { get; init; }
    public required bool smoothStopping { get; init; }
    public required float stopTime { get; init; }
    public required float entryDistance { get; init; }
    public required float exitDistance { get; init; }
    public required float speed { get; init; }
    public required string? bef { get; init; }
    public required string? aft { get; init; }
    [JsonConverter(typeof(Vector3Json))]
    public required Vector3 curveStart { get; init; }
    [JsonConverter(typeof(Vector3Json))]
    public required Vector3 curveEnd { get; init; }
}

/// <summary>A point or a size on the ground plane: x east, z north.</summary>
[JsonConverter(typeof(XZJson))]
public readonly record struct XZ(float x, float z);

[JsonConverter(typeof(MapColourJson))]
public readonly record struct MapColour(byte r, byte g, byte b);
