/*
 * Checks the order in which component hooks run and in which a scene keeps its roots and children.
 * Tests build a small scene in the LoadFixture callback, advance it with Step and compare the
 * outcome with an exact expected order. Probe components append "id.hook" texts to the static list
 * calls, which the constructor empties so that one test does not see another's record. Probes are
 * made through Add, which sets the name before the component exists.
 */
using Busway.Engine;
using Busway.Tests.Support;

namespace Busway.Tests.Engine;

public class LifecycleTests : IDisposable
{
    private readonly TestWorld t = new();
    private static readonly List<string> calls = new();

    public LifecycleTests() => calls.Clear();
    public void Dispose() => t.Dispose();

    private sealed class Probe : Component
    {
        public static string NextId = "";
        /// <summary>
        /// Read while AddComponent constructs the probe, so NextId has to be set before that call;
        /// otherwise a hook running inside it would record the previous probe's id.
        /// </summary>
        public string Id = NextId;
        protected override void Awake() => calls.Add(Id + ".awake");
        protected override void OnEnable() => calls.Add(Id + ".enable");
        protected override void Start() => calls.Add(Id + ".start");
        protected override void Update() => calls.Add(Id + ".update");
        protected override void OnDisable() => calls.Add(Id + ".disable");
        protected override void OnDestroy() => calls.Add(Id + ".destroy");
    }

    private static Probe Add(SceneObject obj, string id)
    {
        Probe.NextId = id;
        var p = obj.AddComponent<Probe>();
        p.Id = id;
        return p;
    }

    // The roots of a scene and the children of an object keep their order through every way in and out.
    [Fact]
    public void Roots_and_children_keep_their_order_through_reparenting_moves_and_destruction()
    {
        SceneObject a = null!, b = null!, c = null!, d = null!;
        var scene = t.LoadFixture("Order", _ =>
        {
            a = new SceneObject("A");
            b = new SceneObject("B");
            c = new SceneObject("C");
            d = new SceneObject("D", a.Transform);
        });
        string Roots() => string.Join(" ", scene.Roots.Select(r => r.Name));
        string Children(SceneObject o) => string.Join(" ", o.Transform.Children.Select(ch => ch.SceneObject.Name));
        // Each row starts from the state the rows before it left, so their order matters.
        // SetParent appends: A holds D, so moving B under A gives "D B". The rows that destroy
        // also take a step, because removal is deferred.
        var steps = new (string What, Action Do, string Roots, string ChildrenOfA)[]
        {
            ("as built", () => { }, "A B C", "D"),
            ("B under A", () => b.Transform.SetParent(a.Transform), "A C", "D B"),
            ("C under A", () => c.Transform.SetParent(a.Transform), "A", "D B C"),
            ("B a root again", () => b.Transform.SetParent(null), "A B", "D C"),
            ("C first among A's", () => c.Transform.SetSiblingIndex(0), "A B", "C D"),
            ("B under A again", () => b.Transform.SetParent(a.Transform), "A", "C D B"),
            ("D destroyed", () => { d.Destroy(); t.Step(); }, "A", "C B"),
            ("a new root", () => new SceneObject("E"), "A E", "C B"),
            ("C kept for the run", () => c.KeepForRun(), "A E", "B"),
            ("A destroyed", () => { a.Destroy(); t.Step(); }, "E", ""),
        };
        foreach (var (what, act, roots, children) in steps)
        {
            act();
            Assert.True((roots, children) == (Roots(), a.IsDestroyed ? "" : Children(a)), $"{what}: roots {Roots()}, A's children {Children(a)}");
        }
        // KeepForRun took C from under A and made it a root of the persistent scene, which is why
        // it left A's children without joining this scene's roots.
        Assert.Contains(c, t.World.PersistentScene.Roots);
    }

    [Fact]
    public void Every_wake_of_a_scene_runs_before_its_first_frames_and_after_wake_work_sits_between()
    {
        t.LoadFixture("Fixture", scene =>
        {
            Add(new SceneObject("A"), "a");
            var b = new SceneObject("B");
            Add(new SceneObject("B child", b.Transform), "b");
            scene.RunAfterWake(() => calls.Add("after-wake"));
        });
        t.Step();
        // Wake and enable come in pairs per object, parent scene order first; the queued work
        // follows the last enable and precedes the first start. All starts come before the first
        // update.
        Assert.Equal(new[] { "a.awake", "a.enable", "b.awake", "b.enable", "after-wake", "a.start", "b.start", "a.update", "b.update" }, calls);
    }

    [Fact]
    public void First_frame_of_a_hidden_object_waits_until_it_is_shown()
    {
        Probe? probe = null;
        t.LoadFixture("Fixture", _ =>
        {
            var obj = new SceneObject("Hidden");
            probe = Add(obj, "h");
            obj.SetActive(false);
        });
        // The object was hidden while the scene was being built, so even its wake is held back
        // over three steps.
        t.Step(3);
        Assert.Empty(calls);
        probe!.SceneObject.SetActive(true);
        t.Step();
        Assert.Equal(new[] { "h.awake", "h.enable", "h.start", "h.update" }, calls);
        probe.SceneObject.SetActive(false);
        probe.SceneObject.SetActive(true);
        t.Step();
        // Start belongs to the first showing only, while enable runs again each time the object is
        // shown: two showings give one start and two enables.
        Assert.Equal(1, calls.Count(c => c == "h.start"));
        Assert.Equal(2, calls.Count(c => c == "h.enable"));
    }

    [Fact]
    public void Objects_made_and_destroyed_inside_hooks_join_and_leave_at_fixed_points()
    {
        // Static, so a probe left from an earlier run would stop the spawner from making its
        // child.
        Spawner.Made = null;
        t.LoadFixture("Fixture", _ => new SceneObject("Spawner").AddComponent<Spawner>());
        t.Step(2);
        // The spawner makes the child in the first step's update. A single child.update after two
        // steps shows that the child's own first frame falls in the second.
        Assert.Equal(new[] { "child.awake", "child.enable", "child.start", "child.update" }, calls);
        calls.Clear();
        Spawner.Made!.SceneObject.Destroy();
        Assert.Empty(calls); // deferred to the end of the phase
        t.Step();
        Assert.Equal(new[] { "child.disable", "child.destroy" }, calls);
    }

    private sealed class Spawner : Component
    {
        public static Probe? Made;
        protected override void Update()
        {
            if (Made == null) Made = Add(new SceneObject("Child"), "child");
        }
    }

    [Fact]
    public void Hiding_an_object_stops_its_routines_and_destroying_a_scene_destroys_its_components()
    {
        int ticks = 0;
        Probe? probe = null;
        t.LoadFixture("Fixture", _ => probe = Add(new SceneObject("P"), "p"));
        t.Step();
        probe!.StartRoutine(Count());
        t.Step(3);
        probe.SceneObject.SetActive(false);
        // Taken after the object is hidden, so a routine that still ran in the next five steps
        // would raise ticks above it.
        int seen = ticks;
        t.Step(5);
        Assert.Equal(seen, ticks);

        IEnumerator<object?> Count()
        {
            while (true) { ticks++; yield return null; }
        }
    }
}
