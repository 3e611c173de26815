/*
 * Checks the values that scene objects and transforms keep between changes against what the
 * hierarchy itself says. One test runs a list of edits to flags, parents and lifetimes, and after
 * each compares ActiveInHierarchy with Walked, which climbs the parent chain afresh. The other
 * reads a leaf's position, edits something in its chain and expects the leaf's Changes to differ.
 * Both build their objects inside a LoadFixture callback and run their edits in order on the same
 * objects, so each starts from the state the earlier ones left.
 */
using System.Numerics;
using Busway.Engine;
using Busway.Tests.Support;

namespace Busway.Tests.Engine;

/// <summary>What objects and transforms keep between changes (whether the chain above is active, the change count) follows every change.</summary>
public sealed class HierarchyCacheTests : IDisposable
{
    private readonly TestWorld test = new();

    public void Dispose() => test.Dispose();

    // Active in the hierarchy the plain way: the object and every one above it active, in a live scene.
    private static bool Walked(SceneObject obj)
    {
        // A destroyed object, or one whose scene is not live, counts as inactive whatever its
        // flags say, and its parent chain is not read.
        if (obj.IsDestroyed || !obj.Scene.IsLive) return false;
        for (var t = obj.Transform; t != null; t = t.Parent)
            if (!t.SceneObject.ActiveSelf) return false;
        return true;
    }

    [Fact]
    public void Active_in_hierarchy_follows_every_flag_parent_and_destruction()
    {
        SceneObject a = null!, b = null!, c = null!, d = null!, e = null!;
        test.LoadFixture("T", _ =>
        {
            a = new SceneObject("A");
            b = new SceneObject("B", a.Transform);
            c = new SceneObject("C", b.Transform);
            d = new SceneObject("D");
            e = new SceneObject("E", d.Transform);
        });
        var all = new[] { a, b, c, d, e };
        // The steps build on one another. By the time B is destroyed, C is a root with E under it,
        // so only B may turn inactive.
        var steps = new (string What, Action Do)[]
        {
            ("A hidden", () => a.SetActive(false)),
            ("C moved under hidden-free D", () => c.Transform.SetParent(d.Transform)),
            ("D hidden", () => d.SetActive(false)),
            ("C moved back under hidden A", () => c.Transform.SetParent(b.Transform)),
            ("A shown", () => a.SetActive(true)),
            ("B hidden", () => b.SetActive(false)),
            ("C made a root", () => c.Transform.SetParent(null)),
            ("E moved under C", () => e.Transform.SetParent(c.Transform)),
            ("C hidden", () => c.SetActive(false)),
            ("C shown", () => c.SetActive(true)),
            ("D shown, B shown", () => { d.SetActive(true); b.SetActive(true); }),
            ("B destroyed", () => test.World.DestroyImmediate(b)),
        };
        // Reading every value before the first edit gives a kept answer the chance to go stale,
        // which the loop below would then show.
        foreach (var o in all) Assert.Equal(Walked(o), o.ActiveInHierarchy);
        foreach (var (what, act) in steps)
        {
            act();
            // Compared at once and again after a frame: the answer must be right before any step
            // has run, and the step must not spoil it.
            foreach (var o in all) Assert.True(Walked(o) == o.ActiveInHierarchy, $"{o.Name} after {what}");
            test.Step();
            foreach (var o in all) Assert.True(Walked(o) == o.ActiveInHierarchy, $"{o.Name} a frame after {what}");
        }
    }

    [Fact]
    public void A_change_count_moves_with_every_change_since_the_placement_was_read()
    {
        SceneObject root = null!, middle = null!, leaf = null!, other = null!;
        test.LoadFixture("T", _ =>
        {
            root = new SceneObject("Root");
            middle = new SceneObject("Middle", root.Transform);
            leaf = new SceneObject("Leaf", middle.Transform);
            other = new SceneObject("Other");
        });
        var changes = new (string What, Action Do)[]
        {
            ("its own position", () => leaf.Transform.LocalPosition += Vector3.UnitX),
            ("the root's position", () => root.Transform.LocalPosition += Vector3.UnitY),
            ("the middle's turn", () => middle.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f)),
            ("the root's scale", () => root.Transform.LocalScale = new Vector3(2, 2, 2)),
            ("a new parent", () => middle.Transform.SetParent(other.Transform)),
            ("the new parent's position", () => other.Transform.LocalPosition += Vector3.UnitZ),
            ("the root moved twice", () => { other.Transform.LocalPosition += Vector3.UnitX; other.Transform.LocalPosition += Vector3.UnitX; }),
        };
        foreach (var (what, act) in changes)
        {
            // The count answers for changes since the last read, so the position is read before
            // the count is taken.
            _ = leaf.Transform.Position;
            int before = leaf.Transform.Changes;
            _ = leaf.Transform.Position;
            root.Transform.LocalPosition = root.Transform.LocalPosition; // the same value is no change
            Assert.Equal(before, leaf.Transform.Changes);
            act();
            // Only a difference is asked for, not a step of one: the row that moves the root twice
            // has no read between its two edits.
            Assert.True(leaf.Transform.Changes != before, what);
        }

        // A root's position is its local one, read without working anything out: its own changes still count.
        _ = other.Transform.Position;
        int rootBefore = other.Transform.Changes;
        other.Transform.LocalPosition += Vector3.UnitX;
        _ = leaf.Transform.Position;
        other.Transform.LocalPosition += Vector3.UnitX;
        // Two edits must add at least two here: from a count of 5, anything below 7 fails.
        Assert.True(other.Transform.Changes >= rootBefore + 2);
    }
}
