using System.Numerics;
using Busway.Engine;
using Busway.Engine.Audio;
using Busway.Engine.UI;
using Busway.Game.Core;
using Busway.Game.UI;

namespace Busway.Game.Content;

/// <summary>The managers of the presentation kit: the sound table, the effect pools.</summary>
public static class CityManagers
{
    /// <summary>How loud each sound plays: the music sits well under the effects, the frequent coin under the rare chimes.</summary>
    private static readonly (string Name, float Volume, bool Music)[] SoundTable =
    {
        ("KeyPress_01", 0.8f, false),
        ("KeyPress_02", 0.8f, false),
        ("KeyPress_03", 0.85f, false),
        ("KeyPress_04", 0.75f, false),
        ("Coin_01", 0.55f, false),
        ("Register_01", 0.9f, false),
        ("Register_02", 0.9f, false),
        ("Music_01", 0.32f, true),
    };

    // Synthesising every clip takes a noticeable moment; each is made once per process and shared by every city.
    private static readonly Dictionary<string, AudioClip> clips = new();
    private static readonly object clipsGate = new();

    public static void Add(CityContext city, SceneObject managers)
    {
        // Objects of their own: the first audio manager leaves its scene for the rest of the run, and a
        // second pooler removes its object; neither may take the city's other managers with it.
        AddAudio();
        AddPooler();
        GameReport.Add("sound", _ => SoundSection());
    }

    private static System.Text.Json.Nodes.JsonNode SoundSection()
    {
        float music = GameMixers.Music.GetFloat(Player_Settings.VolumeParameter, out float m) ? m : 0f;
        float effects = GameMixers.Effects.GetFloat(Player_Settings.VolumeParameter, out float e) ? e : 0f;
        var playing = new System.Text.Json.Nodes.JsonArray();
        if (Audio_Manager.instance != null)
            foreach (var sound in Audio_Manager.instance.sounds)
                if (sound.source != null && sound.source.IsPlaying) playing.Add((System.Text.Json.Nodes.JsonNode)sound.name);
        return new System.Text.Json.Nodes.JsonObject { ["musicVolumeDb"] = music, ["effectsVolumeDb"] = effects, ["playing"] = playing };
    }

    public static AudioClip Clip(string name)
    {
        lock (clipsGate)
        {
            if (!clips.TryGetValue(name, out var clip))
            {
                // Made when first played (never without a sound device), or ahead of that by the window's backend.
                clip = new AudioClip(name, () => SoundSynth.Make(name), SoundSynth.SampleRate);
                clips.Add(name, clip);
            }
            return clip;
        }
    }

    private static void AddAudio()
    {
        var obj = new SceneObject("Audio_Manager");
        var manager = obj.AddComponent<Audio_Manager>();
        var sounds = new Audio_Sound[SoundTable.Length];
        for (int i = 0; i < SoundTable.Length; i++)
        {
            var (name, volume, music) = SoundTable[i];
            sounds[i] = new Audio_Sound
            {
                name = name,
                clip = Clip(name),
                mixer = music ? GameMixers.Music : GameMixers.Effects,
                loop = music,
                awake = music,
                volume = volume,
                pitch = 1f,
            };
        }
        manager.sounds = sounds;
    }

    private static void AddPooler()
    {
        var obj = new SceneObject("GameObject_Pooler");
        var pooler = obj.AddComponent<GameObject_Pooler>();
        pooler.objectPools.Add(new GameObject_Pooler.ObjectPool { pool_Tag = GameObject_Pooler.ButtonEffect, pool_Size = 6, pool_Object = MakeButtonEffect });
        pooler.objectPools.Add(new GameObject_Pooler.ObjectPool { pool_Tag = GameObject_Pooler.SliderEffect, pool_Size = 4, pool_Object = MakeSliderEffect });
    }

    /// <summary>A soft ring over a button that swells past its edges and fades, as a purchase lands.</summary>
    public static SceneObject MakeButtonEffect()
    {
        var obj = new SceneObject("Button Effect");
        obj.SetActive(false);
        var layout = obj.AddComponent<RectLayout>();
        layout.Stretch();
        obj.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var ring = obj.AddComponent<Image>();
        ring.Color = new Color(1f, 1f, 1f, 0.55f);
        ring.CornerRadius = 18f;
        ring.RaycastTarget = false;
        obj.Transform.LocalScale = new Vector3(0.92f, 0.92f, 1f);
        var fade = obj.AddComponent<Tween_ScaleFade>();
        fade.tween_Timer = 0.45f;
        fade.tween_EndScale = new Vector3(1.35f, 1.6f, 1f);
        obj.AddComponent<GameObject_Disable>().timer = 0.5f;
        return obj;
    }

    /// <summary>A flash over the whole of a slider that brightens it for a moment.</summary>
    public static SceneObject MakeSliderEffect()
    {
        var obj = new SceneObject("Slider Effect");
        obj.SetActive(false);
        var layout = obj.AddComponent<RectLayout>();
        layout.Stretch();
        obj.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var flash = obj.AddComponent<Image>();
        flash.Color = new Color(1f, 1f, 1f, 0.7f);
        flash.CornerRadius = 8f;
        flash.RaycastTarget = false;
        var fade = obj.AddComponent<Tween_ScaleFade>();
        fade.tween_Timer = 0.35f;
        fade.tween_EndScale = new Vector3(1.04f, 1.5f, 1f);
        obj.AddComponent<GameObject_Disable>().timer = 0.4f;
        return obj;
    }
}
