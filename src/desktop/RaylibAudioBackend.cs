/*
 * Play finds or builds a voice for the source, sets its volume and pitch and starts it; the voice
 * then stays with the source until its clip or loop setting changes, it is stopped while inactive,
 * or the backend is disposed. Update has to be called regularly: it feeds the looping streams and
 * starts sources whose clip was still being made. The paused flag holds back both Update and newly
 * started voices, and once disposed is set the playback calls do nothing. Wav converts samples to
 * 16 bits for both the sound and the stream path.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Busway.Engine;
using Busway.Engine.Audio;
using Raylib_cs;

namespace Busway.Desktop;

/// <summary>
/// Plays the game's sounds through Raylib. Each clip becomes one sound; each source plays through its own
/// alias of it, so sources sharing a clip start, stop and change volume independently. A looping source
/// plays as a music stream, which loops without a gap. Owns the audio device and everything loaded on it.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    public const string NoDeviceMessage = "No sound device; the game runs silent";

    /// <summary>
    /// Filled at a clip's first non-looping play and kept until Dispose, because the aliases share
    /// the sound's sample data.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> sounds = new();
    private readonly Dictionary<AudioSource, Voice> voices = new();
    /// <summary>
    /// The music voices again, so Update need not walk every voice; MakeMusicVoice adds to it and
    /// Unload removes.
    /// </summary>
    private readonly List<Voice> looping = new();
    private readonly List<AudioSource> waiting = new();
    private bool paused;
    private bool disposed;

    /// <summary>
    /// IsMusic tells which handles are in use: Music and MusicData for a loop, Alias otherwise.
    /// </summary>
    private sealed class Voice
    {
        public AudioClip Clip = null!;
        public bool IsMusic;
        public Sound Alias;
        public Music Music;
        /// <summary>
        /// Unmanaged WAV bytes owned by this voice; zero when there are none.
        /// </summary>
        public nint MusicData;
        /// <summary>
        /// Set by Play and cleared by Stop, but not when a sound reaches its own end, so IsPlaying
        /// asks Raylib as well.
        /// </summary>
        public bool Active;
    }

    private RaylibAudioBackend() { }

    /// <summary>The device's backend, or a silent one (with one log line) where there is no sound device.</summary>
    public static IAudioBackend Open()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
        Log.Info(NoDeviceMessage);
        return new SilentAudioBackend();
    }

    public void Play(AudioSource source)
    {
        var clip = source.Clip;
        if (disposed || clip == null) return;
        if (!clip.IsMade)
        {
            // The frame does not wait for a sound to be made: it plays once ready (Update), a frame or two late.
            clip.MakeInBackground();
            // Playing a source again while its clip is being made still leaves one entry, so it
            // starts once.
            if (!waiting.Contains(source)) waiting.Add(source);
            return;
        }
        if (clip.Samples.Length == 0) return;
        var voice = VoiceFor(source, clip);
        if (voice == null) return;
        voice.Active = true;
        // Set before starting, so a reused voice does not begin with its previous volume or pitch.
        Apply(source);
        if (voice.IsMusic)
        {
            // Stopping rewinds the stream, so playing a loop that already runs starts it from the
            // beginning.
            Raylib.StopMusicStream(voice.Music);
            Raylib.PlayMusicStream(voice.Music);
            // A voice started during a pause is held at once; SetPaused(false) later resumes it
            // with the other active ones.
            if (paused) Raylib.PauseMusicStream(voice.Music);
        }
        else
        {
            Raylib.PlaySound(voice.Alias);
            if (paused) Raylib.PauseSound(voice.Alias);
        }
    }

    public void Stop(AudioSource source)
    {
        // Comes before the voice lookup because a waiting source may have no voice yet, and it
        // must not start after being stopped.
        waiting.Remove(source);
        if (disposed || !voices.TryGetValue(source, out var voice)) return;
        voice.Active = false;
        if (voice.IsMusic) Raylib.StopMusicStream(voice.Music);
        else Raylib.StopSound(voice.Alias);
        // A source that is going away (its scene unloads) gives its voice back.
        if (!source.IsActiveAndEnabled) Release(source, voice);
    }

    public void Apply(AudioSource source)
    {
        if (disposed || !voices.TryGetValue(source, out var voice)) return;
        float volume = Math.Clamp(source.EffectiveVolume, 0f, 1f);
        // Keeps the rate above zero and bounded: a pitch of 0 plays at 0.05, one of 6 at 4.
        float pitch = Math.Clamp(source.Pitch, 0.05f, 4f);
        if (voice.IsMusic)
        {
            Raylib.SetMusicVolume(voice.Music, volume);
            Raylib.SetMusicPitch(voice.Music, pitch);
        }
        else
        {
            Raylib.SetSoundVolume(voice.Alias, volume);
            Raylib.SetSoundPitch(voice.Alias, pitch);
        }
    }

    public bool IsPlaying(AudioSource source)
    {
        if (disposed || !voices.TryGetValue(source, out var voice) || !voice.Active) return false;
        if (voice.IsMusic) return true;
        // Raylib does not report a held sound as playing, so during a pause Active alone decides.
        return paused || Raylib.IsSoundPlaying(voice.Alias);
    }

    public void Update()
    {
        if (disposed || paused) return;
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (int i = waiting.Count - 1; i >= 0; i--)
        {
            var source = waiting[i];
            // A source whose clip has become null passes this test and leaves the list, since Play
            // ignores it.
            if (source.Clip is { IsMade: false }) continue;
            waiting.RemoveAt(i);
            if (source.IsActiveAndEnabled) Play(source);
        }
        for (int i = 0; i < looping.Count; i++)
            if (looping[i].Active) Raylib.UpdateMusicStream(looping[i].Music);
    }

    /// <summary>Holds every sound while the window is minimised and lets it go on afterwards.</summary>
    public void SetPaused(bool value)
    {
        if (disposed || paused == value) return;
        paused = value;
        foreach (var voice in voices.Values)
        {
            if (!voice.Active) continue;
            if (voice.IsMusic)
            {
                if (value) Raylib.PauseMusicStream(voice.Music);
                else Raylib.ResumeMusicStream(voice.Music);
            }
            else if (value) Raylib.PauseSound(voice.Alias);
            else Raylib.ResumeSound(voice.Alias);
        }
    }

    private Voice? VoiceFor(AudioSource source, AudioClip clip)
    {
        if (voices.TryGetValue(source, out var voice))
        {
            // A voice fits only one clip and one kind: switching Loop on, for example, releases
            // the alias and builds a stream.
            if (voice.Clip == clip && voice.IsMusic == source.Loop) return voice;
            Release(source, voice);
        }
        voice = source.Loop ? MakeMusicVoice(clip) : MakeSoundVoice(clip);
        // A failed load is not stored, so the next Play tries again.
        if (voice != null) voices[source] = voice;
        return voice;
    }

    private Voice? MakeSoundVoice(AudioClip clip)
    {
        if (!sounds.TryGetValue(clip, out var sound))
        {
            sound = LoadSound(clip);
            if (!Raylib.IsSoundValid(sound))
            {
                Log.Warning($"Sound {clip.Name} could not be loaded");
                return null;
            }
            sounds[clip] = sound;
        }
        return new Voice { Clip = clip, Alias = Raylib.LoadSoundAlias(sound) };
    }

    private Voice? MakeMusicVoice(AudioClip clip)
    {
        var wav = Wav.Encode(clip);
        // The stream decodes from this memory while it plays, so it stays allocated until the stream is unloaded.
        nint data = (nint)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>((void*)data, wav.Length));
        // The file type as a zero-terminated C string, from which Raylib picks its WAV decoder.
        var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        var music = Raylib.LoadMusicStreamFromMemory(type, (byte*)data, wav.Length);
        if (!Raylib.IsMusicValid(music))
        {
            // No voice owns the memory yet, so it is freed here.
            NativeMemory.Free((void*)data);
            Log.Warning($"Music {clip.Name} could not be loaded");
            return null;
        }
        // Music is a struct: the flag has to be set before the value is copied into the voice.
        music.Looping = true;
        var voice = new Voice { Clip = clip, IsMusic = true, Music = music, MusicData = data };
        looping.Add(voice);
        return voice;
    }

    private static Sound LoadSound(AudioClip clip)
    {
        // A channel count of zero is treated as mono, which also keeps the division below valid.
        int channels = Math.Max(1, clip.Channels);
        var samples = clip.Samples;
        var pcm = (short*)NativeMemory.Alloc((nuint)(samples.Length * sizeof(short)));
        try
        {
            for (int i = 0; i < samples.Length; i++) pcm[i] = Wav.ToPcm16(samples[i]);
            // SampleCount is given per channel: 88200 stereo samples make 44100.
            var wave = new Wave
            {
                SampleCount = (uint)(samples.Length / channels),
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)channels,
                Data = pcm,
            };
            // The sound keeps its own converted copy of the samples.
            return Raylib.LoadSoundFromWave(wave);
        }
        finally
        {
            NativeMemory.Free(pcm);
        }
    }

    /// <summary>
    /// Changes the voices dictionary, so it must not be called while enumerating it; Dispose calls
    /// Unload directly instead.
    /// </summary>
    private void Release(AudioSource source, Voice voice)
    {
        voices.Remove(source);
        Unload(voice);
    }

    private void Unload(Voice voice)
    {
        if (voice.IsMusic)
        {
            looping.Remove(voice);
            Raylib.StopMusicStream(voice.Music);
            // The stream has to go before the memory it decodes from is freed.
            Raylib.UnloadMusicStream(voice.Music);
            NativeMemory.Free((void*)voice.MusicData);
            voice.MusicData = 0;
        }
        else
        {
            Raylib.StopSound(voice.Alias);
            // Only the alias goes; the clip's sound stays cached for other sources.
            Raylib.UnloadSoundAlias(voice.Alias);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Voices go first, as aliases use the data of the sounds unloaded below; the device closes
        // last.
        foreach (var voice in voices.Values) Unload(voice);
        voices.Clear();
        looping.Clear();
        foreach (var sound in sounds.Values) Raylib.UnloadSound(sound);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>A clip as the bytes of a 16-bit PCM WAV file, for the music stream.</summary>
internal static class Wav
{
    /// <summary>
    /// Clamping prevents overflow of the 16-bit range: 1.5 gives 32767, -1 gives -32767, and 0.5
    /// gives 16383 as the cast drops the fraction.
    /// </summary>
    public static short ToPcm16(float sample) => (short)(Math.Clamp(sample, -1f, 1f) * short.MaxValue);

    public static byte[] Encode(AudioClip clip)
    {
        int channels = Math.Max(1, clip.Channels);
        int dataBytes = clip.Samples.Length * 2;
        // A 44-byte header precedes the samples: 1000 samples take 2000 bytes, so the array has
        // 2044.
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out the first 8 bytes, hence 36 rather than 44.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        // The format block holds 16 bytes, with format 1 meaning PCM. At 44100 Hz in stereo the
        // byte rate is 44100 * 2 * 2 = 176400 and a frame takes 4 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], (short)1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], (short)16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < clip.Samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], ToPcm16(clip.Samples[i]));
        return bytes;
    }
}
