using System.Buffers;
using Busway.Engine;
using Busway.Engine.IO;
using Busway.Engine.Prefs;

namespace Busway.Game.Core;

/// <summary>
/// The one way progress reaches the disk. A save point is the preference store and every save file,
/// committed together through a <see cref="SaveJournal"/>: a kill at any moment leaves the previous save
/// point or the new one, never a mix (docs/saving.md). A caller that must not lose what just happened (a
/// purchase, a claim, a travel) calls <see cref="Request"/>; the game also saves every
/// <see cref="AutosaveSeconds"/> of play, on pause and on quit. A save point in which nothing changed
/// writes nothing.
/// </summary>
public static class SavePoint
{
    /// <summary>
    /// Play between two save points when nothing asks for one: under the 5 s a player may lose, leaving
    /// room for the frame and the write.
    /// </summary>
    public const double AutosaveSeconds = 4.5;

    /// <summary>Raised at the start of every save point: each owner of a save file stores its record here.</summary>
    public static event Action? Storing;

    /// <summary>Raised after a save point reached the disk (backups are taken here).</summary>
    public static event Action<SaveJournal>? Committed;

    private static State state = new("");
    private static int depth;
    private static bool commitWanted;
    private static bool suspended;
    private static World? attached;
    private static double lastAutosave;
    private static long lastAutosaveStamp;

    public static bool IsRequested { get; private set; }

    /// <summary>Why the last save point failed ("disk full", ...), or null once one succeeded again.</summary>
    public static string? Failure
    {
        get => failure;
        private set
        {
            if (ReferenceEquals(failure, value)) return;
            failure = value;
            FailureChanged?.Invoke();
        }
    }

    private static string? failure;

    /// <summary>Raised when <see cref="Failure"/> changes: what shows it can rest until then.</summary>
    public static event Action? FailureChanged;

    /// <summary>Save points written since the game started (only those that changed something).</summary>
    public static long Written { get; private set; }

    /// <summary>Asks for a save point at the end of this frame; several requests in one frame make one save point.</summary>
    public static void Request() => IsRequested = true;

    /// <summary>Writes a save point now when one was asked for.</summary>
    public static void WriteIfRequested()
    {
        if (IsRequested) Write();
    }

    /// <summary>Writes a save point now: the owners store their records, then everything is committed together.</summary>
    /// <returns>False when it could not be written (see <see cref="Failure"/>); the next save point tries again.</returns>
    public static bool Write()
    {
        if (suspended) return false;
        if (depth > 0)
        {
            commitWanted = true;
            return true;
        }
        IsRequested = false;
        commitWanted = false;
        if (attached != null)
        {
            lastAutosave = attached.Time.TimeSeconds;
            lastAutosaveStamp = EngineClock.Timestamp;
        }
        depth++;
        try
        {
            RaiseStoring();
        }
        finally
        {
            depth--;
            commitWanted = false;
        }
        return Commit(forced: null);
    }

    /// <summary>
    /// Holds every save made until the scope ends and writes them then as one save point; for moments that
    /// store several things in a row (leaving a city).
    /// </summary>
    public static Scope Hold()
    {
        depth++;
        return new Scope(true);
    }

    public readonly struct Scope(bool active) : IDisposable
    {
        public void Dispose()
        {
            if (!active || depth == 0) return;
            if (--depth == 0 && commitWanted) Write();
        }
    }

