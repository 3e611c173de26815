using System.Numerics;
using Busway.Engine;
using Busway.Engine.Rendering;

namespace Busway.Game.Content;

/// <summary>
/// Turns a city map into scene objects: the ground, one object per district holding its streets, buildings,
/// trees and stops, the depot, and the camera rig. Routes and buses are added by the route builder.
/// </summary>
public static class CityWorldBuilder
{
    /// <summary>
    /// Where the camera sits relative to the rig: behind (south of) and above the point it looks at, some 54
    /// degrees down and 89 units away. Close enough that a tap on the depot in the middle of the screen lies well
    /// within the 100 units a touch ray reaches; the field of view then shows about two blocks across a portrait
    /// screen. A wider one shows more but costs the desktop's software renderer its frame time under Xvfb.
    /// </summary>
    public static readonly Vector3 CameraOffset = new(0f, 72f, -53f);

    /// <summary>The camera's vertical field of view in degrees.</summary>
    public const float FieldOfView = 50f;

    private const int StreetsPerStep = 20, CrosswalksPerStep = 40, BuildingsPerStep = 60, TreesPerStep = 100;

    public static IEnumerable<float> Build(CityContext city)
    {
        var map = city.Map;
        var root = new SceneObject("City");
        city.WorldRoot = root;

        var ground = Shape("Ground", root, ShapeKind.Box, Centre(map.ground.min, map.ground.max, -0.5f), Extent(map.ground.min, map.ground.max, 1f), map.ground.colour);
        _ = ground;

        foreach (var district in map.districts)
        {
            var obj = new SceneObject("District " + district.id, root.Transform);
            city.Districts[district.id] = obj;
            Shape("Lot", obj, ShapeKind.Box, Centre(district.min, district.max, 0.01f), Extent(district.min, district.max, 0.02f), district.colour);
            // What the district shows once bought; its lot, streets and stops stay so that lines there always run.
            city.DistrictContent[district.id] = new SceneObject("Content", obj.Transform);
        }
        yield return 0.15f;

        // The long lists are built a slice a frame, so that the loading cover keeps moving.
        for (int i = 0; i < map.streets.Count; i++)
        {
            AddStreet(city, map.streets, i);
            if (i % StreetsPerStep == StreetsPerStep - 1) yield return 0.15f + 0.15f * i / map.streets.Count;
        }
        yield return 0.3f;
        for (int i = 0; i < map.crosswalks.Count; i++)
        {
            AddCrosswalk(city, map.crosswalks[i]);
            if (i % CrosswalksPerStep == CrosswalksPerStep - 1) yield return 0.3f + 0.05f * i / map.crosswalks.Count;
        }
        yield return 0.35f;

        foreach (var area in map.areas)
            Shape("Area", city.ContentOf(area.district), ShapeKind.Box, new Vector3(area.centre.x, area.y + 0.05f, area.centre.z), new Vector3(area.size.x, 0.1f, area.size.z), area.colour);
        yield return 0.36f;
        for (int i = 0; i < map.buildings.Count; i++)
        {
            var building = map.buildings[i];
            AddBuilding(city.ContentOf(building.district), "Building", building);
            if (i % BuildingsPerStep == BuildingsPerStep - 1) yield return 0.35f + 0.25f * i / map.buildings.Count;
        }
        yield return 0.6f;

        foreach (var cylinder in map.cylinders)
        {
            var obj = Shape("Column", city.ContentOf(cylinder.district), ShapeKind.Cylinder,
                new Vector3(cylinder.centre.x, cylinder.elevation, cylinder.centre.z),
                new Vector3(cylinder.radius * 2f, cylinder.height, cylinder.radius * 2f), cylinder.colour);
            _ = obj;
        }
        for (int i = 0; i < map.trees.Count; i++)
        {
            AddTree(city.ContentOf(map.trees[i].district), map.trees[i]);
            if (i % TreesPerStep == TreesPerStep - 1) yield return 0.6f + 0.2f * i / map.trees.Count;
        }
        yield return 0.8f;

        city.Depot = AddBuilding(city.DistrictOf(map.depot.district), "Bus Depot", map.depot);
        foreach (var stop in map.stops) AddStop(city, stop);
        AddCameraRig(city);
        yield return 1f;
    }

