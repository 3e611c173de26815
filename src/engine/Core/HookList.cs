using System.Numerics;

namespace Busway.Engine;

/// <summary>
/// One of the frame's hook lists: the components whose hook runs, in the order they were listed, and beside them one
/// bit per entry saying whether it has work (<see cref="Component.HooksIdle"/> clear), so that the frame steps from
/// one busy entry to the next without reading the idle ones (most entries rest in most frames), and an idle
/// component keeps its place in the order for when it has work again.
/// </summary>
internal sealed class HookList(int kind)
{
    private Component[] items = new Component[64];
    private ulong[] busy = new ulong[1];

    /// <summary>Which of the component's slots this list keeps (<see cref="Component.HookSlot"/>).</summary>
    private readonly int kind = kind;

    public int Count { get; private set; }

    /// <summary>A component in it was unlisted since the last compaction.</summary>
    public bool Dirty;

    public Component this[int index] => items[index];

    // A shift of a ulong counts modulo 64: the bit of an entry within its word.
    public bool IsIdle(int index) => (busy[index >> 6] & (1UL << index)) == 0;

    private void SetBusy(int index, bool value)
    {
        ref ulong word = ref busy[index >> 6];
        if (value) word |= 1UL << index;
        else word &= ~(1UL << index);
    }

    /// <summary>The first entry at or after <paramref name="index"/> whose component is not idle; <see cref="Count"/> when none is.</summary>
    public int NextBusy(int index)
    {
        int count = Count;
        if (index >= count) return count;
        int w = index >> 6;
        ulong bits = busy[w] & (ulong.MaxValue << index);
        int words = (count + 63) >> 6;
        while (bits == 0)
        {
            if (++w >= words) return count;
            bits = busy[w];
        }
        return Math.Min((w << 6) + BitOperations.TrailingZeroCount(bits), count);
    }

    public void Add(Component c)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, Count * 2);
            Array.Resize(ref busy, items.Length >> 6);
        }
        items[Count] = c;
        SetBusy(Count, !c.HooksIdle);
        c.HookSlot(kind) = Count++;
    }

    public void SetIdle(Component c, bool value)
    {
        int slot = c.HookSlot(kind);
        if (slot >= 0) SetBusy(slot, !value);
    }

    /// <summary>Drops the components no longer listed; the others keep their order, their flags, and learn their new slots.</summary>
    public void Compact()
    {
        int kept = 0;
        for (int i = 0; i < Count; i++)
        {
            var c = items[i];
            bool wasBusy = !IsIdle(i);
            // Cleared here and set again at the entry's new place, which is never after this one.
            SetBusy(i, false);
            if (!c.Listed)
            {
                c.InLists = false;
                c.HookSlot(kind) = -1;
                continue;
            }
            if (kept != i)
            {
                items[kept] = c;
                c.HookSlot(kind) = kept;
            }
            if (wasBusy) SetBusy(kept, true);
            kept++;
        }
        Array.Clear(items, kept, Count - kept);
        Count = kept;
        Dirty = false;
    }
}
