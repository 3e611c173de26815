using Busway.Engine;
using Busway.Engine.Audio;

namespace Busway.Game.Core;

/// <summary>One entry of the sound table.</summary>
public sealed class Audio_Sound
{
    public string name = "";
    public AudioClip? clip;
    public AudioMixer? mixer;
    public bool loop;
    public bool awake;
    public float volume = 1f;
    public float pitch = 1f;
    public AudioSource? source;
}

/// <summary>
/// Plays the game's sounds by name. The first instance lives for the whole run (sounds carry on across
/// travel and the loading cover); later copies brought by a city remove themselves.
/// </summary>
public sealed class Audio_Manager : Component
{
    public static Audio_Manager? instance;


    public Audio_Sound[] sounds = Array.Empty<Audio_Sound>();

    protected override void OnEnable()
    {
        if (instance != null && instance != this && instance.IsLive)
        {
            SceneObject.Destroy();
            return;
        }
        instance = this;
    }

    protected override void Start()
    {
        if (instance != this) return;
        SceneObject.KeepForRun();
        foreach (var sound in sounds)
        {
            var source = SceneObject.AddComponent<AudioSource>();
            sound.source = source;
            source.Clip = sound.clip;
            source.Loop = sound.loop;
            source.Pitch = sound.pitch;
            source.Volume = sound.volume;
            source.PlayOnAwake = sound.awake;
            source.Output = sound.mixer;
            if (sound.awake) source.Play();
        }
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
    }

    public void Play(string name)
    {
        var sound = Find(name);
        sound?.source?.Play();
    }

    public void Stop(string name)
    {
        var sound = Find(name);
        sound?.source?.Stop();
    }

    public void Play_RandomPitch(string name)
    {
        var sound = Find(name);
        if (sound?.source == null) return;
        sound.source.Pitch = GameRandom.Range(0.8f, 1.2f);
        sound.source.Play();
    }

    /// <summary>Plays the sound and moves its volume towards the target over the duration, each frame from where it stands.</summary>
    public IEnumerator<object?> Fade(string name, float volume, float duration)
    {
        var sound = Find(name);
        if (sound?.source == null) yield break;
        var source = sound.source;
        source.Play();
        float t = 0f;
        while (t < duration)
        {
            float k = Math.Clamp(t / duration, 0f, 1f);
            source.Volume += (volume - source.Volume) * k;
            yield return null;
            t += GameTime.DeltaSeconds;
        }
    }

    private Audio_Sound? Find(string name)
    {
        foreach (var sound in sounds)
            if (sound.name == name) return sound;
        Log.Info("Sound Clip: " + name + " was not found :(");
        return null;
    }
}
