/*
 * Drives whole frames over small components that write their calls into one shared list, then
 * compares that list, joined with spaces, with the expected order. Each Update writes a name and
 * each LateUpdate the name with ".late", so a single string shows who ran, in which pass and in
 * what place. Most tests take a first step after loading and then measure later frames through
 * Frame or by counting runs. The tables of steps run on the same components, so a row depends on
 * the rows before it.
 */
using Busway.Engine;
using Busway.Tests.Support;

namespace Busway.Tests.Engine;

/// <summary>
/// The frame's hook lists: a component whose hooks say they are idle is passed over and runs again in its own place
/// in the order once it has work; a hook that throws is reported and the others still run.
/// </summary>
public sealed class HookListTests : IDisposable
{
    private readonly TestWorld t = new();
    /// <summary>
    /// Static so that the nested components can reach it without being handed the test. xUnit makes
    /// a new instance of the class for each test, and the constructor empties the list for it.
    /// </summary>
    private static readonly List<string> calls = new();

    public HookListTests() => calls.Clear();
    public void Dispose() => t.Dispose();

    private sealed class Sleeper : Component
    {
        public string Id = "";
        /// <summary>
        /// Opens HooksIdle to the test. The one flag covers both hooks below, so an idle sleeper
        /// loses its plain name and its ".late" entry together.
        /// </summary>
        public bool Idle { get => HooksIdle; set => HooksIdle = value; }
        protected override void Update() => calls.Add(Id);
        protected override void LateUpdate() => calls.Add(Id + ".late");
    }

    private sealed class Thrower : Component
    {
        protected override void Update()
        {
            // Noted before the throw, so the list shows that the hook was entered.
            calls.Add("throw");
            throw new InvalidOperationException("broken");
        }
    }

