namespace Busway.Game.Cloud;

/// <summary>
/// The online games service: configuration, sign-in, and saved games kept by the service. Every answer
/// arrives on the main thread, from <see cref="DeliverAnswers"/>, which the game calls once a frame.
/// </summary>
public interface IGamesService
{
    void Initialize(GamesServiceConfiguration configuration);
    bool DebugLogEnabled { get; set; }

    /// <summary>Makes this client the game's social platform.</summary>
    void Activate();

    /// <summary>Asks the service to sign the local user in; the answer says whether the user is signed in.</summary>
    void Authenticate(Action<bool> completed);

    bool IsAuthenticated { get; }

    /// <summary>The signed-in player's name; null while nobody is signed in.</summary>
    string? PlayerName { get; }

    void SignOut();

    /// <summary>Whether the configuration enabled saved games.</summary>
    bool SavedGamesEnabled { get; }

    /// <summary>Opens (or starts) the saved game with that name; a saved game never written has no data and an empty description.</summary>
    void OpenSavedGame(string name, CloudDataSource source, CloudConflictStrategy strategy, Action<SavedGameStatus, SavedGameMetadata?> completed);

    /// <summary>Replaces the data of an opened saved game and applies the metadata update.</summary>
    void CommitUpdate(SavedGameMetadata metadata, SavedGameMetadataUpdate update, byte[] data, Action<SavedGameStatus, SavedGameMetadata?> completed);

    /// <summary>Reads the data of an opened saved game.</summary>
    void ReadBinaryData(SavedGameMetadata metadata, Action<SavedGameStatus, byte[]?> completed);

    /// <summary>Runs the completion handlers of the requests that have finished; main thread only.</summary>
    void DeliverAnswers();
}

/// <summary>The service's client configuration.</summary>
public sealed record GamesServiceConfiguration
{
    /// <summary>Off unless asked for, as on the phone platforms' services.</summary>
    public bool EnableSavedGames { get; init; }
}

/// <summary>The outcome of a saved-game request. Only <see cref="Success"/> is told apart; the rest are passed on.</summary>
public enum SavedGameStatus
{
    Success,
    NotSignedIn,
    SavedGamesDisabled,
    /// <summary>The name is empty or not a plain file name.</summary>
    BadName,
    /// <summary>The storage could not be read or written.</summary>
    StorageFailed,
    /// <summary>What is stored is not a saved game (too large, not readable, or of the wrong shape).</summary>
    Damaged,
    /// <summary>The saved game has never been written.</summary>
    NoData,
}

/// <summary>Where the service reads an opened saved game from; passed through as configured.</summary>
public enum CloudDataSource { CacheOrNetwork, NetworkOnly }

/// <summary>How the service settles two versions of one saved game; passed through as configured.</summary>
public enum CloudConflictStrategy { KeepNewest, KeepOriginal }

/// <summary>An opened saved game as the service describes it.</summary>
public sealed record SavedGameMetadata(string Name, string Description, DateTime? LastModifiedUtc, long DataLength);

/// <summary>The changes a commit makes to the metadata.</summary>
public sealed record SavedGameMetadataUpdate(string? Description)
{
    public static SavedGameMetadataUpdate WithDescription(string description) => new(description);
}

/// <summary>A client without a service: nobody is signed in and every saved-game request answers so.</summary>
public class OfflineGamesService : IGamesService
{
    public bool DebugLogEnabled { get; set; }
    public bool Activated { get; private set; }
    public bool IsAuthenticated => false;
    public string? PlayerName => null;
    public bool SavedGamesEnabled { get; private set; }

    public void Initialize(GamesServiceConfiguration configuration) => SavedGamesEnabled = configuration.EnableSavedGames;
    public void Activate() => Activated = true;
    public virtual void Authenticate(Action<bool> completed) => completed(false);
    public void SignOut() { }

    public void OpenSavedGame(string name, CloudDataSource source, CloudConflictStrategy strategy, Action<SavedGameStatus, SavedGameMetadata?> completed) =>
        completed(SavedGameStatus.NotSignedIn, null);

    public void CommitUpdate(SavedGameMetadata metadata, SavedGameMetadataUpdate update, byte[] data, Action<SavedGameStatus, SavedGameMetadata?> completed) =>
        completed(SavedGameStatus.NotSignedIn, null);

    public void ReadBinaryData(SavedGameMetadata metadata, Action<SavedGameStatus, byte[]?> completed) =>
        completed(SavedGameStatus.NotSignedIn, null);

    public void DeliverAnswers() { }
}
