using System.Globalization;
using Busway.Engine;
using Busway.Engine.IO;

namespace Busway.Game.Core;

/// <summary>One kept backup: its number in the list (1 the newest), when it was saved and what it holds.</summary>
public sealed record BackupEntry(int Number, string Path, DateTime SavedAtUtc, double Money, double Tips);

/// <summary>
/// The last <see cref="Kept"/> save points, a few minutes apart, each one line of <see cref="ProgressSnapshot"/>
/// text in the "backups" folder. A backup is taken after a save point once the newest is
/// <see cref="SpacingMinutes"/> old, and before a restore or an import replaces the progress.
/// </summary>
public static class Backups
{
    public const int Kept = 8;
    public const double SpacingMinutes = 3;
    public const string FolderName = "backups";
    private const string FilePrefix = "backup-", Extension = ".txt";

    public static string Folder
    {
        get
        {
            // Asked after every save point: one string per data folder.
            string data = DataFolder.Path;
            if (!ReferenceEquals(data, folderOf)) (folder, folderOf) = (Path.Combine(data, FolderName), data);
            return folder!;
        }
    }

    private static string? folder, folderOf;

    // When the newest backup of this folder was taken, so that a save point need not read the folder.
    private static (string Folder, DateTime Utc)? newest;

    /// <summary>Takes a backup of the save point just written when the newest backup is old enough.</summary>
    public static void OnCommitted()
    {
        if (newest?.Folder != Folder)
        {
            // A folder without backups takes its first one a spacing into the run, not at its first save point:
            // a new game's first save point holds nothing but its start, and is written under the loading cover.
            var found = NewestSavedAt();
            newest = (Folder, found == DateTime.MinValue ? SavePoint.AttachedAtUtc : found);
        }
        if ((EngineClock.UtcNow - newest.Value.Utc).TotalMinutes < SpacingMinutes) return;
        Keep(SavePoint.CommittedFiles());
    }

    /// <summary>Keeps the files as a new backup and drops the oldest past <see cref="Kept"/>; false (logged) when it cannot be written.</summary>
    public static bool Keep(IReadOnlyDictionary<string, byte[]> files)
    {
        var snapshot = ProgressSnapshot.From(files, EngineClock.UtcNow, out string? problem);
        if (snapshot == null)
        {
            // The first save points of a new game may not hold every file yet.
            if (files.Count > 0 && files.ContainsKey(ProgressSnapshot.CurrencyFile)) Log.Warning($"No backup of the progress: {problem}");
            return false;
        }
        try
        {
            Directory.CreateDirectory(Folder);
            TemporaryFiles.RemoveStrays(Folder);
            string name = FilePrefix + snapshot.SavedAtUtc.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture) + Extension;
            AtomicFile.Write(Path.Combine(Folder, name), System.Text.Encoding.ASCII.GetBytes(snapshot.Encode() + "\n"));
            foreach (var old in List().Skip(Kept)) File.Delete(old.Path);
            newest = (Folder, snapshot.SavedAtUtc);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot keep a backup in {Folder}: {e.Message}");
            return false;
        }
    }

    private static readonly HashSet<string> reported = new();

    /// <summary>When the newest backup that reads back was taken: read newest first, so usually one is decoded, not all.</summary>
    private static DateTime NewestSavedAt()
    {
        foreach (var path in NewestFirst())
            if (Read(path, out _) is { } snapshot) return snapshot.SavedAtUtc;
        return DateTime.MinValue;
    }

    // The names hold the time they were taken, so ordinal order is the order of taking.
    private static string[] NewestFirst()
    {
        if (!Directory.Exists(Folder)) return [];
        var paths = Directory.GetFiles(Folder, FilePrefix + "*" + Extension);
        Array.Sort(paths, StringComparer.Ordinal);
        Array.Reverse(paths);
        return paths;
    }

    /// <summary>The backups, newest first; files that do not read back are left out (and logged).</summary>
    public static List<BackupEntry> List()
    {
        var entries = new List<BackupEntry>();
        foreach (var path in NewestFirst())
        {
            var snapshot = Read(path, out string problem);
            if (snapshot == null)
            {
                // Once per file and run: the list is read again at every save point that takes a backup.
                if (reported.Add(path)) Log.Warning($"Backup {Path.GetFileName(path)} is left out: {problem}");
                continue;
            }
            entries.Add(new BackupEntry(entries.Count + 1, path, snapshot.SavedAtUtc, snapshot.Currency.money, snapshot.Currency.gems));
        }
        return entries;
    }

    public static ProgressSnapshot? Read(string path, out string problem)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null || info.Length > ProgressSnapshot.MaxLineChars + 2)
            {
                problem = "it is not a backup";
                return null;
            }
            return ProgressSnapshot.Decode(File.ReadAllText(path), out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>
    /// Puts backup <paramref name="number"/> back at start, before anything is loaded (--restore-backup N); the
    /// progress it replaces is kept as a backup first. Returns null, or why it could not.
    /// </summary>
    public static string? RestoreAtStart(int number)
    {
        var entries = List();
        if (number < 1 || number > entries.Count)
            return entries.Count == 0 ? "there are no backups" : $"there is no backup {number}; the backups are 1 (newest) to {entries.Count}";
        var snapshot = Read(entries[number - 1].Path, out string problem);
        if (snapshot == null) return $"backup {number} cannot be used: {problem}";
        Keep(SavePoint.CommittedFiles());
        if (!SavePoint.CommitFiles(snapshot.Files)) return "the restored progress could not be written: " + SavePoint.Failure;
        Log.Info($"Backup {number} of {Describe(entries[number - 1])} is restored");
        return null;
    }

    /// <summary>"Dec 23, 19:42 · 1.235 Million": when, in local time, and the money.</summary>
    public static string Describe(BackupEntry entry)
    {
        var local = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(entry.SavedAtUtc, DateTimeKind.Utc), EngineClock.Provider.LocalTimeZone);
        return local.ToString("MMM d, HH:mm", CultureInfo.InvariantCulture) + " · " + Busway.Game.UI.Notation_PreffixSuffix.ToStringShort(entry.Money);
    }
}
