/*
 * Opens the settings on the shipped start screen and checks the gear's unfolding animation, the
 * sound and vibration switches and what they store. The gear toggles between folded and open, and
 * the switches can be pressed only once they are unfolded, so tests that use them press the gear
 * and wait 0.3 s first. A switch changes three things that are checked together: the value in
 * DataManager, the number in the store file and its picture; the sound switch also sets the
 * volumes in SoundManager. Stored returns int.MinValue for a key that was never written, which is
 * how the tests tell an untouched setting from one stored as 0 or 1.
 */
using BrioTemplate;
using Engine;
using Engine.Audio;
using Engine.UI;

namespace Game.Tests.UI;

public class SettingsPanelTests
{
    const string ROOT = "UI/MainPanel/Settings";
    const string GEAR = ROOT + "/SettingsButton";
    const string SOUND = ROOT + "/SoundButton";
    const string VIBRATION = ROOT + "/VibrationButton";

    /// <summary>
    /// Both switches share this folded place. Unfolded they hang 170 units apart: -70 - 170 = -240
    /// for sound and -240 - 170 = -410 for vibration.
    /// </summary>
    static readonly Vec2 folded = new(0, -70); // the gear's own place, and (0, -h/2) of a 140-unit switch

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void At_start_the_switches_show_the_stored_settings_folded_under_the_gear_and_invisible(int sound, int vibration)
    {
        using var s = new GameScreens(stored: new[] { ("sound", sound), ("vibration", vibration) });
        var panel = s.Settings;
        Assert.Equal(sound == 1 ? panel.soundSprites.on : panel.soundSprites.off, s.Get<Image>(SOUND + "/Icon").sprite);
        Assert.Equal(vibration == 1 ? panel.vibrationSprites.on : panel.vibrationSprites.off, s.Get<Image>(VIBRATION + "/Icon").sprite);
        foreach (var path in new[] { SOUND, VIBRATION })
        {
            Assert.Equal(folded, s.Rect(path).AnchoredPosition);
            Assert.Equal(Vec3.Zero, s.Node(path).LocalScale);
            // Only the alpha is 0; the colour itself stays white, so unfolding has just the alpha
            // to raise.
            Assert.Equal(new ColorRGBA(1, 1, 1, 0), s.Get<Image>(path + "/Icon").color);
        }
        Assert.False(panel.IsOpen);
    }

    [Fact]
    public void The_gear_unfolds_the_switches_while_it_turns_clockwise_and_folds_them_back_turning_the_other_way()
    {
        using var s = new GameScreens();
        var sound = s.Rect(SOUND);
        var vibration = s.Rect(VIBRATION);
        var soundIcon = s.Get<Image>(SOUND + "/Icon");
        var gear = s.Node(GEAR + "/Gear");

        s.Press(GEAR);
        s.Frames(3);
        // Euler angles read back between 0 and 360, so a small clockwise turn, which is negative,
        // shows up as a value just under 360. A gear that has not moved reads 0 and fails.
        Assert.True(gear.LocalEulerAngles.Z is > 180f and < 359f, $"turning clockwise, at {gear.LocalEulerAngles.Z}°");
        s.Frames(5); // 0.15 s after the click: moved and grown
        Assert.Equal(new Vec2(0, -240), sound.AnchoredPosition);
        Assert.Equal(new Vec2(0, -410), vibration.AnchoredPosition);
        Assert.Equal(Vec3.One, sound.Node.LocalScale);
        Assert.InRange(soundIcon.color.a, 0.5f, 0.99f); // the pictures take the whole 0.3 s
        // Together with the 8 frames above this passes the 18 frames that 0.3 s takes.
        s.Frames(10);
        Assert.Equal(1f, soundIcon.color.a);
        Assert.Equal(1f, s.Get<Image>(VIBRATION + "/Icon").color.a);
        // A quaternion and its negative stand for the same rotation, and a whole turn may end on
        // either, hence the absolute value.
        Assert.True(MathF.Abs(Quat.Dot(gear.Rotation, Quat.Identity)) > 0.9999f, "one whole turn");
        Assert.True(s.Settings.IsOpen);

        s.Press(GEAR);
        s.Frames(3);
        // The opposite direction reads as a small positive angle; the lower bound rules out a gear
        // still at rest.
        Assert.True(gear.LocalEulerAngles.Z is > 1f and < 180f, $"turning anticlockwise, at {gear.LocalEulerAngles.Z}°");
        s.Frames(15);
        Assert.Equal(folded, sound.AnchoredPosition);
        Assert.Equal(folded, vibration.AnchoredPosition);
        Assert.Equal(Vec3.Zero, vibration.Node.LocalScale);
        Assert.Equal(0f, soundIcon.color.a);
        Assert.False(s.Settings.IsOpen);
    }

