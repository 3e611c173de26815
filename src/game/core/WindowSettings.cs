using Busway.Engine.Prefs;

namespace Busway.Game.Core;

/// <summary>
/// The window's drawing settings, kept in the preference store with the rest of the player's settings:
/// anti-aliasing (taken when the window opens, so a change shows from the next start) and the frame cap
/// (30, 60, or 0 for the display's own rate; the window follows a change at once).
/// </summary>
public static class WindowSettings
{
    public const string AntialiasingKey = "WINDOW_ANTIALIASING";
    public const string FrameCapKey = "WINDOW_FRAMECAP";
    public const int DisplayRate = 0;

    /// <summary>The caps offered, in the order the settings button steps through them.</summary>
    public static readonly int[] FrameCaps = { 30, 60, DisplayRate };

    public static bool Antialiasing => Prefs.GetInt(AntialiasingKey, 1) != 0;

    /// <summary>Frames a second, or <see cref="DisplayRate"/>; a stored value that is not offered reads as 60.</summary>
    public static int FrameCap
    {
        get
        {
            int stored = Prefs.GetInt(FrameCapKey, 60);
            return Array.IndexOf(FrameCaps, stored) >= 0 ? stored : 60;
        }
    }

    public static void SetAntialiasing(bool on)
    {
        Prefs.SetInt(AntialiasingKey, on ? 1 : 0);
        SavePoint.Request();
    }

    /// <summary>Moves to the next cap in <see cref="FrameCaps"/> and returns it.</summary>
    public static int NextFrameCap()
    {
        int next = FrameCaps[(Array.IndexOf(FrameCaps, FrameCap) + 1) % FrameCaps.Length];
        Prefs.SetInt(FrameCapKey, next);
        SavePoint.Request();
        return next;
    }

    public static string CapText(int cap) => cap == DisplayRate ? "Display" : cap + " fps";
}
