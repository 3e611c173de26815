using Busway.Engine.Prefs;

namespace Busway.Game.Core;

/// <summary>
/// The one way progress reaches the disk: a caller that must not lose what just happened (a purchase,
/// a claim, a travel) asks for a save point, and at the end of the frame every contributor stores its
/// file and the preference store is written, so the files on disk describe one moment of play.
/// </summary>
public static class SavePoint
{
    /// <summary>Raised when a save point is written, before the preference store: each owner of a save file stores it here.</summary>
    public static event Action? Storing;

    public static bool IsRequested { get; private set; }

    /// <summary>Asks for a save point at the end of this frame; several requests in one frame make one save point.</summary>
    public static void Request() => IsRequested = true;

    /// <summary>Writes a save point now when one was asked for; the host calls it at the end of every frame.</summary>
    public static void WriteIfRequested()
    {
        if (!IsRequested) return;
        Write();
    }

    /// <summary>Writes a save point now.</summary>
    public static void Write()
    {
        IsRequested = false;
        Storing?.Invoke();
        Prefs.Save();
    }
}
