using System.Numerics;
using Busway.Engine.Assets;

namespace Busway.Game.Content;

/// <summary>
/// What a city can hold. A map is read from a file, so before anything is built from it every list is
/// checked for holes, every coordinate and size against the extent of a city, and the objects the
/// scene would make against a budget; a map past any of them is refused with the file and the item named
/// instead of filling the memory.
/// </summary>
public sealed partial record CityMap
{
    /// <summary>Farthest a point may lie from the origin on any axis (the shipped maps stay within 250).</summary>
    public const float MaxCoordinate = 5_000f;

    /// <summary>Largest width, depth, height, radius or distance of one item.</summary>
    public const float MaxExtent = 1_000f;

    public const int MaxItemsPerList = 20_000;
    public const int MaxNodesPerRoute = 2_000;
    public const int MaxRoutes = 64;

    /// <summary>Scene objects a map may make in all (the shipped maps make about 15 000).</summary>
    public const int MaxSceneObjects = 300_000;

    /// <summary>Holes and counts: checked first, so that the other checks may walk the lists.</summary>
    private static void CheckLists(CityMap map, string file)
    {
        Items(file, "districts", map.districts);
        Items(file, "streets", map.streets);
        Items(file, "buildings", map.buildings);
        Items(file, "cylinders", map.cylinders);
        Items(file, "trees", map.trees);
        Items(file, "areas", map.areas);
        Items(file, "crosswalks", map.crosswalks);
        Items(file, "stops", map.stops);
        Items(file, "routes", map.routes);
        if (map.routes.Count > MaxRoutes) Fail(file, "routes", $"{map.routes.Count} routes are more than the {MaxRoutes} a city can hold");
        for (int i = 0; i < map.routes.Count; i++)
        {
            var nodes = map.routes[i].nodes;
            if (nodes.Count > MaxNodesPerRoute) Fail(file, $"routes[{i}].nodes", $"{nodes.Count} nodes are more than the {MaxNodesPerRoute} a route can hold");
            for (int k = 0; k < nodes.Count; k++)
                if (nodes[k] is null) Fail(file, $"routes[{i}].nodes[{k}]", "is null");
        }
    }

    /// <summary>Coordinates, sizes and the scene's budget: checked last, on a map whose numbers are all finite.</summary>
    private static void CheckExtents(CityMap map, string file)
    {

        Point(file, "worldCenter", map.worldCenter);
        Point(file, "ground.min", map.ground.min);
        Point(file, "ground.max", map.ground.max);
        for (int i = 0; i < map.districts.Count; i++)
        {
            Point(file, $"districts[{i}].min", map.districts[i].min);
            Point(file, $"districts[{i}].max", map.districts[i].max);
        }
        double objects = 0;
        for (int i = 0; i < map.streets.Count; i++)
        {
            var s = map.streets[i];
            Point(file, $"streets[{i}].from", s.from);
            Point(file, $"streets[{i}].to", s.to);
            Extent(file, $"streets[{i}].width", s.width);
            if (s.sidewalk is float w) Extent(file, $"streets[{i}].sidewalk", w);
            // A road, a sidewalk and a dash every few units.
            objects += 2 + Vector2.Distance(new(s.from.x, s.from.z), new(s.to.x, s.to.z)) / 5f;
        }
        for (int i = 0; i < map.buildings.Count; i++) objects += Building(file, $"buildings[{i}]", map.buildings[i]);
        objects += Building(file, "depot", map.depot);
        for (int i = 0; i < map.cylinders.Count; i++)
        {
            var c = map.cylinders[i];
            Point(file, $"cylinders[{i}].centre", c.centre);
            Extent(file, $"cylinders[{i}].radius", c.radius);
            Extent(file, $"cylinders[{i}].height", c.height);
            Coordinate(file, $"cylinders[{i}].elevation", c.elevation);
        }
        for (int i = 0; i < map.trees.Count; i++)
        {
            Point(file, $"trees[{i}].position", map.trees[i].position);
            Extent(file, $"trees[{i}].size", map.trees[i].size);
        }
        for (int i = 0; i < map.areas.Count; i++)
        {
            Point(file, $"areas[{i}].centre", map.areas[i].centre);
            Extent(file, $"areas[{i}].size", map.areas[i].size);
            Coordinate(file, $"areas[{i}].y", map.areas[i].y);
        }
        for (int i = 0; i < map.crosswalks.Count; i++)
        {
            var c = map.crosswalks[i];
            Point(file, $"crosswalks[{i}].centre", c.centre);
            Extent(file, $"crosswalks[{i}].size", c.size);
            objects += MathF.Max(c.size.x, c.size.z) / 1.15f + 1;
        }
        for (int i = 0; i < map.stops.Count; i++) Point(file, $"stops[{i}].position", map.stops[i].position);
        for (int i = 0; i < map.routes.Count; i++)
        {
            var nodes = map.routes[i].nodes;
            for (int k = 0; k < nodes.Count; k++)
            {
                var n = nodes[k];
                string at = $"route {map.routes[i].line} (routes[{i}]), node {n.name} (#{k})";
                Point(file, at + ".position", n.position);
                Point(file, at + ".curveStart", n.curveStart);
                Point(file, at + ".curveEnd", n.curveEnd);
                Extent(file, at + ".entryDistance", n.entryDistance);
                Extent(file, at + ".exitDistance", n.exitDistance);
                Extent(file, at + ".speed", n.speed);
                Extent(file, at + ".stopTime", n.stopTime);
            }
            objects += nodes.Count;
        }
        objects += map.cylinders.Count + 2.0 * map.trees.Count + map.areas.Count + 4.0 * map.stops.Count;
        if (objects > MaxSceneObjects)
            Fail(file, "map", $"would make about {objects:0} scene objects, more than the {MaxSceneObjects} a city can hold");
    }

    private static void Items<T>(string file, string list, IReadOnlyList<T> items) where T : class
    {
        if (items.Count > MaxItemsPerList) Fail(file, list, $"{items.Count} items are more than the {MaxItemsPerList} a city can hold");
        for (int i = 0; i < items.Count; i++)
            if (items[i] is null) Fail(file, $"{list}[{i}]", "is null");
    }

    private static double Building(string file, string where, MapBuilding b)
    {
        Point(file, where + ".centre", b.centre);
        Extent(file, where + ".size", b.size);
        Extent(file, where + ".height", b.height);
        Coordinate(file, where + ".elevation", b.elevation);
        return 2 + Math.Clamp(b.floors, 0, MaxFloors);
    }

    // Written as "not within" so that not-a-number fails too.
    private static void Coordinate(string file, string where, float value)
    {
        if (!(MathF.Abs(value) <= MaxCoordinate)) Fail(file, where, $"{Show(value)} lies outside the city (at most {Show(MaxCoordinate)} from the centre)");
    }

    private static void Point(string file, string where, XZ p)
    {
        Coordinate(file, where, p.x);
        Coordinate(file, where, p.z);
    }

    private static void Point(string file, string where, Vector3 p)
    {
        Coordinate(file, where, p.X);
        Coordinate(file, where, p.Y);
        Coordinate(file, where, p.Z);
    }

    private static void Extent(string file, string where, float value)
    {
        if (!(MathF.Abs(value) <= MaxExtent)) Fail(file, where, $"{Show(value)} is larger than anything in a city (at most {Show(MaxExtent)})");
    }

    private static void Extent(string file, string where, XZ size)
    {
        Extent(file, where, size.x);
        Extent(file, where, size.z);
    }
}