    /// <summary>
    /// Takes a save file's new contents. Inside a save point or a <see cref="Hold"/> it joins that save point;
    /// otherwise it is written at once, together with the preference store.
    /// </summary>
    /// <remarks>The bytes are copied: the caller may write over its buffer afterwards.</remarks>
    internal static bool Store(string path, ReadOnlySpan<byte> bytes)
    {
        if (suspended) return false;
        var current = CurrentState();
        if (!current.TryRelative(path, out string relative))
        {
            // Outside the data folder (never the game's own files): a plain atomic write.
            AtomicFile.Write(path, bytes);
            return true;
        }
        if (depth > 0)
        {
            current.Want(relative, bytes);
            commitWanted = true;
            return true;
        }
        // A save point of its own, outside the autosave: what was wanted before is kept in case it fails.
        byte[]? before = current.Wanted.TryGetValue(relative, out var wanted) ? wanted.Span.ToArray() : null;
        current.Want(relative, bytes);
        if (Commit(forced: relative)) return true;
        // The caller learns that this write failed; the file keeps what it had.
        if (before != null) current.Want(relative, before);
        else current.Wanted.Remove(relative);
        return false;
    }

    /// <summary>The contents stored for <paramref name="path"/> that have not reached the disk yet (a failing disk, a held save point).</summary>
    internal static byte[]? Pending(string path)
    {
        var current = CurrentState();
        if (!current.TryRelative(path, out string relative) || !current.Wanted.TryGetValue(relative, out var wanted)) return null;
        return current.OnDisk.TryGetValue(relative, out var disk) && disk.Span.SequenceEqual(wanted.Span) ? null : wanted.Span.ToArray();
    }

    /// <summary>When the save points of this run began (the clock's time at <see cref="Attach"/>).</summary>
    public static DateTime AttachedAtUtc { get; private set; }

    /// <summary>
    /// Starts the save points of a run: finishes a commit a kill interrupted, removes stray temporary
    /// files, and saves at the end of frames when asked, every <see cref="AutosaveSeconds"/>, on pause and on quit.
    /// Call it before the preference store and the save files are read.
    /// </summary>
    public static void Attach(World world)
    {
        Detach();
        suspended = false;
        Failure = null;
        Written = 0;
        IsRequested = false;
        depth = 0;
        commitWanted = false;
        state = State.Open(DataFolder.Path);
        attached = world;
        AttachedAtUtc = EngineClock.UtcNow;
        lastAutosave = world.Time.TimeSeconds;
        lastAutosaveStamp = EngineClock.Timestamp;
        world.FrameEnded += OnFrameEnded;
        world.Paused += OnPaused;
        world.Quitting += OnQuitting;
        Prefs.SaveHandler = Write;
    }

    /// <summary>Stops saving until <see cref="Resume"/> (the progress on disk is being replaced by a restore).</summary>
    public static void Suspend() => suspended = true;

    public static void Resume() => suspended = false;

    /// <summary>The contents of every file of the last save point on disk, by path under the data folder (copies: a backup keeps them).</summary>
    public static Dictionary<string, byte[]> CommittedFiles() => Copy(CurrentState().OnDisk);

    /// <summary>The newest contents of every file, written or not (what an export carries).</summary>
    public static Dictionary<string, byte[]> LatestFiles()
    {
        var current = CurrentState();
        var files = Copy(current.Wanted);
        if (Prefs.Current.FilePath != null && current.TryRelative(Prefs.Current.FilePath, out string relative))
            files[relative] = Prefs.Current.Snapshot(out _);
        return files;
    }

    /// <summary>
    /// Writes the given files as a save point of their own, whether or not saving is suspended (a restore):
    /// they replace what is on disk and what was waiting to be written.
    /// </summary>
    public static bool CommitFiles(IReadOnlyDictionary<string, byte[]> files)
    {
        var current = CurrentState();
        foreach (var (path, bytes) in files) current.Want(path, bytes);
        var list = new List<JournalFile>();
        foreach (var (path, bytes) in current.Wanted) list.Add(new JournalFile(path, bytes.Memory, files.ContainsKey(path)));
        list.Sort(ByPath);
        try
        {
            current.Journal.Commit(list, current.Sequence + 1, infoWriter, current);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ReportFailure(current, null, e);
            return false;
        }
        current.Sequence++;
        foreach (var file in list) current.Written(file.Path);
        Written++;
        Failure = null;
        return true;
    }

