/*
 * Runs SoundManager in a test world and checks the audio source it builds for each configured
 * sound, the mute switch, playing by name, a second copy, scene reloads and an unknown clip name.
 * Tests that need their own sounds create the world first, then DataManager, then a SoundManager
 * whose sounds are assigned before it wakes; that order has to hold. The reload test takes its
 * manager from a full game scene instead. The temporary folder holds the progress store, where the
 * mute switch is written before the world opens it.
 */
using BrioTemplate;
using Engine;
using Engine.Audio;
using Game.Tests.Flow;

namespace Game.Tests.Services;

public class SoundManagerTests : IDisposable
{
    readonly TempFolder folder = new();
    /// <summary>
    /// Stays null in the reload test, which gets its world from GameScreens, so Dispose has to
    /// allow for null.
    /// </summary>
    GameWorld? game;

    public void Dispose()
    {
        game?.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Returns new Sound objects on each call, so two managers in one test share none. Volumes and
    /// pitches all differ, so a setting copied from the wrong entry shows up.
    /// </summary>
    static Sound[] Configured() => new[]
    {
        new Sound { name = "shot", clipName = SoundSynth.SHOT, volume = 0.35f, pitch = 1.1f },
        new Sound { name = "music", clipName = SoundSynth.MUSIC, volume = 0.3f, loop = true, playOnAwake = true },
        new Sound { name = "click", clipName = SoundSynth.CLICK, volume = 0.6f, pitch = 0.9f },
    };

    // The progress store first, then the sound manager with its sounds set before it wakes, as a scene sets them.
    SoundManager Build(Sound[] sounds, int? storedSound = null)
    {
        // Null writes no entry at all, which is how the first theory row checks that a missing
        // switch means sound on.
        if (storedSound is int stored) folder.Store(("sound", stored));
        game = new GameWorld(FlowScene.Options(folder));
        new Node("DataManager").AddComponent<DataManager>();
        return AddManager(sounds);
    }

    static SoundManager AddManager(Sound[] sounds)
    {
        var node = new Node("SoundManager");
        // Keeping the node inactive delays waking until SetActive(true). Without it the component
        // would wake on being added, before its sounds are set.
        node.SetActive(false);
        var manager = node.AddComponent<SoundManager>();
        manager.sounds = sounds;
        node.SetActive(true);
        return manager;
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void Construction_gives_every_sound_its_own_source_with_its_settings_muted_when_the_stored_switch_is_off(int? stored, bool muted)
    {
        var manager = Build(Configured(), stored);
        Assert.Same(manager, SoundManager.instance);
        Assert.True(manager.Node.SurvivesSceneLoads);

        var sources = manager.Node.GetComponents<AudioSource>();
        // Compares identity and order together: the source at index i belongs to sounds[i], and
        // the node carries no extra one.
        Assert.Equal(manager.sounds.Select(s => s.source), sources);
        foreach (var sound in manager.sounds)
        {
            var source = sound.source!;
            Assert.Same(SoundSynth.Get(sound.clipName), source.Clip);
            // Muting touches the volume alone; pitch, loop and playOnAwake keep their configured
            // values in both cases.
            Assert.Equal(muted ? 0f : sound.volume, source.Volume);
            Assert.Equal((sound.pitch, sound.loop, sound.playOnAwake), (source.Pitch, source.Loop, source.PlayOnAwake));
        }

        // One frame is enough for a playOnAwake source to start, and in the muted row the music
        // runs at volume 0.
        game!.Frames(1);
        Assert.True(manager.sounds[1].source!.IsPlaying, "the music starts by itself, heard or not");
        Assert.False(manager.sounds[0].source!.IsPlaying);
    }

    [Fact]
    public void Unmuting_restores_each_sounds_configured_volume_not_what_the_source_had_before()
    {
        var manager = Build(Configured());
        // 0.9 differs from the configured 0.35, so a manager that remembered the source's volume
        // when muting would bring back the wrong number here.
        manager.sounds[0].source!.Volume = 0.9f;
        manager.AllSound(true);
        Assert.All(manager.sounds, s => Assert.Equal(0f, s.source!.Volume));
        manager.AllSound(false);
        Assert.Equal(new[] { 0.35f, 0.3f, 0.6f }, manager.sounds.Select(s => s.source!.Volume));
    }

    [Fact]
    public void Play_starts_the_first_sound_of_that_exact_name_and_an_unknown_name_plays_nothing()
    {
        // The duplicate "shot" lands at index 3, behind the three configured sounds, so Play has
        // to stop at index 0.
        var sounds = Configured().Append(new Sound { name = "shot", clipName = SoundSynth.HIT }).ToArray();
        var manager = Build(sounds);
        game!.Frames(1);

        manager.Play("shot");
        Assert.True(manager.sounds[0].source!.IsPlaying);
        Assert.False(manager.sounds[3].source!.IsPlaying);

        // Counted after "shot" has started, so the comparison sees only what the next two calls
        // add. "Click" differs from "click" in case alone, which shows that the lookup is
        // case-sensitive.
        int voices = game.World.Audio.Voices.Count;
        manager.Play("Click");
        manager.Play("nothing");
        Assert.Equal(voices, game.World.Audio.Voices.Count);
        Assert.False(manager.sounds[2].source!.IsPlaying);
    }

    [Fact]
    public void A_copy_made_later_removes_only_its_own_component_at_once_and_builds_nothing()
    {
        var manager = Build(Configured());
        var copy = AddManager(Configured());

        // No frame runs after the copy wakes, so its removal cannot be a deferred one. The empty
        // component list also shows that it built no sources first.
        Assert.True(copy.IsDestroyed);
        Assert.Empty(copy.Node.Components);
        Assert.False(copy.Node.IsDestroyed);
        Assert.Same(manager, SoundManager.instance);
        Assert.Equal(3, manager.Node.GetComponents<AudioSource>().Length);
    }

    [Fact]
    public void After_scene_reloads_each_sound_still_has_exactly_one_source_and_keeps_playing()
    {
        using var screens = new Game.Tests.UI.GameScreens();
        var manager = SoundManager.instance!;
        var music = manager.sounds.Single(s => s.name == "music").source!;
        Assert.True(music.IsPlaying);

        // Reloading twice would expose sources or managers that pile up with each restart.
        for (int i = 0; i < 2; i++)
        {
            GameManager.instance!.RestartScene();
            screens.Frames(2);
        }

        Assert.Same(manager, SoundManager.instance);
        Assert.False(manager.IsDestroyed);
        // Searches the whole scene, so a source left on any other node would raise the count too.
        Assert.Equal(manager.sounds.Length, screens.World.Scene.FindAll<AudioSource>().Length);
        Assert.Equal(manager.sounds.Select(s => s.source), manager.Node.GetComponents<AudioSource>());
        Assert.Single(screens.World.Scene.FindAll<SoundManager>());
        Assert.True(music.IsPlaying);
        Assert.Equal(new[] { "shot", "hit", "conversion", "castle-hit", "burst", "click", "start", "win", "lose", "music" }, manager.sounds.Select(s => s.name));
        Assert.All(manager.sounds, s => Assert.NotNull(s.source!.Clip));
    }

    [Fact]
    public void A_clip_name_the_synthesiser_does_not_know_is_reported_with_the_sound_and_leaves_its_source_silent()
    {
        var log = new List<(LogLevel, string)>();
        folder.Store(("sound", 1));
        game = new GameWorld(FlowScene.Options(folder));
        // Set after the GameWorld constructor, which clears the sink, and before the manager
        // wakes, since the error is logged while it builds its sources.
        game.World.Log.Sink = e => log.Add((e.Level, e.Message));
        new Node("DataManager").AddComponent<DataManager>();
        var manager = AddManager(new[] { new Sound { name = "boom", clipName = "kaboom" } });

        var (level, message) = Assert.Single(log, e => e.Item1 != LogLevel.Info);
        Assert.Equal(LogLevel.Error, level);
        Assert.Contains("sounds[0] ('boom')", message, StringComparison.Ordinal);
        Assert.Contains("'kaboom'", message, StringComparison.Ordinal);
        Assert.Null(manager.sounds[0].source!.Clip);
        manager.Play("boom");
        Assert.False(manager.sounds[0].source!.IsPlaying);
    }
}
