using Busway.Engine;

namespace Busway.Game.Income;

/// <summary>The offline cap, a process-wide value that the epic upgrades raise.</summary>
public partial class OfflineEarnings_Manager : Component
{
    public const float StartOfflineMinutes = 360f;

    /// <summary>The cap on the minutes away that earn, in minutes.</summary>
    public static float max_OfflineMinutes = StartOfflineMinutes;

    public static void Increase_OfflineMinutes(float _increase) => max_OfflineMinutes += _increase;

    /// <summary>Puts the cap back to what the process starts with, before the epic levels are replayed onto it.</summary>
    public static void ResetProcessValues() => max_OfflineMinutes = StartOfflineMinutes;
}
