/*
 * Tests editing a route through CarPath and its NodeScripts: adding and removing nodes, validating
 * speeds, rebuilding and drawing the overlay. The fixture builds a bus and its nodes from the
 * given definitions, and the tests then check the path's lists and the links between neighbours.
 * Nodes and NodesProperties must stay in step, and on a repeating route the first and last node
 * link to each other. The fixture's own Nodes keep their built order after a removal, while the
 * path's Nodes close up, so the same index can mean different nodes.
 */
using System.Numerics;
using Busway.Engine;
using Busway.Game.Routes;
using Busway.Tests.Support;

namespace Busway.Tests.Game.Routes;

/// <summary>The route tools on the route components: adding, removing, validating, the overlay's side effects.</summary>
public class RouteAuthoringTests
{
    /// <summary>
    /// The three points form a right angle at B, so a curve between them has a real bend.
    /// </summary>
    private static readonly Vector3 A = new(0, 0, 10), B = new(20, 0, 10), C = new(20, 0, 30);

    private static NodeScript Script(SceneObject obj) => obj.GetComponent<NodeScript>()!;

    [Fact]
    public void Adding_places_the_first_node_at_the_bus_the_second_on_it_closing_the_ring_and_the_third_along_the_segment()
    {
        using var f = new RouteFixture([], busAt: new Vector3(5, 0, 7));
        var path = f.Path;

        var first = path.AddNode();
        Assert.Equal(new Vector3(5, 0, 7), first.Transform.Position);
        Assert.Null(Script(first).BefNode);

        var second = path.AddNode();
        Assert.Equal(first.Transform.Position, second.Transform.Position);
        // In a ring of two, each node is both the one before and the one after the other.
        Assert.Equal((first, first), (Script(second).BefNode, Script(second).AftNode));
        Assert.Equal((second, second), (Script(first).AftNode, Script(first).BefNode));

        // Moved 20 along x because the two nodes coincide, and a segment without length gives no
        // direction in which to offset the third.
        second.Transform.Position = new Vector3(25, 0, 7);
        var third = path.AddNode();
        // Offset along the last segment, not on top of the last node.
        Assert.Equal(new Vector3(25 + CarPath.NewNodeSpacing, 0, 7), third.Transform.Position);
        Assert.Equal((second, first), (Script(third).BefNode, Script(third).AftNode));
        Assert.Equal(third, Script(first).BefNode);
        Assert.Equal(new[] { first, second, third }, path.Nodes);
        Assert.Equal(3, path.NodesProperties.Count);
        Assert.Equal(3, path.Nodes.Select(n => n.Name).Distinct().Count());
    }

    [Fact]
    public void An_open_route_links_a_new_node_only_to_the_one_before_it()
    {
        using var f = new RouteFixture([new NodeDef(A), new NodeDef(B)], repeat: false);

        var added = f.Path.AddNode();

        Assert.Equal((f.Path.Nodes[1], (SceneObject?)null), (Script(added).BefNode, Script(added).AftNode));
        // Without repeat the ends stay open: the first node gains no link back to the new last
        // one.
        Assert.Null(f.Nodes[0].BefNode);
    }

    [Fact]
    public void Removing_from_one_node_empties_the_route_and_from_an_empty_route_only_logs()
    {
        using var f = new RouteFixture([new NodeDef(A)]);

        f.Path.RemoveNode();
        Assert.Empty(f.Path.Nodes);
        Assert.Empty(f.Path.NodesProperties);

        // The route is already empty, so this call must change nothing and log once.
        f.Path.RemoveNode();
        Assert.Equal(1, f.T.Logs.Count("No nodes to remove"));
    }

    [Fact]
    public void Removing_the_last_node_rejoins_the_ring_and_recomputes_the_curve_left_at_the_end()
    {
        using var f = new RouteFixture([new NodeDef(A), new NodeDef(B), new NodeDef(C, Curve: true), new NodeDef(new Vector3(0, 0, 30))]);
        var curve = f.Nodes[2];

        // Drops the fourth node, so the curve at C now leads to A. Its way out turns from straight
        // along -x to the diagonal (-20, 0, -20), and curve ends kept from before would no longer
        // fit.
        f.Path.RemoveNode();

        Assert.Equal(3, f.Path.Nodes.Count);
        Assert.True(curve.CurvePoint, "a curve with both neighbours keeps its curve");
        Assert.Equal(f.Path.Nodes[0], curve.AftNode);
        Assert.Equal(f.Path.Nodes[2], f.Nodes[0].BefNode);
        var (start, end) = RouteMath.CurveEndPoints(C, B, A, curve.EntryDistance, curve.ExitDistance);
        Assert.Equal((start, end), (curve.CurveStartPoint, curve.CurveEndPoint));
    }

    [Fact]
    public void The_destroy_hook_drops_the_speed_entry_by_node_even_after_the_speed_changed()
    {
        using var f = new RouteFixture([new NodeDef(A), new NodeDef(B), new NodeDef(C)]);
        var middle = f.Nodes[1];
        // The stored entry still carries the old speed, so looking it up by node and speed
        // together would miss it and leave it behind.
        middle.Speed = 42f;

        middle.RemoveNode();

        Assert.Equal(2, f.Path.Nodes.Count);
        Assert.DoesNotContain(f.Path.NodesProperties, e => e.Node == middle.SceneObject);
        Assert.Equal(f.Path.Nodes[1], f.Nodes[0].AftNode);
        // The fixture's index 2 is still C, whose neighbour before is now A, index 0 in the path.
        Assert.Equal(f.Path.Nodes[0], f.Nodes[2].BefNode);
    }