    [Fact]
    public void A_hook_that_throws_is_reported_and_the_hooks_after_it_still_run()
    {
        // Two throwers stand next to each other, so the pass has to go on after a failure that
        // directly follows another one.
        t.LoadFixture("Throw", _ =>
        {
            new SceneObject("First").AddComponent<Sleeper>().Id = "a";
            new SceneObject("Broken").AddComponent<Thrower>();
            new SceneObject("Second").AddComponent<Thrower>();
            new SceneObject("Last").AddComponent<Sleeper>().Id = "b";
        });
        t.Step();
        Assert.Equal("a throw throw b a.late b.late", Frame());
        var reports = t.Logs.Entries.Where(e => e.Message.StartsWith("Update of Thrower on", StringComparison.Ordinal)).Select(e => e.Message).ToList();
        // Two frames have run, the plain step and the one inside Frame, with two throwers in each:
        // 2 x 2 = 4. A hook that threw is therefore called, and reported, again in the next frame.
        Assert.Equal(4, reports.Count);
        Assert.Contains(reports, m => m.StartsWith("Update of Thrower on Broken failed", StringComparison.Ordinal));
        Assert.Contains(reports, m => m.StartsWith("Update of Thrower on Second failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Clears the list first, so calls from loading or from steps taken inside a row's action do
    /// not count, and returns what exactly one frame called.
    /// </summary>
    private string Frame()
    {
        calls.Clear();
        t.Step();
        return string.Join(" ", calls);
    }

    [Fact]
    public void Idle_hooks_are_passed_over_and_keep_their_place_through_disabling_and_compaction()
    {
        Sleeper a = null!, b = null!, c = null!;
        t.LoadFixture("Idle", _ =>
        {
            a = new SceneObject("A").AddComponent<Sleeper>();
            b = new SceneObject("B").AddComponent<Sleeper>();
            c = new SceneObject("C").AddComponent<Sleeper>();
            a.Id = "a";
            b.Id = "b";
            c.Id = "c";
            b.Idle = true; // idle before it was ever listed
        });
        t.Step();
        // Each string is the frame after its action. The order of the lists goes from a b c to a c
        // b once b has been hidden and shown, and to c b once a is destroyed. The step between
        // switching off and on again lets a frame pass with the component off, so it really leaves
        // its place and does not just flip back.
        var steps = new (string What, Action Do, string Expected)[]
        {
            ("b idle from the start", () => { }, "a c a.late c.late"),
            ("b woken", () => b.Idle = false, "a b c a.late b.late c.late"),
            ("a idle", () => a.Idle = true, "b c b.late c.late"),
            // c leaves the lists and comes back at their end; a, idle, keeps its place before b.
            ("c disabled and enabled", () => { c.Enabled = false; t.Step(); c.Enabled = true; }, "b c b.late c.late"),
            ("a woken", () => a.Idle = false, "a b c a.late b.late c.late"),
            ("b hidden while idle, then shown", () => { b.Idle = true; b.SceneObject.SetActive(false); t.Step(); b.SceneObject.SetActive(true); }, "a c a.late c.late"),
            ("b woken after coming back", () => b.Idle = false, "a c b a.late c.late b.late"),
            ("a destroyed while idle", () => { a.Idle = true; a.SceneObject.Destroy(); t.Step(); }, "c b c.late b.late"),
            // c moved down the lists twice: its flag still lands on its own entry.
            ("c idle", () => c.Idle = true, "b b.late"),
            ("c woken, b idle", () => { c.Idle = false; b.Idle = true; }, "c c.late"),
        };
        foreach (var (what, act, expected) in steps)
        {
            act();
            // Frame() is evaluated before the message, so calls already holds the frame being
            // reported when the message is put together.
            Assert.True(expected == Frame(), $"{what}: {string.Join(" ", calls)}");
        }
    }

    // Wakes one component and puts another to rest from its own hook, in the middle of the pass.
    private sealed class Switcher : Component
    {
        public Sleeper Wakes = null!, Rests = null!;
        protected override void Update()
        {
            calls.Add("switch");
            Wakes.Idle = false;
            Rests.Idle = true;
        }
    }

    [Fact]
    public void A_long_list_runs_its_busy_hooks_in_order_and_sees_flags_changed_during_the_pass()
    {
        var sleepers = new List<Sleeper>();
        Switcher switcher = null!;
        t.LoadFixture("Long", _ =>
        {
            for (int i = 0; i < 150; i++)
            {
                if (i == 70) switcher = new SceneObject("Switch").AddComponent<Switcher>();
                var s = new SceneObject("S" + i).AddComponent<Sleeper>();
                s.Id = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                // One in three starts busy: 0, 3, 6 and so on to 147, fifty in all. 129 is a
                // multiple of three and starts busy, 130 is not and starts idle, so the switcher
                // turns both round.
                s.Idle = i % 3 != 0;
                sleepers.Add(s);
            }
            // Far down the list, past the switcher.
            switcher.Wakes = sleepers[130];
            switcher.Rests = sleepers[129];
        });
        // The switcher sits between sleepers 69 and 70 and has no late hook.
        static string N(int i) => i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Builds the text of one frame from a rule for each pass. The second argument of Range is
        // a count, so Range(70, 80) covers sleepers 70 to 149, those after the switcher.
        string Expected(Func<int, bool> update, Func<int, bool> late) => string.Join(" ",
            Enumerable.Range(0, 70).Where(update).Select(N).Append("switch")
                .Concat(Enumerable.Range(70, 80).Where(update).Select(N))
                .Concat(Enumerable.Range(0, 150).Where(late).Select(i => N(i) + ".late")));
        // The switcher's pass: 130 woken by it still runs later in the same pass, 129 put to rest does not.
        calls.Clear();
        t.Step();
        // The state once the switcher has run: the starting rule with its two exceptions, 129 out
        // and 130 in. The late pass comes after that, so it follows this rule for the whole list.
        bool After(int i) => (i % 3 == 0 && i != 129) || i == 130;
        Assert.Equal(Expected(i => i < 70 ? i % 3 == 0 : After(i), After), string.Join(" ", calls));
        // Half the sleepers gone and the list compacted: the others keep their order and their flags.
        for (int i = 0; i < 150; i += 2) sleepers[i].Enabled = false;
        t.Step();
        // 130 is even and so disabled; the switcher still clears its idle flag in every frame, and
        // it must stay out all the same. What remains is 3, 9, 15 and so on to 147, without 129.
        bool Odd(int i) => i % 2 == 1 && After(i);
        Assert.Equal(Expected(Odd, Odd), Frame());
    }

    // Rests after every call: until the moment it is given, or until a frame with input.
    private sealed class Rester : Component
    {
        /// <summary>
        /// NaN stands for no moment at all: the hook then rests until input. It is read anew on
        /// each run, so a changed value takes effect only when the hook next runs.
        /// </summary>
        public double Until = double.NaN;
        public int Runs;
        /// <summary>
        /// Ends either kind of rest from outside, without waiting for the moment or for input.
        /// </summary>
        public void Wake() => HooksIdle = false;
        protected override void Update()
        {
            Runs++;
            if (double.IsNaN(Until)) RestUntilInput();
            else RestUntil(Until);
        }
    }

    [Fact]
    public void A_hook_resting_until_a_moment_or_input_runs_again_in_the_first_frame_that_brings_it()
    {
        Rester timed = null!, input = null!;
        t.LoadFixture("Rests", _ =>
        {
            timed = new SceneObject("Timed").AddComponent<Rester>();
            input = new SceneObject("Input").AddComponent<Rester>();
            timed.Until = 0.2;
        });
        // Both hooks run once here and put themselves to rest. Without this step the first row
        // would count that run.
        t.Step();
        var world = t.World;
        var touch = new Busway.Engine.Input.Touch { Phase = Busway.Engine.Input.TouchPhase.Began };
        // Before runs ahead of the frame, and the last two numbers are the runs expected in that
        // frame alone. After this table's first four rows 0.1, 0.2, 0.25 and 0.35 seconds have
        // been added, which brings the moments 0.2 and 0.3 in the second and fourth. The fourth
        // then rests the timed hook until 1e9, so the input rows leave it alone. A key counts in
        // the frame it goes down, not while held; a touch taken away or a button let go wakes
        // nothing.
        var frames = new (string What, float Seconds, Action Before, int Timed, int Input)[]
        {
            ("before the moment", 0.1f, () => { }, 0, 0),
            ("a frame past it, which rests it until 0.3", 0.1f, () => timed.Until = 0.3, 1, 0),
            ("before the next moment", 0.05f, () => { }, 0, 0),
            ("past it", 0.1f, () => timed.Until = 1e9, 1, 0),
            ("a touch", 0.1f, () => world.Input.SetTouch(touch), 0, 1),
            ("the touch gone", 0.1f, () => world.Input.ClearTouches(), 0, 0),
            ("a key pressed", 0.1f, () => world.Input.SetKey(Busway.Engine.Input.Keys.Escape, true), 0, 1),
            ("the key only held", 0.1f, () => { }, 0, 0),
            ("the mouse button held", 0.1f, () => world.Input.SetMouse(default, default, true, 0), 0, 1),
            ("let go", 0.1f, () => world.Input.SetMouse(default, default, false, 0), 0, 0),
            ("both woken by their own work", 0.1f, () => { timed.Wake(); input.Wake(); }, 1, 1),
            ("and resting again", 0.1f, () => { }, 0, 0),
        };
        foreach (var (what, seconds, before, timedRuns, inputRuns) in frames)
        {
            before();
            // Runs only ever grows, so the count before the frame is taken off to get that frame's
            // share.
            int timedBefore = timed.Runs, inputBefore = input.Runs;
            world.Step(seconds);
            Assert.True((timedRuns, inputRuns) == (timed.Runs - timedBefore, input.Runs - inputBefore),
                $"{what}: the timed hook ran {timed.Runs - timedBefore} times, the input one {input.Runs - inputBefore}");
        }
    }

    /// <summary>
    /// Overrides nothing itself, so whatever hooks it gets must have been found on its base.
    /// </summary>
    private class Inherits : StartsAndFollows { }
    private class StartsAndFollows : Component
    {
        protected override void Start() => calls.Add("start");
        protected override void LateUpdate() => calls.Add("late");
    }
    /// <summary>
    /// Adds Update of its own while Start and LateUpdate come from the base, so its hooks have to
    /// be gathered from both levels.
    /// </summary>
    private sealed class Overrides : StartsAndFollows
    {
        protected override void Update() => calls.Add("own");
    }
    private sealed class Bare : Component { }

    [Fact]
    public void A_component_gets_the_hooks_its_type_or_a_base_overrides_and_no_others()
    {
        Component inherits = null!, overrides = null!, bare = null!;
        t.LoadFixture("Kinds", _ =>
        {
            inherits = new SceneObject("Inherits").AddComponent<Inherits>();
            overrides = new SceneObject("Overrides").AddComponent<Overrides>();
            bare = new SceneObject("Bare").AddComponent<Bare>();
        });
        var expected = new (Component Of, bool Start, bool Update, bool Late, bool Fixed)[]
        {
            (inherits, true, false, true, false),
            (overrides, true, true, true, false),
            (bare, false, false, false, false),
        };
        foreach (var (of, start, update, late, @fixed) in expected)
            Assert.Equal((start, update, late, @fixed), (of.Hooks.Start, of.Hooks.Update, of.Hooks.LateUpdate, of.Hooks.FixedUpdate));
        calls.Clear();
        t.Step();
        // Both starts come first, then the one Update, then both late hooks. The bare component
        // leaves no entry.
        Assert.Equal("start start own late late", string.Join(" ", calls));
    }
}
