using Busway.Engine;

namespace Busway.Game.Income;

/// <summary>The bus-stop payout factor, a process-wide value that the epic upgrades raise.</summary>
public partial class BusStop_ObjectItem : Component
{
    public const float StartMulti = 3f;

    /// <summary>How many departures of every hired line one tapped item pays.</summary>
    public static float multi = StartMulti;

    /// <summary>Puts the factor back to what the process starts with, before the epic levels are replayed onto it.</summary>
    public static void ResetProcessValues() => multi = StartMulti;
}
