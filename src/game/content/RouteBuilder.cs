using System.Numerics;
using Busway.Engine;
using Busway.Engine.Assets;
using Busway.Engine.Physics;
using Busway.Engine.Rendering;
using Busway.Game.Autoplay;
using Busway.Game.BusLines;
using Busway.Game.Routes;
using Busway.Game.UI;

namespace Busway.Game.Content;

/// <summary>
/// The living part of the city: each map route's nodes and its bus (drawn as a small vehicle in its
/// line's colour), the camera's panning and tapping, and the tappable depot that opens the bus-line menu.
/// Runs after the world builder and before the interface.
/// </summary>
public static class RouteBuilder
{
    /// <summary>Height of the street surface the wheels stand on.</summary>
    public const float RoadTop = 0.16f;

    // Used when the bus-line database cannot be read, so the buses still tell the lines apart.
    private static readonly Color[] FallbackColours =
    [
        Color.FromBytes(255, 99, 72), Color.FromBytes(30, 144, 255), Color.FromBytes(46, 213, 115), Color.FromBytes(255, 165, 2),
        Color.FromBytes(165, 94, 234), Color.FromBytes(255, 71, 87), Color.FromBytes(0, 184, 148), Color.FromBytes(253, 203, 110),
        Color.FromBytes(9, 132, 227), Color.FromBytes(232, 67, 147), Color.FromBytes(108, 92, 231), Color.FromBytes(225, 112, 85),
    ];

    public static IEnumerable<float> Build(CityContext city)
    {
        var database = TryLoadDatabase();
        var routesRoot = new SceneObject("Routes");
        var routes = city.Map.routes;
        for (int i = 0; i < routes.Count; i++)
        {
            var route = routes[i];
            int index = CityMap.LineIndex(route.line);
            if (index < 0)
            {
                Log.Error($"Route {i} of {city.CityName} names no bus line ('{route.line}'); it has no bus");
                continue;
            }
            var line = (Drivers)index;
            var bus = AddRoute(routesRoot, route, line, ColourOf(database, line), hiddenUntilOwned: true);
            city.Buses[line] = bus;
            if (i % 3 == 2) yield return 0.8f * (i + 1) / routes.Count;
        }

        AddCameraControls(city);
        MakeDepotTappable(city.Depot);
        if (GameApp.Options.Autoplay) Autoplay_Player.Add(city);
        yield return 1f;
    }

    /// <summary>
    /// One route: its node objects under a node parent (made before the bus, so that the nodes have
    /// their first frame first) and the bus that drives it.
    /// </summary>
    /// <param name="preview">A copy for the route editor's preview: it drives only when stepped and pays nobody.</param>
    public static SceneObject AddRoute(SceneObject routesRoot, MapRoute route, Drivers line, Color colour, bool hiddenUntilOwned, bool preview = false)
    {
        var nodeParent = new SceneObject("NodeParent " + route.line, routesRoot.Transform);
        var bus = new SceneObject("Bus " + route.line);
        var nodes = new List<SceneObject>(route.nodes.Count);
        var scripts = new List<NodeScript>(route.nodes.Count);
        var byName = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var mapNode in route.nodes)
        {
            var obj = new SceneObject(mapNode.name, nodeParent.Transform);
            obj.Transform.Position = mapNode.position;
            var node = obj.AddComponent<NodeScript>();
            node.CurvePoint = mapNode.curve;
            node.StopPoint = mapNode.stop;
            node.SmoothStopping = mapNode.smoothStopping;
            node.StopTime = mapNode.stopTime;
            node.EntryDistance = mapNode.entryDistance;
            node.ExitDistance = mapNode.exitDistance;
            node.Speed = mapNode.speed;
            node.CurveStartPoint = mapNode.curveStart;
            node.CurveEndPoint = mapNode.curveEnd;
            node.Car = bus;
            node.ThisNodeClass = new NodeListClass(obj, mapNode.speed);
            byName[mapNode.name] = obj;
            nodes.Add(obj);
            scripts.Add(node);
        }
        for (int i = 0; i < route.nodes.Count; i++)
        {
            scripts[i].BefNode = Neighbour(byName, route.nodes[i].bef);
            scripts[i].AftNode = Neighbour(byName, route.nodes[i].aft);
        }

