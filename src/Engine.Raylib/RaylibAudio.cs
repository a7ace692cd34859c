using System.Runtime.InteropServices;
using Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Plays the world's voices through raylib's audio device. Each clip becomes one sound, loaded on first
/// use; voices that overlap get aliases of it (they share the samples). A looping voice plays as a music
/// stream, which wraps without a gap; should its source stop looping, the stream ends at the clip's end.
/// </summary>
/// <remarks>
/// Without an audio device (no sound card) nothing native is called beyond asking whether the device is
/// ready: raylib hands out invalid sounds then, and making an alias of one crashes. The logical voices
/// run on regardless, so the game behaves the same with sound or without.
/// </remarks>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>How many voices of one clip may sound at once; more are left silent.</summary>
    public const int MAX_INSTANCES = 16;

    static readonly byte[] wavType = ".wav\0"u8.ToArray();

    sealed class ClipData
    {
        public string name = "";
        public bool valid;
        public bool streamFailed;
        public Sound sound;
        public bool baseInUse;
        public readonly Stack<Sound> freeAliases = new();
        public readonly List<Sound> aliases = new();
        public byte* wav; // kept for music streams, which read it as they play
        public int wavLength;
    }

    sealed class VoiceHandle
    {
        public ClipData? clip;
        public Sound sound;
        public bool hasSound;
        public bool isAlias;
        public Music music;
        public bool hasMusic;
    }

    readonly Log log;
    readonly Dictionary<AudioClip, ClipData> clips = new(ReferenceEqualityComparer.Instance);
    readonly List<AudioVoice> active = new();
    readonly Stack<VoiceHandle> spare = new();
    bool disposed;

    public RaylibAudio(Log log)
    {
        this.log = log;
    }

    /// <summary>True while raylib's audio device is open.</summary>
    public bool IsAvailable => !disposed && RL.IsAudioDeviceReady();

    /// <summary>Voices with a native sound or stream now.</summary>
    public int SoundingVoices => active.Count;

    public void Start(AudioVoice voice)
    {
        if (voice.BackendHandle is VoiceHandle) Stop(voice);
        if (!IsAvailable || !voice.Clip.HasSamples) return;
        var data = DataFor(voice.Clip);
        if (!data.valid) return;

        var handle = spare.Count > 0 ? spare.Pop() : new VoiceHandle();
        handle.clip = data;
        if (voice.Loop && OpenMusic(data, out var music))
        {
            handle.music = music;
            handle.hasMusic = true;
            handle.music.Looping = true;
            RL.SetMusicVolume(music, voice.Volume);
            RL.SetMusicPitch(music, NativePitch(voice.Pitch));
            RL.PlayMusicStream(music);
            if (voice.Time > 0f) RL.SeekMusicStream(music, voice.Time);
        }
        else if (TakeSound(data, out var sound, out bool alias))
        {
            handle.sound = sound;
            handle.hasSound = true;
            handle.isAlias = alias;
            RL.SetSoundVolume(sound, voice.Volume);
            RL.SetSoundPitch(sound, NativePitch(voice.Pitch));
            RL.PlaySound(sound);
        }
        else
        {
            Recycle(handle);
            return;
        }
        voice.BackendHandle = handle;
        active.Add(voice);
    }

    public void Stop(AudioVoice voice)
    {
        if (voice.BackendHandle is not VoiceHandle handle) return;
        voice.BackendHandle = null;
        active.Remove(voice);
        if (handle.hasMusic)
        {
            RL.StopMusicStream(handle.music);
            RL.UnloadMusicStream(handle.music);
        }
        if (handle.hasSound)
        {
            RL.StopSound(handle.sound);
            var clip = handle.clip!;
            if (handle.isAlias) clip.freeAliases.Push(handle.sound);
            else clip.baseInUse = false;
        }
        Recycle(handle);
    }

    public void Pause(AudioVoice voice)
    {
        if (voice.BackendHandle is not VoiceHandle handle) return;
        if (handle.hasMusic) RL.PauseMusicStream(handle.music);
        if (handle.hasSound) RL.PauseSound(handle.sound);
    }

    public void Resume(AudioVoice voice)
    {
        if (voice.BackendHandle is not VoiceHandle handle) return;
        if (handle.hasMusic) RL.ResumeMusicStream(handle.music);
        if (handle.hasSound) RL.ResumeSound(handle.sound);
    }

    public void Refresh(AudioVoice voice)
    {
        if (voice.BackendHandle is not VoiceHandle handle) return;
        float pitch = NativePitch(voice.Pitch);
        if (handle.hasMusic)
        {
            RL.SetMusicVolume(handle.music, voice.Volume);
            RL.SetMusicPitch(handle.music, pitch);
        }
        if (handle.hasSound)
        {
            RL.SetSoundVolume(handle.sound, voice.Volume);
            RL.SetSoundPitch(handle.sound, pitch);
        }
    }

    /// <summary>Feeds the streams and restarts sounds whose source was switched to looping after they began.</summary>
    public void Update()
    {
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var voice = active[i];
            if (voice.BackendHandle is not VoiceHandle handle) continue;
            if (handle.hasMusic)
            {
                handle.music.Looping = voice.Loop;
                RL.UpdateMusicStream(handle.music);
            }
            else if (handle.hasSound && voice.Loop && voice.State == VoiceState.Playing && !RL.IsSoundPlaying(handle.sound))
            {
                RL.PlaySound(handle.sound);
            }
        }
    }

    static float NativePitch(float pitch) => Math.Clamp(pitch, 0.05f, 8f);

    void Recycle(VoiceHandle handle)
    {
        handle.clip = null;
        handle.hasSound = handle.hasMusic = handle.isAlias = false;
        handle.sound = default;
        handle.music = default;
        spare.Push(handle);
    }

    ClipData DataFor(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var data)) return data;
        data = new ClipData { name = clip.Name };
        clips[clip] = data;
        var bytes = clip.ToWav();
        data.wavLength = bytes.Length;
        data.wav = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(data.wav, bytes.Length));
        Wave wave;
        fixed (byte* type = wavType) wave = RL.LoadWaveFromMemory((sbyte*)type, data.wav, data.wavLength);
        if (!RL.IsWaveValid(wave))
        {
            log.Write(LogLevel.Warning, $"The sound '{clip.Name}' could not be read; it stays silent.");
            return data;
        }
        data.sound = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        data.valid = RL.IsSoundValid(data.sound);
        if (!data.valid) log.Write(LogLevel.Warning, $"The sound '{clip.Name}' could not be loaded; it stays silent.");
        return data;
    }

    bool TakeSound(ClipData data, out Sound sound, out bool alias)
    {
        alias = false;
        sound = default;
        if (!data.baseInUse)
        {
            data.baseInUse = true;
            sound = data.sound;
            return true;
        }
        alias = true;
        if (data.freeAliases.Count > 0)
        {
            sound = data.freeAliases.Pop();
            return true;
        }
        // An alias of an invalid sound crashes raylib: check both the device and the sound first.
        if (data.aliases.Count >= MAX_INSTANCES - 1 || !RL.IsAudioDeviceReady() || !RL.IsSoundValid(data.sound)) return false;
        sound = RL.LoadSoundAlias(data.sound);
        if (!RL.IsSoundValid(sound)) return false;
        data.aliases.Add(sound);
        return true;
    }

    bool OpenMusic(ClipData data, out Music music)
    {
        music = default;
        if (data.streamFailed) return false;
        fixed (byte* type = wavType) music = RL.LoadMusicStreamFromMemory((sbyte*)type, data.wav, data.wavLength);
        if (RL.IsMusicValid(music)) return true;
        data.streamFailed = true;
        log.Write(LogLevel.Warning, $"The sound '{data.name}' could not be streamed; it plays without looping.");
        return false;
    }

    /// <summary>Stops every voice and frees every sound; call before the audio device closes.</summary>
    public void Dispose()
    {
        if (disposed) return;
        for (int i = active.Count - 1; i >= 0; i--) Stop(active[i]);
        foreach (var data in clips.Values)
        {
            foreach (var alias in data.aliases) RL.UnloadSoundAlias(alias);
            data.aliases.Clear();
            data.freeAliases.Clear();
            if (data.valid) RL.UnloadSound(data.sound);
            data.valid = false;
            NativeMemory.Free(data.wav);
            data.wav = null;
        }
        clips.Clear();
        disposed = true;
    }
}
