using System.Numerics;
using Busway.Engine.Prefs;

namespace Busway.Desktop;

/// <summary>Where the window is: its top left corner on the desktop, its size, and whether it fills its screen.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    public const string XKey = "WINDOW_X", YKey = "WINDOW_Y", WidthKey = "WINDOW_WIDTH", HeightKey = "WINDOW_HEIGHT";
    public const string FullScreenKey = "WINDOW_FULLSCREEN";

    // Room kept for the title bar a window manager puts above the window, so it can still be grabbed.
    private const int TitleRoom = 32;

    /// <summary>The placement stored at the last run, or null when none was stored.</summary>
    public static WindowPlacement? Load()
    {
        if (!Prefs.HasKey(WidthKey) || !Prefs.HasKey(HeightKey)) return null;
        return new WindowPlacement(Prefs.GetInt(XKey), Prefs.GetInt(YKey), Prefs.GetInt(WidthKey), Prefs.GetInt(HeightKey),
            Prefs.GetInt(FullScreenKey) != 0);
    }

    /// <summary>Keeps it in the preference store; the next save point takes it to the disk.</summary>
    public void Store()
    {
        Prefs.SetInt(XKey, X);
        Prefs.SetInt(YKey, Y);
        Prefs.SetInt(WidthKey, Width);
        Prefs.SetInt(HeightKey, Height);
        Prefs.SetInt(FullScreenKey, FullScreen ? 1 : 0);
    }

    /// <summary>
    /// The placement brought onto the screens present: on the screen it overlaps most (the nearest one when it
    /// overlaps none, as after a screen was unplugged), no smaller than the minimum, no larger than that screen,
    /// and wholly on it with room above for a title bar.
    /// </summary>
    public WindowPlacement ClampTo(IReadOnlyList<ScreenArea> screens, int minWidth, int minHeight)
    {
        if (screens.Count == 0) return this with { Width = Math.Max(minWidth, Width), Height = Math.Max(minHeight, Height) };
        var screen = Best(screens);
        int width = Math.Clamp(Width, Math.Min(minWidth, screen.Width), Math.Max(Math.Min(minWidth, screen.Width), screen.Width));
        int height = Math.Clamp(Height, Math.Min(minHeight, screen.Height), Math.Max(Math.Min(minHeight, screen.Height), screen.Height - TitleRoom));
        int x = Math.Clamp(X, screen.X, screen.X + screen.Width - width);
        int y = Math.Clamp(Y, screen.Y + Math.Min(TitleRoom, screen.Height - height), screen.Y + screen.Height - height);
        return new WindowPlacement(x, y, width, height, FullScreen);
    }

    private ScreenArea Best(IReadOnlyList<ScreenArea> screens)
    {
        ScreenArea best = screens[0];
        long bestOverlap = -1;
        double nearest = double.MaxValue;
        var centre = new Vector2(X + Width / 2f, Y + Height / 2f);
        foreach (var s in screens)
        {
            long overlap = (long)Math.Max(0, Math.Min(X + Width, s.X + s.Width) - Math.Max(X, s.X))
                * Math.Max(0, Math.Min(Y + Height, s.Y + s.Height) - Math.Max(Y, s.Y));
            double distance = Vector2.Distance(centre, new Vector2(s.X + s.Width / 2f, s.Y + s.Height / 2f));
            if (overlap > bestOverlap || (overlap == bestOverlap && distance < nearest))
            {
                best = s;
                bestOverlap = overlap;
                nearest = distance;
            }
        }
        return best;
    }
}

/// <summary>One screen's area on the desktop, in pixels.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height);
