using System.Collections;

namespace Busway.Engine;

/// <summary>
/// Wait this many seconds of game time. A wait begun in a fixed step counts fixed time and ends in the fixed
/// step that reaches it; one begun elsewhere ends in the first frame that reaches it. A routine that waits
/// again straight after a wait ends counts from the moment that wait was due, not from the frame that noticed
/// it, so a repeating timer keeps its period whatever the length of the frames.
/// </summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait until every hook and routine of this frame has run (after drawing).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>
/// Wait until the fixed step whose fixed time reaches <see cref="At"/> (yielded in a fixed step only). With
/// <see cref="OrLastStepOfFrame"/> the routine also wakes in the last fixed step of every frame before then,
/// to bring up to date what the frame's hooks will see, and waits again. Reusable: set At before each yield.
/// </summary>
public sealed class WaitUntilFixedTime
{
    public double At;
    public bool OrLastStepOfFrame;

    /// <summary>
    /// With <see cref="OrLastStepOfFrame"/>: called in those frame-end steps instead of resuming the routine, which
    /// waits on untouched, as if it had run and yielded the same wait again.
    /// </summary>
    public IFrameEndWake? AtFrameEnd;
}

/// <summary>What a routine waiting until a fixed time brings up to date at the end of each frame on the way.</summary>
public interface IFrameEndWake
{
    /// <summary>Brings it up to date; false when the routine must run on now instead (it is then resumed).</summary>
    bool WakeAtFrameEnd();
}

/// <summary>Wait until the next fixed step has run.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>A running timed routine. Handles are never reused; a stopped handle stays stopped.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(Component? owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    internal Component? Owner { get; }
    internal IEnumerator Routine { get; }
    internal double ResumeAt;

    /// <summary>The time the routine's current wait ends at, as the scheduler counts it (fixed time for a wait begun in a fixed step).</summary>
    public double ResumesAt => ResumeAt;
    // Woken in every frame's last fixed step too (see WaitUntilFixedTime), not only when due; through this
    // when set, without resuming the routine.
    internal bool WakesAtFrameEnd;
    internal IFrameEndWake? FrameEndWake;
    // Set while the routine runs on from a wait that was due at ResumeAt: a wait it yields next starts there.
    internal bool ResumedFromWait;
    public bool IsRunning { get; internal set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Owner?.RunningRoutines?.Remove(this);
    }
}

/// <summary>Runs routines: each step runs until the routine yields what it waits for.</summary>
public sealed class RoutineScheduler
{
    private readonly World world;
    private HandleList nextFrame = new(), nextFrameSpare = new();
    private HandleList endOfFrame = new(), endOfFrameSpare = new();
    private HandleList fixedStep = new(), fixedStepSpare = new();
    private readonly HandleList timed = new();
    // Not above the earliest moment a running routine of timed is due: until then a frame need not look at it.
    private double timedFirstDue = double.PositiveInfinity;
    private readonly HandleList fixedTimed = new();
    // The earliest moment a routine of fixedTimed is due (not above it), and whether any wakes at frame ends:
    // most fixed steps of a long frame then need not look at the list at all.
    private double fixedTimedFirstDue = double.PositiveInfinity;
    private int fixedTimedFrameEndWakers;
    // Where the last routine of fixedTimed that does not wake at frame ends stands, plus one: from there on the
    // list holds only routines that do.
    private int fixedTimedWakersFrom;

    internal RoutineScheduler(World world) => this.world = world;

    public int RunningCount => nextFrame.Count + endOfFrame.Count + fixedStep.Count + timed.Count + fixedTimed.Count;

    public RoutineHandle Start(Component? owner, IEnumerator routine)
    {
        var handle = new RoutineHandle(owner, routine);
        if (owner != null)
        {
            if (!owner.SceneObject.ActiveInHierarchy || owner.Destroyed)
                throw new InvalidOperationException($"Cannot start a routine on {owner}: its object is not active");
            (owner.RunningRoutines ??= new List<RoutineHandle>()).Add(handle);
        }
        Advance(handle);
        return handle;
    }

