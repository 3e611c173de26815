using Busway.Engine;
using Busway.Game.Content;

namespace Busway.Game.Routes.Editor;

/// <summary>Turns a route laid out in the scene back into the map's record of it.</summary>
public static class RouteExport
{
    /// <summary>
    /// The route as the map stores it: nodes in driving order with their flags, authored speeds and links,
    /// curve end points computed from the neighbours (a plain node's sit on the node itself).
    /// </summary>
    public static MapRoute ToMap(CarPath path, MapRoute original)
    {
        var nodes = new List<MapNode>(path.Nodes.Count);
        for (int i = 0; i < path.Nodes.Count; i++)
        {
            var obj = path.Nodes[i];
            var node = obj.GetComponent<NodeScript>();
            if (node == null) continue;
            var position = obj.Transform.Position;
            var start = position;
            var end = position;
            if (node.CurvePoint && node.ComputeCurveEndPoints())
            {
                start = node.CurveStartPoint;
                end = node.CurveEndPoint;
            }
            nodes.Add(new MapNode
            {
                name = obj.Name,
                position = position,
                curve = node.CurvePoint,
                stop = node.StopPoint,
                smoothStopping = node.SmoothStopping,
                stopTime = node.StopTime,
                entryDistance = node.EntryDistance,
                exitDistance = node.ExitDistance,
                speed = path.SingleSpeedForAllNodes ? path.SingleSpeed : node.Speed,
                bef = NameOf(node.BefNode),
                aft = NameOf(node.AftNode),
                curveStart = start,
                curveEnd = end,
            });
        }
        return original with
        {
            repeat = path.Repeat,
            reverseDirections = path.ReverseDirections,
            singleSpeedForAllNodes = path.SingleSpeedForAllNodes,
            singleSpeed = path.SingleSpeed,
            nodes = nodes,
        };
    }

    private static string? NameOf(SceneObject? obj) => obj == null || obj.IsDestroyed ? null : obj.Name;
}
