using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.Core;
using Busway.Tests.Support;

namespace Busway.Tests.Game.Core;

/// <summary>The settings menu of the real city: its switches, its mixers and its save file.</summary>
public class PlayerSettingsTests : IDisposable
{
    private CityTestWorld t = null!;

    public void Dispose() => t?.Dispose();

    private static float Volume(Busway.Engine.Audio.AudioMixer mixer) => mixer.GetFloat("Volume", out float v) ? v : float.NaN;

    private static Data_Settings? Saved() =>
        Serialization_Manager.Load(Serialization_Manager.PathOf(Player_Settings.SaveName)) as Data_Settings;

    private void Boot(Action<CityTestWorld>? beforeBoot = null)
    {
        t = new CityTestWorld(w =>
        {
            // The mixers outlive a city; whatever they were left at, the first frame sets them from the switches.
            GameMixers.Music.SetFloat("Volume", -33f);
            GameMixers.Effects.SetFloat("Volume", -33f);
            w.World.Time.TargetFrameRate = 30;
            beforeBoot?.Invoke(w);
        });
        t.Step();
    }

    private Toggle Switch(string row) => t.Find("Settings Menu/Panel/Body/" + row + " Row/Toggle").GetComponent<Toggle>()!;

    [Fact]
    public void Turning_music_off_silences_its_mixer_at_once_and_a_pause_stores_it()
    {
        Boot();
        Assert.Equal(60, t.World.Time.TargetFrameRate);
        Assert.True(Player_Settings.ScreenNeverSleeps);
        t.WaitForCover();
        t.Tap(t.Find("Bottom Bar/Settings Button"));
        t.StepSeconds(1);

        t.Tap(Switch("Music").SceneObject);
        Assert.False(Switch("Music").IsOn);
        Assert.Equal(-80f, Volume(GameMixers.Music));
        Assert.Equal(0f, Volume(GameMixers.Effects));
        // Written at once, so that the next city, which reads the file at wake, keeps the switch.
        Assert.Equal((false, true), (Saved()!.music_isOn, Saved()!.sfx_isOn));

        t.World.Pause(true);
        Assert.Equal((false, true), (Saved()!.music_isOn, Saved()!.sfx_isOn));

        // A tap anywhere on the row flips its switch back.
        t.World.Pause(false);
        t.Tap(t.Find("Settings Menu/Panel/Body/Music Row/Label"));
        Assert.Equal(0f, Volume(GameMixers.Music));
        t.World.Quit();
        Assert.Equal((true, true), (Saved()!.music_isOn, Saved()!.sfx_isOn));
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void The_next_start_takes_the_stored_switches_and_sets_both_mixers(bool? music, bool? effects)
    {
        Boot(_ =>
        {
            if (music is bool m && effects is bool e)
                Serialization_Manager.Save(Player_Settings.SaveName, new Data_Settings { music_isOn = m, sfx_isOn = e });
        });
        bool musicOn = music ?? true, effectsOn = effects ?? true;
        Assert.Equal(musicOn, Switch("Music").IsOn);
        Assert.Equal(effectsOn, Switch("Sound Effects").IsOn);
        Assert.Equal(musicOn ? 0f : -80f, Volume(GameMixers.Music));
        Assert.Equal(effectsOn ? 0f : -80f, Volume(GameMixers.Effects));
    }
}
