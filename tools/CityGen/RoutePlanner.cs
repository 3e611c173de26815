using System.Numerics;
using Busway.Game.BusLines;
using Busway.Game.Content;

namespace Busway.Tools.CityGen;

/// <summary>
/// A stop on the straight after corner <see cref="Edge"/>: at a share <see cref="At"/> of the free straight
/// or, when <see cref="Block"/> is given, at that share of the block-th block along the straight, from one
/// street's centre line to the next (0.5 is mid-block).
/// </summary>
internal sealed record StopSpec(int Edge, float At, float Time, bool Smooth = false, int Block = -1);

/// <summary>
/// A route as a ring of street-grid corners of its district (driven in that order) and its stops. The bus
/// starts on the first straight, at share <see cref="StartAt"/> of it.
/// </summary>
internal sealed record RouteDef(string Line, DistrictPlan District, (int i, int j)[] Corners, StopSpec[] Stops,
    float Turn = 4f, float StartAt = 0.3f);

/// <summary>Turns a route definition into nodes on the right-hand lane, with curve nodes at the corners.</summary>
internal static class RoutePlanner
{
    public const float LaneOffset = 2f;
    /// <summary>
    /// Every node is driven at the lines' starting speed, so the first speed upgrade (which puts the line's
    /// speed on every node) makes the bus faster, never slower.
    /// </summary>
    public const float Speed = Driver_Class.StartSpeed;
    /// <summary>A smooth stop slows down from a node this far before it and speeds up to one this far after.</summary>
    public const float EaseGap = 6f;
    /// <summary>From the lane's centre to the shelter's centre, on the kerb side.</summary>
    public const float ShelterOffset = 2.9f;
    /// <summary>
    /// How far a stop keeps from the centre line of any street that meets its straight: half a road, half a
    /// bus and a little more, so that neither the waiting bus nor the shelter stands in the crossing.
    /// </summary>
    public const float CrossingClearance = 8.5f;

    private sealed class Draft
    {
        public required string Name;
        public required Vector3 Position;
        public bool Curve;
        public StopSpec? Stop;
        public int Edge;
    }

