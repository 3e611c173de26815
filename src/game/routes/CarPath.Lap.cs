using System.Numerics;

namespace Busway.Game.Routes;

/// <summary>
/// The time of one lap worked out from the route, for an earnings rate before the bus has timed a lap itself:
/// the follower's drive replayed step by step at the given speed (points reached within the arrival distance,
/// the slowing into a smooth stop and the speeding up after it), plus the wait at every stop. Each wait gets
/// a margin for the frame in which it ends, so the lap errs on the long side and a rate taken from it never
/// promises more than the bus earns.
/// </summary>
public sealed partial class CarPath
{
    /// <summary>What a stop's wait may overrun: the frame it ends in and the fixed step that moves on.</summary>
    public const double StopOverrunSeconds = 0.1;

    private const float ReplayStep = 0.02f;
    private const int MaxReplaySteps = 1_000_000;

    // Worked-out laps by line speed; a line's speed only ever takes a few values, and a rebuilt route clears them.
    private readonly Dictionary<int, double> lapsBySpeed = new();

    /// <summary>
    /// The lap at a line's speed, replayed once per speed and kept: the one figure the earnings rate and the
    /// built-in player's income estimate both read, cheap enough to ask every frame.
    /// </summary>
    public double LapSeconds(int speed)
    {
        // The player asks for every line at every look, nearly always at the speed it asked for last.
        if (hasLastLap && speed == lastLapSpeed) return lastLapSeconds;
        if (!lapsBySpeed.TryGetValue(speed, out double seconds))
        {
            seconds = LapSecondsAt(speed);
            if (points.Count == 0) return seconds;
            lapsBySpeed[speed] = seconds;
        }
        hasLastLap = true;
        lastLapSpeed = speed;
        lastLapSeconds = seconds;
        return seconds;
    }

    private bool hasLastLap;
    private int lastLapSpeed;
    private double lastLapSeconds;

    private void ForgetLaps()
    {
        lapsBySpeed.Clear();
        hasLastLap = false;
    }

    /// <summary>Seconds of one lap with every node at <paramref name="speed"/>; 0 when the route has no lap.</summary>
    public double LapSecondsAt(float speed)
    {
        int count = points.Count;
        if (count < 2 || Nodes.Count == 0 || !(speed > 0f)) return 0;
        var nodes = new NodeScript[Nodes.Count];
        var positions = new Vector3[Nodes.Count];
        var curveEnds = new Vector3[Nodes.Count];
        var speeds = new float[Nodes.Count];
        for (int i = 0; i < nodes.Length; i++)
        {
            var node = Nodes[i]?.GetComponent<NodeScript>();
            if (node == null) return 0;
            nodes[i] = node;
            positions[i] = Nodes[i].Transform.Position;
            curveEnds[i] = node.CurveEndPoint;
            speeds[i] = speed;
        }

        // The follower's table of the node each point reaches holds while the nodes stand where it was made.
        bool tableHolds = tableVersion == pointsVersion && pointNodes.Length == count
            && SameValues(tableNodePositions, positions) && SameValues(tableCurveEnds, curveEnds);

        // A lap starts where the last one ended.
        var position = points[count - 1];
        double seconds = 0;
        int steps = 0;
        int heading = 0;
        for (int p = 0; p < count; p++)
        {
            var target = points[p];
            int n = heading;
            var node = nodes[n];
            bool stopping = node.StopPoint && node.SmoothStopping;
            bool accelerating = !stopping && n != 0 && nodes[n - 1].StopPoint && nodes[n - 1].SmoothStopping;
            float original = speeds[n];
            if (accelerating) speeds[n] = SmoothStartSpeed;

            bool leftEarly = false;
            // The way left is measured once a step, for the check and the move, as the follower measures it.
            float distance;
            while ((distance = Vector3.Distance(position, target)) > NodeThreshold)
            {
                if (++steps > MaxReplaySteps) return 0;
                position = RouteMath.MoveTowards(position, target, ReplayStep * speeds[n], distance);
                seconds += ReplayStep;
                if (stopping)
                {
                    if (speeds[n] <= StandstillSpeed)
                    {
                        speeds[n] = speed;
                        leftEarly = true;
                        break;
                    }
                    speeds[n] = RouteMath.Lerp(original, 0f, ShareOfWay(positions, n, position));
                }
                else if (accelerating)
                {
                    if (speeds[n] >= original)
                    {
                        speeds[n] = speed;
                        leftEarly = true;
                        break;
                    }
                    speeds[n] = RouteMath.Lerp(SmoothStartSpeed, original, ShareOfWay(positions, n, position));
                }
            }
            if (stopping) speeds[n] = original;
            if (accelerating && !leftEarly) speeds[n] = speed;

            int found = tableHolds ? pointNodes[p] : NodeAt(positions, curveEnds, target);
            if (found < 0) continue;
            if (heading + 1 < nodes.Length) heading++;
            if (nodes[found].StopPoint) seconds += nodes[found].StopTime + StopOverrunSeconds;
        }
        return seconds;
    }
}
