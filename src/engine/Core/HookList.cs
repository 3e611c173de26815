namespace Busway.Engine;

/// <summary>
/// One of the frame's hook lists: the components whose hook runs, in the order they were listed, and beside each
/// whether it is idle (<see cref="Component.HooksIdle"/>), kept side by side so that the frame passes over an
/// idle component without reading it, and it keeps its place in the order for when it has work again.
/// </summary>
internal sealed class HookList(int kind)
{
    private Component[] items = new Component[32];
    private bool[] idle = new bool[32];

    /// <summary>Which of the component's slots this list keeps (<see cref="Component.HookSlot"/>).</summary>
    private readonly int kind = kind;

    public int Count { get; private set; }

    /// <summary>A component in it was unlisted since the last compaction.</summary>
    public bool Dirty;

    public Component this[int index] => items[index];

    public bool IsIdle(int index) => idle[index];

    public void Add(Component c)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, Count * 2);
            Array.Resize(ref idle, Count * 2);
        }
        items[Count] = c;
        idle[Count] = c.HooksIdle;
        c.HookSlot(kind) = Count++;
    }

    public void SetIdleAt(int slot, bool value) => idle[slot] = value;

    /// <summary>Drops the components no longer listed; the others keep their order and learn their new slots.</summary>
    public void Compact()
    {
        int kept = 0;
        for (int i = 0; i < Count; i++)
        {
            var c = items[i];
            if (!c.Listed)
            {
                c.InLists = false;
                c.HookSlot(kind) = -1;
                continue;
            }
            if (kept != i)
            {
                items[kept] = c;
                idle[kept] = idle[i];
                c.HookSlot(kind) = kept;
            }
            kept++;
        }
        Array.Clear(items, kept, Count - kept);
        Count = kept;
        Dirty = false;
    }
}
