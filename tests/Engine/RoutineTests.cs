using Busway.Engine;
using Busway.Tests.Support;

namespace Busway.Tests.Engine;

public class RoutineTests : IDisposable
{
    private readonly TestWorld t = new();
    private readonly Holder holder;

    public RoutineTests()
    {
        Holder? h = null;
        t.LoadFixture("Fixture", _ => h = new SceneObject("Holder").AddComponent<Holder>());
        holder = h!;
        t.Step();
    }

    public void Dispose() => t.Dispose();

    private sealed class Holder : Component
    {
        public readonly List<string> Order = new();
        public Action? Updating;

        protected override void Update()
        {
            Order.Add("update");
            Updating?.Invoke();
        }
        protected override void LateUpdate() => Order.Add("late");
        protected override void FixedUpdate() => Order.Add("fixed");
    }

    [Fact]
    public void Each_kind_of_wait_resumes_at_its_point_of_the_frame()
    {
        holder.Order.Clear();
        holder.StartRoutine(Frames());
        Assert.Equal(new[] { "start" }, holder.Order);
        holder.Order.Clear();
        t.Step();
        // 1/60 s per frame: no fixed step is due in every frame, so look for the order where one is.
        Assert.Equal(new[] { "update", "frame", "late", "end-of-frame" }, Without(holder.Order, "fixed"));
        holder.Order.Clear();
        t.Until(() => holder.Order.Contains("after-fixed"), 10);
        int fixedIndex = holder.Order.LastIndexOf("fixed");
        Assert.Equal("after-fixed", holder.Order[fixedIndex + 1]);

        IEnumerator<object?> Frames()
        {
            holder.Order.Add("start");
            yield return null;
            holder.Order.Add("frame");
            yield return WaitForEndOfFrame.Instance;
            holder.Order.Add("end-of-frame");
            yield return WaitForFixedUpdate.Instance;
            holder.Order.Add("after-fixed");
        }
    }

    private static List<string> Without(List<string> list, string item) => list.Where(x => x != item).ToList();

    [Theory]
    [InlineData(0.5, 30)]
    [InlineData(3.0, 180)]
    public void A_wait_of_seconds_counts_game_time(double seconds, int frames)
    {
        bool done = false;
        holder.StartRoutine(Wait());
        t.Step(frames - 1);
        Assert.False(done);
        t.Step();
        Assert.True(done);

        IEnumerator<object?> Wait()
        {
            yield return new WaitForSeconds((float)seconds);
            done = true;
        }
    }