    public static void Add(CityBuilder city, RouteDef def)
    {
        var plan = def.District;
        int n = def.Corners.Length;
        if (n < 4) throw new InvalidOperationException($"{def.Line}: a ring needs at least four corners");

        var centre = new Vector3[n];
        for (int k = 0; k < n; k++)
        {
            var (i, j) = def.Corners[k];
            var (x, z) = plan.Vertex(i, j);
            centre[k] = new Vector3(x, 0f, z);
        }
        var dir = new Vector3[n];
        var right = new Vector3[n];
        for (int k = 0; k < n; k++)
        {
            var (i0, j0) = def.Corners[k];
            var (i1, j1) = def.Corners[(k + 1) % n];
            if (!plan.HasStreet(i0, j0, i1, j1))
                throw new InvalidOperationException($"{def.Line}: no street from corner {k} ({i0},{j0}) to ({i1},{j1}) in {plan.Id}");
            dir[k] = Vector3.Normalize(centre[(k + 1) % n] - centre[k]);
            right[k] = new Vector3(dir[k].Z, 0f, -dir[k].X);
        }
        var lane = new Vector3[n];
        for (int k = 0; k < n; k++)
        {
            var before = right[(k + n - 1) % n];
            if (MathF.Abs(Vector3.Dot(dir[k], dir[(k + n - 1) % n])) > 1e-3f)
                throw new InvalidOperationException($"{def.Line}: corner {k} is not a right-angled turn");
            lane[k] = centre[k] + LaneOffset * (before + right[k]);
        }

        // Corner 0 closes the ring, so it is numbered last and the first straight opens the route.
        var drafts = new List<Draft>();
        var tail = new List<Draft>();
        var letters = 0;
        drafts.Add(new Draft { Name = "Start", Position = OnStraight(lane, dir, def.Turn, 0, def.StartAt), Edge = 0 });
        float startAlong = Along(drafts[0].Position, lane, dir, 0);
        for (int k = 0; k < n; k++)
        {
            var stops = new List<(StopSpec def, Vector3 at, float along)>();
            foreach (var s in def.Stops)
            {
                if (s.Edge != k) continue;
                var at = s.Block < 0 ? OnStraight(lane, dir, def.Turn, k, s.At) : InBlock(def, lane, k, s.Block, s.At);
                CheckClearOfCrossings(def, k, at);
                stops.Add((s, at, Along(at, lane, dir, k)));
            }
            stops.Sort((a, b) => a.along.CompareTo(b.along));
            if (k > 0)
                drafts.Add(new Draft { Name = $"Corner{k}", Position = lane[k], Curve = true, Edge = k });
            foreach (var (s, at, along) in stops)
            {
                var letter = ((char)('A' + letters++)).ToString();
                var target = k == 0 && along < startAlong ? tail : drafts;
                if (s.Smooth)
                    target.Add(new Draft { Name = "Slow" + letter, Position = at - dir[k] * EaseGap, Edge = k });
                target.Add(new Draft { Name = "Stop" + letter, Position = at, Stop = s, Edge = k });
                if (s.Smooth)
                    target.Add(new Draft { Name = "Go" + letter, Position = at + dir[k] * EaseGap, Edge = k });
            }
        }
        drafts.Add(new Draft { Name = $"Corner{n}", Position = lane[0], Curve = true, Edge = 0 });
        drafts.AddRange(tail);

        CheckStraights(def, drafts, lane, dir);

        var nodes = new MapNode[drafts.Count];
        for (int m = 0; m < drafts.Count; m++)
        {
            var d = drafts[m];
            nodes[m] = new MapNode
            {
                name = d.Name, position = d.Position, curve = d.Curve, stop = d.Stop is not null,
                smoothStopping = d.Stop?.Smooth ?? false, stopTime = d.Stop?.Time ?? 1f,
                entryDistance = d.Curve ? def.Turn : 2f, exitDistance = d.Curve ? def.Turn : 2f, speed = Speed,
                bef = drafts[(m + drafts.Count - 1) % drafts.Count].Name, aft = drafts[(m + 1) % drafts.Count].Name,
                // Plain nodes carry their own position here: the follower matches reached points against
                // these too, and a zero left in them would match a point at the world origin.
                curveStart = d.Position, curveEnd = d.Position,
            };
        }
        for (int m = 0; m < nodes.Length; m++)
        {
            if (!nodes[m].curve) continue;
            var (start, end) = CityMap.CurveEnds(nodes[m], nodes[(m + nodes.Length - 1) % nodes.Length], nodes[(m + 1) % nodes.Length]);
            nodes[m] = nodes[m] with { curveStart = start, curveEnd = end };
        }

        city.Routes.Add(new MapRoute
        {
            line = def.Line, district = plan.Id, repeat = true, reverseDirections = false,
            singleSpeedForAllNodes = false, singleSpeed = Speed, nodes = nodes,
        });

        int shelter = 0;
        foreach (var d in drafts)
        {
            if (d.Stop is null) continue;
            var r = right[d.Edge];
            var at = d.Position + r * ShelterOffset;
            float angle = MathF.Round(MathF.Atan2(-r.X, -r.Z) * 180f / MathF.PI);
            if (angle <= -180f) angle += 360f;
            city.Stops.Add(new MapStop
            {
                name = $"{def.Line}-{(char)('A' + shelter++)}", district = plan.Id, line = def.Line, node = d.Name,
                position = new XZ(CityBuilder.R(at.X), CityBuilder.R(at.Z)), angle = angle + 0f,
            });
        }
    }

    private static float Along(Vector3 at, Vector3[] lane, Vector3[] dir, int k) => Vector3.Dot(at - lane[k], dir[k]);