    [Fact]
    public void A_press_during_an_unfold_folds_from_where_the_switches_are()
    {
        using var s = new GameScreens();
        var sound = s.Rect(SOUND);
        // Called directly instead of through a press, so no pointer frames run and the 4 frames
        // below are counted from the call itself.
        s.Settings.OnPressSettingsButton();
        s.Frames(4);
        float halfway = sound.AnchoredPosition.Y;
        Assert.InRange(halfway, -239f, -71f);
        s.Settings.OnPressSettingsButton();
        s.Frames(1);
        // Y grows upwards, so folding moves the switch from halfway towards -70. A jump to the
        // unfolded place at -240 before folding would fall below the range.
        Assert.InRange(sound.AnchoredPosition.Y, halfway, -70f);
        s.Seconds(0.3f);
        Assert.Equal(folded, sound.AnchoredPosition);
        Assert.Equal(Vec3.Zero, sound.Node.LocalScale);
    }

    [Fact]
    public void Folded_switches_take_no_presses()
    {
        using var s = new GameScreens();
        // The points are worked out from the container's top edge, since the switches' own
        // rectangles are shrunk to nothing while folded and give no place to aim at.
        var container = s.Rect(ROOT).WorldRect;
        var top = new Vec2(container.Center.X, container.YMax);
        s.PressAt(top + new Vec2(0, -240)); // where the sound switch stands when unfolded
        s.PressAt(top + new Vec2(0, -410));
        // Neither key was written at all, and the settings below still have their default of on.
        Assert.Equal((int.MinValue, int.MinValue), (s.Stored("sound"), s.Stored("vibration")));
        Assert.True(DataManager.instance!.sound && DataManager.instance.vibration);
        Assert.False(s.Settings.IsOpen);
    }

    [Fact]
    public void The_sound_switch_is_stored_at_once_and_mutes_every_sound_then_restores_each_ones_own_volume()
    {
        using var s = new GameScreens();
        var manager = SoundManager.instance!;
        var icon = s.Get<Image>(SOUND + "/Icon");
        s.Press(GEAR);
        s.Seconds(0.3f);
        // The source is kept so that the same one can be checked after muting: its volume drops to
        // 0 but it is not stopped.
        var music = manager.sounds.First(x => x.name == "music").source!;
        Assert.True(music.IsPlaying);

        s.Press(SOUND);
        Assert.Equal(0, s.Stored("sound"));
        Assert.False(DataManager.instance!.sound);
        Assert.Equal(s.Settings.soundSprites.off, icon.sprite);
        Assert.All(manager.sounds, x => Assert.Equal(0f, x.source!.Volume));
        Assert.True(music.IsPlaying, "muted sounds go on playing silently");
        Assert.Equal(int.MinValue, s.Stored("vibration"));

        s.Press(SOUND);
        Assert.Equal(1, s.Stored("sound"));
        Assert.Equal(s.Settings.soundSprites.on, icon.sprite);
        Assert.All(manager.sounds, x => Assert.Equal(x.volume, x.source!.Volume));
        // Guards the check above it: if the sounds shared one volume, restoring a common value
        // would pass unnoticed.
        Assert.True(manager.sounds.Select(x => x.volume).Distinct().Count() > 3, "the scene's sounds have volumes of their own");
    }

    [Fact]
    public void The_vibration_switch_changes_only_its_stored_value_and_its_picture()
    {
        using var s = new GameScreens();
        // Copied into an array before the switch is pressed, because a lazy query would read the
        // later volumes and compare them with themselves.
        var volumes = SoundManager.instance!.sounds.Select(x => x.source!.Volume).ToArray();
        s.Press(GEAR);
        s.Seconds(0.3f);

        s.Press(VIBRATION);
        Assert.Equal(0, s.Stored("vibration"));
        Assert.False(DataManager.instance!.vibration);
        Assert.Equal(s.Settings.vibrationSprites.off, s.Get<Image>(VIBRATION + "/Icon").sprite);
        Assert.Equal(int.MinValue, s.Stored("sound"));
        Assert.Equal(volumes, SoundManager.instance.sounds.Select(x => x.source!.Volume).ToArray());

        s.Press(VIBRATION);
        Assert.Equal(1, s.Stored("vibration"));
        Assert.Equal(s.Settings.vibrationSprites.on, s.Get<Image>(VIBRATION + "/Icon").sprite);
    }

    [Fact]
    public void The_switches_read_back_after_a_restart()
    {
        using var s = new GameScreens();
        s.Press(GEAR);
        s.Seconds(0.3f);
        s.Press(SOUND);
        s.Press(VIBRATION);
        GameManager.instance!.RestartScene();
        // The reload needs frames to take effect; after it, s.Settings and the paths find the new
        // scene's components.
        s.Frames(2);

        Assert.Equal(s.Settings.soundSprites.off, s.Get<Image>(SOUND + "/Icon").sprite);
        Assert.Equal(s.Settings.vibrationSprites.off, s.Get<Image>(VIBRATION + "/Icon").sprite);
        Assert.False(s.Settings.IsOpen);
        Assert.All(SoundManager.instance!.sounds, x => Assert.Equal(0f, x.source!.Volume));
    }
}
