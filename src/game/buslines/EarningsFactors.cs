using System.Collections;

namespace Busway.Game.BusLines;

/// <summary>
/// The factors on a line's earnings per departure (thresholds reached, upgrades, boosts, travel), in the order they
/// were taken. It counts its changes, so that the earnings worked out from it can be kept until one happens.
/// </summary>
public sealed class EarningsFactors : IReadOnlyList<float>
{
    private readonly List<float> factors = new();

    /// <summary>Moves on at every change of the factors.</summary>
    public int Version
    {
        get => version;
        private set
        {
            version = value;
            AnyChanges++;
        }
    }

    private int version;

    /// <summary>Moves on at every change of any list's factors.</summary>
    public static int AnyChanges { get; private set; }

    public int Count => factors.Count;

    public float this[int index] => factors[index];

    public void Add(float factor)
    {
        factors.Add(factor);
        Version++;
    }

    public void AddRange(IEnumerable<float> more)
    {
        factors.AddRange(more);
        Version++;
    }

    /// <summary>Takes out the first factor of that value; false when there is none.</summary>
    public bool Remove(float factor)
    {
        if (!factors.Remove(factor)) return false;
        Version++;
        return true;
    }

    public void Clear()
    {
        factors.Clear();
        Version++;
    }

    public List<float>.Enumerator GetEnumerator() => factors.GetEnumerator();

    IEnumerator<float> IEnumerable<float>.GetEnumerator() => factors.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => factors.GetEnumerator();
}
