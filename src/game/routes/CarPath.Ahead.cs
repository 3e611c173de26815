using System.Numerics;
using Busway.Engine;

namespace Busway.Game.Routes;

/// <summary>
/// How soon a bus that works its steps out can reach its next stop at the earliest: the way left to the stop
/// measured short (straight lines between points the bus passes in turn, less the threshold within which it
/// counts a point as reached at either end), driven at more than its fastest node's speed. A fast-forward may
/// take long frames until then, as no line can pay before.
/// </summary>
public sealed partial class CarPath
{
    // The points the short measure runs through: every node's point, every stop and every tenth point between.
    private const int ChainSpacing = 10;

    // A step's moves may leave a smooth stop or speed-up early and move on in the same step: a step is taken
    // to cover three times its way at the fastest speed.
    private const float MovesPerStepAtMost = 3f;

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
        if (tableVersion != pointsVersion || pointNodes.Length != points.Count || points.Count == 0 || lapNodes.Length == 0) return 0;
        KeepAheadTable();
        if (aheadLegs.Count == 0) return double.PositiveInfinity;
        float fastest = FastestSpeed();
        if (!(fastest > 0f)) return 0;
        double fewest = double.PositiveInfinity;
        foreach (var (way, stopNode) in aheadLegs)
        {
            float wait = stopNode < lapNodes.Length ? lapNodes[stopNode].StopTime : 0f;
            double steps = Math.Floor(Math.Max(0f, way - StandstillSlack) / (MovesPerStepAtMost * FrameClock.FixedStepSeconds * fastest));
            double seconds = Math.Max(0.0, steps - 1) * FrameClock.FixedStepSeconds + Math.Max(0.0, wait - 2 * FrameClock.FixedStepSeconds);
            if (seconds < fewest) fewest = seconds;
        }
        return fewest;
    }

    private float FastestSpeed()
    {
        float fastest = MathF.Max(OriginalSpeed, MathF.Max(SmoothStartSpeed, SingleSpeed));
        for (int i = 0; i < lapNodes.Length; i++) fastest = MathF.Max(fastest, lapNodes[i].Speed);
        return fastest;
    }

    /// <summary>The earliest fixed time at which this bus, stepping from where it is towards its point, can reach its next stop.</summary>
    private double EarliestArrivalStepping(double now)
    {
        if (tableVersion != pointsVersion || pointNodes.Length != points.Count || points.Count == 0 || lapNodes.Length == 0) return now;
        KeepAheadTable();
        int point = Math.Clamp(drivePoint, 0, points.Count - 1);
        int chain = aheadChain[point];
        float toStop = aheadToStop[chain];
        if (float.IsPositiveInfinity(toStop)) return double.PositiveInfinity;
        float way = MathF.Max(0f, Vector3.Distance(Transform.Position, points[chain]) - NodeThreshold) + toStop - StandstillSlack;
        if (!(way > 0f)) return now;
        float fastest = FastestSpeed();
        if (!(fastest > 0f)) return double.PositiveInfinity;
        double steps = Math.Floor(way / (MovesPerStepAtMost * FrameClock.FixedStepSeconds * fastest));
        return now + Math.Max(0.0, steps - 1) * FrameClock.FixedStepSeconds;
    }

    private void KeepAheadTable()
    {
        bool same = aheadVersion == pointsVersion && aheadThreshold == NodeThreshold && aheadStops.Length == lapNodes.Length;
        for (int i = 0; same && i < lapNodes.Length; i++) same = aheadStops[i] == lapNodes[i].StopPoint;
        if (same) return;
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
