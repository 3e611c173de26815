using Busway.Engine;
using Busway.Engine.Prefs;
using Busway.Game.Core;

namespace Busway.Game.Cloud;

/// <summary>
/// The game's layer over the games service. At wake it sets the service up and loads the last city: on
/// Android once the sign-in attempt has answered (whatever the answer, or after a time-out), elsewhere at
/// once. It signs the player in and out, and opens the cloud saved game once its preconditions hold.
/// </summary>
public sealed class Authentication : Component
{
    /// <summary>How long the boot waits for the games service before loading the city anyway.</summary>
    public const float SignInTimeoutSeconds = 10f;

    public const string DefaultCloudSaveName = "Busway";

    public static Authentication instance = null!;
    public static IGamesService platform = null!;

    /// <summary>The client to use: the local service, keeping saved games in the cloud folder.</summary>
    public static Func<IGamesService> CreateService = DefaultService;

    public static IGamesService DefaultService() =>
        new LocalGamesService(CloudFolder.Resolve(GameApp.Options.CloudDir), LocalGamesService.LocalProfileName());

    /// <summary>Tests set it to take the Android path.</summary>
    public static Func<bool> IsAndroid = OperatingSystem.IsAndroid;

    private string cloudSaveName = "";
    private CloudDataSource dataSource = CloudDataSource.CacheOrNetwork;
    private CloudConflictStrategy conflictStratergy = CloudConflictStrategy.KeepNewest;
    private bool cityRequested;

    /// <summary>The saved game's name in the service: a configuration value, a plain file name.</summary>
    public string CloudSaveName
    {
        get => cloudSaveName;
        set => cloudSaveName = value ?? "";
    }

    protected override void Awake()
    {
        instance = this;
        cloudSaveName = GameApp.Options.CloudSaveName ?? DefaultCloudSaveName;
        var client = CreateService();
        // The cloud save is what the service is for here, so saved games are asked for.
        client.Initialize(new GamesServiceConfiguration { EnableSavedGames = true });
        client.DebugLogEnabled = true;
        client.Activate();
        platform = client;

        if (IsAndroid())
        {
            StartRoutine(SignInTimeout());
            client.Authenticate(_ => LoadCurrentCity());
        }
        else
        {
            LoadCurrentCity();
        }
    }

    // Answers of the service arrive here, on the main thread, once a frame.
    protected override void Update() => platform?.DeliverAnswers();

    protected override void OnQuit()
    {
        // A save that is being written gets a moment to finish; the file is replaced whole or not at all.
        if (platform is LocalGamesService local && !local.WhenIdle().Wait(TimeSpan.FromSeconds(2)))
            Log.Warning("The cloud save was still being written at quit");
    }

    private IEnumerator<object?> SignInTimeout()
    {
        yield return new WaitForSeconds(SignInTimeoutSeconds);
        if (!cityRequested) Log.Warning("The games service did not answer; loading the city without sign-in");
        LoadCurrentCity();
    }

    private void LoadCurrentCity()
    {
        if (cityRequested) return;
        cityRequested = true;
        GameManager.instance.LoadScene(Prefs.GetString(GameManager.CurrentCityKey, GameManager.FirstCity), 0);
    }

    /// <summary>Asks the service to sign the player in; a refused sign-in calls the error handler, as a failed request does.</summary>
    public void SignIn(Action? successCallback, Action? errorCallback)
    {
        try
        {
            platform.Authenticate(success =>
            {
                if (success) successCallback?.Invoke();
                else errorCallback?.Invoke();
            });
        }
        catch (Exception e)
        {
            Log.Error("Sign-in failed: " + e.Message);
            errorCallback?.Invoke();
        }
    }

    public void SignOut()
    {
        if (platform.IsAuthenticated) platform.SignOut();
    }

    /// <summary>
    /// With an error handler, the preconditions are checked first: any that fail are reported once, as
    /// combined flags, and nothing is opened. Without one, the service's own answer tells the outcome.
    /// </summary>
    public void OpenCloudSave(Action<SavedGameStatus, SavedGameMetadata?> callback, Action<PlayServiceError>? errorCallback)
    {
        if (errorCallback != null)
        {
            var flags = Preconditions();
            if (flags != PlayServiceError.None)
            {
                errorCallback(flags);
                return;
            }
        }
        platform.OpenSavedGame(cloudSaveName, dataSource, conflictStratergy, callback);
    }

    public PlayServiceError Preconditions()
    {
        var flags = PlayServiceError.None;
        if (!platform.IsAuthenticated) flags |= PlayServiceError.NotAuthenticated;
        if (!platform.SavedGamesEnabled) flags |= PlayServiceError.SaveGameNotEnabled;
        if (string.IsNullOrWhiteSpace(cloudSaveName)) flags |= PlayServiceError.CloudSaveNameNotSet;
        return flags;
    }
}
