/*
 * Drives a BusStop_Manager with three bare items and reads from their isActive flags which ones it
 * has brought out. The constructor builds the world and steps it once, so each test begins with
 * registered items and none showing. Time moves only through Step and StepSeconds, which makes
 * every expiry of the manager's timer predictable.
 */
using Busway.Engine;
using Busway.Game.Income;
using Busway.Tests.Support;

namespace Busway.Tests.Game.Income;

/// <summary>The spawner on its own, with three bare items: when items appear and which one.</summary>
public class BusStopSpawnerTests : IDisposable
{
    private readonly TestWorld t = new();
    private BusStop_Manager manager = null!;
    private readonly List<BusStop_ObjectItem> items = new();
    private SceneObject closedDistrict = null!;

    public BusStopSpawnerTests()
    {
        t.LoadFixture("Fixture", _ =>
        {
            manager = new SceneObject("Spawner").AddComponent<BusStop_Manager>();
            // Equal bounds leave the drawn interval no choice: it is 1 second each time.
            manager.timer_Min = manager.timer_Max = 1f;
            closedDistrict = new SceneObject("District");
            for (int i = 0; i < 3; i++) items.Add(new SceneObject("Item " + i).AddComponent<BusStop_ObjectItem>());
        });
        t.Step();
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// One character per item in list order, so "x.." means that only the first is showing.
    /// </summary>
    private string Shown() => string.Concat(items.Select(i => i.isActive ? "x" : "."));

    [Fact]
    public void Equal_bounds_give_one_item_per_interval_in_registration_order_and_none_when_all_are_shown()
    {
        Assert.Equal(3, manager.busStops.Count);
        Assert.Equal("...", Shown());
        // The extra 0.05 s carries the timer past zero, because reaching zero exactly does not
        // spawn yet.
        t.StepSeconds(1.05);
        Assert.Equal("x..", Shown());
        t.StepSeconds(1.0);
        Assert.Equal("xx.", Shown());
        items[0].Despawn();
        t.StepSeconds(1.0);
        Assert.Equal("xx.", Shown());
        t.StepSeconds(1.0);
        Assert.Equal("xxx", Shown());
        // Four spawns for three items: item 0 came out twice, having been despawned in between.
        Assert.Equal(4, manager.Spawned);

        // Every item showing: the expiry passes without a spawn and a fresh interval is drawn.
        t.StepSeconds(1.0);
        Assert.Equal(4, manager.Spawned);
        Assert.InRange(manager.timer, 0f, 1f);
    }

    [Fact]
    public void Only_a_timer_below_zero_has_run_out()
    {
        float frame = t.Host.FrameSeconds;
        manager.timer = frame;
        t.Step();
        Assert.Equal(0f, manager.timer);
        Assert.Equal("...", Shown());
        t.Step();
        Assert.Equal("x..", Shown());
    }

    [Fact]
    public void Items_in_a_district_not_yet_bought_never_spawn()
    {
        items[0].district = closedDistrict;
        items[1].district = closedDistrict;
        closedDistrict.SetActive(false);
        t.StepSeconds(2.05);
        // Two intervals have run out, but the second found no item that could still spawn.
        Assert.Equal("..x", Shown());
        closedDistrict.SetActive(true);
        t.StepSeconds(1.0);
        Assert.Equal("x.x", Shown());
    }

    [Fact]
    public void Spawning_again_while_shrinking_grows_the_item_back()
    {
        t.StepSeconds(1.05);
        var item = items[0];
        t.StepSeconds(BusStop_ObjectItem.tween_Timer);
        Assert.Equal(1f, item.Transform.LocalScale.X, 3);
        item.Despawn();
        t.StepSeconds(0.6);
        Assert.True(item.Transform.LocalScale.X < 1f);
        item.Spawn();
        t.StepSeconds(BusStop_ObjectItem.tween_Timer + 0.05);
        Assert.True(item.isActive);
        // Full size here shows that the interrupted shrinking did not carry on over the new
        // growth.
        Assert.Equal(1f, item.Transform.LocalScale.X, 3);
    }
}