        // The switch comes first so that it hides the bus before the route's own first frame.
        if (hiddenUntilOwned) bus.AddComponent<Driver_GameObject>().driver = line;
        var path = bus.AddComponent<CarPath>();
        path.IsPreview = preview;
        path.Driver = line;
        path.Repeat = route.repeat;
        path.ReverseDirections = route.reverseDirections;
        path.SingleSpeedForAllNodes = route.singleSpeedForAllNodes;
        path.SingleSpeed = route.singleSpeed;
        path.NodeParent = nodeParent;
        path.Nodes.AddRange(nodes);
        for (int i = 0; i < scripts.Count; i++) path.NodesProperties.Add(scripts[i].ThisNodeClass);

        PlaceAtStart(bus, route);
        BusModel.Build(bus, colour);
        return bus;
    }

    private static SceneObject? Neighbour(Dictionary<string, SceneObject> byName, string? name) =>
        name != null && byName.TryGetValue(name, out var obj) ? obj : null;

    /// <summary>
    /// A ring's bus waits at the end of its lap, so that when its line is hired it drives on into the
    /// first point instead of turning round to it; an open route's bus waits at its first point.
    /// </summary>
    private static void PlaceAtStart(SceneObject bus, MapRoute route)
    {
        var nodes = route.nodes;
        if (nodes.Count == 0) return;
        var first = route.reverseDirections ? LastPoint(nodes[^1]) : FirstPoint(nodes[0]);
        var last = route.reverseDirections ? FirstPoint(nodes[0]) : LastPoint(nodes[^1]);
        Vector3 from, to;
        if (route.repeat && nodes.Count > 1)
        {
            from = last;
            to = first;
        }
        else
        {
            from = first;
            to = nodes.Count > 1 ? (route.reverseDirections ? LastPoint(nodes[^2]) : FirstPoint(nodes[1])) : first;
        }
        bus.Transform.Position = from;
        if (!RouteMath.PointsEqual(from, to)) bus.Transform.Rotation = RouteMath.LookRotation(to - from);
    }

    private static Vector3 FirstPoint(MapNode node) => node.curve ? node.curveStart : node.position;
    private static Vector3 LastPoint(MapNode node) => node.curve ? node.curveEnd : node.position;

    private static void AddCameraControls(CityContext city)
    {
        var controls = city.CameraRig.AddComponent<Camera_Controls>();
        controls.vector_WorldCenter = city.Map.worldCenter;
        city.Camera.SceneObject.AddComponent<Player_Input>();
        city.Camera.SceneObject.AddComponent<Camera_Screenshot>();
    }

    /// <summary>A tap on the depot opens the bus-line menu.</summary>
    private static void MakeDepotTappable(SceneObject depot)
    {
        depot.Layer = Player_Input.TouchLayer;
        var collider = depot.AddComponent<BoxCollider>();
        var shape = depot.GetComponent<ShapeRenderer>();
        if (shape != null)
        {
            collider.Size = shape.Size;
            collider.Center = shape.Offset;
        }
        depot.AddComponent<Menu_OpenOnTrigger>().id = MenuIds.BusLines;
    }

    private static Driver_Database? TryLoadDatabase()
    {
        try
        {
            return Driver_Database.Load();
        }
        catch (AssetException e)
        {
            Log.Error($"The buses take fixed colours: {e.Message}");
            return null;
        }
    }

    private static Color ColourOf(Driver_Database? database, Drivers line)
    {
        int index = (int)line;
        if (database != null && index < database.Drivers.Length) return database.Drivers[index].bus_Color;
        return FallbackColours[index % FallbackColours.Length];
    }
}
