using System.Numerics;
using Busway.Engine;

namespace Busway.Game.Routes;

/// <summary>
/// How soon a bus that works its steps out can reach its next stop at the earliest: the way left to the stop
/// measured short (straight lines between points the bus passes in turn, less the threshold within which it
/// counts a point as reached at either end), driven at its fastest node's speed with a move more at every node. A fast-forward may
/// take long frames until then, as no line can pay before.
/// </summary>
public sealed partial class CarPath
{
    // The points the short measure runs through: every node's point, every stop and every tenth point between.
    private const int ChainSpacing = 10;

    // A step moves the bus once, by at most its step's way at the fastest speed, but a move that leaves a smooth
    // stop or speed-up early is followed by another in the same step: once per node at most on the way.
    private int ExtraMovesAtMost => lapNodes.Length + 1;

    // A smooth stop that comes to a standstill a hair short of its point counts as reached there: the way is
    // taken as this much shorter again.
    private const float StandstillSlack = 1f;

    // For each point, the next point of the chain at or after it; for each chain point, the way to the next stop
    // measured short from within the threshold of that point (infinite on a route without stops).
    private int[] aheadChain = Array.Empty<int>();
    private float[] aheadToStop = Array.Empty<float>();
    private int aheadVersion = -1;
    private float aheadThreshold = float.NaN;
    private bool[] aheadStops = Array.Empty<bool>();

    // For each stop of the lap, in turn: the way from it to the next stop measured short, and that stop's wait.
    private readonly List<(float Way, int StopNode)> aheadLegs = new();

    /// <summary>
    /// The fewest seconds between two departures of this bus: the shortest leg from a stop to the next, driven
    /// as <see cref="EarliestArrivalStepping"/> drives, and the wait at the stop it ends at. Zero when nothing is
    /// known (the bus may depart again at once); infinite on a route without stops.
    /// </summary>
    internal double FewestSecondsBetweenDepartures()
    {
        if (!AheadTableHolds()) return 0;
        if (aheadLegs.Count == 0) return double.PositiveInfinity;
        float fastest = lapFastest;
        if (!(fastest > 0f)) return 0;
        if (fewestFor == (aheadBuilt, fastest)) return fewest;
        double seconds = LegsFewestSeconds(fastest);
        fewestFor = (aheadBuilt, fastest);
        fewest = seconds;
        return seconds;
    }

    // The last answer, with the table and the speed it came from.
    private (int Built, float Fastest) fewestFor = (-1, 0f);
    private double fewest;
    private int aheadBuilt;

    // The fastest any node of the lap may be driven at: read with the lap's nodes and when the line's speed is
    // put on them (a smooth stop or speed-up only slows a node below it for a while).
    private float lapFastest;

    private double LegsFewestSeconds(float fastest)
    {
        double fewest = double.PositiveInfinity;
        foreach (var (way, stopNode) in aheadLegs)
        {
            float wait = stopNode < lapNodes.Length ? lapNodes[stopNode].StopTime : 0f;
            double seconds = SecondsToDriveAtLeast(way, fastest) + Math.Max(0.0, wait - 2 * FrameClock.FixedStepSeconds);
            if (seconds < fewest) fewest = seconds;
        }
        return fewest;
    }

    // The fewest seconds in which the bus drives a way measured short, at the fastest speed with a move more at
    // every node, less a step for the tolerance a step falls within.
    private double SecondsToDriveAtLeast(float way, float fastest)
    {
        double steps = Math.Floor(Math.Max(0f, way - StandstillSlack) / (FrameClock.FixedStepSeconds * fastest)) - ExtraMovesAtMost;
        return Math.Max(0.0, steps - 1) * FrameClock.FixedStepSeconds;
    }

    private void KeepFastestSpeed() => lapFastest = FastestSpeed();

    private float FastestSpeed()
    {
        float fastest = MathF.Max(OriginalSpeed, MathF.Max(SmoothStartSpeed, SingleSpeed));
        for (int i = 0; i < lapNodes.Length; i++) fastest = MathF.Max(fastest, lapNodes[i].Speed);
        return fastest;
    }

