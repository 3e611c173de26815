using System.Collections;

namespace Busway.Engine;

/// <summary>Wait this many seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait until every hook and routine of this frame has run (after drawing).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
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
    private List<RoutineHandle> nextFrame = new(), nextFrameSpare = new();
    private List<RoutineHandle> endOfFrame = new(), endOfFrameSpare = new();
    private List<RoutineHandle> fixedStep = new(), fixedStepSpare = new();
    private readonly List<RoutineHandle> timed = new();

    internal RoutineScheduler(World world) => this.world = world;

    public int RunningCount => nextFrame.Count + endOfFrame.Count + fixedStep.Count + timed.Count;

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
        switch (handle.Routine.Current)
        {
            case null:
                nextFrame.Add(handle);
                break;
            case WaitForSeconds wait:
                handle.ResumeAt = world.Time.TimeSeconds + wait.Seconds;
                timed.Add(handle);
                break;
            case WaitForEndOfFrame:
                endOfFrame.Add(handle);
                break;
            case WaitForFixedUpdate:
                fixedStep.Add(handle);
                break;
            default:
                nextFrame.Add(handle);
                break;
        }
    }

    // A routine that a component of a scene still waking started in its wake hooks waits until the whole
    // scene has woken, as the scene's first frames do.
    private bool Held(RoutineHandle handle) =>
        world.AnySceneWaking && handle.Owner is { } owner && owner.SceneObject.Scene.IsWaking;

    private void ResumeAll(List<RoutineHandle> due, List<RoutineHandle> requeue)
    {
        for (int i = 0; i < due.Count; i++)
        {
            if (Held(due[i])) requeue.Add(due[i]);
            else Advance(due[i]);
        }
        due.Clear();
    }

    internal void ResumeFrame()
    {
        (nextFrame, nextFrameSpare) = (nextFrameSpare, nextFrame);
        nextFrame.Clear();
        ResumeAll(nextFrameSpare, nextFrame);

        double now = world.Time.TimeSeconds;
        // Stepping may append to the timed list; only the entries present now are due this frame.
        int count = timed.Count;
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var handle = timed[i];
            // A tiny tolerance keeps a wait of exactly N frames from slipping a frame on rounding.
            if (handle.IsRunning && (now + 1e-6 < handle.ResumeAt || Held(handle))) timed[kept++] = handle;
            else if (handle.IsRunning) Advance(handle);
        }
        int added = timed.Count - count;
        for (int i = 0; i < added; i++) timed[kept + i] = timed[count + i];
        timed.RemoveRange(kept + added, timed.Count - kept - added);
    }

    internal void ResumeFixed()
    {
        (fixedStep, fixedStepSpare) = (fixedStepSpare, fixedStep);
        fixedStep.Clear();
        ResumeAll(fixedStepSpare, fixedStep);
    }

    internal void ResumeEndOfFrame()
    {
        (endOfFrame, endOfFrameSpare) = (endOfFrameSpare, endOfFrame);
        endOfFrame.Clear();
        ResumeAll(endOfFrameSpare, endOfFrame);
    }
}
