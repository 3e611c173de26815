using Busway.Engine;
using Busway.Engine.Audio;
using Busway.Engine.UI;

namespace Busway.Game.Core;

/// <summary>
/// The settings menu's two sound switches (music, effects): each one turns its mixer fully on or fully off,
/// and both are kept in the settings save file.
/// </summary>
public sealed class Player_Settings : Component
{
    public const string SaveName = "DATA_SETTINGS";
    public const string VolumeParameter = "Volume";
    public const float VolumeOn = 0f;
    public const float VolumeOff = -80f;
    public const int TargetFrameRate = 60;

    /// <summary>Index 0 the music mixer, 1 the effects mixer.</summary>
    public AudioMixer[] audioMixers = Array.Empty<AudioMixer>();

    /// <summary>Index 0 the music toggle, 1 the effects toggle; each one's value-changed event calls <see cref="ToggleAudioMixer"/>.</summary>
    public Toggle[] settingToggles = Array.Empty<Toggle>();

    /// <summary>
    /// A phone would keep its screen from dimming while this is set; a desktop window never dims, so the
    /// flag is only remembered.
    /// </summary>
    public static bool ScreenNeverSleeps { get; private set; }

    protected override void Awake()
    {
        // Through the setters, so that a stored "off" reaches its mixer already now.
        if (Serialization_Manager.Load<Data_Settings>(Serialization_Manager.PathOf(SaveName)) is Data_Settings saved && settingToggles.Length >= 2)
        {
            settingToggles[0].IsOn = saved.music_isOn;
            settingToggles[1].IsOn = saved.sfx_isOn;
        }
        SavePoint.Storing += Store;
    }

    protected override void OnDestroy() => SavePoint.Storing -= Store;

    // Set once the stored switches are applied: from then on a change is the player's and is written at once,
    // so that the next city, which reads the file at wake, keeps it.
    private bool started;

    protected override void Start()
    {
        World.Current.Time.TargetFrameRate = TargetFrameRate;
        ScreenNeverSleeps = true;
        ToggleAudioMixer(0);
        ToggleAudioMixer(1);
        started = true;
    }

    public void ToggleAudioMixer(int toggle)
    {
        if ((uint)toggle >= (uint)audioMixers.Length || (uint)toggle >= (uint)settingToggles.Length) return;
        audioMixers[toggle].SetFloat(VolumeParameter, settingToggles[toggle].IsOn ? VolumeOn : VolumeOff);
        if (started) Store();
    }

    // One save point, in which Store writes the switches.
    protected override void OnPause(bool paused) => SavePoint.Write();

    protected override void OnQuit() => SavePoint.Write();

    private void Store()
    {
        if (settingToggles.Length < 2) return;
        record.music_isOn = settingToggles[0].IsOn;
        record.sfx_isOn = settingToggles[1].IsOn;
        Serialization_Manager.Save(SaveName, record);
    }

    // One record for the component's life: it is only read while being encoded.
    private readonly Data_Settings record = new();
}
