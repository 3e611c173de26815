using System.Numerics;
using Busway.Engine;

namespace Busway.Game.Routes;

/// <summary>
/// One node of a bus route: what the bus does at it (round the corner, stop, slow into the stop) and the
/// links to its neighbours. The speed lives here and is shared by everyone who reads it: the follower
/// writes it while it slows a bus into a smooth stop and speeds it up again.
/// </summary>
public sealed partial class NodeScript : Component
{
    public bool CurvePoint;

    /// <summary>Stop points only stop a bus at play.</summary>
    public bool StopPoint;
    public bool SmoothStopping;
    public float StopTime = 1f;

    /// <summary>How far before the node its curve begins (0 to 100).</summary>
    public float EntryDistance = 2f;

    /// <summary>How far after the node its curve ends (0 to 100).</summary>
    public float ExitDistance = 2f;

    /// <summary>Units per second of a bus heading to this node.</summary>
    public float Speed = 15f;
    public SceneObject? BefNode;
    public SceneObject? AftNode;

    /// <summary>Stored with the route, never derived at play, so the bus drives exactly what was laid out.</summary>
    public Vector3 CurveStartPoint;
    public Vector3 CurveEndPoint;

    /// <summary>The bus whose route this node belongs to.</summary>
    public SceneObject? Car;
    public NodeListClass ThisNodeClass;

    // A bus waits here once per lap; reusing the wait keeps the drive free of allocations.
    private WaitForSeconds? stopWait;

    protected override void Start()
    {
        ThisNodeClass = new NodeListClass(SceneObject, Speed);
        var path = Car?.GetComponent<CarPath>();
        if (path == null || path.Nodes.Contains(SceneObject)) return;

        // A node copied from another while laying out knows its neighbours, but they and the route do not
        // know it yet.
        var aft = AftNode?.GetComponent<NodeScript>();
        if (aft != null && aft.BefNode != SceneObject) aft.BefNode = SceneObject;
        var bef = BefNode?.GetComponent<NodeScript>();
        if (bef != null && bef.AftNode != SceneObject) bef.AftNode = SceneObject;
        path.ReloadNodesFromParent();
    }

    /// <summary>Computes the curve end points from the neighbours; false (and nothing changed) without both.</summary>
    public bool ComputeCurveEndPoints()
    {
        if (BefNode == null || AftNode == null) return false;
        (CurveStartPoint, CurveEndPoint) = RouteMath.CurveEndPoints(
            Transform.Position, BefNode.Transform.Position, AftNode.Transform.Position, EntryDistance, ExitDistance);
        return true;
    }

    internal WaitForSeconds StopWait(float seconds)
    {
        if (stopWait == null || stopWait.Seconds != seconds) stopWait = new WaitForSeconds(seconds);
        return stopWait;
    }
}
