/*
 * Checks how a route's nodes become the points a bus follows, and the small pieces of mathematics
 * that move and turn the bus. The route tests build a RouteFixture from node definitions, step its
 * world where a first frame is needed, and then read the points, thresholds or bus position. Since
 * the path does part of its work in that first frame, what a test reads before the step can differ
 * from what it reads after it. The RouteMath tests and the threshold table test need no world and
 * compare plain results.
 */
using System.Numerics;
using Busway.Game.Routes;

namespace Busway.Tests.Game.Routes;

/// <summary>Building a route's points from its nodes, and the arrival distance and turning rate picked from the node speeds.</summary>
public class RoutePathTests
{
    /// <summary>
    /// The points form a right-angled L, 20 units along X from A to the corner C and 20 along Z
    /// from C to B, so the ends of a curve can be worked out by hand.
    /// </summary>
    private static readonly Vector3 A = new(-10, 0, 5), C = new(10, 0, 5), B = new(10, 0, 25);

    [Theory]
    [InlineData(8f)]
    [InlineData(20f)]
    [InlineData(1f)]
    public void A_glide_covers_the_same_way_in_long_frames_as_in_frames_of_a_sixtieth(float rate)
    {
        Assert.Equal(rate / 60f, RouteMath.GlideShare(rate, 1f / 60f), 5);
        // Fifteen frames of 1/60 s leave the same share of the way as one frame of 0.25 s, which never overshoots.
        float left = 1f;
        for (int i = 0; i < 15; i++) left *= 1f - RouteMath.GlideShare(rate, 1f / 60f);
        // At rate 8 a short frame covers 8/60 of the way and leaves 0.8667; fifteen of them leave
        // about 0.117, which the single long frame must leave too. A share of plain rate times
        // time would be 2 here and overshoot.
        Assert.Equal(left, 1f - RouteMath.GlideShare(rate, 0.25f), 4);
        Assert.InRange(RouteMath.GlideShare(rate, 5f), 0f, 1f);
    }

    // The buses' turn and the distance a step measures are worked out without the library's matrix and twice-taken
    // lengths: they must give the very same bits, or a fast-forward would drive another route than before.
    [Fact]
    public void A_bus_turns_and_moves_to_the_bit_as_the_library_would_take_it()
    {
        // Both zeros are listed because the sign of a zero can change the bits of a result. The
        // triples also cover the zero direction and the straight up and down ones, where the
        // reference takes its special branches.
        float[] values = [-10f, -1f, -1e-3f, -0f, 0f, 1e-3f, 0.5f, 1f, 7.3f, 100f];
        var directions = new List<Vector3>();
        foreach (var x in values) foreach (var y in values) foreach (var z in values) directions.Add(new Vector3(x, y, z));
        // A bus on a flat road turns through every heading.
        for (int i = 0; i < 3600; i++)
        {
            float angle = i * MathF.PI / 1800f;
            directions.Add(new Vector3(MathF.Cos(angle) * 3.7f, 0f, MathF.Sin(angle) * 3.7f));
        }
        foreach (var d in directions)
        {
            Assert.Equal(Bits(LibraryLookRotation(d)), Bits(RouteMath.LookRotation(d)));
            Assert.Equal(Bits(RouteMath.LookRotation(d)), Bits(RouteMath.LookRotation(d, Vector3.Distance(Vector3.Zero, d))));
            var from = new Vector3(2f, 0f, -1f);
            var to = from + d;
            // The ways run from zero to over 100 units, so the step of 0.6 is sometimes longer
            // than the way and sometimes shorter.
            Assert.Equal(RouteMath.MoveTowards(from, to, 0.6f), RouteMath.MoveTowards(from, to, 0.6f, Vector3.Distance(from, to)));
        }
    }