    /// <summary>A point on the lane of the straight after corner k, at a share of one block between two street lines.</summary>
    private static Vector3 InBlock(RouteDef def, Vector3[] lane, int k, int block, float share)
    {
        var plan = def.District;
        var (i0, j0) = def.Corners[k];
        var (i1, j1) = def.Corners[(k + 1) % def.Corners.Length];
        bool alongX = j0 == j1;
        int first = alongX ? i0 : j0, last = alongX ? i1 : j1;
        int step = Math.Sign(last - first);
        int a = first + step * block, b = a + step;
        if (block < 0 || (b - first) * step > (last - first) * step)
            throw new InvalidOperationException($"{def.Line}: the straight after corner {k} has no block {block}");
        float[] lines = alongX ? plan.X : plan.Z;
        float v = CityBuilder.R(lines[a] + (lines[b] - lines[a]) * share);
        return alongX ? new Vector3(v, 0f, lane[k].Z) : new Vector3(lane[k].X, 0f, v);
    }

    /// <summary>A stop must stand mid-block: clear of the corners and of every street that meets its straight.</summary>
    private static void CheckClearOfCrossings(RouteDef def, int k, Vector3 at)
    {
        var plan = def.District;
        var (i0, j0) = def.Corners[k];
        var (i1, j1) = def.Corners[(k + 1) % def.Corners.Length];
        bool alongX = j0 == j1;
        int from = Math.Min(alongX ? i0 : j0, alongX ? i1 : j1), to = Math.Max(alongX ? i0 : j0, alongX ? i1 : j1);
        for (int g = from; g <= to; g++)
        {
            // Part p of a line runs between its street lines p - 1 and p, so parts g and g + 1 meet at line g.
            bool meets = g == from || g == to || (alongX
                ? plan.VerticalPart(g, j0) || plan.VerticalPart(g, j0 + 1)
                : plan.HorizontalPart(g, i0) || plan.HorizontalPart(g, i0 + 1));
            if (!meets) continue;
            float gap = MathF.Abs(alongX ? at.X - plan.X[g] : at.Z - plan.Z[g]);
            if (gap < CrossingClearance)
                throw new InvalidOperationException(
                    $"{def.Line}: a stop on the straight after corner {k} stands {gap:F1} from the street on line {g} (at least {CrossingClearance} wanted)");
        }
    }

    /// <summary>A point on the straight after corner k, between that corner's curve and the next one's.</summary>
    private static Vector3 OnStraight(Vector3[] lane, Vector3[] dir, float turn, int k, float share)
    {
        var from = lane[k] + dir[k] * turn;
        var to = lane[(k + 1) % lane.Length] - dir[k] * turn;
        var at = Vector3.Lerp(from, to, share);
        return new Vector3(CityBuilder.R(at.X), 0f, CityBuilder.R(at.Z));
    }

    /// <summary>Plain nodes must sit in order on their straight, clear of the curves, or the follower miscounts.</summary>
    private static void CheckStraights(RouteDef def, List<Draft> drafts, Vector3[] lane, Vector3[] dir)
    {
        const float clearance = 1f;
        for (int m = 0; m < drafts.Count; m++)
        {
            var d = drafts[m];
            if (d.Curve) continue;
            var from = lane[d.Edge] + dir[d.Edge] * (def.Turn + clearance);
            var to = lane[(d.Edge + 1) % lane.Length] - dir[d.Edge] * (def.Turn + clearance);
            float along = Vector3.Dot(d.Position - from, dir[d.Edge]);
            if (along < 0f || along > Vector3.Distance(from, to))
                throw new InvalidOperationException($"{def.Line}: node {d.Name} does not fit on its straight");
            var next = drafts[(m + 1) % drafts.Count];
            if (!next.Curve && next.Edge == d.Edge && Vector3.Dot(next.Position - d.Position, dir[d.Edge]) < clearance)
                throw new InvalidOperationException($"{def.Line}: nodes {d.Name} and {next.Name} are too close");
        }
    }
}
