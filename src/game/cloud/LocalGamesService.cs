using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;
using Busway.Engine;
using Busway.Engine.IO;

namespace Busway.Game.Cloud;

/// <summary>
/// The games service of the desktop: a local profile, signed in from the start (a sign-out lasts until the
/// next start), and saved games as one file each in a folder. Requests run one at a time away from the main
/// thread; their answers wait until <see cref="DeliverAnswers"/> runs them on the main thread. Writes replace
/// the file atomically, and what is read back is checked before anyone sees it.
/// </summary>
public sealed class LocalGamesService : IGamesService
{
    public const string Extension = ".cloudsave";

    /// <summary>A saved game holds a small record; a file far larger than that is not one of ours.</summary>
    public const int MaxFileBytes = 64 * 1024;
    public const int MaxDataBytes = 16 * 1024;

    private static readonly char[] InvalidNameChars = Path.GetInvalidFileNameChars();

    private readonly ConcurrentQueue<Action> answers = new();
    private readonly object gate = new();
    private Task tail = Task.CompletedTask;
    private GamesServiceConfiguration configuration = new();
    private volatile bool signedIn;

    public LocalGamesService(string folder, string profileName)
    {
        Folder = folder;
        ProfileName = string.IsNullOrWhiteSpace(profileName) ? "Player" : profileName;
        signedIn = true;
    }

    public string Folder { get; }
    public string ProfileName { get; }
    public bool DebugLogEnabled { get; set; }
    public bool IsAuthenticated => signedIn;
    public string? PlayerName => signedIn ? ProfileName : null;
    public bool SavedGamesEnabled => configuration.EnableSavedGames;

    /// <summary>The name of the user running the game, which is who the local profile belongs to.</summary>
    public static string LocalProfileName() => Environment.UserName;

    public void Initialize(GamesServiceConfiguration configuration) => this.configuration = configuration;

    public void Activate() { }

    public void Authenticate(Action<bool> completed)
    {
        signedIn = true;
        Debug($"signed in as {ProfileName}");
        answers.Enqueue(() => completed(true));
    }

    public void SignOut()
    {
        signedIn = false;
        Debug("signed out");
    }

    public string PathOf(string name) => Path.Combine(Folder, name + Extension);