    /// <summary>
    /// A street's road, sidewalks and centre-line dashes. The dashes sit on one lattice along the street's axis,
    /// so that streets continuing one another read as one line, and they stop short of every street that meets
    /// or crosses this one.
    /// </summary>
    private static void AddStreet(CityContext city, IReadOnlyList<MapStreet> streets, int index)
    {
        var street = streets[index];
        var parent = city.DistrictOf(street.district);
        var from = new Vector3(street.from.x, 0f, street.from.z);
        var to = new Vector3(street.to.x, 0f, street.to.z);
        var along = to - from;
        float length = along.Length();
        if (length < 0.01f) return;
        var dir = along / length;
        float yaw = MathF.Atan2(along.X, along.Z);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        var centre = (from + to) * 0.5f;
        float sidewalk = street.sidewalk ?? 0f;
        if (sidewalk > 0f)
        {
            var walk = Shape("Sidewalk", parent, ShapeKind.Box, centre + new Vector3(0, 0.06f, 0), new Vector3(street.width + sidewalk * 2f, 0.12f, length + sidewalk * 2f), city.Map.sidewalkColour);
            walk.Transform.LocalRotation = rotation;
        }
        var road = Shape("Street", parent, ShapeKind.Box, centre + new Vector3(0, 0.1f, 0), new Vector3(street.width, 0.12f, length + street.width), city.Map.streetColour);
        road.Transform.LocalRotation = rotation;

        var blocked = Crossings(streets, index, from, dir, length, out bool continuedAtStart, out bool continuedAtEnd);
        float first = continuedAtStart ? 0f : DashLength * 0.5f + DashEndGap;
        float last = continuedAtEnd ? length : length - DashLength * 0.5f - DashEndGap;
        // The lattice is fixed in the world: a dash belongs to the street its centre lies on.
        float offset = Vector3.Dot(from, dir);
        float k = MathF.Ceiling((offset + first) / DashPeriod);
        for (float s = k * DashPeriod - offset; s <= length; s += DashPeriod)
        {
            if (s < first) continue;
            if (continuedAtEnd ? s >= length : s > last) break;
            if (Overlaps(blocked, s - DashLength * 0.5f, s + DashLength * 0.5f)) continue;
            var marking = Shape("Marking", parent, ShapeKind.Plane, from + dir * s + new Vector3(0, MarkingY, 0),
                new Vector3(DashWidth, 1f, DashLength), city.Map.markingColour);
            marking.Transform.LocalRotation = rotation;
        }
    }

    private const float DashLength = 2.4f, DashPeriod = 5f, DashWidth = 0.25f, DashEndGap = 0.5f;
    /// <summary>How far dashes keep from a meeting street beyond its road and sidewalk, clear of any crosswalk there.</summary>
    private const float DashCrossingMargin = 1.5f;
    private const float MarkingY = 0.175f;

    /// <summary>
    /// The stretches of a street, as distances from its start, that other streets' roads take up, and whether a
    /// street of the same line carries on from either end.
    /// </summary>
    private static List<(float from, float to)> Crossings(IReadOnlyList<MapStreet> streets, int index, Vector3 from, Vector3 dir,
        float length, out bool continuedAtStart, out bool continuedAtEnd)
    {
        const float eps = 0.01f;
        var blocked = new List<(float, float)>();
        continuedAtStart = continuedAtEnd = false;
        var end = from + dir * length;
        for (int i = 0; i < streets.Count; i++)
        {
            if (i == index) continue;
            var other = streets[i];
            var a = new Vector3(other.from.x, 0f, other.from.z);
            var b = new Vector3(other.to.x, 0f, other.to.z);
            var ab = b - a;
            float otherLength = ab.Length();
            if (otherLength < eps) continue;
            var v = ab / otherLength;
            float sin = dir.X * v.Z - dir.Z * v.X;
            if (MathF.Abs(sin) < 0.05f)
            {
                // Parallel: only a street that starts where this one ends (or the other way round) matters.
                if (Touches(a, b, from, eps)) continuedAtStart = true;
                if (Touches(a, b, end, eps)) continuedAtEnd = true;
                continue;
            }
            // Where the centre lines meet, as distances along this street (s) and along the other (t).
            var d = a - from;
            float s = (d.X * v.Z - d.Z * v.X) / sin;
            float t = (d.X * dir.Z - d.Z * dir.X) / sin;
            float halfOther = other.width * 0.5f;
            if (t < -halfOther - eps || t > otherLength + halfOther + eps) continue;
            float reach = (halfOther + (other.sidewalk ?? 0f)) / MathF.Abs(sin) + DashCrossingMargin;
            if (s + reach < 0f || s - reach > length) continue;
            blocked.Add((s - reach, s + reach));
        }
        return blocked;
    }

    private static bool Touches(Vector3 a, Vector3 b, Vector3 point, float eps) =>
        Vector3.DistanceSquared(a, point) < eps * eps || Vector3.DistanceSquared(b, point) < eps * eps;

    private static bool Overlaps(List<(float from, float to)> blocked, float from, float to)
    {
        for (int i = 0; i < blocked.Count; i++)
            if (from < blocked[i].to && to > blocked[i].from) return true;
        return false;
    }

