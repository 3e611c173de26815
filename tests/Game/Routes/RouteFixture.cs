/*
 * Builds a small drivable route in a test world from a list of node definitions and logs what the
 * bus-line hub announces. The constructor loads a scene whose setup creates the hub, then the
 * nodes, then their links, and finally the bus's CarPath. Tests then step T and read Events, Nodes
 * and the bus position.
 */
using System.Numerics;
using Busway.Engine;
using Busway.Engine.Assets;
using Busway.Game.BusLines;
using Busway.Game.Routes;
using Busway.Tests.Support;

namespace Busway.Tests.Game.Routes;

/// <summary>One node of a fixture route; curve end points follow from the neighbours as the route tools lay them out.</summary>
public readonly record struct NodeDef(Vector3 Position, float Speed = 10f, bool Stop = false, float StopTime = 1f, bool Smooth = false, bool Curve = false, float Entry = 2f, float Exit = 2f);

/// <summary>
/// One hub announcement, with the game time and the bus position at that moment; departures carry a
/// StopTime of 0.
/// </summary>
public readonly record struct RouteEvent(string Kind, Drivers Line, float StopTime, double Time, Vector3 BusAt);

/// <summary>A world with the bus-line hub and one bus on a small route built from node definitions; it records the hub's events.</summary>
public sealed class RouteFixture : IDisposable
{
    public readonly TestWorld T = new();
    public readonly List<NodeScript> Nodes = new();
    public readonly List<RouteEvent> Events = new();
    /// <summary>
    /// Path and Hub are filled by Build during the scene load, so they are set once the constructor
    /// returns.
    /// </summary>
    public CarPath Path = null!;
    public Driver_Manager Hub = null!;

    public RouteFixture(IReadOnlyList<NodeDef> defs, bool repeat = true, Vector3? busAt = null, Drivers line = Drivers.CozyLine,
        Action<CarPath>? configure = null, float frameSeconds = 0.02f)
    {
        // The asset root is static and another test may have moved it, so it is set before the
        // scene loads.
        AssetLoader.Root = System.IO.Path.Combine(AppContext.BaseDirectory, "assets");
        T.Host.FrameSeconds = frameSeconds;
        T.LoadFixture("Route", _ => Build(defs, repeat, busAt, line, configure));
    }

    public SceneObject Bus => Path.SceneObject;
    public Vector3 BusPosition => Bus.Transform.Position;

    private void Build(IReadOnlyList<NodeDef> defs, bool repeat, Vector3? busAt, Drivers line, Action<CarPath>? configure)
    {
        // The hub wakes first, so a stop reached in the bus's very first step is announced.
        Hub = new SceneObject("Managers").AddComponent<Driver_Manager>();
        Hub.Bus_Arrival += (l, s) => Events.Add(new RouteEvent("arrival", l, s, GameTime.TimeSeconds, BusPosition));
        Hub.Bus_Departed += l => Events.Add(new RouteEvent("departure", l, 0f, GameTime.TimeSeconds, BusPosition));

        var parent = new SceneObject("NodeParent");
        var bus = new SceneObject("Bus");
        var objects = new List<SceneObject>();
        for (int i = 0; i < defs.Count; i++)
        {
            var s = defs[i];
            var obj = new SceneObject("Node " + i, parent.Transform);
            obj.Transform.Position = s.Position;
            var node = obj.AddComponent<NodeScript>();
            node.Speed = s.Speed;
            node.StopPoint = s.Stop;
            node.StopTime = s.StopTime;
            node.SmoothStopping = s.Smooth;
            node.CurvePoint = s.Curve;
            node.EntryDistance = s.Entry;
            node.ExitDistance = s.Exit;
            node.Car = bus;
            // Both curve ends start at the node itself and stay there unless the node is a curve.
            node.CurveStartPoint = node.CurveEndPoint = s.Position;
            objects.Add(obj);
            Nodes.Add(node);
        }
        // Links need a second pass because a node points to one created after it. In a ring of 3,
        // node 0 follows node 2 and node 2 leads to node 0; an open route has null at both ends.
        for (int i = 0; i < defs.Count; i++)
        {
            bool first = i == 0, last = i == defs.Count - 1;
            Nodes[i].BefNode = first ? (repeat ? objects[^1] : null) : objects[i - 1];
            Nodes[i].AftNode = last ? (repeat ? objects[0] : null) : objects[i + 1];
            // Curve ends depend on the neighbours, so they are computed after both links of this
            // node are set.
            if (defs[i].Curve) Assert.True(Nodes[i].ComputeCurveEndPoints());
        }

        Path = bus.AddComponent<CarPath>();
        Path.Driver = line;
        Path.Repeat = repeat;
        Path.NodeParent = parent;
        Path.Nodes.AddRange(objects);
        // Without a given position the bus starts on the first node, or at the origin when there
        // are no nodes.
        bus.Transform.Position = busAt ?? (defs.Count > 0 ? defs[0].Position : Vector3.Zero);
        // Runs last, so a test can override any value set above before the bus takes its first
        // step.
        configure?.Invoke(Path);
    }

    public void Dispose() => T.Dispose();
}
