/*
 * Checks how the audio manager finds sounds by name, plays, pitches and fades them, and how its
 * one live instance survives a change of scene. The first class puts a small table of four sounds
 * into a fixture scene through Load, which also steps a frame, then acts on the manager and reads
 * the recorded plays, the log and the audio sources. The second class asks the same of the game's
 * own table while the player travels between cities. xUnit makes a new test object per case, so
 * each case has its own world, but the static instance fields are shared by the whole process.
 */
using Busway.Engine;
using Busway.Engine.Audio;
using Busway.Game.Content;
using Busway.Game.Core;
using Busway.Game.UI;
using Busway.Tests.Support;

namespace Busway.Tests.Game.Core;

public class AudioManagerTests : IDisposable
{
    private readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// The awake flag picks a whole profile: true gives a quiet, looping sound on the music mixer,
    /// false a louder one-shot on the effects mixer.
    /// </summary>
    private static Audio_Sound Sound(string name, bool awake = false) => new()
    {
        name = name,
        clip = new AudioClip(name, new float[64], 44100),
        mixer = awake ? GameMixers.Music : GameMixers.Effects,
        loop = awake,
        awake = awake,
        volume = awake ? 0.3f : 0.8f,
    };

    /// <summary>
    /// The table is filled inside the scene builder, before the first step, because that step is
    /// when sounds marked awake start. KeyPress_03 stands at index 0 and again at index 2 so that
    /// lookups by name can be told apart by index.
    /// </summary>
    private Audio_Manager Load(string scene = "Sounds")
    {
        Audio_Manager manager = null!;
        t.LoadFixture(scene, _ =>
        {
            manager = new SceneObject("Audio_Manager").AddComponent<Audio_Manager>();
            manager.sounds = new[] { Sound("KeyPress_03"), Sound("KeyPress_04"), Sound("KeyPress_03"), Sound("Music_01", awake: true) };
        });
        t.Step();
        return manager;
    }

    [Theory]
    [InlineData("Play")]
    [InlineData("Stop")]
    [InlineData("Play_RandomPitch")]
    [InlineData("Fade")]
    public void An_unknown_name_is_logged_and_nothing_plays(string operation)
    {
        var manager = Load();
        // The awake music has already been recorded by Load, so the count is compared with its
        // value here and not with zero.
        int before = t.Sounds.Played.Count;
        switch (operation)
        {
            case "Play": manager.Play("Horn_09"); break;
            case "Stop": manager.Stop("Horn_09"); break;
            case "Play_RandomPitch": manager.Play_RandomPitch("Horn_09"); break;
            // Fade hands back a routine, so its lookup and log message come about by running it
            // through StartRoutine.
            default: manager.StartRoutine(manager.Fade("Horn_09", 0f, 1f)); break;
        }
        Assert.Equal(1, t.Logs.Count("Sound Clip: Horn_09 was not found :("));
        Assert.Equal(before, t.Sounds.Played.Count);
    }

    [Fact]
    public void Names_are_exact_and_the_first_entry_of_a_name_plays()
    {
        // The lower-case name must miss although it differs in case alone, and of the two entries
        // that share a name the source at index 0 must be the one that plays.
        var manager = Load();
        manager.Play("keypress_03");
        Assert.Equal(1, t.Logs.Count("Sound Clip: keypress_03 was not found :("));
        manager.Play("KeyPress_03");
        Assert.True(manager.sounds[0].source!.IsPlaying);
        Assert.False(manager.sounds[2].source!.IsPlaying);
    }

    [Fact]
    public void A_random_pitch_lies_in_0_8_to_1_2_and_stays_on_the_source()
    {
        var manager = Load();
        var pitches = new List<float>();
        // The range is 0.4 wide, so over 300 draws a spread above 0.3 is practically certain for a
        // random pitch, while a constant one would give 0.
        for (int i = 0; i < 300; i++)
        {
            manager.Play_RandomPitch("KeyPress_03");
            pitches.Add(t.Sounds.Played[^1].Pitch);
        }
        Assert.All(pitches, p => Assert.InRange(p, 0.8f, 1.2f));
        Assert.True(pitches.Max() - pitches.Min() > 0.3f);

        // A plain Play must not put the pitch back: it sounds with whatever the last random draw
        // left on the source.
        float last = pitches[^1];
        manager.Play("KeyPress_03");
        Assert.Equal(last, t.Sounds.Played[^1].Pitch);
        Assert.Equal(last, manager.sounds[0].source!.Pitch);
    }

    [Fact]
    public void Sounds_with_awake_start_at_the_first_frame_in_their_mixer_and_loop()
    {
        Load();
        // Assert.Single also proves that the three effects, which are not awake, stayed silent.
        var music = Assert.Single(t.Sounds.Played);
        Assert.Equal(("Music_01", "Music", true), (music.Clip, music.Mixer, music.Loop));
    }

