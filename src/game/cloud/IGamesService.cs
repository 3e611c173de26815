namespace Busway.Game.Cloud;

/// <summary>The online games service: configuration, sign-in and (later) the cloud saved game.</summary>
public interface IGamesService
{
    void Initialize(GamesServiceConfiguration configuration);
    bool DebugLogEnabled { get; set; }

    /// <summary>Makes this client the game's social platform.</summary>
    void Activate();

    /// <summary>Asks the service to sign the local user in; the answer arrives on the main thread.</summary>
    void Authenticate(Action<bool> completed);
}

/// <summary>The service's client configuration; the game uses the defaults.</summary>
public sealed record GamesServiceConfiguration;

/// <summary>The desktop has no games service: sign-in always answers "not signed in" at once.</summary>
public sealed class OfflineGamesService : IGamesService
{
    public bool DebugLogEnabled { get; set; }
    public bool Activated { get; private set; }

    public void Initialize(GamesServiceConfiguration configuration) { }
    public void Activate() => Activated = true;
    public void Authenticate(Action<bool> completed) => completed(false);
}
