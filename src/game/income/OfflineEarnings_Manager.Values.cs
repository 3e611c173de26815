using Busway.Engine;

namespace Busway.Game.Income;

/// <summary>The offline cap, a process-wide value that the epic upgrades raise.</summary>
public partial class OfflineEarnings_Manager : Component
{
    public const float StartOfflineMinutes = 360f;

    /// <summary>Added to the start once for the whole process, not at every city start (which would grow the cap with each travel).</summary>
    public const float WindowBonusMinutes = 240f;

    /// <summary>The cap on the minutes away that earn: 600, plus 5 per level of the offline-time upgrade.</summary>
    public static float max_OfflineMinutes = StartOfflineMinutes + WindowBonusMinutes;

    public static void Increase_OfflineMinutes(float _increase) => max_OfflineMinutes += _increase;

    /// <summary>Puts the cap back to what the process starts with, before the epic levels are replayed onto it.</summary>
    public static void ResetProcessValues() => max_OfflineMinutes = StartOfflineMinutes + WindowBonusMinutes;
}
