using System.Numerics;
using Busway.Game.Content;
using Busway.Game.Routes;

namespace Busway.Tools.CityGen;

/// <summary>One route's figures for the economy: how long a lap is and how often the line is paid.</summary>
internal sealed record LapFigures(string Line, int Nodes, int Stops, float Length, float Time, float DrivenTime, float AverageSpeed);

/// <summary>
/// Measures a route the way the bus follower drives it: the point list with its corner curves, the node
/// each point belongs to, and a fixed-step run that includes the slowdowns of smooth stops.
/// </summary>
internal static class LapReport
{
    private const int TurnPoints = 100;
    private const float FixedStep = 0.02f;
    private const float SameSquared = 9.99999944e-11f;

    public static LapFigures Measure(MapRoute route)
    {
        var nodes = route.nodes;
        var points = Points(nodes);
        var owner = NodesOfPoints(route, points);

        float length = 0f, time = 0f, sumSpeed = 0f;
        int stops = 0;
        for (int k = 0; k < nodes.Count; k++)
        {
            sumSpeed += nodes[k].speed;
            if (nodes[k].stop)
            {
                stops++;
                time += nodes[k].stopTime;
            }
        }
        for (int p = 0; p < points.Count; p++)
        {
            // The first point is reached from the last one: a repeating route starts over from where the bus stands.
            float segment = Vector3.Distance(points[p == 0 ? points.Count - 1 : p - 1], points[p]);
            length += segment;
            time += segment / nodes[owner[p]].speed;
        }
        return new LapFigures(route.line, nodes.Count, stops, length, time, Drive(route, points), sumSpeed / nodes.Count);
    }

    public static List<Vector3> Points(IReadOnlyList<MapNode> nodes)
    {
        var points = new List<Vector3>();
        foreach (var node in nodes)
        {
            if (!node.curve)
            {
                points.Add(node.position);
                continue;
            }
            for (int j = 0; j < TurnPoints; j++)
            {
                float t = j / (float)(TurnPoints - 1);
                points.Add((1 - t) * (1 - t) * node.curveStart + 2 * t * (1 - t) * node.position + t * t * node.curveEnd);
            }
        }
        return points;
    }

    /// <summary>
    /// The node the bus heads for at each point, counted as the follower counts it. Any point that the
    /// count attributes to the wrong node (a plain node on a curve's end, two curves that touch) is an error.
    /// </summary>
    private static int[] NodesOfPoints(MapRoute route, List<Vector3> points)
    {
        var owner = new int[points.Count];
        int counter = 0, matched = 0;
        for (int p = 0; p < points.Count; p++)
        {
            owner[p] = counter;
            int found = Match(route.nodes, points[p]);
            if (found < 0) continue;
            if (found != counter)
                throw new InvalidOperationException($"{route.line}: point {p} counts as node {route.nodes[found].name} while the bus heads for {route.nodes[counter].name}");
            matched++;
            if (counter + 1 < route.nodes.Count) counter++;
        }
        if (matched != route.nodes.Count)
            throw new InvalidOperationException($"{route.line}: {matched} of {route.nodes.Count} nodes are reached per lap");
        return owner;
    }

    private static int Match(IReadOnlyList<MapNode> nodes, Vector3 point)
    {
        for (int k = 0; k < nodes.Count; k++)
            if (Same(nodes[k].position, point) || Same(nodes[k].curveEnd, point)) return k;
        return -1;
    }

    private static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < SameSquared;

    /// <summary>The time of the second lap of a fixed-step run, stop waits included.</summary>
    private static float Drive(MapRoute route, List<Vector3> points)
    {
        var nodes = route.nodes;
        var speed = new float[nodes.Count];
        float sum = 0f;
        for (int k = 0; k < nodes.Count; k++) sum += speed[k] = nodes[k].speed;
        // The arrival distance the game's bus picks from the average node speed at its first frame.
        float nodeThreshold = 0.25f, rotation = 0f;
        CarPath.ApplyThresholdTable(sum / nodes.Count, ThresholdTable.FirstFrame, ref nodeThreshold, ref rotation);
        var bus = nodes[0].position;
        double clock = 0;
        double secondLap = 0;
        for (int lap = 0; lap < 2; lap++)
        {
            if (lap == 1) secondLap = clock;
            int counter = 0;
            foreach (var target in points)
            {
                int n = counter;
                bool stopping = false, accelerating = false;
                float original = 0f;
                if (nodes[n].stop && nodes[n].smoothStopping)
                {
                    stopping = true;
                    original = speed[n];
                }
                else if (n > 0 && nodes[n - 1].stop && nodes[n - 1].smoothStopping)
                {
                    accelerating = true;
                    original = speed[n];
                    speed[n] = 2f;
                }
                bool leftEarly = false;
                while (Vector3.Distance(bus, target) > nodeThreshold)
                {
                    bus = CityMap.MoveTowards(bus, target, FixedStep * speed[n]);
                    if (stopping || accelerating)
                    {
                        var from = nodes[n - 1].position;
                        float span = Vector3.Distance(nodes[n].position, from);
                        float t = span == 0f ? 0f : Math.Clamp(Vector3.Distance(bus, from) / span, 0f, 1f);
                        if (stopping)
                        {
                            if (speed[n] <= 0.05f) { speed[n] = original; leftEarly = true; break; }
                            speed[n] = original + (0f - original) * t;
                        }
                        else
                        {
                            if (speed[n] >= original) { speed[n] = original; leftEarly = true; break; }
                            speed[n] = 2f + (original - 2f) * t;
                        }
                    }
                    clock += FixedStep;
                }
                if (stopping) speed[n] = original;
                if (accelerating && !leftEarly) speed[n] = original;
                int found = Match(nodes, target);
                if (found < 0) continue;
                if (counter + 1 < nodes.Count) counter++;
                if (nodes[found].stop) clock += nodes[found].stopTime;
            }
        }
        return (float)(clock - secondLap);
    }
}
