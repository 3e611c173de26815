namespace Busway.Engine.Audio;

/// <summary>
/// Mono or interleaved PCM samples in [-1, 1]. A clip may be given a recipe instead of its samples: they are
/// then made on first use, or ahead of it on a worker thread (<see cref="MakeInBackground"/>), so that a run
/// without a sound device never makes them and a run with one does not wait for them at start.
/// </summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]> samples;
    private Task? making;

    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
        : this(name, sampleRate, channels, new Lazy<float[]>(samples)) { }

    public AudioClip(string name, Func<float[]> recipe, int sampleRate, int channels = 1)
        : this(name, sampleRate, channels, new Lazy<float[]>(recipe, LazyThreadSafetyMode.ExecutionAndPublication)) { }

    private AudioClip(string name, int sampleRate, int channels, Lazy<float[]> samples)
    {
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        this.samples = samples;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>The samples; made here, on the caller's thread, if they are not yet.</summary>
    public float[] Samples => samples.Value;

    public bool IsMade => samples.IsValueCreated;
    public float LengthSeconds => Samples.Length / (float)(SampleRate * Channels);

    /// <summary>Starts making the samples on a worker thread, once; <see cref="IsMade"/> tells when they are ready.</summary>
    public void MakeInBackground()
    {
        if (IsMade || making != null) return;
        making = Task.Run(() => samples.Value);
    }
}

/// <summary>An output group with exposed parameters; "Volume" is in decibels (0 full, -80 silent).</summary>
public sealed class AudioMixer(string name)
{
    private readonly Dictionary<string, float> parameters = new() { ["Volume"] = 0f };

    public string Name { get; } = name;
    internal AudioSystem? System;

    public bool SetFloat(string parameter, float value)
    {
        if (!parameters.ContainsKey(parameter)) return false;
        parameters[parameter] = value;
        if (parameter == "Volume") System?.OnMixerChanged(this);
        return true;
    }

    public bool GetFloat(string parameter, out float value) => parameters.TryGetValue(parameter, out value);

    /// <summary>The linear gain of the "Volume" parameter; -80 dB and below is silence.</summary>
    public float Gain
    {
        get
        {
            float db = parameters["Volume"];
            return db <= -80f ? 0f : MathF.Pow(10f, db / 20f);
        }
    }
}

/// <summary>Plays one clip at a time with its own volume, pitch and loop flag, into a mixer.</summary>
public sealed class AudioSource : Component
{
    private float volume = 1f, pitch = 1f;

    public AudioClip? Clip;
    public bool Loop;
    public bool PlayOnAwake;
    public AudioMixer? Output;

    public float Volume { get => volume; set { volume = value; Apply(); } }
    public float Pitch { get => pitch; set { pitch = value; Apply(); } }
    public float EffectiveVolume => volume * (Output?.Gain ?? 1f);
    public bool IsPlaying => World.Current.Audio.Backend.IsPlaying(this);

    public void Play()
    {
        if (Clip == null) return;
        World.Current.Audio.Play(this);
    }

    public void Stop() => World.Current.Audio.Stop(this);

    private void Apply()
    {
        if (World.HasCurrent) World.Current.Audio.Backend.Apply(this);
    }

    protected override void OnDestroy() => World.Current.Audio.Stop(this);
}

/// <summary>Where sound goes: the desktop's device, a recorder in tests, or nowhere.</summary>
public interface IAudioBackend : IDisposable
{
    void Play(AudioSource source);
    void Stop(AudioSource source);

    /// <summary>Volume, pitch or loop of a source changed, or its mixer's volume did.</summary>
    void Apply(AudioSource source);
    bool IsPlaying(AudioSource source);

    /// <summary>Once per frame, for backends that restart loops or stream.</summary>
    void Update();
}

public sealed class AudioSystem(IAudioBackend backend)
{
    private readonly List<AudioSource> playing = new();

    public IAudioBackend Backend { get; private set; } = backend;

    public void UseBackend(IAudioBackend backend)
    {
        Backend.Dispose();
        Backend = backend;
    }

    public void Attach(AudioMixer mixer) => mixer.System = this;

    internal void Play(AudioSource source)
    {
        if (source.Output != null) source.Output.System = this;
        if (!playing.Contains(source)) playing.Add(source);
        Backend.Play(source);
    }

    internal void Stop(AudioSource source)
    {
        playing.Remove(source);
        Backend.Stop(source);
    }

    internal void OnMixerChanged(AudioMixer mixer)
    {
        foreach (var source in playing)
            if (source.Output == mixer) Backend.Apply(source);
    }
}

public sealed class SilentAudioBackend : IAudioBackend
{
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void Apply(AudioSource source) { }
    public bool IsPlaying(AudioSource source) => false;
    public void Update() { }
    public void Dispose() { }
}

/// <summary>For tests: remembers every sound started, with the pitch and the effective volume it started at.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public readonly record struct PlayRecord(string Clip, float Pitch, float Volume, string? Mixer, bool Loop);

    private readonly HashSet<AudioSource> active = new();

    public List<PlayRecord> Played { get; } = new();

    public int Count(string clip)
    {
        int n = 0;
        foreach (var p in Played) if (p.Clip == clip) n++;
        return n;
    }

    public void Play(AudioSource source)
    {
        Played.Add(new PlayRecord(source.Clip!.Name, source.Pitch, source.EffectiveVolume, source.Output?.Name, source.Loop));
        active.Add(source);
    }

    public void Stop(AudioSource source) => active.Remove(source);
    public void Apply(AudioSource source) { }
    public bool IsPlaying(AudioSource source) => active.Contains(source);
    public void Update() { }
    public void Dispose() { }
}