    /// <summary>Zebra stripes across a crosswalk's longer side, each running the full shorter side.</summary>
    private static void AddCrosswalk(CityContext city, MapCrosswalk crosswalk)
    {
        const float stripe = 0.6f, gap = 0.55f;
        var parent = city.DistrictOf(crosswalk.district);
        bool acrossX = crosswalk.size.x >= crosswalk.size.z;
        float span = acrossX ? crosswalk.size.x : crosswalk.size.z;
        float run = acrossX ? crosswalk.size.z : crosswalk.size.x;
        int count = Math.Max(1, (int)((span + gap) / (stripe + gap)));
        float used = count * stripe + (count - 1) * gap;
        for (int i = 0; i < count; i++)
        {
            float at = -used * 0.5f + stripe * 0.5f + i * (stripe + gap);
            var position = new Vector3(crosswalk.centre.x + (acrossX ? at : 0f), MarkingY, crosswalk.centre.z + (acrossX ? 0f : at));
            var size = acrossX ? new Vector3(stripe, 1f, run) : new Vector3(run, 1f, stripe);
            Shape("Crosswalk", parent, ShapeKind.Plane, position, size, city.Map.markingColour);
        }
    }

    /// <summary>A box with, when given, a roof cap in the roof colour and a band of windows per storey.</summary>
    private static SceneObject AddBuilding(SceneObject parent, string name, MapBuilding building)
    {
        var baseY = building.elevation;
        var obj = Shape(name, parent, ShapeKind.Box, new Vector3(building.centre.x, baseY + building.height * 0.5f, building.centre.z),
            new Vector3(building.size.x, building.height, building.size.z), building.colour);
        if (building.roof is MapColour roof)
        {
            var cap = new SceneObject("Roof", obj.Transform);
            cap.Transform.LocalPosition = new Vector3(0, building.height * 0.5f + 0.15f, 0);
            var renderer = cap.AddComponent<ShapeRenderer>();
            renderer.Size = new Vector3(building.size.x * 0.92f, 0.3f, building.size.z * 0.92f);
            renderer.Color = ToColor(roof);
        }
        if (building.floors > 0)
        {
            // The camera only ever looks north, so the windows go on the south face alone: a flat strip per
            // storey just in front of the wall (a plane turned to face south costs a sixth of a box), with the
            // corners left as piers of wall colour.
            float storey = building.height / building.floors;
            float band = MathF.Min(storey * 0.36f, 1.3f);
            float pier = MathF.Min(0.6f, building.size.x * 0.12f);
            var glass = Glass(building.colour);
            for (int k = 0; k < building.floors; k++)
            {
                var windows = new SceneObject("Windows", obj.Transform);
                windows.Transform.LocalPosition = new Vector3(0, -building.height * 0.5f + storey * (k + 0.32f) + band * 0.5f, -building.size.z * 0.5f - 0.04f);
                windows.Transform.LocalRotation = FacingSouth;
                var renderer = windows.AddComponent<ShapeRenderer>();
                renderer.Shape = ShapeKind.Plane;
                renderer.Size = new Vector3(building.size.x - pier * 2f, 1f, band);
                renderer.Color = glass;
            }
        }
        return obj;
    }

