/*
 * Checks how a scene load spreads its building, waking and first frames over frames, by reading
 * the order of entries in one log. Build is the scene's builder: it makes objects step by step and
 * puts a Probe on the first object of each step. Steps, probes and the frame loop in
 * LoadWithBudget all append to calls. That loop refills questionsLeft before each Step and the
 * delegate given to the world spends it, so the outcome does not hang on the machine's speed. The
 * assertions find entries by their text, so a changed log string must be changed there too.
 */
using Busway.Engine;
using Busway.Tests.Support;

namespace Busway.Tests.Engine;

/// <summary>
/// A host that keeps a loading budget (the window) gets several builder steps in a frame while there is room,
/// and a built scene that wakes over several frames; nothing of that scene runs until all of it has woken.
/// The budget here counts the engine's questions instead of timing them.
/// </summary>
public class SceneLoadBudgetTests : IDisposable
{
    private readonly TestWorld t = new();
    private readonly List<string> calls = new();
    private int questionsLeft;

    public void Dispose() => t.Dispose();

    private sealed class Probe : Component
    {
        /// <summary>
        /// Assigned only after AddComponent has returned, yet Awake adds to it, so the probes rely
        /// on waking being put off until their maker has filled them in.
        /// </summary>
        public List<string> Calls = null!;
        public string Id = "";
        public bool Spawns;
        protected override void Awake()
        {
            Calls.Add(Id + ".awake");
            StartRoutine(Tick());
        }

        protected override void Start()
        {
            Calls.Add(Id + ".start");
            if (!Spawns) return;
            // The made probe keeps Spawns false, so the chain stops after one generation.
            var made = new SceneObject(Id + " made").AddComponent<Probe>();
            made.Calls = Calls;
            made.Id = Id + "m";
        }
        protected override void Update() => Calls.Add(Id + ".update");

        private IEnumerator<object?> Tick()
        {
            while (true)
            {
                // Yields before its first entry, so a routine entry proves that the routine was
                // resumed, not merely started by Awake.
                yield return null;
                Calls.Add(Id + ".routine");
            }
        }
    }

    private bool spawning;

    private IEnumerable<float> Build(Scene scene, int steps, int objectsPerStep)
    {
        for (int s = 0; s < steps; s++)
        {
            for (int i = 0; i < objectsPerStep; i++)
            {
                var obj = new SceneObject($"Part {s}.{i}");
                if (i != 0) continue;
                var probe = obj.AddComponent<Probe>();
                probe.Calls = calls;
                probe.Id = $"p{s}";
                probe.Spawns = spawning;
            }
            calls.Add($"step {s}");
            yield return (s + 1f) / steps;
        }
        // Reached only when the builder is advanced past its last yield, which takes one advance
        // more than there are steps.
        scene.RunAfterWake(() => calls.Add("after-wake"));
    }

    private int LoadWithBudget(int questionsPerFrame, int steps, int objectsPerStep)
    {
        t.World.Register(new SceneDefinition("Fixture", scene => Build(scene, steps, objectsPerStep)));
        // Counts down before comparing, so a refill of 3 answers yes, yes, no: two more steps
        // after the first one, three in all.
        t.World.LoadTimeLeft = () => --questionsLeft > 0;
        var op = t.World.LoadSceneAsync("Fixture")!;
        int frames = 0;
        // The cap turns a load that never finishes into a failed assertion instead of a hang.
        while (!op.IsDone && frames < 100)
        {
            questionsLeft = questionsPerFrame;
            calls.Add($"frame {frames++}");
            t.Step();
        }
        Assert.True(op.IsDone);
        return frames;
    }

    [Fact]
    public void Builder_steps_share_a_frame_while_the_host_says_there_is_room()
    {
        int frames = LoadWithBudget(questionsPerFrame: 3, steps: 6, objectsPerStep: 1);
        // Three steps in each of the first two frames; the wake of six objects fits the third.
        Assert.Equal(3, frames);
        int secondFrame = calls.IndexOf("frame 1");
        Assert.Equal(3, calls.Take(secondFrame).Count(c => c.StartsWith("step")));
    }

