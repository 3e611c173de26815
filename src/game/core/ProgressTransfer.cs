using Busway.Engine;
using Busway.Engine.Platform;

namespace Busway.Game.Core;

/// <summary>
/// Export, import and restore while the game runs. Putting other progress in place works like a travel
/// to the restored city: the city is left (its leaving handlers write into memory only, saving is held),
/// the restored files are written as a save point and put in memory, and saving resumes once the city is live.
/// </summary>
public static class ProgressTransfer
{
    /// <summary>Copies the whole progress to the clipboard as one line; returns what it did, for the player.</summary>
    public static string Export()
    {
        SavePoint.Write();
        var snapshot = ProgressSnapshot.From(SavePoint.LatestFiles(), EngineClock.UtcNow, out string? problem);
        if (snapshot == null) return "Nothing to copy yet: " + problem;
        Clipboard.Current.SetText(snapshot.Encode());
        return "Progress copied to the clipboard";
    }

    /// <summary>The progress on the clipboard, or null and why it cannot be used.</summary>
    public static ProgressSnapshot? FromClipboard(out string problem) => ProgressSnapshot.Decode(Clipboard.Current.GetText(), out problem);

    /// <summary>
    /// Replaces the running progress with <paramref name="snapshot"/>, keeping a backup of what it replaces.
    /// Returns null, or why it could not.
    /// </summary>
    public static string? Apply(ProgressSnapshot snapshot)
    {
        var flow = GameManager.instance;
        int cityIndex = CurrentCityIndex();
        if (flow == null || cityIndex <= 0) return "no city is running";
        if (World.Current.IndexOf(snapshot.City) <= 0) return $"it names no city of the game ({snapshot.City})";

        SavePoint.Write();
        Backups.Keep(SavePoint.CommittedFiles());
        SavePoint.Suspend();
        flow.LoadScene(snapshot.City, cityIndex);
        // What the old city stored on leaving is in memory only; the restored progress takes its place.
        Engine.Prefs.Prefs.Current.ReplaceWith(snapshot.Prefs);
        bool written = SavePoint.CommitFiles(snapshot.Files);
        Engine.Prefs.Prefs.Current.Snapshot(out long changes);
        if (written) Engine.Prefs.Prefs.Current.MarkSaved(changes);
        flow.SceneLoaded += ResumeOnce;
        return written ? null : "it could not be written: " + SavePoint.Failure;

        void ResumeOnce()
        {
            flow.SceneLoaded -= ResumeOnce;
            SavePoint.Resume();
            SavePoint.Request();
        }
    }

    private static int CurrentCityIndex()
    {
        foreach (var scene in World.Current.LoadedScenes)
            if (scene.BuildIndex > 0 && scene.State == SceneState.Live) return scene.BuildIndex;
        return -1;
    }
}
