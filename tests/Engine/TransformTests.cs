/*
 * Tests that world placements are cached down a chain of parents and that setting a world position
 * works back through the parent. The first test reads the Recomputations and Version counters
 * around reads and changes, so an additional read of a placement put between them can alter what
 * is counted. The second checks only the resulting positions.
 */
using System.Numerics;
using Busway.Engine;
using Busway.Tests.Support;

namespace Busway.Tests.Engine;

public sealed class TransformTests : IDisposable
{
    private readonly TestWorld test = new();

    public void Dispose() => test.Dispose();

    [Fact]
    public void A_dirty_placement_is_worked_out_once_and_a_clean_one_never()
    {
        SceneObject parent = null!, child = null!, grandchild = null!;
        test.LoadFixture("T", _ =>
        {
            parent = new SceneObject("Parent");
            child = new SceneObject("Child", parent.Transform);
            grandchild = new SceneObject("Grandchild", child.Transform);
        });
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        grandchild.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Settles the whole chain first, so that the counts taken next start from clean
        // placements.
        _ = grandchild.Transform.Position;
        int before = grandchild.Transform.Recomputations, parentBefore = parent.Transform.Recomputations;
        for (int i = 0; i < 5; i++)
        {
            _ = grandchild.Transform.Position;
            _ = grandchild.Transform.Rotation;
            _ = grandchild.Transform.LocalToWorld;
        }
        Assert.Equal(before, grandchild.Transform.Recomputations);

        // Several changes above it between two reads cost one recomputation, and the values are the new ones.
        for (int i = 1; i <= 3; i++) parent.Transform.LocalPosition = new Vector3(10 + i, 0, 0);
        // One read brings the parent up to date too, so both counts rise by one for three changes.
        // The parent ends at x = 13 and the turned step adds 1, giving 14.
        var position = grandchild.Transform.Position;
        _ = grandchild.Transform.Position;
        Assert.Equal(before + 1, grandchild.Transform.Recomputations);
        Assert.Equal(parentBefore + 1, parent.Transform.Recomputations);
        // The child's quarter turn carries the grandchild's step along z onto x.
        Assert.True(Vector3.Distance(new Vector3(14, 0, 0), position) < 1e-4f, position.ToString());

        // Setting what it already has is no change.
        int version = grandchild.Transform.Version;
        // 13 is where the loop above left the parent.
        parent.Transform.LocalPosition = new Vector3(13, 0, 0);
        Assert.Equal(version, grandchild.Transform.Version);
        Assert.Equal(before + 1, grandchild.Transform.Recomputations);
    }

    [Fact]
    public void Setting_a_world_placement_under_a_moved_parent_lands_where_asked()
    {
        SceneObject parent = null!, child = null!;
        test.LoadFixture("T", _ =>
        {
            parent = new SceneObject("Parent");
            child = new SceneObject("Child", parent.Transform);
        });
        // The setter has to undo the parent's shift, turn and scale. In the last case the half
        // turn and the scale of 0.5 make the target (-9, 4, 2) a local position of (18, 8, -4).
        var cases = new (Vector3 ParentAt, float Turn, float Scale, Vector3 Target)[]
        {
            (new(5, 0, 0), 0f, 1f, new(1, 2, 3)),
            (new(-4, 1, 7), MathF.PI / 3, 2f, new(0, 0, 0)),
            (new(0, 0, 0), MathF.PI, 0.5f, new(-9, 4, 2)),
        };
        // The same two objects serve all cases, so each one sets the parent's position, rotation
        // and scale afresh.
        foreach (var (at, turn, scale, target) in cases)
        {
            parent.Transform.LocalPosition = at;
            parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);
            parent.Transform.LocalScale = new Vector3(scale);
            child.Transform.Position = target;
            Assert.True(Vector3.Distance(target, child.Transform.Position) < 1e-4f, $"{target} != {child.Transform.Position}");
        }
    }
}
