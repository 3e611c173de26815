namespace Busway.Engine;

// Hooks resting until a moment or until input: the frame looks at one time and one input flag, not at each hook.
public sealed partial class World
{
    private Component[] timedRests = new Component[8];
    private int timedRestCount;
    private double nextTimedWake = double.PositiveInfinity;

    private Component[] inputRests = new Component[8];
    private int inputRestCount;

    internal void RestUntil(Component c, double time)
    {
        c.TimedRestUntil = time;
        if (time < nextTimedWake) nextTimedWake = time;
        if (c.TimedRestSlot >= 0) return;
        if (timedRestCount == timedRests.Length) Array.Resize(ref timedRests, timedRestCount * 2);
        c.TimedRestSlot = timedRestCount;
        timedRests[timedRestCount++] = c;
    }

    internal void RestUntilInput(Component c)
    {
        if (c.RestsUntilInput) return;
        c.RestsUntilInput = true;
        if (inputRestCount == inputRests.Length) Array.Resize(ref inputRests, inputRestCount * 2);
        inputRests[inputRestCount++] = c;
    }

    // Before the frame's hooks: those whose moment has come, and with any input those resting until it, run again. A
    // component that was woken sooner by its own work, or has gone since, is only taken off.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void WakeRests()
    {
        if (Time.FrameTime >= nextTimedWake) WakeTimedRests();
        if (inputRestCount > 0 && Input.AnyThisFrame) WakeInputRests();
    }

    private void WakeTimedRests()
    {
        double now = Time.FrameTime, next = double.PositiveInfinity;
        for (int i = timedRestCount - 1; i >= 0; i--)
        {
            var c = timedRests[i];
            if (c.TimedRestUntil > now)
            {
                if (c.TimedRestUntil < next) next = c.TimedRestUntil;
                continue;
            }
            var last = timedRests[--timedRestCount];
            timedRests[i] = last;
            last.TimedRestSlot = i;
            timedRests[timedRestCount] = null!;
            c.TimedRestSlot = -1;
            c.HooksIdle = false;
        }
        nextTimedWake = next;
    }

    private void WakeInputRests()
    {
        for (int i = 0; i < inputRestCount; i++)
        {
            var c = inputRests[i];
            inputRests[i] = null!;
            c.RestsUntilInput = false;
            c.HooksIdle = false;
        }
        inputRestCount = 0;
    }
}