    public void StopAll(Component owner)
    {
        var list = owner.RunningRoutines;
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--) list[i].IsRunning = false;
        list.Clear();
    }

    private void Advance(RoutineHandle handle)
    {
        if (!handle.IsRunning) return;
        bool carry = handle.ResumedFromWait;
        handle.ResumedFromWait = false;
        bool more;
        try
        {
            more = handle.Routine.MoveNext();
        }
        catch (Exception e)
        {
            // A broken routine must not take the frame loop down with it.
            Log.Error($"Routine of {handle.Owner?.ToString() ?? "engine"} failed: {e}");
            more = false;
        }
        if (!handle.IsRunning) return;
        if (!more)
        {
            handle.Stop();
            return;
        }
        handle.WakesAtFrameEnd = false;
        handle.FrameEndWake = null;
        switch (handle.Routine.Current)
        {
            case null:
                nextFrame.Add(handle);
                break;
            case WaitForSeconds wait:
                double now = world.Time.TimeSeconds;
                // The overshoot of the wait just ended is carried, but never past now: a wait shorter than a
                // frame ends in the next frame rather than piling up lag.
                handle.ResumeAt = Math.Max((carry ? handle.ResumeAt : now) + wait.Seconds, now);
                if (world.Time.InFixedStep) AddFixedTimed(handle);
                else AddTimed(handle);
                break;
            case WaitForEndOfFrame:
                endOfFrame.Add(handle);
                break;
            case WaitForFixedUpdate:
                fixedStep.Add(handle);
                break;
            case WaitUntilFixedTime until when world.Time.InFixedStep:
                handle.ResumeAt = until.At;
                handle.WakesAtFrameEnd = until.OrLastStepOfFrame;
                if (until.OrLastStepOfFrame) handle.FrameEndWake = until.AtFrameEnd;
                AddFixedTimed(handle);
                break;
            default:
                nextFrame.Add(handle);
                break;
        }
    }

    private void AddTimed(RoutineHandle handle)
    {
        timed.Add(handle);
        if (handle.ResumeAt < timedFirstDue) timedFirstDue = handle.ResumeAt;
    }

    private void AddFixedTimed(RoutineHandle handle)
    {
        fixedTimed.Add(handle);
        if (handle.ResumeAt < fixedTimedFirstDue) fixedTimedFirstDue = handle.ResumeAt;
        if (handle.WakesAtFrameEnd) fixedTimedFrameEndWakers++;
        else fixedTimedWakersFrom = fixedTimed.Count;
    }

    // A routine that a component of a scene still waking started in its wake hooks waits until the whole
    // scene has woken, as the scene's first frames do.
    private bool Held(RoutineHandle handle) =>
        world.AnySceneWaking && handle.Owner is { } owner && owner.SceneObject.Scene.IsWaking;

    private void ResumeAll(HandleList due, HandleList requeue)
    {
        for (int i = 0; i < due.Count; i++)
        {
            var handle = due[i];
            if (world.AnySceneWaking && Held(handle)) requeue.Add(handle);
            else Advance(handle);
        }
        due.Clear();
    }

    internal void ResumeFrame()
    {
        (nextFrame, nextFrameSpare) = (nextFrameSpare, nextFrame);
        nextFrame.Clear();
        ResumeAll(nextFrameSpare, nextFrame);

        // With none due the look would only keep every entry where it is (and drop those stopped, which the next
        // look drops as well).
        double now = world.Time.TimeSeconds;
        if (now + 1e-6 >= timedFirstDue) ResumeDue(timed, timed.Count, now);
    }

    // Resumes the waits of the first `count` entries of the list that are due at now (stepping may append to the
    // list; only the entries present before are due), from entry `from` on, with `kept` entries before it staying
    // as they are. A routine woken at a frame's end goes behind the list, as it does when it runs and yields the
    // same wait again; from `inPlaceFrom` on, where only such routines follow, one woken through its handler before
    // anything was appended stays where it is, which comes to the same order. True when the list was left as it was.
    private bool ResumeDue(HandleList list, int count, double now, bool frameEnd = false, int from = 0, int kept = 0,
        int inPlaceFrom = int.MaxValue)
    {
        // While nothing before them moved, the entries that run on, are not due and are not woken at this frame's
        // end stay where they are: a quick look passes over them to the first that needs the full one.
        if (kept == from)
        {
            while (from < count)
            {
                var handle = list[from];
                if (!handle.IsRunning || now + 1e-6 >= handle.ResumeAt || (frameEnd && handle.WakesAtFrameEnd)) break;
                from++;
            }
            kept = from;
        }
        for (int i = from; i < count; i++)
        {
            var handle = list[i];
            if (!handle.IsRunning) continue;
            // A tiny tolerance keeps a wait of exactly N frames from slipping a frame on rounding.
            bool due = now + 1e-6 >= handle.ResumeAt;
            if ((!due && !(frameEnd && handle.WakesAtFrameEnd)) || (world.AnySceneWaking && Held(handle))) Stay(list, i, ref kept);
            else if (due) Resume(handle);
            else if (handle.FrameEndWake == null) Advance(handle);
            else if (WakeAtFrameEnd(handle))
            {
                if (i >= inPlaceFrom && list.Count == count) Stay(list, i, ref kept);
                else list.Add(handle);
            }
        }
        bool unchanged = kept == count && list.Count == count;
        Keep(list, count, kept);
        return unchanged;
    }

    // Entry i stays, at the next kept place (most often where it is: then nothing is written).
    private static void Stay(HandleList list, int i, ref int kept)
    {
        if (kept != i) list[kept] = list[i];
        kept++;
    }

    // Wakes the frame-end waiters from `from` on through their handlers, each staying where it is, until one is
    // no such waiter or does not wait on (it ran on as asked, or stopped): returns where the full look goes on
    // and how many entries stay before that.
    private (int From, int Kept) WakeInPlace(HandleList list, int from, int count)
    {
        int i = from;
        try
        {
            for (; i < count; i++)
            {
                var handle = list[i];
                var wake = handle.FrameEndWake;
                if (!handle.IsRunning || wake == null) return (i, i);
                if (wake.WakeAtFrameEnd() && handle.IsRunning) continue;
                if (handle.IsRunning) Advance(handle);
                return (i + 1, i);
            }
            return (count, count);
        }
        catch (Exception e)
        {
            var failed = list[i];
            Log.Error($"Routine of {failed.Owner?.ToString() ?? "engine"} failed: {e}");
            failed.Stop();
            return (i + 1, i);
        }
    }

    // A routine woken at a frame's end through its wait's handler; true when it waits on (else it was resumed,
    // as the handler asked, or it failed and stopped).
    private bool WakeAtFrameEnd(RoutineHandle handle)
    {
        bool waits;
        try
        {
            waits = handle.FrameEndWake!.WakeAtFrameEnd();
        }
        catch (Exception e)
        {
            Log.Error($"Routine of {handle.Owner?.ToString() ?? "engine"} failed: {e}");
            handle.Stop();
            return false;
        }
        if (!handle.IsRunning) return false;
        if (waits) return true;
        Advance(handle);
        return false;
    }

    private void Resume(RoutineHandle handle)
    {
        handle.ResumedFromWait = true;
        Advance(handle);
    }

    // Drops the entries resumed from the first count, keeping those still waiting and those added meanwhile.
    private static void Keep(HandleList list, int count, int kept)
    {
        if (kept == count) return;
        int added = list.Count - count;
        for (int i = 0; i < added; i++) list[kept + i] = list[count + i];
        list.Truncate(kept + added);
    }

    /// <summary>When the first routine waiting out seconds in frames is due; infinite when none is.</summary>
    internal double NextFrameWaitDue()
    {
        double next = double.PositiveInfinity;
        foreach (var handle in timed.AsSpan())
            if (handle.IsRunning && handle.ResumeAt < next) next = handle.ResumeAt;
        // Routines that wait in frames are added from here on through AddTimed, which lowers it again.
        timedFirstDue = next;
        return next;
    }

    /// <summary>Whether this fixed step has a routine to run: one stepping, one due, or a frame's end with wakes.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal bool FixedStepHasWork(FrameClock time) =>
        fixedStep.Count > 0 || time.FixedTime + 1e-6 >= fixedTimedFirstDue
        || (fixedTimedFrameEndWakers > 0 && time.FixedTime + FrameClock.FixedStepSeconds > time.FrameTime + FrameClock.FixedStepTolerance);

    /// <summary>
    /// Counts on through the fixed steps of this frame that have nothing to run, up to the first that has (the
    /// caller has seen that no fixed hook is listed): the clocks move exactly as step by step, in a tight loop.
    /// </summary>
    internal void PassIdleFixedSteps(FrameClock time)
    {
        if (fixedStep.Count > 0) return;
        double at = time.FixedTime, frameEnd = time.FrameTime + FrameClock.FixedStepTolerance, due = fixedTimedFirstDue;
        bool wakers = fixedTimedFrameEndWakers > 0;
        long steps = time.FixedStepCount;
        while (true)
        {
            double next = at + FrameClock.FixedStepSeconds;
            // The frame has no further step, or the next one has a routine due or waking at the frame's end.
            if (!(next <= frameEnd) || next + 1e-6 >= due || (wakers && next + FrameClock.FixedStepSeconds > frameEnd)) break;
            at = next;
            steps++;
        }
        time.FixedTime = at;
        time.FixedStepCount = steps;
    }

    internal void ResumeFixed()
    {
        // Most fixed steps of a long frame have no routine stepping and none due: they cost two checks.
        if (fixedStep.Count > 0)
        {
            (fixedStep, fixedStepSpare) = (fixedStepSpare, fixedStep);
            ResumeAll(fixedStepSpare, fixedStep);
        }

        var time = world.Time;
        double now = time.FixedTime;
        bool noneDue = now + 1e-6 < fixedTimedFirstDue;
        if (noneDue && fixedTimedFrameEndWakers == 0) return;
        bool frameEnd = now + FrameClock.FixedStepSeconds > time.FrameTime + FrameClock.FixedStepTolerance;
        if (noneDue && !frameEnd) return;
        ResumeFixedTimed(now, frameEnd, noneDue);
    }

    private void ResumeFixedTimed(double now, bool frameEnd, bool noneDue)
    {
        var list = fixedTimed;
        int count = list.Count;
        int inPlaceFrom = world.AnySceneWaking ? int.MaxValue : fixedTimedWakersFrom;
        int from = 0, kept = 0;
        if (noneDue && fixedTimedFrameEndWakers == count - fixedTimedWakersFrom)
        {
            // Nothing is due and every routine that wakes at frame ends stands at the list's end: only those need
            // a look, and as long as each is woken through its handler and waits on, the list stays as it is.
            from = kept = fixedTimedWakersFrom;
            if (inPlaceFrom == from)
            {
                (from, kept) = WakeInPlace(list, from, count);
                if (from == count && kept == count) return;
            }
        }
        // A look at frame-end wakes alone that woke each through its handler leaves the list as it was.
        if (ResumeDue(list, count, now, frameEnd, from, kept, inPlaceFrom)) return;
        // Counted again from what stays in the list and what the resumed routines added to it.
        double firstDue = double.PositiveInfinity;
        int frameEndWakers = 0, wakersFrom = 0;
        var handles = list.AsSpan();
        for (int i = 0; i < handles.Length; i++)
        {
            var handle = handles[i];
            if (handle.ResumeAt < firstDue) firstDue = handle.ResumeAt;
            if (handle.WakesAtFrameEnd) frameEndWakers++;
            else wakersFrom = i + 1;
        }
        fixedTimedFirstDue = firstDue;
        fixedTimedFrameEndWakers = frameEndWakers;
        fixedTimedWakersFrom = wakersFrom;
    }

    internal void ResumeEndOfFrame()
    {
        (endOfFrame, endOfFrameSpare) = (endOfFrameSpare, endOfFrame);
        endOfFrame.Clear();
        ResumeAll(endOfFrameSpare, endOfFrame);
    }

    // The scheduler's lists: an array and a count. Emptying one only nulls the entries it held, so the lists that
    // are filled and emptied at every step cost a store per entry.
    private sealed class HandleList
    {
        private RoutineHandle?[] items = new RoutineHandle?[16];

        public int Count { get; private set; }

        public RoutineHandle this[int index]
        {
            get => items[index]!;
            set => items[index] = value;
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public void Add(RoutineHandle handle)
        {
            if (Count == items.Length) Array.Resize(ref items, Count * 2);
            items[Count++] = handle;
        }

        public void Clear() => Truncate(0);

        // Forgets the entries from count on.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public void Truncate(int count)
        {
            var all = items;
            for (int i = count; i < Count && i < all.Length; i++) all[i] = null;
            Count = count;
        }

        public ReadOnlySpan<RoutineHandle> AsSpan() => new(items!, 0, Count);
    }
}
