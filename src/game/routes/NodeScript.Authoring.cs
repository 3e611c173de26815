using System.Numerics;
using Busway.Engine;
using Busway.Engine.Rendering;

namespace Busway.Game.Routes;

/// <summary>What a node offers the route editor: adding after it, removing it, keeping its links, and its overlay.</summary>
public sealed partial class NodeScript
{
    public const float MarkerEdge = 0.5f;
    public const float CurveCubeEdge = 0.1f;
    public const float CurveEndEdge = 0.15f;
    public const int CurveCubes = 50;

    public static readonly Color PlainColour = new(1f, 0.2f, 0.2f);
    public static readonly Color StopColour = new(1f, 0.9f, 0.1f);
    public static readonly Color CurveColour = new(0.2f, 0.45f, 1f);

    /// <summary>Asks the node's bus to add a node at the end of its route.</summary>
    public SceneObject? AddNode() => Car?.GetComponent<CarPath>()?.AddNode();

    /// <summary>Unlinks this node from its route and its neighbours, then removes it at once.</summary>
    public void RemoveNode()
    {
        Unlink();
        World.Current.DestroyImmediate(SceneObject);
    }

    protected override void OnDestroy()
    {
        // A city being unloaded takes its nodes a few at a time while the buses may still drive: their
        // routes must stay whole until the buses are gone too.
        if (SceneObject.Scene.State == SceneState.Unloading) return;
        Unlink();
    }

    /// <summary>Leaves the route's lists and joins the neighbours to each other; safe without a bus or neighbours.</summary>
    private void Unlink()
    {
        var path = Car?.GetComponent<CarPath>();
        if (path != null)
        {
            path.Nodes.Remove(SceneObject);
            // By node, not by the pair: an entry whose speed has changed since it was written must go too.
            path.NodesProperties.RemoveAll(entry => entry.Node == SceneObject);
        }
        var bef = BefNode?.GetComponent<NodeScript>();
        var aft = AftNode?.GetComponent<NodeScript>();
        // A neighbour is never linked to itself: the last two nodes of a ring become one lone node.
        if (bef != null && bef.AftNode == SceneObject) bef.AftNode = AftNode == bef.SceneObject ? null : AftNode;
        if (aft != null && aft.BefNode == SceneObject) aft.BefNode = BefNode == aft.SceneObject ? null : BefNode;
        BefNode = null;
        AftNode = null;
    }

    /// <summary>Keeps the node's own table entry in step with its speed; a curve is never a stop.</summary>
    public void Validate()
    {
        ThisNodeClass = new NodeListClass(SceneObject, Speed);
        if (CurvePoint) StopPoint = false;
    }

    /// <summary>The node's share of the route overlay, with the side effects the editor relies on.</summary>
    public void DrawOverlay(Gizmos gizmos)
    {
        var position = Transform.Position;
        if (BefNode != null) gizmos.Line(position, BefNode.Transform.Position);

        if (CurvePoint && !StopPoint)
        {
            // The curve as stored first, then the end points recomputed for the next frame.
            var previous = gizmos.CurrentColor;
            for (int i = 0; i < CurveCubes; i++)
            {
                float t = (float)i / (CurveCubes - 1);
                gizmos.Cube(RouteMath.QuadraticCurve(CurveStartPoint, position, CurveEndPoint, t), CurveCubeEdge);
            }
            gizmos.CurrentColor = CurveColour;
            gizmos.Cube(position, MarkerEdge);
            if (AftNode == null) Log.Error("There must be another node after the curve node");
            else if (BefNode != null) ComputeCurveEndPoints();
            gizmos.Cube(CurveStartPoint, CurveEndEdge);
            gizmos.Cube(CurveEndPoint, CurveEndEdge);
            gizmos.Line(position, CurveStartPoint);
            gizmos.Line(position, CurveEndPoint);
            gizmos.CurrentColor = previous;
        }
        else if (CurvePoint)
        {
            // A curve that is also a stop is an authoring error that validation clears; nothing to draw.
        }
        else if (StopPoint)
        {
            gizmos.Cube(position, MarkerEdge, StopColour);
        }
        else
        {
            gizmos.Cube(position, MarkerEdge, PlainColour);
            var path = Car?.GetComponent<CarPath>();
            if (path is { Repeat: true } && path.Nodes.Count > 0)
            {
                BefNode ??= path.Nodes[^1];
                AftNode ??= path.Nodes[0];
            }
        }
    }

    /// <summary>A plain node's curve end points sit on the node, so that no reached point matches a stale end.</summary>
    internal void ParkCurveEnds()
    {
        var position = Transform.Position;
        CurveStartPoint = position;
        CurveEndPoint = position;
    }
}