    [Fact]
    public void A_lone_node_removes_itself_without_a_bus_or_neighbours()
    {
        // No route is built here, so the removal has to cope with a node that has no path and no
        // links.
        using var t = new TestWorld();
        NodeScript? node = null;
        t.LoadFixture("Lone", _ => node = new SceneObject("Lone node").AddComponent<NodeScript>());

        node!.RemoveNode();

        Assert.True(node.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Validation_keeps_each_nodes_own_speed_applies_one_speed_and_refuses_speeds_that_freeze_the_bus()
    {
        using var f = new RouteFixture([new NodeDef(A), new NodeDef(B), new NodeDef(C)]);
        f.Nodes[1].Speed = 33f;

        Assert.True(f.Path.Validate());
        Assert.Equal(33f, f.Nodes[1].Speed);
        // Validation copies the node's speed into the list, not the other way round.
        Assert.Equal(33f, f.Path.NodesProperties[1].Speed);

        f.Path.SingleSpeedForAllNodes = true;
        f.Path.SingleSpeed = 0f;
        // A single speed of 0 is refused before it is written to any node, which is why 33
        // survives.
        Assert.False(f.Path.Validate());
        Assert.Equal(33f, f.Nodes[1].Speed);

        f.Path.SingleSpeed = 18f;
        Assert.True(f.Path.Validate());
        Assert.All(f.Nodes, n => Assert.Equal(18f, n.Speed));

        f.Path.SingleSpeedForAllNodes = false;
        f.Nodes[2].Speed = 0f;
        Assert.False(f.Path.Validate());
    }

    [Fact]
    public void A_curve_on_a_stop_clears_the_stop()
    {
        using var f = new RouteFixture([new NodeDef(A), new NodeDef(B, Stop: true), new NodeDef(C)]);
        var node = f.Nodes[1];

        // Setting the flag leaves the conflict in place until Validate settles it in the curve's
        // favour.
        node.CurvePoint = true;
        node.Validate();

        Assert.False(node.StopPoint);
        Assert.Equal(new NodeListClass(node.SceneObject, node.Speed), node.ThisNodeClass);
    }

    [Fact]
    public void A_rebuild_at_speeds_60_picks_its_own_row_of_the_table()
    {
        using var f = new RouteFixture([new NodeDef(A, Speed: 60), new NodeDef(B, Speed: 60)]);

        f.Path.RecalculatePath();

        // Threshold and rotation speed are compared as a pair, since both must come from the same
        // row.
        Assert.Equal((1.55f, 120f), (f.Path.NodeThreshold, f.Path.RotationSpeed));
    }

    [Fact]
    public void The_overlay_marks_each_kind_and_computes_the_curve_ends()
    {
        using var f = new RouteFixture([new NodeDef(A), new NodeDef(B, Stop: true), new NodeDef(C, Curve: true)]);
        var curve = f.Nodes[2];
        // Cleared first, so the ends checked below can only come from drawing the overlay.
        curve.CurveStartPoint = curve.CurveEndPoint = Vector3.Zero;
        var gizmos = f.T.World.Gizmos;

        f.Path.DrawOverlay(gizmos);

        Assert.Contains(gizmos.Cubes, c => c.Centre == A && c.Color == NodeScript.PlainColour && c.Edge == NodeScript.MarkerEdge);
        Assert.Contains(gizmos.Cubes, c => c.Centre == B && c.Color == NodeScript.StopColour);
        Assert.Contains(gizmos.Cubes, c => c.Centre == C && c.Color == NodeScript.CurveColour);
        // The cubes along the curve are told from the node markers by their edge length.
        Assert.Equal(NodeScript.CurveCubes, gizmos.Cubes.Count(c => c.Edge == NodeScript.CurveCubeEdge));
        // Ring closing line, one line per node towards the one before, two to the curve's ends.
        Assert.Equal(1 + 3 + 2, gizmos.Lines.Count);
        var (start, end) = RouteMath.CurveEndPoints(C, B, A, curve.EntryDistance, curve.ExitDistance);
        Assert.Equal((start, end), (curve.CurveStartPoint, curve.CurveEndPoint));
    }

    [Fact]
    public void A_preview_copy_pays_nobody_and_starts_no_follower_of_its_own()
    {
        using var f = new RouteFixture([new NodeDef(A), new NodeDef(B, Stop: true, StopTime: 1), new NodeDef(C)],
            configure: p => p.IsPreview = true);
        var start = f.BusPosition;

        // Five seconds of ordinary steps must not move a preview; only the explicit EditorUpdate
        // below does, and even that raises no event.
        f.T.StepSeconds(5);
        Assert.Equal(start, f.BusPosition);

        f.Path.EditorUpdate();
        Assert.Empty(f.Events);
        Assert.NotEqual(start, f.BusPosition);
    }
}