    [Fact]
    public void The_first_manager_outlives_its_scene_and_a_later_copy_removes_itself()
    {
        var first = Load("City_A");
        Assert.Equal(t.World.PersistentScene, first.SceneObject.Scene);

        // The first scene has to be gone before the second manager arrives; otherwise the test
        // would not show that the first one outlives it.
        var cityA = t.World.FindScene("City_A")!;
        var unload = t.World.UnloadSceneAsync(cityA.BuildIndex)!;
        Assert.True(t.Until(() => unload.IsDone, 20));

        // The reference returned here is to the copy, which can still be asked for its scene
        // object after that has been destroyed.
        var second = Load("City_B");
        t.Step();
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(first, Audio_Manager.instance);
        Assert.False(first.SceneObject.IsDestroyed);
        Assert.True(first.sounds[3].source!.IsPlaying);
        Assert.Single(t.Sounds.Played); // the copy did not start its own music
    }

    [Fact]
    public void Managers_left_in_an_earlier_world_of_the_process_do_not_make_a_new_worlds_managers_remove_themselves()
    {
        static (Audio_Manager, GameObject_Pooler) Managers(TestWorld w)
        {
            (Audio_Manager, GameObject_Pooler) made = default;
            w.LoadFixture("City", _ => made = (new SceneObject("Audio_Manager").AddComponent<Audio_Manager>(),
                new SceneObject("GameObject_Pooler").AddComponent<GameObject_Pooler>()));
            w.Step();
            return made;
        }

        // The earlier world is disposed before the fresh one exists, yet the static instances it
        // set belong to the process. The new managers must take over those fields and not treat
        // themselves as copies.
        using (var earlier = new TestWorld()) Managers(earlier);
        using var fresh = new TestWorld();
        var (audio, pooler) = Managers(fresh);
        Assert.False(audio.SceneObject.IsDestroyed);
        Assert.False(pooler.SceneObject.IsDestroyed);
        Assert.Same(audio, Audio_Manager.instance);
        Assert.Same(pooler, GameObject_Pooler.instance);
    }

    [Fact]
    public void A_fade_of_no_duration_plays_and_leaves_the_volume_and_a_fade_moves_towards_its_target()
    {
        var manager = Load();
        // No step comes between starting the routine and the checks, so the sound must play at
        // once. With a duration of 0 the volume stays at 0.8 and does not jump to the target of 0.
        manager.StartRoutine(manager.Fade("KeyPress_04", 0f, 0f));
        Assert.Equal("KeyPress_04", t.Sounds.Played[^1].Clip);
        Assert.Equal(0.8f, manager.sounds[1].source!.Volume);

        // Each frame starts from where the volume stands, so it falls faster than a straight line would.
        manager.StartRoutine(manager.Fade("KeyPress_04", 0f, 1f));
        t.StepSeconds(0.1);
        // A straight line would stand at 0.8 * 0.9 = 0.72 after a tenth of the fade. The upper
        // bound of 0.70 demands a faster fall, and the lower bound of 0.3 rules out a jump to the
        // target.
        Assert.InRange(manager.sounds[1].source!.Volume, 0.3f, 0.8f * 0.9f - 0.02f);
        t.StepSeconds(1);
        Assert.InRange(manager.sounds[1].source!.Volume, 0f, 0.001f);
    }
}

/// <summary>The game's own sound table, in the real city.</summary>
public class CitySoundTests : IDisposable
{
    private readonly CityTestWorld t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void The_table_has_the_games_sounds_on_their_mixers_and_the_music_keeps_playing_across_travel()
    {
        var manager = Audio_Manager.instance!;
        foreach (var name in new[] { "KeyPress_01", "KeyPress_02", "KeyPress_03", "KeyPress_04", "Coin_01", "Register_01", "Register_02" })
        {
            // Single with a predicate fails on a missing name and on a duplicate alike, so these
            // names are unique in the table.
            var sound = Assert.Single(manager.sounds, s => s.name == name);
            Assert.Same(GameMixers.Effects, sound.mixer);
            Assert.False(sound.loop || sound.awake);
        }
        var music = Assert.Single(manager.sounds, s => s.name == "Music_01");
        Assert.Same(GameMixers.Music, music.mixer);
        Assert.True(music.loop && music.awake && music.source!.IsPlaying);
        Assert.All(manager.sounds, s => Assert.True(s == music || s.volume > music.volume));

        GameManager.instance.LoadScene("City_02", 1);
        // Travel counts as finished when the new city is live and the old one is gone, the point
        // at which a manager tied to the old scene would have been lost.
        Assert.True(t.Until(() => t.CityIsLive("City_02") && t.World.FindScene("City_01") == null, 600));
        t.Step();
        Assert.Same(manager, Audio_Manager.instance);
        Assert.True(music.source.IsPlaying);
        // A count of 1 over the whole run shows that the music went on playing and was not started
        // afresh by the second city.
        Assert.Equal(1, t.Sounds.Count("Music_01"));
        // Both cities share the clips, made once.
        Assert.Same(music.clip, CityManagers.Clip("Music_01"));
    }
}
