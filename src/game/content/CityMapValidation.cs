/*
 * Checks a parsed map and throws an AssetException at the first problem, naming the file and the
 * item; returning normally means the map passed. Validate sets the order: list checks first, then
 * the districts, whose ids are gathered in a set that the later checks look up, then the placed
 * items, the routes and the stops, and the extents last. Route resolves the links between nodes by
 * name and compares stored curve ends with recomputed ones. The small helpers at the end each test
 * one value and report through Fail.
 */
using System.Globalization;
using System.Numerics;
using Busway.Engine.Assets;

namespace Busway.Game.Content;

public sealed partial record CityMap
{
    /// <summary>How far a stored curve end point may lie from the one the rule gives.</summary>
    public const float CurveEndTolerance = 1e-3f;

    /// <summary>The most storeys a building may have.</summary>
    public const int MaxFloors = 60;

    /// <summary>
    /// Checks what the parser cannot: numbers that are not finite, links between records and the route
    /// rules the bus follower relies on. A route with fewer than two nodes passes: its bus never drives.
    /// </summary>
    public static void Validate(CityMap map, string file)
    {
        // Must come first: the loops below index the lists and read their items without testing
        // for null.
        CheckLists(map, file);
        if (string.IsNullOrWhiteSpace(map.name)) Fail(file, "map", "has no name");
        Finite(file, "worldCenter", map.worldCenter);
        Rectangle(file, "ground", map.ground.min, map.ground.max);

        // Filled completely before streets, buildings, routes or stops are checked, since District
        // fails on an id that is not in it yet. Ids compare by exact character, so case matters.
        var districtIds = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < map.districts.Count; i++)
        {
            var d = map.districts[i];
            var where = $"districts[{i}] ({d.id})";
            if (d.id != BaseDistrict && BlockIndex(d.id) < 0)
                Fail(file, where, $"unknown district id '{d.id}' (expected {BaseDistrict} or a city block)");
            if (!districtIds.Add(d.id)) Fail(file, where, "the district id is used twice");
            Rectangle(file, where, d.min, d.max);
        }

        for (int i = 0; i < map.streets.Count; i++)
        {
            var s = map.streets[i];
            var where = $"streets[{i}]";
            District(file, where, s.district, districtIds);
            Finite(file, where + ".from", s.from);
            Finite(file, where + ".to", s.to);
            Positive(file, where + ".width", s.width);
            // The sidewalk is optional: a missing one is skipped, and a width of 0 passes, unlike
            // the street's own width.
            if (s.sidewalk is float w) NotNegative(file, where + ".sidewalk", w);
        }

        for (int i = 0; i < map.buildings.Count; i++)
            Building(file, $"buildings[{i}]", map.buildings[i], districtIds);
        // The depot obeys the same rules as any building, and the next check also ties it to one
        // district.
        Building(file, "depot", map.depot, districtIds);
        if (map.depot.district != BaseDistrict) Fail(file, "depot", $"must stand in the {BaseDistrict} district");

        for (int i = 0; i < map.cylinders.Count; i++)
        {
            var c = map.cylinders[i];
            var where = $"cylinders[{i}]";
            District(file, where, c.district, districtIds);
            Finite(file, where + ".centre", c.centre);
            Positive(file, where + ".radius", c.radius);
            Positive(file, where + ".height", c.height);
            Finite(file, where + ".elevation", c.elevation);
        }

        for (int i = 0; i < map.trees.Count; i++)
        {
            var t = map.trees[i];
            var where = $"trees[{i}]";
            District(file, where, t.district, districtIds);
            Finite(file, where + ".position", t.position);
            Positive(file, where + ".size", t.size);
        }

        for (int i = 0; i < map.areas.Count; i++)
        {
            var a = map.areas[i];
            var where = $"areas[{i}]";
            District(file, where, a.district, districtIds);
            Finite(file, where + ".centre", a.centre);
            Size(file, where + ".size", a.size);
            Finite(file, where + ".y", a.y);
        }

        for (int i = 0; i < map.crosswalks.Count; i++)
        {
            var c = map.crosswalks[i];
            var where = $"crosswalks[{i}]";
            District(file, where, c.district, districtIds);
            Finite(file, where + ".centre", c.centre);
            Size(file, where + ".size", c.size);
        }

        // Routes come before stops, so by the time a stop looks up its node, names are known to be
        // unique within each route.
        for (int i = 0; i < map.routes.Count; i++) Route(file, map.routes[i], i, districtIds);

