using Busway.Engine;
using Busway.Engine.Prefs;
using Busway.Game.Core;

namespace Busway.Game.Cloud;

/// <summary>
/// Boot decision: sets up the games service and loads the last city. On Android the city loads once the
/// sign-in attempt has answered (whatever the answer, or after a time-out); elsewhere at once.
/// </summary>
public sealed class Authentication : Component
{
    /// <summary>How long the boot waits for the games service before loading the city anyway.</summary>
    public const float SignInTimeoutSeconds = 10f;

    public static Authentication instance = null!;
    public static IGamesService platform = null!;

    /// <summary>The client to use; the desktop host leaves the offline one.</summary>
    public static Func<IGamesService> CreateService = () => new OfflineGamesService();

    /// <summary>Tests set it to take the Android path.</summary>
    public static Func<bool> IsAndroid = OperatingSystem.IsAndroid;

    private bool cityRequested;

    protected override void Awake()
    {
        instance = this;
        var client = CreateService();
        client.Initialize(new GamesServiceConfiguration());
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
}
