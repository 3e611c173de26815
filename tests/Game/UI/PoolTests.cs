/*
 * Checks GameObject_Pooler, which makes its copies ahead of time and hands them out in turn under
 * a given parent. Load builds a pooler with the wanted pools and four parents, then steps the
 * world once so that the pools are ready. The tests then spawn and look at where the copies hang,
 * what state they are in and how many the factory had to make.
 */
using System.Numerics;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.Content;
using Busway.Game.UI;
using Busway.Tests.Support;

namespace Busway.Tests.Game.UI;

/// <summary>
/// The fields are fresh for every test, because xUnit creates a new instance each time.
/// </summary>
public class PoolTests : IDisposable
{
    private readonly TestWorld t = new();
    private readonly List<SceneObject> parents = new();
    private GameObject_Pooler pooler = null!;
    /// <summary>
    /// Counts calls to Spark, which tells a reused copy from a newly made one.
    /// </summary>
    private int made;

    public void Dispose() => t.Dispose();

    private SceneObject Spark()
    {
        var obj = new SceneObject("Spark " + made++);
        // The offset and size are not zero, so the slider effect test can see that the pooler has
        // replaced them.
        obj.AddComponent<RectLayout>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(7, 7), new Vector2(20, 20));
        return obj;
    }

    private void Load(params GameObject_Pooler.ObjectPool[] pools)
    {
        t.LoadFixture("Pools", _ =>
        {
            pooler = new SceneObject("GameObject_Pooler").AddComponent<GameObject_Pooler>();
            // The pools are added after the component is attached, so the pooler must not build
            // them while it is being attached. The step at the end of Load gives it the chance.
            pooler.objectPools.AddRange(pools);
            for (int i = 0; i < 4; i++)
            {
                var parent = new SceneObject("Parent " + i);
                // Positions differ between parents, so a copy that keeps an old position is
                // noticed.
                parent.Transform.LocalPosition = new Vector3(i * 10, 5, -i);
                parents.Add(parent);
            }
        });
        t.Step();
    }

    private GameObject_Pooler.ObjectPool Pool(string tag, int size) => new() { pool_Tag = tag, pool_Size = size, pool_Object = Spark };

    [Fact]
    public void Copies_start_hidden_under_the_pooler_and_spawns_reuse_them_round_robin()
    {
        Load(Pool("Sparks", 3));
        // A snapshot in the first order. Spawning reorders the pool itself, so later checks need
        // these fixed indexes.
        var copies = pooler.Pools["Sparks"].ToArray();
        Assert.Equal(3, copies.Length);
        Assert.All(copies, c => Assert.False(c.ActiveSelf));
        Assert.All(copies, c => Assert.Same(pooler.Transform, c.Transform.Parent));

        // Copies 0, 1 and 2 go to parents 0, 1 and 2. The fourth spawn takes copy 0 away from
        // parent 0 and gives it to parent 3, leaving the order 1, 2, 0.
        for (int i = 0; i < 4; i++) pooler.Spawn_GameObject("Sparks", parents[i].Transform);

        Assert.Equal(3, made);
        Assert.Same(parents[3].Transform, copies[0].Transform.Parent);
        Assert.Equal(parents[3].Transform.Position, copies[0].Transform.Position);
        Assert.Same(parents[1].Transform, copies[1].Transform.Parent);
        Assert.Same(parents[2].Transform, copies[2].Transform.Parent);
        Assert.Empty(parents[0].Transform.Children);
        Assert.All(copies, c => Assert.True(c.ActiveSelf));
        Assert.Equal(new[] { copies[1], copies[2], copies[0] }, pooler.Pools["Sparks"].ToArray());
    }

    [Fact]
    public void An_unknown_tag_spawns_nothing_and_a_repeated_tag_is_logged_and_skipped()
    {
        // The second pool has another size, so a count of 2 shows that the first one was kept.
        var second = new GameObject_Pooler.ObjectPool { pool_Tag = "Sparks", pool_Size = 5, pool_Object = () => new SceneObject("Other") };
        Load(Pool("Sparks", 2), second);
        Assert.Equal(2, pooler.Pools["Sparks"].Count);
        Assert.Equal(2, made);
        Assert.Contains(t.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"Sparks\""));

        // Neither tag has a pool here, and both calls must return without throwing.
        pooler.Spawn_GameObject("Smoke", parents[0].Transform);
        pooler.Spawn_SliderEffect(parents[0].Transform);
        Assert.Empty(parents[0].Transform.Children);
    }

    [Fact]
    public void A_slider_effect_spreads_over_its_parent_and_a_second_pooler_removes_itself()
    {
        Load(Pool(GameObject_Pooler.SliderEffect, 2));
        pooler.Spawn_SliderEffect(parents[1].Transform);
        var effect = parents[1].Transform.Children[0].SceneObject;
        var layout = effect.GetComponent<RectLayout>()!;
        // Zero offsets put the edges of the copy on its anchors, in place of the 20 by 20 square
        // it was made with.
        Assert.Equal((Vector2.Zero, Vector2.Zero), (layout.OffsetMin, layout.OffsetMax));
        Assert.True(effect.ActiveSelf);

        var first = pooler;
        // The static instance must stay with the first pooler, and the later one must be gone from
        // its scene after a step.
        t.LoadFixture("More Pools", _ => new SceneObject("Second Pooler").AddComponent<GameObject_Pooler>());
        t.Step();
        Assert.Same(first, GameObject_Pooler.instance);
        Assert.Null(t.World.FindScene("More Pools")!.Find("Second Pooler"));
    }

    [Fact]
    public void A_copy_destroyed_with_its_last_parent_is_replaced_so_the_pool_keeps_its_size()
    {
        // With a single copy, the next spawn is bound to meet the destroyed one. Destroying the
        // parent takes the child with it, so the factory runs a second time.
        Load(Pool("Sparks", 1));
        pooler.Spawn_GameObject("Sparks", parents[0].Transform);
        parents[0].Destroy();
        t.Step();

        pooler.Spawn_GameObject("Sparks", parents[1].Transform);
        var copy = Assert.Single(parents[1].Transform.Children).SceneObject;
        Assert.False(copy.IsDestroyed);
        Assert.Equal(2, made);
    }

    [Fact]
    public void The_games_button_effect_swells_fades_and_hides_itself()
    {
        Load(new GameObject_Pooler.ObjectPool { pool_Tag = GameObject_Pooler.ButtonEffect, pool_Size = 2, pool_Object = CityManagers.MakeButtonEffect });
        pooler.Spawn_GameObject(GameObject_Pooler.ButtonEffect, parents[2].Transform);
        var ring = parents[2].Transform.Children[0].SceneObject;
        var startScale = ring.Transform.LocalScale.X;
        // At 0.2 s the ring is partly grown and partly faded. By 0.7 s in all it must have
        // switched itself off.
        t.StepSeconds(0.2);
        Assert.True(ring.Transform.LocalScale.X > startScale);
        Assert.InRange(ring.GetComponent<CanvasGroup>()!.Alpha, 0.2f, 0.8f);
        t.StepSeconds(0.5);
        Assert.False(ring.ActiveSelf);

        // Shown again, it starts over from its own scale.
        pooler.Spawn_GameObject(GameObject_Pooler.ButtonEffect, parents[2].Transform);
        // Two spawns are needed to get the same ring back: the pool holds two copies, and the
        // other one is first in line. No step follows, so scale and alpha are read before the
        // effect moves on.
        pooler.Spawn_GameObject(GameObject_Pooler.ButtonEffect, parents[2].Transform);
        Assert.Equal(startScale, ring.Transform.LocalScale.X);
        Assert.Equal(1f, ring.GetComponent<CanvasGroup>()!.Alpha);
    }
}