        var stopNames = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < map.stops.Count; i++)
        {
            var s = map.stops[i];
            var where = $"stops[{i}] ({s.name})";
            if (!stopNames.Add(s.name)) Fail(file, where, "the stop name is used twice");
            District(file, where, s.district, districtIds);
            Finite(file, where + ".position", s.position);
            Finite(file, where + ".angle", s.angle);
            // Tested before the node lookup, so that a mistyped line is reported as such and not
            // as a missing node.
            if (LineIndex(s.line) < 0) Fail(file, where, $"unknown line '{s.line}'");
            var node = FindStopNode(map, s.line, s.node);
            // Fail never returns, so the else branch can rely on node being there.
            if (node is null) Fail(file, where, $"no route of line {s.line} has a node '{s.node}'");
            else if (!node.stop) Fail(file, where, $"node '{s.node}' of line {s.line} is not a stop node");
        }

        ValidateGrowth(map, file);
        // Runs after the finite checks, so an infinite coordinate is reported as not finite and
        // not as lying outside the city.
        CheckExtents(map, file);
    }

    /// <summary>
    /// Works in two passes, because a node's bef or aft may name a node further down the list: the
    /// first pass indexes all nodes by name, the second checks values and resolves the links. With
    /// no nodes neither loop runs and the route passes.
    /// </summary>
    private static void Route(string file, MapRoute route, int index, HashSet<string> districtIds)
    {
        var where = $"route {route.line} (routes[{index}])";
        if (LineIndex(route.line) < 0) Fail(file, where, $"unknown line '{route.line}'");
        District(file, where, route.district, districtIds);
        // A speed of 0 would leave the bus standing for good.
        if (route.singleSpeedForAllNodes) Positive(file, where + ", singleSpeed", route.singleSpeed);
        else NotNegative(file, where + ", singleSpeed", route.singleSpeed);

        var byName = new Dictionary<string, MapNode>(route.nodes.Count, StringComparer.Ordinal);
        for (int k = 0; k < route.nodes.Count; k++)
        {
            var node = route.nodes[k];
            // Has to precede TryAdd, which throws its own ArgumentNullException on a null key,
            // without the file or the place.
            if (string.IsNullOrEmpty(node.name)) Fail(file, $"{where}, node #{k}", "has no name");
            if (!byName.TryAdd(node.name, node)) Fail(file, NodePlace(where, node, k), "the node name is used twice in this route");
        }

        for (int k = 0; k < route.nodes.Count; k++)
        {
            var node = route.nodes[k];
            var at = NodePlace(where, node, k);
            Finite(file, at + ", position", node.position);
            Finite(file, at + ", curveStart", node.curveStart);
            Finite(file, at + ", curveEnd", node.curveEnd);
            NotNegative(file, at + ", stopTime", node.stopTime);
            // Speed must be above 0, while the stop time and both distances may be 0.
            Positive(file, at + ", speed", node.speed);
            NotNegative(file, at + ", entryDistance", node.entryDistance);
            NotNegative(file, at + ", exitDistance", node.exitDistance);

            // A link left null is allowed and keeps its variable null; a link that names an
            // unknown node fails. Past these two checks, null therefore means that the node has no
            // such neighbour.
            MapNode? bef = null, aft = null;
            if (node.bef is not null && !byName.TryGetValue(node.bef, out bef))
                Fail(file, at, $"bef refers to '{node.bef}', which is not a node of this route");
            if (node.aft is not null && !byName.TryGetValue(node.aft, out aft))
                Fail(file, at, $"aft refers to '{node.aft}', which is not a node of this route");

            // The follower measures a smooth stop's slowdown from the node before it; the first node has none.
            if (k == 0 && node.stop && node.smoothStopping)
                Fail(file, at, "a smooth-stopping stop cannot be the first node");

            // The remaining rules concern curves. On other nodes curveStart and curveEnd need only
            // be finite and are not compared with anything.
            if (!node.curve) continue;
            if (node.stop) Fail(file, at, "a curve node cannot also be a stop node");
            if (bef is null || aft is null) Fail(file, at, "a curve node needs both neighbours (bef and aft)");
            // The ends are derived again from the node and its neighbours, and the stored ones
            // must agree within CurveEndTolerance: 0.0005 off passes, 0.002 off fails. Moving a
            // node or changing its entry or exit distance in the map therefore means updating its
            // stored ends too.
            var (start, end) = CurveEnds(node, bef!, aft!);
            if (Vector3.Distance(start, node.curveStart) > CurveEndTolerance)
                Fail(file, at, $"curveStart {Show(node.curveStart)} should be {Show(start)} (moved {Show(node.entryDistance)} towards {bef!.name})");
            if (Vector3.Distance(end, node.curveEnd) > CurveEndTolerance)
                Fail(file, at, $"curveEnd {Show(node.curveEnd)} should be {Show(end)} (moved {Show(node.exitDistance)} towards {aft!.name})");
        }
    }

    /// <summary>
    /// Several routes may share a line, so a route without the node does not end the search. If two
    /// routes of the line both have a node of that name, the one earlier in the list is returned;
    /// null means none has it.
    /// </summary>
    private static MapNode? FindStopNode(CityMap map, string line, string nodeName)
    {
        for (int i = 0; i < map.routes.Count; i++)
        {
            if (map.routes[i].line != line) continue;
            var nodes = map.routes[i].nodes;
            for (int k = 0; k < nodes.Count; k++)
                if (nodes[k].name == nodeName) return nodes[k];
        }
        return null;
    }

    /// <summary>
    /// Separate from the overload without districtIds, which checks extents and returns a count of
    /// scene objects. This one runs earlier in Validate, so the floor count is already in range
    /// there. Both 0 and MaxFloors pass.
    /// </summary>
    private static void Building(string file, string where, MapBuilding b, HashSet<string> districtIds)
    {
        District(file, where, b.district, districtIds);
        Finite(file, where + ".centre", b.centre);
        Size(file, where + ".size", b.size);
        Positive(file, where + ".height", b.height);
        Finite(file, where + ".elevation", b.elevation);
        // A band per storey is drawn: a runaway count would flood the scene with shapes.
        if (b.floors is < 0 or > MaxFloors) Fail(file, where + ".floors", $"{b.floors} must lie between 0 and {MaxFloors}");
    }

    /// <summary>
    /// Gives both name and index, as in "node n3 (#3)", so the node can be found even when its name
    /// occurs twice.
    /// </summary>
    private static string NodePlace(string route, MapNode node, int k) => $"{route}, node {node.name} (#{k})";

    private static void District(string file, string where, string id, HashSet<string> districtIds)
    {
        if (!districtIds.Contains(id)) Fail(file, where, $"belongs to district '{id}', which the map does not declare");
    }

    /// <summary>
    /// Finiteness is tested first because the comparison alone would accept a max of infinity. The
    /// comparison is strict, so a rectangle with no width or no depth fails.
    /// </summary>
    private static void Rectangle(string file, string where, XZ min, XZ max)
    {
        Finite(file, where + ".min", min);
        Finite(file, where + ".max", max);
        if (!(min.x < max.x && min.z < max.z)) Fail(file, where, "min must lie below max on both axes");
    }

    /// <summary>
    /// Both axes report under the same place; the value in the message tells which one is wrong.
    /// </summary>
    private static void Size(string file, string where, XZ size)
    {
        Positive(file, where, size.x);
        Positive(file, where, size.z);
    }

    private static void Finite(string file, string where, Vector3 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            Fail(file, where, $"{Show(v)} is not a finite position");
    }

    private static void Finite(string file, string where, XZ v)
    {
        if (!float.IsFinite(v.x) || !float.IsFinite(v.z))
            Fail(file, where, $"[{Show(v.x)}, {Show(v.z)}] is not a finite position");
    }

    private static void Finite(string file, string where, float value)
    {
        if (!float.IsFinite(value)) Fail(file, where, $"{Show(value)} is not a finite number");
    }

    /// <summary>
    /// Both conditions are needed: infinity is greater than 0, and 0 is finite. Not-a-number fails
    /// too.
    /// </summary>
    private static void Positive(string file, string where, float value)
    {
        if (!(float.IsFinite(value) && value > 0f)) Fail(file, where, $"{Show(value)} must be a positive number");
    }

    // Written so that not-a-number fails as well.
    private static void NotNegative(string file, string where, float value)
    {
        if (!(float.IsFinite(value) && value >= 0f)) Fail(file, where, $"{Show(value)} must be a number of at least 0");
    }

    /// <summary>
    /// The invariant culture always writes a decimal point. With a decimal comma, a vector such as
    /// [1.5, 2, 3] would be hard to read in a message.
    /// </summary>
    private static string Show(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Show(Vector3 v) => $"[{Show(v.X)}, {Show(v.Y)}, {Show(v.Z)}]";

    /// <summary>
    /// Every check ends here, including the ones on lists and extents. The attribute tells the
    /// compiler's null analysis that code after a call is not reached, which lets callers use a
    /// value after "if null, Fail" without another test. The text reads file, place, problem,
    /// separated by colons.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void Fail(string file, string where, string problem) =>
        throw new AssetException($"{file}: {where}: {problem}");
}