    /// <summary>Turns an upward-facing plane to face south (-z), its depth standing up.</summary>
    private static readonly Quaternion FacingSouth = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);

    /// <summary>Window glass: the wall's own hue drawn towards a soft blue-grey, so every facade keeps its character.</summary>
    private static Color Glass(MapColour wall) => Color.Lerp(ToColor(wall), Color.FromBytes(92, 122, 160), 0.4f);

    private static void AddTree(SceneObject parent, MapTree tree)
    {
        var obj = new SceneObject("Tree", parent.Transform);
        obj.Transform.LocalPosition = new Vector3(tree.position.x, 0f, tree.position.z);
        // A little variety between neighbours without a random generator: the shade and, now and then, a fir.
        float k = MathF.Abs(MathF.Sin(tree.position.x * 12.9898f + tree.position.z * 78.233f));
        float kind = MathF.Abs(MathF.Sin(tree.position.x * 39.3468f + tree.position.z * 11.135f)) * 4f % 1f;
        bool fir = kind < 0.35f;
        // A square trunk: barely seen under the crown from above, and a fraction of a round one's cost.
        var trunk = obj.AddComponent<ShapeRenderer>();
        trunk.Size = new Vector3(tree.size * 0.1f, tree.size * (fir ? 0.3f : 0.45f), tree.size * 0.1f);
        trunk.Offset = new Vector3(0f, tree.size * (fir ? 0.15f : 0.225f), 0f);
        trunk.Color = Color.FromBytes(150, 110, 80);
        var crown = new SceneObject("Crown", obj.Transform);
        var leaves = crown.AddComponent<ShapeRenderer>();
        if (fir)
        {
            crown.Transform.LocalPosition = new Vector3(0, tree.size * 0.22f, 0);
            leaves.Shape = ShapeKind.Cone;
            leaves.Size = new Vector3(tree.size * 0.5f, tree.size * 0.85f, tree.size * 0.5f);
            leaves.Color = Color.Lerp(Color.FromBytes(98, 170, 128), Color.FromBytes(122, 188, 140), k);
        }
        else
        {
            crown.Transform.LocalPosition = new Vector3(0, tree.size * 0.62f, 0);
            leaves.Shape = ShapeKind.Sphere;
            leaves.Size = new Vector3(tree.size * 0.62f);
            leaves.Color = Color.Lerp(Color.FromBytes(126, 200, 140), Color.FromBytes(176, 224, 148), k);
        }
    }

    private static void AddStop(CityContext city, MapStop stop)
    {
        var obj = new SceneObject("Bus Stop " + stop.name, city.DistrictOf(stop.district).Transform);
        obj.Transform.LocalPosition = new Vector3(stop.position.x, 0f, stop.position.z);
        obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, stop.angle * MathF.PI / 180f);
        city.Stops.Add((stop, obj));
        var roof = new SceneObject("Shelter Roof", obj.Transform);
        roof.Transform.LocalPosition = new Vector3(0, 2.6f, 0);
        var r = roof.AddComponent<ShapeRenderer>();
        r.Size = new Vector3(3.6f, 0.2f, 1.6f);
        r.Color = Color.FromBytes(255, 209, 102);
        var back = new SceneObject("Shelter Back", obj.Transform);
        back.Transform.LocalPosition = new Vector3(0, 1.3f, 0.7f);
        var b = back.AddComponent<ShapeRenderer>();
        b.Size = new Vector3(3.4f, 2.4f, 0.12f);
        b.Color = new Color(0.75f, 0.9f, 1f, 1f);
        var bench = new SceneObject("Bench", obj.Transform);
        bench.Transform.LocalPosition = new Vector3(0, 0.5f, 0.35f);
        var seat = bench.AddComponent<ShapeRenderer>();
        seat.Size = new Vector3(2.6f, 0.15f, 0.5f);
        seat.Color = Color.FromBytes(150, 110, 80);
        var pole = new SceneObject("Sign", obj.Transform);
        pole.Transform.LocalPosition = new Vector3(2.1f, 0f, -0.2f);
        var p = pole.AddComponent<ShapeRenderer>();
        p.Size = new Vector3(0.15f, 3.2f, 0.15f);
        p.Offset = new Vector3(0f, 1.6f, 0f);
        p.Color = Color.FromBytes(116, 125, 140);
        var sign = new SceneObject("Sign Plate", pole.Transform);
        sign.Transform.LocalPosition = new Vector3(0, 3.2f, 0);
        var s = sign.AddComponent<ShapeRenderer>();
        s.Shape = ShapeKind.Cylinder;
        s.Size = new Vector3(0.9f, 0.12f, 0.9f);
        s.Color = Color.FromBytes(55, 66, 250);
    }

    private static void AddCameraRig(CityContext city)
    {
        var rig = new SceneObject("Camera Rig");
        rig.Transform.LocalPosition = city.Map.worldCenter;
        city.CameraRig = rig;
        var cameraObj = new SceneObject("Main Camera", rig.Transform);
        cameraObj.Transform.LocalPosition = CameraOffset;
        cameraObj.Transform.LocalRotation = LookRotation(-CameraOffset);
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfViewDegrees = FieldOfView;
        camera.Background = ToColor(city.Map.sky);
        city.Camera = camera;
    }

    /// <summary>The rotation whose forward axis (+z) points along the direction, with up kept towards world up.</summary>
    public static Quaternion LookRotation(Vector3 direction)
    {
        var forward = Vector3.Normalize(direction);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private static SceneObject Shape(string name, SceneObject parent, ShapeKind kind, Vector3 position, Vector3 size, MapColour colour) =>
        Shape(name, parent, kind, position, size, ToColor(colour));

    private static SceneObject Shape(string name, SceneObject parent, ShapeKind kind, Vector3 position, Vector3 size, Color colour)
    {
        var obj = new SceneObject(name, parent.Transform);
        obj.Transform.LocalPosition = position;
        var renderer = obj.AddComponent<ShapeRenderer>();
        renderer.Shape = kind;
        renderer.Size = size;
        renderer.Color = colour;
        return obj;
    }

    private static Vector3 Centre(XZ min, XZ max, float y) => new((min.x + max.x) * 0.5f, y, (min.z + max.z) * 0.5f);
    private static Vector3 Extent(XZ min, XZ max, float height) => new(max.x - min.x, height, max.z - min.z);

    public static Color ToColor(MapColour c) => Color.FromBytes(c.r, c.g, c.b);
}