    private static Dictionary<string, byte[]> Copy(Dictionary<string, Contents> files)
    {
        var copy = new Dictionary<string, byte[]>(files.Count, StringComparer.Ordinal);
        foreach (var (path, contents) in files) copy[path] = contents.Span.ToArray();
        return copy;
    }

    public static bool IsSuspended => suspended;

    public static void Detach()
    {
        if (attached != null)
        {
            attached.FrameEnded -= OnFrameEnded;
            attached.Paused -= OnPaused;
            attached.Quitting -= OnQuitting;
            attached = null;
        }
        if (Prefs.SaveHandler == (Func<bool>)Write) Prefs.SaveHandler = null;
    }

    /// <summary>The journal of the data folder in use.</summary>
    public static SaveJournal Journal => CurrentState().Journal;

    /// <summary>
    /// Wall-clock seconds that must pass between two save points made at the end of frames; 0 (the window)
    /// saves at every request. A headless fast-forward plays hours in a second and sets it, so that its
    /// requests and autosaves gather into a few save points rather than thousands; pause and quit still save.
    /// </summary>
    public static double MinimumWallSecondsBetween { get; set; }

    private static long lastFrameSave;

    private static void OnFrameEnded()
    {
        double now = attached!.Time.TimeSeconds;
        // The wall clock too: frames longer than the engine's cap (a loading city, a stalled machine) let
        // play time fall behind the time a player would lose.
        bool due = IsRequested || commitWanted && depth == 0 || now - lastAutosave >= AutosaveSeconds
            || EngineClock.SecondsBetween(lastAutosaveStamp, EngineClock.Timestamp) >= AutosaveSeconds;
        if (!due) return;
        if (MinimumWallSecondsBetween > 0)
        {
            long wall = EngineClock.Timestamp;
            if (lastFrameSave != 0 && EngineClock.SecondsBetween(lastFrameSave, wall) < MinimumWallSecondsBetween)
            {
                // Still owed: the request stays and the next frame past the interval writes it.
                IsRequested = true;
                return;
            }
            lastFrameSave = wall;
        }
        Write();
    }

    private static void OnPaused(bool paused) => Write();

    private static void OnQuitting() => Write();

    private static Delegate? storingListOf;
    private static Delegate[] storingList = Array.Empty<Delegate>();