    /// <summary>A name that stays a single file in the folder: no separators, no "..", nothing the file system refuses.</summary>
    public static bool IsPlainName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name == "." || name == ".." || name.Contains("..", StringComparison.Ordinal)) return false;
        if (name.Contains('/') || name.Contains('\\') || name.Length > 100) return false;
        return name.AsSpan().IndexOfAny(InvalidNameChars) < 0 && name.Trim() == name;
    }

    public void OpenSavedGame(string name, CloudDataSource source, CloudConflictStrategy strategy, Action<SavedGameStatus, SavedGameMetadata?> completed)
    {
        var refusal = Refusal(name);
        // One file holds one version, so there is no conflict to settle and nothing to read from a cache.
        Run(() =>
        {
            if (refusal is SavedGameStatus refused) return Answer(completed, refused, null);
            var (status, stored) = ReadFile(name);
            // A damaged file opens like a new saved game, so that the next save can replace it; reading it fails.
            if (status is SavedGameStatus.NoData or SavedGameStatus.Damaged)
                return Answer(completed, SavedGameStatus.Success, new SavedGameMetadata(name, "", null, 0));
            if (status != SavedGameStatus.Success) return Answer(completed, status, (SavedGameMetadata?)null);
            return Answer(completed, SavedGameStatus.Success, Describe(name, stored!));
        });
    }

    public void CommitUpdate(SavedGameMetadata metadata, SavedGameMetadataUpdate update, byte[] data, Action<SavedGameStatus, SavedGameMetadata?> completed)
    {
        var refusal = Refusal(metadata.Name);
        var bytes = (byte[])data.Clone();
        var modified = EngineClock.UtcNow;
        Run(() =>
        {
            if (refusal is SavedGameStatus refused) return Answer(completed, refused, null);
            if (bytes.Length > MaxDataBytes) return Answer(completed, SavedGameStatus.Damaged, (SavedGameMetadata?)null);
            var stored = new StoredGame
            {
                Description = update.Description ?? metadata.Description,
                ModifiedUtc = modified,
                Data = Convert.ToBase64String(bytes),
            };
            try
            {
                Directory.CreateDirectory(Folder);
                AtomicFile.Write(PathOf(metadata.Name), JsonSerializer.SerializeToUtf8Bytes(stored, StoredGameJson.Default.StoredGame));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                return Failed(completed, $"cannot write {PathOf(metadata.Name)}: {e.Message}");
            }
            return Answer(completed, SavedGameStatus.Success, Describe(metadata.Name, stored));
        });
    }

    public void ReadBinaryData(SavedGameMetadata metadata, Action<SavedGameStatus, byte[]?> completed)
    {
        var refusal = Refusal(metadata.Name);
        Run(() =>
        {
            if (refusal is SavedGameStatus refused) return Answer(completed, refused, null);
            var (status, stored) = ReadFile(metadata.Name);
            if (status != SavedGameStatus.Success) return Answer(completed, status, null);
            return Answer(completed, SavedGameStatus.Success, Convert.FromBase64String(stored!.Data));
        });
    }

    public void DeliverAnswers()
    {
        while (answers.TryDequeue(out var answer))
        {
            try { answer(); }
            catch (Exception e) { Log.Error($"A games-service answer failed: {e}"); }
        }
    }

    /// <summary>Finishes when every request made so far has run (its answer may still wait for delivery).</summary>
    public Task WhenIdle()
    {
        lock (gate) return tail;
    }

    // Checked when asked, on the main thread, so that a sign-out counts for every request made after it.
    private SavedGameStatus? Refusal(string name)
    {
        if (!signedIn) return SavedGameStatus.NotSignedIn;
        if (!SavedGamesEnabled) return SavedGameStatus.SavedGamesDisabled;
        if (!IsPlainName(name)) return SavedGameStatus.BadName;
        return null;
    }

    /// <summary>
    /// Runs each request on the calling thread at once and holds its answer until <see cref="ReleaseHeldAnswers"/>,
    /// for a host that would otherwise wait for the worker after every frame (the headless run): the answers
    /// reach the game in the same frames, without a hand-over to another thread and back. Off in the window,
    /// whose frames must not wait for a disk.
    /// </summary>
    public bool RunsInline { get; set; }

    private readonly List<Action> held = new();

    /// <summary>With <see cref="RunsInline"/>: lets the answers of the requests made so far be delivered.</summary>
    public void ReleaseHeldAnswers()
    {
        for (int i = 0; i < held.Count; i++) answers.Enqueue(held[i]);
        held.Clear();
    }

    private void Run(Func<Action> work)
    {
        if (RunsInline)
        {
            lock (gate) tail.Wait();
            Action answer;
            try { answer = work(); }
            catch (Exception e) { answer = () => Log.Error($"A games-service request failed: {e}"); }
            held.Add(answer);
            return;
        }
        lock (gate)
        {
            tail = tail.ContinueWith(_ =>
            {
                Action answer;
                try { answer = work(); }
                catch (Exception e) { answer = () => Log.Error($"A games-service request failed: {e}"); }
                answers.Enqueue(answer);
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    private static Action Answer<T>(Action<SavedGameStatus, T> completed, SavedGameStatus status, T value) => () => completed(status, value);

    private static Action Failed(Action<SavedGameStatus, SavedGameMetadata?> completed, string message) => () =>
    {
        Log.Error("Cloud save: " + message);
        completed(SavedGameStatus.StorageFailed, null);
    };

    private static SavedGameMetadata Describe(string name, StoredGame stored) =>
        new(name, stored.Description, stored.ModifiedUtc, (stored.Data.Length / 4) * 3);

    /// <summary>The stored game, checked: size, shape, and data that decodes within its own cap.</summary>
    private (SavedGameStatus Status, StoredGame? Game) ReadFile(string name)
    {
        string path = PathOf(name);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return (SavedGameStatus.NoData, null);
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxFileBytes) return Damaged(path, $"{stream.Length} bytes, more than a saved game takes");
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cloud save: cannot read {path}: {e.Message}");
            return (SavedGameStatus.StorageFailed, null);
        }

        StoredGame? stored;
        try
        {
            stored = JsonSerializer.Deserialize(bytes, StoredGameJson.Default.StoredGame);
        }
        catch (JsonException e)
        {
            return Damaged(path, e.Message);
        }
        if (stored == null || stored.Description == null || stored.Data == null) return Damaged(path, "fields are missing");
        if (stored.Description.Length > 200) return Damaged(path, "the description is too long");
        var buffer = new byte[MaxDataBytes];
        if (!Convert.TryFromBase64String(stored.Data, buffer, out _)) return Damaged(path, "the data is not base64 or too large");
        return (SavedGameStatus.Success, stored);
    }

    private static (SavedGameStatus, StoredGame?) Damaged(string path, string why)
    {
        Log.Warning($"Cloud save: {path} is damaged ({why}); it stays until a save replaces it");
        return (SavedGameStatus.Damaged, null);
    }

    private void Debug(string message)
    {
        if (DebugLogEnabled) Log.Info("Games service: " + message);
    }
}

/// <summary>One saved game on disk: its description, when it was written, and its data.</summary>
internal sealed class StoredGame
{
    [JsonRequired] public string Description { get; set; } = "";
    [JsonRequired] public DateTime ModifiedUtc { get; set; }
    [JsonRequired] public string Data { get; set; } = "";
}

[JsonSerializable(typeof(StoredGame))]
[JsonSourceGenerationOptions(WriteIndented = true)]
internal sealed partial class StoredGameJson : JsonSerializerContext;
