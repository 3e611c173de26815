using System.Numerics;
using Busway.Engine;
using Busway.Engine.Rendering;

namespace Busway.Game.Routes;

/// <summary>
/// What a route offers the route editor: adding and removing nodes with their links kept symmetric,
/// keeping the speed table in step, the overlay, and the fast preview of the bus on its route.
/// </summary>
public sealed partial class CarPath
{
    /// <summary>How far past the last node a new node is placed, along the last segment.</summary>
    public const float NewNodeSpacing = 8f;

    /// <summary>Follower steps one fast preview advances, after the first.</summary>
    public const int PreviewSteps = 2500;

    /// <summary>
    /// A copy driven by the editor's preview: it announces no arrivals or departures, starts no follower
    /// of its own, and is stepped by <see cref="EditorUpdate"/> and <see cref="StepPreview"/>.
    /// </summary>
    public bool IsPreview;

    /// <summary>Adds a node at the end of the route, linked to its neighbours, and returns it.</summary>
    public SceneObject AddNode()
    {
        if (NodeParent == null)
        {
            Log.Warning("No Node Parent set, creating one automatically");
            NodeParent = new SceneObject("NodeParent");
            NodeParent.Transform.Position = Vector3.Zero;
        }
        var obj = new SceneObject(FreeNodeName(), NodeParent.Transform);
        var node = obj.AddComponent<NodeScript>();
        if (Nodes.Count > 0)
        {
            var last = Nodes[^1];
            var lastNode = last.GetComponent<NodeScript>();
            node.BefNode = last;
            obj.Transform.Position = PlaceAfter(Nodes.Count - 1);
            if (lastNode != null)
            {
                lastNode.AftNode = obj;
                node.Speed = lastNode.Speed;
            }
            // A ring is closed both ways, and only when the route starts over.
            if (Repeat)
            {
                var first = Nodes[0].GetComponent<NodeScript>();
                if (first != null) first.BefNode = obj;
                node.AftNode = Nodes[0];
            }
        }
        else
        {
            obj.Transform.Position = Transform.Position;
        }
        node.Car = SceneObject;
        node.ParkCurveEnds();
        node.Validate();
        Nodes.Add(obj);
        NodesProperties.Add(node.ThisNodeClass);
        return obj;
    }

    /// <summary>Removes the last node at once; the curve nodes left at either end get their end points again.</summary>
    public void RemoveNode()
    {
        if (Nodes.Count == 0)
        {
            Log.Warning("No nodes to remove");
            return;
        }
        var last = Nodes[^1];
        if (last.IsDestroyed || last.GetComponent<NodeScript>() == null) last.Destroy();
        else World.Current.DestroyImmediate(last);
        Nodes.Remove(last);
        NodesProperties.RemoveAll(entry => entry.Node == last);
        if (Nodes.Count == 0) return;
        RefreshEndCurve(Nodes[^1]);
        RefreshEndCurve(Nodes[0]);
    }

    /// <summary>A curve node at an end of the route keeps its curve when it still has both neighbours; otherwise it becomes a corner.</summary>
    private static void RefreshEndCurve(SceneObject obj)
    {
        var node = obj.GetComponent<NodeScript>();
        if (node is not { CurvePoint: true }) return;
        if (!node.ComputeCurveEndPoints())
        {
            node.CurvePoint = false;
            node.ParkCurveEnds();
        }
    }

    /// <summary>
    /// Brings the node speeds and the speed table into step after a change: one speed for all when asked,
    /// otherwise each node keeps its own speed and the table follows it. A speed of 0 or below would
    /// freeze the bus and is refused (false, logged, nothing changed).
    /// </summary>
    public bool Validate()
    {
        if (SingleSpeedForAllNodes && !(SingleSpeed > 0f))
        {
            Log.Error($"The route of {Name}: the single speed must be above 0; the node speeds stay as they are");
            return false;
        }
        for (int i = 0; i < Nodes.Count; i++)
        {
            var node = Nodes[i].GetComponent<NodeScript>();
            if (node == null) continue;
            if (!SingleSpeedForAllNodes && !(node.Speed > 0f))
            {
                Log.Error($"The route of {Name}: node {Nodes[i].Name} needs a speed above 0");
                return false;
            }
        }
        NodesProperties.Clear();
        for (int i = 0; i < Nodes.Count; i++)
        {
            var node = Nodes[i].GetComponent<NodeScript>();
            if (node == null) continue;
            if (SingleSpeedForAllNodes) node.Speed = SingleSpeed;
            node.Validate();
            NodesProperties.Add(node.ThisNodeClass);
        }
        return true;
    }

    /// <summary>The route overlay: the closing line of a ring, or open ends made plain; then every node's share.</summary>
    public void DrawOverlay(Gizmos gizmos)
    {
        if (Repeat)
        {
            if (Nodes.Count >= 2) gizmos.Line(Nodes[^1].Transform.Position, Nodes[0].Transform.Position);
        }
        else if (Nodes.Count > 0)
        {
            var first = Nodes[0].GetComponent<NodeScript>();
            var last = Nodes[^1].GetComponent<NodeScript>();
            if (first != null)
            {
                first.BefNode = null;
                first.CurvePoint = false;
            }
            if (last != null)
            {
                last.AftNode = null;
                last.CurvePoint = false;
            }
        }
        for (int i = 0; i < Nodes.Count; i++) Nodes[i].GetComponent<NodeScript>()?.DrawOverlay(gizmos);
    }

    /// <summary>Runs the preview a long stretch at once: one step, then <see cref="PreviewSteps"/> more while it lasts.</summary>
    public void EditorUpdate()
    {
        ienum ??= Following();
        if (!IsPreview) return;
        if (!StepPreview(1)) return;
        StepPreview(PreviewSteps);
    }

    /// <summary>Advances the preview follower; a finished lap starts the next one. False when the route cannot be driven.</summary>
    public bool StepPreview(int steps)
    {
        if (Nodes.Count < 2 || points.Count == 0) return false;
        for (int i = 0; i < steps; i++)
        {
            ienum ??= Following();
            if (!ienum.MoveNext()) ienum = null;
        }
        return true;
    }

    private Vector3 PlaceAfter(int lastIndex)
    {
        var last = Nodes[lastIndex].Transform.Position;
        if (lastIndex == 0) return last;
        var segment = last - Nodes[lastIndex - 1].Transform.Position;
        float length = segment.Length();
        if (length < 1e-4f) return last;
        return last + segment / length * MathF.Min(NewNodeSpacing, length);
    }

    private string FreeNodeName()
    {
        const string baseName = "Node";
        if (!HasNode(baseName)) return baseName;
        for (int n = 2; ; n++)
        {
            string name = baseName + " " + n;
            if (!HasNode(name)) return name;
        }
    }

    private bool HasNode(string name)
    {
        for (int i = 0; i < Nodes.Count; i++)
            if (Nodes[i].Name == name) return true;
        return false;
    }
}
