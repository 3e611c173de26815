using System.Globalization;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.Autoplay;
using Busway.Game.Core;
using Busway.Game.UI;

namespace Busway.Game.Cloud;

/// <summary>
/// The profile card of the settings menu: who is signed in, the cloud saved game's description, the sign-in
/// or sign-out button, and the save and load buttons with the outcome of the last one pressed.
/// </summary>
public sealed class Cloud_SettingsRow : Component, IAutoplaySource
{
    public const string SignedOutText = "Not signed in";
    public const string NoSaveText = "No cloud save yet";

    /// <summary>How often the built-in player saves to the cloud, in seconds of game time.</summary>
    public const float AutoplaySaveSeconds = 300f;

    public Text text_Profile = null!;
    public Text text_Initial = null!;
    public Text text_Description = null!;
    public Text text_Outcome = null!;
    public Button button_SignInOut = null!;
    public Text text_SignInOut = null!;
    public Button button_Save = null!;
    public Button button_Load = null!;
    public Menu_OpenClose? menu;

    private Save_Manager? saves;
    private bool busy;
    // The built-in player's next cloud save: a moment of game time, so that it comes at the same look however
    // long the frames are (a float counted down by 1/60 s for five minutes drifts by more than a frame). The
    // time does not run while the row is off; what is left is kept until it runs again.
    private double autoplaySaveAt = double.NaN;
    private float autoplayLeft = AutoplaySaveSeconds;
    private bool loadAfterSave;

    public bool Busy => busy;

    protected override void Awake() => AutoplaySources.Register(this);

    protected override void Start()
    {
        saves = Save_Manager.instance;
        if (saves != null)
        {
            saves.OnSave += Saved;
            saves.OnLoad += Loaded;
        }
        if (menu != null) menu.OnMenuOpen += Refresh;
        button_SignInOut.OnClick += SignInOrOut;
        button_Save.OnClick += Save;
        button_Load.OnClick += Load;
        text_Outcome.Value = "";
        Refresh();
    }

    protected override void OnDestroy()
    {
        AutoplaySources.Unregister(this);
        if (saves != null)
        {
            saves.OnSave -= Saved;
            saves.OnLoad -= Loaded;
        }
        if (menu != null) menu.OnMenuOpen -= Refresh;
    }

    protected override void OnEnable() => autoplaySaveAt = GameTime.TimeSeconds + autoplayLeft;

    protected override void OnDisable() => autoplayLeft = (float)Math.Max(0, autoplaySaveAt - GameTime.TimeSeconds);

    private bool AutoplaySaveDue => GameTime.TimeSeconds >= autoplaySaveAt - 1e-5;

    /// <summary>Shows the profile and asks the service for the saved game's description.</summary>
    public void Refresh()
    {
        var platform = Authentication.platform;
        string? name = platform?.IsAuthenticated == true ? platform.PlayerName : null;
        text_Profile.Value = name == null ? SignedOutText : "Signed in as " + name;
        // A character's invariant upper case: a string's, even the invariant culture's, first builds the culture's
        // collation tables (some 50 million instructions, the most expensive first frame of a city).
        text_Initial.Value = name == null ? "?" : char.ToUpperInvariant(name[0]).ToString();
        text_SignInOut.Value = name == null ? "SIGN IN" : "SIGN OUT";
        if (name == null || saves == null || Authentication.instance == null)
        {
            text_Description.Value = name == null ? "Sign in to keep a saved game in the cloud" : NoSaveText;
            return;
        }
        saves.LookUp(meta =>
        {
            if (SceneObject.IsDestroyed) return;
            ShowDescription(meta);
        });
    }

    private void ShowDescription(SavedGameMetadata? meta) =>
        text_Description.Value = string.IsNullOrEmpty(meta?.Description) ? NoSaveText : meta.Description;