    [Fact]
    public void A_scene_waking_over_several_frames_runs_no_first_frame_or_routine_before_the_last_wake()
    {
        // Each step makes 40 objects; a frame of budget wakes about 16 objects per question.
        LoadWithBudget(questionsPerFrame: 2, steps: 4, objectsPerStep: 40);
        int lastWake = calls.FindLastIndex(c => c.EndsWith(".awake"));
        int lastStep = calls.IndexOf("step 3");
        int framesOfWaking = calls.Skip(lastStep).Take(lastWake - lastStep).Count(c => c.StartsWith("frame"));
        Assert.True(framesOfWaking >= 3, $"the wake took {framesOfWaking} frames: {string.Join(", ", calls)}");
        // The index is -1 when nothing ran during the load, which keeps the rule as well.
        int firstRun = calls.FindIndex(c => c.EndsWith(".start") || c.EndsWith(".routine") || c.EndsWith(".update"));
        Assert.True(firstRun < 0 || firstRun > lastWake, string.Join(", ", calls));
        Assert.True(calls.IndexOf("after-wake") > lastWake);

        t.Step(2);
        int afterWake = calls.IndexOf("after-wake");
        Assert.Equal(new[] { "p0.start", "p1.start", "p2.start", "p3.start" }, calls.Skip(afterWake).Where(c => c.EndsWith(".start")));
        Assert.Contains("p0.routine", calls.Skip(afterWake));
        Assert.Contains("p3.update", calls.Skip(afterWake));
    }

    [Fact]
    public void With_a_budget_first_frames_are_spread_over_frames_and_all_run_before_the_scene_updates()
    {
        spawning = true;
        int frames = LoadWithBudget(questionsPerFrame: 2, steps: 40, objectsPerStep: 1);
        t.Step(2);
        var starts = calls.Where(c => c.EndsWith(".start")).ToList();
        // Made probes carry an m in their id, and no other start entry contains that letter.
        Assert.Equal(Enumerable.Range(0, 40).Select(i => $"p{i}.start"), starts.Where(c => !c.Contains('m')));
        // Each first frame made a component; its own first frame ran with the scene's too.
        Assert.Equal(80, starts.Count);
        int lastStart = calls.FindLastIndex(c => c.EndsWith(".start"));
        int framesOfStarting = calls.Skip(calls.IndexOf("after-wake")).Take(lastStart).Count(c => c.StartsWith("frame"));
        Assert.True(framesOfStarting >= 2, string.Join(", ", calls));
        int firstRun = calls.FindIndex(c => c.EndsWith(".update") || c.EndsWith(".routine"));
        Assert.True(firstRun > lastStart, string.Join(", ", calls));
        // The loop logs the number before raising it, so frames - 1 names the load's last frame;
        // the last start has to fall after that marker.
        Assert.True(calls.IndexOf($"frame {frames - 1}") < lastStart, "the load was done before its last first frame");
        Assert.Contains("p39m.update", calls);
    }

    [Fact]
    public void Without_a_budget_a_scene_builds_a_step_a_frame_and_wakes_whole()
    {
        t.World.Register(new SceneDefinition("Fixture", scene => Build(scene, 3, 40)));
        var op = t.World.LoadSceneAsync("Fixture")!;
        // Three frames use up the three yields; the fourth runs the builder off its end and wakes
        // all 120 objects at once.
        t.Step(3);
        Assert.False(op.IsDone);
        Assert.DoesNotContain(calls, c => c.EndsWith(".awake"));
        t.Step();
        Assert.True(op.IsDone);
        Assert.Equal(new[] { "p0.awake", "p1.awake", "p2.awake", "after-wake" }, calls.Where(c => c.EndsWith(".awake") || c == "after-wake"));
    }
}