    /// <summary>
    /// The reference result: an orthonormal basis with forward as its third row, turned into a
    /// quaternion by the library. The order of the float operations matters, because the comparison
    /// is made on bits and not within a tolerance.
    /// </summary>
    private static Quaternion LibraryLookRotation(Vector3 direction)
    {
        float length = direction.Length();
        if (length < 1e-12f) return Quaternion.Identity;
        var forward = direction / length;
        var right = Vector3.Cross(Vector3.UnitY, forward);
        float rightLength = right.Length();
        // A vertical direction has no cross product with the Y axis, so X stands in as right.
        // Straight up then gives (0, 0, -1) as the up vector.
        right = rightLength < 1e-6f ? Vector3.UnitX : right / rightLength;
        var up = Vector3.Cross(forward, right);
        var basis = new Matrix4x4(right.X, right.Y, right.Z, 0f, up.X, up.Y, up.Z, 0f, forward.X, forward.Y, forward.Z, 0f, 0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    /// <summary>
    /// Comparing the raw bits tells 0 from -0, which a float comparison would take as equal.
    /// </summary>
    private static (int, int, int, int) Bits(Quaternion q) =>
        (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));

    [Fact]
    public void Plain_nodes_give_their_own_positions()
    {
        using var f = new RouteFixture([new NodeDef(A), new NodeDef(C), new NodeDef(B)]);

        Assert.Equal(new[] { A, C, B }, f.Path.Points);
    }

    [Fact]
    public void A_curve_node_gives_100_points_from_its_stored_start_to_its_stored_end_and_not_itself()
    {
        using var f = new RouteFixture([new NodeDef(A), new NodeDef(C, Curve: true, Entry: 4, Exit: 4), new NodeDef(B)], repeat: false);
        var corner = f.Nodes[1];

        // Entry and exit are distances from the corner: 4 back towards A gives X 6, and 4 on
        // towards B gives Z 9.
        Assert.Equal(new Vector3(6, 0, 5), corner.CurveStartPoint);
        Assert.Equal(new Vector3(10, 0, 9), corner.CurveEndPoint);
        var points = f.Path.Points;
        // One point for A, 100 for the curve and one for B.
        Assert.Equal(102, points.Count);
        Assert.Equal(A, points[0]);
        Assert.Equal(corner.CurveStartPoint, points[1]);
        Assert.Equal(corner.CurveEndPoint, points[100]);
        Assert.Equal(B, points[101]);
        Assert.DoesNotContain(points, p => RouteMath.PointsEqual(p, C));
        // Halfway along, the curve is pulled towards its corner.
        Assert.Equal(new Vector3(9, 0, 6), points[1 + 49], new Vector3Comparer(0.05f));
    }

    [Fact]
    public void Driving_backwards_reverses_the_whole_list_at_the_first_frame()
    {
        using var f = new RouteFixture([new NodeDef(A), new NodeDef(C, Curve: true, Entry: 4, Exit: 4), new NodeDef(B)],
            configure: p => p.ReverseDirections = true);
        // Copied before the step, so that the expected order does not depend on a list the path
        // may change in place.
        var forward = f.Path.Points.ToList();

        f.T.Step();

        forward.Reverse();
        Assert.Equal(forward, f.Path.Points);
        Assert.Equal(f.Nodes[1].CurveEndPoint, f.Path.Points[1]);
    }

    /// <summary>
    /// A band includes its lower edge: 11.99 is still in the first one, while 12, 20 and 300 open
    /// the next. The variant changes the threshold and not the turning rate, as at 60, where 1.35
    /// becomes 1.55 on a rebuild.
    /// </summary>
    [Theory]
    [InlineData(10f, false, 0.35f, 30f)]
    [InlineData(11.99f, false, 0.35f, 30f)]
    [InlineData(12f, false, 0.25f, 50f)]
    [InlineData(15f, true, 0.25f, 50f)]
    [InlineData(19.99f, false, 0.25f, 50f)]
    [InlineData(20f, false, 0.95f, 100f)]
    [InlineData(60f, false, 1.35f, 120f)]
    [InlineData(60f, true, 1.55f, 120f)]
    [InlineData(100f, false, 1.55f, 150f)]
    [InlineData(100f, true, 1.95f, 150f)]
    [InlineData(200f, true, 2.75f, 250f)]
    [InlineData(299.9f, false, 2.75f, 250f)]
    [InlineData(300f, false, 2.5f, 350f)]
    [InlineData(float.NaN, false, 0.25f, 50f)]
    public void The_threshold_table_picks_by_the_average_speed(float average, bool rebuild, float threshold, float rotation)
    {
        // These starting values are also what the rows from 12 to 19.99 and the NaN row expect, so
        // those rows pass when both values are left alone.
        float t = 0.25f, r = 50f;

        CarPath.ApplyThresholdTable(average, rebuild ? ThresholdTable.Rebuild : ThresholdTable.FirstFrame, ref t, ref r);

        Assert.Equal(threshold, t);
        Assert.Equal(rotation, r);
    }

    [Fact]
    public void The_first_frame_and_a_rebuild_use_their_own_variant()
    {
        // Two nodes at 60 average 60, which picks the two rows for 60 in the table above.
        using var f = new RouteFixture([new NodeDef(A, Speed: 60), new NodeDef(B, Speed: 60)]);
        f.T.Step();
        Assert.Equal((1.35f, 120f), (f.Path.NodeThreshold, f.Path.RotationSpeed));
        Assert.Equal(2, f.Path.NodesProperties.Count);

        f.Path.RecalculatePath();

        Assert.Equal((1.55f, 120f), (f.Path.NodeThreshold, f.Path.RotationSpeed));
        // The rebuild replaces the points; adding to the old ones would give four.
        Assert.Equal(2, f.Path.Points.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_route_of_fewer_than_two_nodes_logs_and_never_drives(int nodes)
    {
        var defs = new List<NodeDef>();
        // The node lies at B and the bus starts at A, so a bus that drove would be seen to move.
        for (int i = 0; i < nodes; i++) defs.Add(new NodeDef(B));
        using var f = new RouteFixture(defs, busAt: A);

        f.T.StepSeconds(1);

        Assert.Contains(f.T.Logs.Entries, e => e.Message == "Too few nodes to follow");
        Assert.Equal(A, f.BusPosition);
    }
}

internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Two vectors can be equal here without having the same components, so a constant is the hash
    /// that keeps equal values on equal hashes.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
