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
    /// <summary>Where the camera sits relative to the rig: behind (south of) and above the point it looks at.</summary>
    public static readonly Vector3 CameraOffset = new(0f, 72f, -57f);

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
        }
        yield return 0.15f;

        foreach (var street in map.streets) AddStreet(city, street);
        yield return 0.35f;

        foreach (var area in map.areas)
            Shape("Area", city.DistrictOf(area.district), ShapeKind.Box, new Vector3(area.centre.x, area.y + 0.05f, area.centre.z), new Vector3(area.size.x, 0.1f, area.size.z), area.colour);
        foreach (var building in map.buildings) AddBuilding(city.DistrictOf(building.district), "Building", building);
        yield return 0.6f;

        foreach (var cylinder in map.cylinders)
        {
            var obj = Shape("Column", city.DistrictOf(cylinder.district), ShapeKind.Cylinder,
                new Vector3(cylinder.centre.x, cylinder.elevation, cylinder.centre.z),
                new Vector3(cylinder.radius * 2f, cylinder.height, cylinder.radius * 2f), cylinder.colour);
            _ = obj;
        }
        foreach (var tree in map.trees) AddTree(city.DistrictOf(tree.district), tree);
        yield return 0.8f;

        city.Depot = AddBuilding(city.DistrictOf(map.depot.district), "Bus Depot", map.depot);
        foreach (var stop in map.stops) AddStop(city, stop);
        AddCameraRig(city);
        yield return 1f;
    }

    private static void AddStreet(CityContext city, MapStreet street)
    {
        var parent = city.DistrictOf(street.district);
        var from = new Vector3(street.from.x, 0f, street.from.z);
        var to = new Vector3(street.to.x, 0f, street.to.z);
        var along = to - from;
        float length = along.Length();
        if (length < 0.01f) return;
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
        // Dashes along the centre line, leaving the crossings clear.
        const float dash = 2.2f, gap = 2.8f;
        float usable = length - street.width;
        int count = (int)(usable / (dash + gap));
        for (int i = 0; i < count; i++)
        {
            float t = (-usable * 0.5f + (i + 0.5f) * (dash + gap)) / length;
            var marking = Shape("Marking", parent, ShapeKind.Box, centre + along * t + new Vector3(0, 0.17f, 0), new Vector3(0.25f, 0.02f, dash), city.Map.markingColour);
            marking.Transform.LocalRotation = rotation;
        }
    }

    private static SceneObject AddBuilding(SceneObject parent, string name, MapBuilding building)
    {
        var baseY = building.elevation;
        var obj = Shape(name, parent, ShapeKind.Box, new Vector3(building.centre.x, baseY + building.height * 0.5f, building.centre.z),
            new Vector3(building.size.x, building.height, building.size.z), building.colour);
        var roof = building.roof ?? Shade(building.colour, 0.85f);
        var cap = new SceneObject("Roof", obj.Transform);
        cap.Transform.LocalPosition = new Vector3(0, building.height * 0.5f + 0.15f, 0);
        var renderer = cap.AddComponent<ShapeRenderer>();
        renderer.Size = new Vector3(building.size.x * 0.92f, 0.3f, building.size.z * 0.92f);
        renderer.Color = ToColor(roof);
        return obj;
    }

    private static void AddTree(SceneObject parent, MapTree tree)
    {
        var obj = new SceneObject("Tree", parent.Transform);
        obj.Transform.LocalPosition = new Vector3(tree.position.x, 0f, tree.position.z);
        var trunk = obj.AddComponent<ShapeRenderer>();
        trunk.Shape = ShapeKind.Cylinder;
        trunk.Size = new Vector3(tree.size * 0.12f, tree.size * 0.45f, tree.size * 0.12f);
        trunk.Color = Color.FromBytes(150, 110, 80);
        var crown = new SceneObject("Crown", obj.Transform);
        crown.Transform.LocalPosition = new Vector3(0, tree.size * 0.62f, 0);
        var leaves = crown.AddComponent<ShapeRenderer>();
        leaves.Shape = ShapeKind.Sphere;
        leaves.Size = new Vector3(tree.size * 0.62f);
        // A little variety between neighbours without a random generator.
        float k = MathF.Abs(MathF.Sin(tree.position.x * 12.9898f + tree.position.z * 78.233f));
        leaves.Color = Color.Lerp(Color.FromBytes(126, 200, 140), Color.FromBytes(168, 222, 150), k);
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
        p.Shape = ShapeKind.Cylinder;
        p.Size = new Vector3(0.15f, 3.2f, 0.15f);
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
        camera.FieldOfViewDegrees = 42f;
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
    private static MapColour Shade(MapColour c, float k) => new((byte)(c.r * k), (byte)(c.g * k), (byte)(c.b * k));
}