    private void SignInOrOut()
    {
        Audio_Manager.instance?.Play("KeyPress_01");
        var auth = Authentication.instance;
        if (auth == null) return;
        if (Authentication.platform.IsAuthenticated)
        {
            auth.SignOut();
            text_Outcome.Value = "Signed out until the next start";
            Refresh();
            return;
        }
        auth.SignIn(() =>
        {
            if (SceneObject.IsDestroyed) return;
            text_Outcome.Value = "Signed in";
            Refresh();
        }, () =>
        {
            if (!SceneObject.IsDestroyed) text_Outcome.Value = "Sign-in failed";
        });
    }

    public void Save()
    {
        if (busy || saves == null) return;
        Audio_Manager.instance?.Play("KeyPress_01");
        busy = true;
        autoplaySaveAt = GameTime.TimeSeconds + AutoplaySaveSeconds;
        text_Outcome.Value = "Saving...";
        saves.SaveToCloud(Refused);
    }

    public void Load()
    {
        if (busy || saves == null) return;
        Audio_Manager.instance?.Play("KeyPress_01");
        busy = true;
        loadAfterSave = false;
        text_Outcome.Value = "Loading...";
        saves.LoadFromCLoud(Refused);
    }

    private void Saved(SavedGameStatus status)
    {
        busy = false;
        if (status == SavedGameStatus.Success && saves != null)
        {
            ShowDescription(saves.LastMetadata);
            text_Outcome.Value = "Saved to the cloud (save " + saves.State.SaveCount.ToString(CultureInfo.InvariantCulture) + ")";
            loadAfterSave = true;
        }
        else
        {
            text_Outcome.Value = "Not saved: " + Explain(status);
        }
    }

    private void Loaded(SavedGameStatus status)
    {
        busy = false;
        if (status == SavedGameStatus.Success && saves != null)
        {
            ShowDescription(saves.LastMetadata);
            var state = saves.State;
            var local = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(state.LastSaveTime, DateTimeKind.Utc), EngineClock.Provider.LocalTimeZone);
            text_Outcome.Value = "Read back save " + state.SaveCount.ToString(CultureInfo.InvariantCulture) + " of " + local.ToString("G", EngineClock.Culture);
        }
        else
        {
            text_Outcome.Value = "Not loaded: " + Explain(status);
        }
    }

    private void Refused(PlayServiceError flags)
    {
        busy = false;
        text_Outcome.Value = Explain(flags);
    }

    public static string Explain(SavedGameStatus status) => status switch
    {
        SavedGameStatus.NotSignedIn => "sign in first",
        SavedGameStatus.SavedGamesDisabled => "cloud saves are off",
        SavedGameStatus.BadName => "the saved game's name is not a plain file name",
        SavedGameStatus.StorageFailed => "the cloud folder could not be used",
        SavedGameStatus.Damaged => "the cloud save is damaged",
        SavedGameStatus.NoData => "there is no cloud save yet",
        _ => status.ToString(),
    };

    public static string Explain(PlayServiceError flags)
    {
        if ((flags & PlayServiceError.NotAuthenticated) != 0) return "Sign in to use the cloud save";
        if ((flags & PlayServiceError.SaveGameNotEnabled) != 0) return "Cloud saves are off";
        if ((flags & PlayServiceError.CloudSaveNameNotSet) != 0) return "The cloud save has no name";
        return "The cloud save cannot be opened";
    }

    /// <summary>The built-in player saves every few minutes and reads each save back once.</summary>
    public bool TryChoose(out AutoplayChoice choice)
    {
        choice = default;
        if (busy || saves == null || Authentication.platform?.IsAuthenticated != true) return false;
        if (loadAfterSave)
        {
            choice = new AutoplayChoice(button_Load.SceneObject, MenuIds.Settings, 0.5);
            return true;
        }
        if (!AutoplaySaveDue) return false;
        choice = new AutoplayChoice(button_Save.SceneObject, MenuIds.Settings, 0.5);
        return true;
    }

    /// <summary>Quiet until the next save is due, while the games service is signed in and nothing is under way.</summary>
    public double QuietUntil(double now)
    {
        if (busy || saves == null || Authentication.platform?.IsAuthenticated != true || loadAfterSave) return now;
        return autoplaySaveAt - AutoplaySources.CountdownMargin;
    }

    public double MoneyNeeded(double money) => double.PositiveInfinity;
}