    /// <summary>The earliest fixed time at which this bus, stepping from where it is towards its point, can reach its next stop.</summary>
    private double EarliestArrivalStepping(double now)
    {
        if (!AheadTableHolds()) return now;
        int point = Math.Clamp(drivePoint, 0, points.Count - 1);
        int chain = aheadChain[point];
        float toStop = aheadToStop[chain];
        if (float.IsPositiveInfinity(toStop)) return double.PositiveInfinity;
        float way = MathF.Max(0f, Vector3.Distance(Transform.Position, points[chain]) - NodeThreshold) + toStop;
        float fastest = lapFastest;
        if (!(fastest > 0f)) return double.PositiveInfinity;
        return now + SecondsToDriveAtLeast(way, fastest);
    }

    // Whether the table is made from this lap's points and the threshold now; made again here when not.
    private bool AheadTableHolds()
    {
        if (tableVersion != pointsVersion || pointNodes.Length != points.Count || points.Count == 0 || lapNodes.Length == 0) return false;
        if (aheadVersion != pointsVersion || aheadThreshold != NodeThreshold) KeepAheadTable();
        return true;
    }

    // Once a lap, with its nodes read: the table is made again when the points, the threshold or the stops changed.
    private void KeepAheadTable()
    {
        KeepFastestSpeed();
        bool same = aheadVersion == pointsVersion && aheadThreshold == NodeThreshold && aheadStops.Length == lapNodes.Length;
        for (int i = 0; same && i < lapNodes.Length; i++) same = aheadStops[i] == lapNodes[i].StopPoint;
        if (same) return;
        aheadBuilt++;
        int count = points.Count;
        if (aheadStops.Length != lapNodes.Length) aheadStops = new bool[lapNodes.Length];
        for (int i = 0; i < lapNodes.Length; i++) aheadStops[i] = lapNodes[i].StopPoint;
        if (aheadChain.Length != count)
        {
            aheadChain = new int[count];
            aheadToStop = new float[count];
        }
        float threshold = NodeThreshold;
        int lastStop = -1;
        for (int p = 0; p < count; p++)
            if (IsStopPoint(p)) lastStop = p;
        if (lastStop < 0)
        {
            for (int p = 0; p < count; p++)
            {
                aheadChain[p] = p;
                aheadToStop[p] = float.PositiveInfinity;
            }
        }
        else
        {
            // Backwards round the lap from its last stop: each chain point's way is the short measure to the
            // chain point after it plus that one's way, and 0 at a stop.
            int next = lastStop;
            aheadToStop[lastStop] = 0f;
            aheadChain[lastStop] = lastStop;
            for (int k = 1; k < count; k++)
            {
                int p = ((lastStop - k) % count + count) % count;
                bool inChain = IsStopPoint(p) || pointNodes[p] >= 0 || p % ChainSpacing == 0;
                if (!inChain)
                {
                    aheadChain[p] = next;
                    continue;
                }
                aheadChain[p] = p;
                aheadToStop[p] = IsStopPoint(p) ? 0f : MathF.Max(0f, Vector3.Distance(points[p], points[next]) - 2f * threshold) + aheadToStop[next];
                next = p;
            }
        }
        aheadLegs.Clear();
        for (int p = 0; lastStop >= 0 && p < count; p++)
        {
            if (!IsStopPoint(p)) continue;
            int chain = aheadChain[(p + 1) % count];
            float way = MathF.Max(0f, Vector3.Distance(points[p], points[chain]) - 2f * threshold) + aheadToStop[chain];
            // The stop the leg ends at: the chain's way runs to the first stop at or after its point.
            int end = chain;
            for (int guard = 0; !IsStopPoint(end) && guard < count; guard++) end = aheadChain[(end + 1) % count];
            aheadLegs.Add((way, pointNodes[end]));
        }
        aheadVersion = pointsVersion;
        aheadThreshold = threshold;
    }

    private bool IsStopPoint(int p) => pointNodes[p] is int node && node >= 0 && node < lapNodes.Length && lapNodes[node].StopPoint;
}