    // A frame passes over its waits of seconds while none is due: one begun beside a long one that ends sooner
    // still ends in its own frame, whether begun between frames or in a frame's update, where a wait of nothing
    // ends in the same frame.
    [Theory]
    [InlineData(0.5f, false, 39)]
    [InlineData(0.5f, true, 40)]
    [InlineData(0f, true, 10)]
    public void A_shorter_wait_of_seconds_begun_beside_a_long_one_ends_in_its_frame(float seconds, bool inUpdate, int expected)
    {
        int frame = 0, longDone = -1, shortDone = -1;
        holder.StartRoutine(Wait(3f, () => longDone = frame));
        void Begin() => holder.StartRoutine(Wait(seconds, () => shortDone = frame));
        for (frame = 1; frame <= 200; frame++)
        {
            if (frame == 10 && !inUpdate) Begin();
            holder.Updating = frame == 10 && inUpdate ? Begin : null;
            t.Step();
        }
        Assert.Equal(expected, shortDone);
        Assert.Equal(180, longDone);

        static IEnumerator<object?> Wait(float seconds, Action done)
        {
            yield return new WaitForSeconds(seconds);
            done();
        }
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    [InlineData(0.07f)]
    public void A_repeating_timer_keeps_its_period_whatever_the_frames(float frameSeconds)
    {
        // 0.73 s never falls on a frame boundary of these lengths: each wait ends late, and the late part
        // must count towards the next wait, else the timer slips by a frame every round.
        int ticks = 0;
        t.Host.FrameSeconds = frameSeconds;
        holder.StartRoutine(Timer());
        t.Host.StepSeconds(73.0 + 0.365);
        Assert.Equal(100, ticks);

        IEnumerator<object?> Timer()
        {
            while (true)
            {
                yield return new WaitForSeconds(0.73f);
                ticks++;
            }
        }
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    public void A_wait_begun_in_a_fixed_step_ends_in_the_fixed_step_that_reaches_it(float frameSeconds)
    {
        double began = -1, ended = -1;
        bool inFixedStep = false;
        t.Host.FrameSeconds = frameSeconds;
        holder.StartRoutine(Stop());
        t.Host.StepSeconds(2.0);
        Assert.True(inFixedStep);
        Assert.Equal(0.5, ended - began, 4);

        IEnumerator<object?> Stop()
        {
            yield return WaitForFixedUpdate.Instance;
            began = GameTime.TimeSeconds;
            yield return new WaitForSeconds(0.5f);
            ended = GameTime.TimeSeconds;
            inFixedStep = t.World.Time.DeltaSeconds == FrameClock.FixedStepSeconds;
        }
    }

    // Frames of 0.1 s hold five fixed steps: a wait until 0.3 s ahead that also wakes at frames' ends wakes in
    // the fifth step of each frame and in the step that reaches it; without, only in that step.
    [Theory]
    [InlineData(true, new[] { 5, 10, 15, 16 })]
    [InlineData(false, new[] { 16 })]
    public void A_wait_until_a_fixed_time_wakes_when_due_and_at_frame_ends_if_asked(bool atFrameEnds, int[] expectedSteps)
    {
        var woken = new List<int>();
        int steps = 0;
        t.Host.FrameSeconds = 0.1f;
        var counter = new SceneObject("Counter").AddComponent<StepCounter>();
        counter.Stepped = () => steps++;
        holder.StartRoutine(Until());
        t.Step(5);
        Assert.Equal(expectedSteps, woken);

        IEnumerator<object?> Until()
        {
            yield return WaitForFixedUpdate.Instance;
            steps = 1;
            var wait = new WaitUntilFixedTime { At = GameTime.TimeSeconds + 15 * FrameClock.FixedStepSeconds, OrLastStepOfFrame = atFrameEnds };
            while (true)
            {
                yield return wait;
                woken.Add(steps);
                if (GameTime.TimeSeconds + 1e-6 >= wait.At) yield break;
            }
        }
    }

    // A wait's frame-end handler is called at frames' ends instead of resuming the routine, which resumes only
    // when due (or there as well, when the handler says it must run on). Either way the routine goes behind
    // those waiting in the list, as one resumed there does, so what falls due in one step later resumes in the
    // same order.
    [Theory]
    [InlineData(false, false, new[] { 5, 10, 15, 16 }, new int[0])]
    [InlineData(true, false, new[] { 16 }, new[] { 5, 10, 15 })]
    [InlineData(true, true, new[] { 5, 10, 15, 16 }, new[] { 5, 10, 15 })]
    public void A_frame_end_handler_stands_in_for_resuming_and_keeps_the_order_of_what_is_due(bool handler, bool runOn, int[] resumed, int[] handled)
    {
        var resumedAt = new List<int>();
        var due = new List<string>();
        int steps = 0;
        t.Host.FrameSeconds = 0.1f;
        var counter = new SceneObject("Counter").AddComponent<StepCounter>();
        counter.Stepped = () => steps++;
        var wake = new CountingWake(() => steps, runOn);
        holder.StartRoutine(Until());
        holder.StartRoutine(Seconds());
        t.Step(5);
        Assert.Equal(resumed, resumedAt);
        Assert.Equal(handled, wake.Calls);
        Assert.Equal(new[] { "seconds", "until" }, due);

        IEnumerator<object?> Until()
        {
            yield return WaitForFixedUpdate.Instance;
            steps = 1;
            var wait = new WaitUntilFixedTime
            {
                At = GameTime.TimeSeconds + 15 * FrameClock.FixedStepSeconds,
                OrLastStepOfFrame = true,
                AtFrameEnd = handler ? wake : null,
            };
            while (true)
            {
                yield return wait;
                resumedAt.Add(steps);
                if (GameTime.TimeSeconds + 1e-6 < wait.At) continue;
                due.Add("until");
                yield break;
            }
        }

        IEnumerator<object?> Seconds()
        {
            yield return WaitForFixedUpdate.Instance;
            yield return new WaitForSeconds(15 * FrameClock.FixedStepSeconds);
            due.Add("seconds");
        }
    }

    // Routines waiting on every kind of fixed-step wait, through frames of mixed lengths: with frame-end handlers
    // (one of which now and then asks for its routine to run on) every frame-end wake, every wait falling due and
    // every routine's resume come in exactly the order they come in when each frame-end wake resumes the routine.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Frame_end_handlers_keep_the_order_of_every_wake_and_resume(int seed)
    {
        var resumed = MixedWaits(seed, handlers: false);
        var handled = MixedWaits(seed, handlers: true);
        Assert.True(resumed.Count(e => e.EndsWith(" end", StringComparison.Ordinal)) > 100, "too few frame-end wakes");
        Assert.Equal(resumed, handled);
    }

    private static List<string> MixedWaits(int seed, bool handlers)
    {
        var log = new List<string>();
        using var w = new TestWorld();
        Holder? holder = null;
        w.LoadFixture("Fixture", _ => holder = new SceneObject("Holder").AddComponent<Holder>());
        w.World.MaxFrameSeconds = 0.25f + 1e-4f;
        float[] frames = [1f / 60f, 0.05f, 0.1f, 0.25f];
        var frameRandom = new Random(seed);
        for (int id = 0; id < 12; id++) holder!.StartRoutine(Waits(id, new Random(seed * 100 + id)));
        for (int frame = 0; frame < 600; frame++)
        {
            w.Host.FrameSeconds = frames[frameRandom.Next(frames.Length)];
            w.Step();
        }
        return log;

        long Step() => w.World.Time.FixedStepCount;

        IEnumerator<object?> Waits(int id, Random random)
        {
            yield return WaitForFixedUpdate.Instance;
            var until = new WaitUntilFixedTime { OrLastStepOfFrame = true };
            if (handlers) until.AtFrameEnd = new LoggingWake(() => Step() % 7 != 0, () => log.Add($"{Step()} {id} end"));
            for (int cycle = 0; cycle < 60; cycle++)
            {
                log.Add($"{Step()} {id} resumed");
                switch (random.Next(3))
                {
                    case 0:
                        for (int n = random.Next(1, 4); n > 0; n--) yield return WaitForFixedUpdate.Instance;
                        break;
                    case 1:
                        yield return new WaitForSeconds(random.Next(1, 30) * FrameClock.FixedStepSeconds);
                        break;
                    default:
                        until.At = GameTime.TimeSeconds + random.Next(1, 40) * FrameClock.FixedStepSeconds;
                        while (true)
                        {
                            yield return until;
                            if (GameTime.TimeSeconds + 1e-6 >= until.At) break;
                            log.Add($"{Step()} {id} end");
                        }
                        break;
                }
            }
        }
    }

    // A handler that throws stops its own routine, with an error; the waiters after it are woken as before.
    [Fact]
    public void A_frame_end_handler_that_throws_stops_only_its_routine()
    {
        t.Host.FrameSeconds = 0.1f;
        var woken = new List<string>();
        holder.StartRoutine(Until("broken", new LoggingWake(() => throw new InvalidOperationException("broken wake"), () => { })));
        holder.StartRoutine(Until("sound", new LoggingWake(() => true, () => woken.Add("sound woken"))));
        t.Step(5);
        Assert.Equal(new[] { "sound woken", "sound woken", "sound woken", "sound due" }, woken);
        Assert.Contains(t.Logs.Entries, e => e.Message.Contains("broken wake", StringComparison.Ordinal));

        IEnumerator<object?> Until(string name, IFrameEndWake wake)
        {
            yield return WaitForFixedUpdate.Instance;
            yield return new WaitUntilFixedTime { At = GameTime.TimeSeconds + 15 * FrameClock.FixedStepSeconds, OrLastStepOfFrame = true, AtFrameEnd = wake };
            woken.Add(name + " due");
        }
    }

    private sealed class LoggingWake(Func<bool> waits, Action woken) : IFrameEndWake
    {
        public bool WakeAtFrameEnd()
        {
            if (!waits()) return false;
            woken();
            return true;
        }
    }

    private sealed class CountingWake(Func<int> steps, bool runOn) : IFrameEndWake
    {
        public readonly List<int> Calls = new();

        public bool WakeAtFrameEnd()
        {
            Calls.Add(steps());
            return !runOn;
        }
    }

    private sealed class StepCounter : Component
    {
        public Action? Stepped;
        protected override void FixedUpdate() => Stepped?.Invoke();
    }

    [Fact]
    public void Fixed_steps_come_every_twenty_milliseconds_and_a_stalled_frame_is_capped()
    {
        holder.Order.Clear();
        t.Host.FrameSeconds = 0.1f;
        t.Step();
        Assert.Equal(5, holder.Order.Count(x => x == "fixed"));
        holder.Order.Clear();
        t.Host.FrameSeconds = 5f;
        t.Step();
        Assert.Equal(5, holder.Order.Count(x => x == "fixed"));
        // A fast-forward lets the world take longer frames; the fixed steps inside stay 0.02 s.
        holder.Order.Clear();
        t.World.MaxFrameSeconds = 0.25f;
        t.Step(2);
        Assert.Equal(25, holder.Order.Count(x => x == "fixed"));
    }

    [Fact]
    public void A_stopped_routine_never_runs_again()
    {
        int n = 0;
        var handle = holder.StartRoutine(Loop());
        t.Step(2);
        handle.Stop();
        int seen = n;
        t.Step(5);
        Assert.Equal(seen, n);
        Assert.False(handle.IsRunning);

        IEnumerator<object?> Loop()
        {
            while (true) { n++; yield return null; }
        }
    }
}