    private static void RaiseStoring()
    {
        if (Storing is not { } storing) return;
        // A delegate never changes, so its list of handlers is asked for once per set of subscribers.
        if (!ReferenceEquals(storing, storingListOf))
        {
            storingList = storing.GetInvocationList();
            storingListOf = storing;
        }
        foreach (var handler in storingList)
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                Log.Error($"A save point contributor failed: {e}");
            }
        }
    }

    private static bool Commit(string? forced)
    {
        var current = CurrentState();
        var store = Prefs.Current;
        long prefsVersion = 0;
        string? prefsRelative = null;
        if (store.FilePath != null && current.TryRelative(store.FilePath, out string relative))
        {
            prefsRelative = relative;
            prefsVersion = current.WantPreferences(relative, store);
        }

        var files = commitFiles;
        files.Clear();
        bool changed = false;
        foreach (var (path, wanted) in current.Wanted)
        {
            bool differs = path == forced || !current.OnDisk.TryGetValue(path, out var disk) || !disk.Span.SequenceEqual(wanted.Span);
            changed |= differs;
            files.Add(new JournalFile(path, wanted.Memory, differs));
        }
        if (!changed)
        {
            if (prefsRelative != null) store.MarkSaved(prefsVersion);
            return true;
        }
        // A comparison delegate, not a comparer: sorting with a comparer makes a delegate of it at every call.
        files.Sort(ByPath);

        try
        {
            current.Journal.Commit(files, current.Sequence + 1, infoWriter, current);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ReportFailure(current, forced, e);
            return false;
        }
        current.Sequence++;
        foreach (var file in files)
            if (file.Changed) current.Written(file.Path);
        if (prefsRelative != null) store.MarkSaved(prefsVersion);
        Written++;
        if (Failure != null) Log.Info("Progress is saved again");
        Failure = null;
        try
        {
            Committed?.Invoke(current.Journal);
        }
        catch (Exception e)
        {
            Log.Error($"After a save point: {e}");
        }
        return true;
    }

    /// <summary>What a save point holds, written into the manifest without building a document each time.</summary>
    private static void WriteInfo(System.Text.Json.Utf8JsonWriter json, State current)
    {
        Span<char> time = stackalloc char[40];
        EngineClock.UtcNow.TryFormat(time, out int length, "O", System.Globalization.CultureInfo.InvariantCulture);
        json.WriteString("savedAt", time[..length]);
        if (CurrencyIn(current, out double money, out double tips))
        {
            if (double.IsFinite(money)) json.WriteNumber("money", money);
            if (double.IsFinite(tips)) json.WriteNumber("tips", tips);
        }
        json.WriteString("city", Prefs.GetString(GameManager.CurrentCityKey, GameManager.FirstCity));
    }

    private static readonly SaveJournal.InfoWriter<State> infoWriter = WriteInfo;

    private static bool CurrencyIn(State current, out double money, out double tips)
    {
        money = tips = 0;
        if (!current.Wanted.TryGetValue(CurrencyFile, out var currency)) return false;
        // The wallet's own last record is known without decoding it again.
        if (Serialization_Manager.LastEncodedCurrency(currency.Span) is { } known)
        {
            (money, tips) = known;
            return true;
        }
        if (Serialization_Manager.Decode(currency.Span) is not Data_Currency c) return false;
        (money, tips) = (c.money, c.gems);
        return true;
    }

    private static readonly List<JournalFile> commitFiles = new();

    private static readonly Comparison<JournalFile> ByPath = static (a, b) => string.CompareOrdinal(a.Path, b.Path);

    internal static string CurrencyFile => "saves/" + Player_Currencies.SaveName + Serialization_Manager.Extension;

    private static void ReportFailure(State current, string? forced, Exception e)
    {
        string reason = Reason(e);
        if (forced != null) Log.Error($"Failed to save file at {Path.Combine(current.Journal.Folder, forced)}: {e.Message}");
        else if (Failure == null) Log.Error($"Progress could not be saved in {current.Journal.Folder}: {e.Message}");
        Failure = reason;
    }

    /// <summary>A short reason for the player's notice.</summary>
    internal static string Reason(Exception e)
    {
        const int ENOSPC = 28, EDQUOT = 122, EROFS = 30;
        int code = e.HResult & 0xFFFF;
        if (e is IOException && (code is ENOSPC or EDQUOT || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase)))
            return "disk full";
        if (e is UnauthorizedAccessException || code == EROFS || e.Message.Contains("Read-only", StringComparison.OrdinalIgnoreCase))
            return "the data folder is read-only";
        return "write error";
    }

    private static State CurrentState()
    {
        // The data folder's path is one string for the run; it is resolved again only when another is used.
        string path = DataFolder.Path;
        if (ReferenceEquals(path, stateFor) && state.Folder.Length > 0) return state;
        string folder = Path.GetFullPath(path);
        if (state.Folder != folder) state = State.Open(folder);
        stateFor = path;
        return state;
    }

    private static string? stateFor;

    /// <summary>What one data folder's save points know: the last contents wanted and the last on disk, per file.</summary>
    private sealed class State
    {
        public State(string folder)
        {
            Folder = folder;
            Journal = new SaveJournal(folder.Length == 0 ? "." : folder);
        }

        public string Folder { get; }
        public SaveJournal Journal { get; }
        public long Sequence;
        // Each file's contents live in a buffer of their own that the next contents are written over; nothing
        // outside keeps a reference to them (backups and exports get copies, the journal reads them during a commit).
        public readonly Dictionary<string, Contents> Wanted = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Contents> OnDisk = new(StringComparer.Ordinal);

        // Which store and which of its versions the preference file's wanted contents were written from.
        private PreferenceStore? prefsStore;
        private long prefsVersion = -1;

        public void Want(string relative, ReadOnlySpan<byte> bytes)
        {
            Of(Wanted, relative).Set(bytes);
            // Contents put in by hand (a restore) are not a snapshot of the store.
            prefsVersion = -1;
        }

        /// <summary>Makes the preference file's wanted contents the store's snapshot, written again only when the store changed; returns the version.</summary>
        public long WantPreferences(string relative, PreferenceStore store)
        {
            if (ReferenceEquals(store, prefsStore) && prefsVersion == store.Version && Wanted.ContainsKey(relative)) return prefsVersion;
            var contents = Of(Wanted, relative);
            contents.Clear();
            prefsVersion = store.WriteSnapshot(contents.Writer);
            prefsStore = store;
            return prefsVersion;
        }

        /// <summary>The wanted contents of a file reached the disk.</summary>
        public void Written(string relative) => Of(OnDisk, relative).Set(Wanted[relative].Span);

        private static Contents Of(Dictionary<string, Contents> files, string relative)
        {
            if (!files.TryGetValue(relative, out var contents)) files[relative] = contents = new Contents();
            return contents;
        }

        /// <summary>Repairs the folder's last commit and learns the files it holds.</summary>
        public static State Open(string folder)
        {
            folder = Path.GetFullPath(folder);
            var s = new State(folder);
            if (!Directory.Exists(folder)) return s;
            s.Journal.Repair();
            TemporaryFiles.RemoveStrays(folder);
            TemporaryFiles.RemoveStrays(Path.Combine(folder, "saves"));
            if (s.Journal.ReadLast() is { } last) s.Sequence = last.Sequence;
            // The files on disk are the previous save point: every later one lists them, changed or not.
            foreach (string relative in new[] { PreferenceStore.FileName, "saves/DATA_CURRENCY.save", "saves/DATA_SETTINGS.save" })
            {
                string path = Path.Combine(folder, relative);
                try
                {
                    var info = new FileInfo(path);
                    if (!info.Exists || info.LinkTarget != null || info.Length > PreferenceStore.MaxFileBytes) continue;
                    byte[] bytes = File.ReadAllBytes(path);
                    s.Want(relative, bytes);
                    s.Written(relative);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Unreadable: its owner reports it when loading, and the next save point rewrites it.
                }
            }
            return s;
        }

        // The same few paths come at every save point.
        private readonly Dictionary<string, (string Relative, bool Inside)> relatives = new(StringComparer.Ordinal);

        public bool TryRelative(string path, out string relative)
        {
            if (relatives.TryGetValue(path, out var known))
            {
                relative = known.Relative;
                return known.Inside;
            }
            relative = Path.GetRelativePath(Folder, Path.GetFullPath(path)).Replace('\\', '/');
            bool inside = Folder.Length > 0 && !relative.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(relative);
            if (relatives.Count < 64) relatives[path] = (relative, inside);
            return inside;
        }
    }

    /// <summary>A file's contents in a buffer that the next contents of the file are written over.</summary>
    private sealed class Contents
    {
        private readonly ArrayBufferWriter<byte> buffer = new(256);

        public ReadOnlySpan<byte> Span => buffer.WrittenSpan;
        public ReadOnlyMemory<byte> Memory => buffer.WrittenMemory;
        public IBufferWriter<byte> Writer => buffer;

        public void Clear() => buffer.ResetWrittenCount();

        public void Set(ReadOnlySpan<byte> bytes)
        {
            buffer.ResetWrittenCount();
            buffer.Write(bytes);
        }
    }
}
