using Engine.Audio;

namespace Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>Records what the logical layer asks of a backend.</summary>
    sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> calls = new();
        public bool fail;

        public bool IsAvailable => true;

        void Note(string what, AudioVoice v)
        {
            calls.Add($"{what} {v.Clip.Name} v={v.Volume:0.##}");
            if (fail) throw new InvalidOperationException("device lost");
        }

        public void Start(AudioVoice voice) => Note("start", voice);
        public void Stop(AudioVoice voice) => Note("stop", voice);
        public void Pause(AudioVoice voice) => Note("pause", voice);
        public void Resume(AudioVoice voice) => Note("resume", voice);
        public void Refresh(AudioVoice voice) => Note("refresh", voice);
        public void Update() { }
    }

    static AudioSource Source(TestWorld t, float length, bool loop = false)
    {
        var source = new Node("speaker").AddComponent<AudioSource>();
        source.Clip = new AudioClip("beep", length);
        source.Loop = loop;
        return source;
    }

    [Fact]
    public void A_clip_plays_for_its_length_in_real_time_and_then_stops()
    {
        using var t = new TestWorld();
        var s = Source(t, 0.5f);
        s.Play();
        Assert.True(s.IsPlaying);
        t.World.Time.TimeScale = 0f; // a paused game does not hold the sound
        for (int i = 0; i < 4; i++) t.World.Frame(0.1f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.4f, s.Time, 4);
        t.World.Frame(0.1f);
        t.World.Frame(0.1f);
        Assert.False(s.IsPlaying);
        Assert.Empty(t.World.Audio.Voices);

        // At pitch 2 it lasts half as long.
        s.Pitch = 2f;
        s.Play();
        t.World.Frame(0.2f);
        Assert.True(s.IsPlaying);
        t.World.Frame(0.1f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_wraps_and_plays_until_stopped()
    {
        using var t = new TestWorld();
        var s = Source(t, 0.5f, loop: true);
        s.Play();
        for (int i = 0; i < 13; i++) t.World.Frame(0.1f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.3f, s.Time, 3);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void Pause_holds_the_place_and_play_goes_on_from_it_while_stop_starts_over()
    {
        using var t = new TestWorld();
        var s = Source(t, 1f);
        s.Play();
        t.World.Frame(0.3f);
        s.Pause();
        t.World.Frame(0.5f);
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        Assert.Equal(0.3f, s.Time, 4);
        s.Play();
        t.World.Frame(0.2f);
        Assert.Equal(0.5f, s.Time, 4);
        s.Play(); // playing again restarts
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void Volume_and_mute_reach_sounds_already_playing_and_unmuting_restores_the_volume()
    {
        using var t = new TestWorld();
        var backend = new RecordingBackend();
        t.World.Audio.Backend = backend;
        var s = Source(t, 2f, loop: true);
        s.Volume = 0.8f;
        s.Play();
        s.Mute = true;
        Assert.True(s.IsPlaying); // muted sources go on playing, silently
        Assert.Equal(0f, s.EffectiveVolume);
        s.Mute = false;
        s.Volume = 0f;
        s.Volume = 0.8f;
        t.World.Audio.MasterVolume = 0.5f;
        Assert.Equal(new[] { "start beep v=0.8", "refresh beep v=0", "refresh beep v=0.8", "refresh beep v=0", "refresh beep v=0.8", "refresh beep v=0.4" }, backend.calls);
    }

    [Fact]
    public void One_shots_overlap_run_to_their_end_and_stop_with_the_source()
    {
        using var t = new TestWorld();
        var s = Source(t, 1f);
        var blip = new AudioClip("blip", 0.25f);
        s.PlayOneShot(blip);
        s.PlayOneShot(blip, 0.5f);
        Assert.False(s.IsPlaying); // the source's own clip is not playing
        Assert.Equal(2, s.OneShotCount);
        t.World.Frame(0.3f);
        Assert.Equal(0, s.OneShotCount);

        s.Play();
        s.PlayOneShot(blip);
        s.Stop();
        Assert.Empty(t.World.Audio.Voices);
    }

    [Fact]
    public void Play_on_awake_starts_before_the_first_frame_and_disabling_stops()
    {
        using var t = new TestWorld();
        var node = new Node("music");
        var s = node.AddComponent<AudioSource>();
        // Set after the source was added, as a manager that builds its sources does.
        s.Clip = new AudioClip("bed", 8f);
        s.Loop = true;
        s.PlayOnAwake = true;
        Assert.False(s.IsPlaying);
        t.Frames(1);
        Assert.True(s.IsPlaying);
        node.SetActive(false);
        Assert.False(s.IsPlaying);
        node.SetActive(true);
        Assert.True(s.IsPlaying);
        EngineObject.DestroyImmediate(node);
        Assert.Empty(t.World.Audio.Voices);
    }

    [Fact]
    public void A_failing_backend_is_logged_and_the_logical_state_stays_right()
    {
        using var t = new TestWorld();
        t.World.Audio.Backend = new RecordingBackend { fail = true };
        var s = Source(t, 0.2f);
        s.Play();
        Assert.True(s.IsPlaying);
        t.World.Frame(0.3f);
        Assert.False(s.IsPlaying);
        Assert.Contains(t.World.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("device lost"));
    }

    [Theory]
    [InlineData(SoundSynth.SHOT, 0.05f, 0.3f)]
    [InlineData(SoundSynth.HIT, 0.05f, 0.3f)]
    [InlineData(SoundSynth.CONVERSION, 0.1f, 0.5f)]
    [InlineData(SoundSynth.CASTLE_HIT, 0.2f, 1f)]
    [InlineData(SoundSynth.BURST, 0.3f, 1.2f)]
    [InlineData(SoundSynth.CLICK, 0.02f, 0.1f)]
    [InlineData(SoundSynth.START, 0.3f, 1f)]
    [InlineData(SoundSynth.WIN, 0.8f, 2.5f)]
    [InlineData(SoundSynth.LOSE, 0.6f, 2f)]
    [InlineData(SoundSynth.MUSIC, 4f, 30f)]
    public void Synthesised_sounds_are_heard_and_of_a_sensible_length(string name, float minLength, float maxLength)
    {
        var clip = SoundSynth.Get(name);
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, minLength, maxLength);
        Assert.InRange(clip.Peak, 0.3f, 1f);
        Assert.True(clip.Rms > 0.02f, $"{name} is nearly silent: rms {clip.Rms}");
        foreach (var v in clip.Samples) Assert.True(float.IsFinite(v));
        // No click where it ends (or, for the music, where it loops round).
        Assert.True(MathF.Abs(clip.Samples[^1]) < 0.02f, $"{name} ends at {clip.Samples[^1]}");
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.02f, $"{name} starts at {clip.Samples[0]}");
        Assert.Same(clip, SoundSynth.Get(name));
        Assert.Equal(clip.Frames, clip.ToPcm16().Length);
    }

    [Fact]
    public void A_clip_becomes_a_wav_file_with_16_bit_samples()
    {
        var clip = new AudioClip("two", new[] { 0f, 1f, -1f, 0.5f }, 8000);
        var wav = clip.ToWav();
        Assert.Equal(44 + 8, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(8000, BitConverter.ToInt32(wav, 24));
        Assert.Equal(16, BitConverter.ToInt16(wav, 34));
        Assert.Equal(8, BitConverter.ToInt32(wav, 40));
        Assert.Equal(short.MaxValue, BitConverter.ToInt16(wav, 46));
        Assert.Equal(-short.MaxValue, BitConverter.ToInt16(wav, 48));
        Assert.Equal(0.0005f, clip.Length, 6);
        Assert.Throws<ArgumentException>(() => SoundSynth.Get("trumpet"));
    }
}
