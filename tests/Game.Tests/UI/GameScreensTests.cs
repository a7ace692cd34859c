/*
 * Starts the shipped scene through GameScreens, takes it from the start screen through play to the
 * win or loss screen and back, and checks panels, stored values and sounds on the way. Buttons are
 * clicked through the pointer, while wins and losses are raised directly on LevelManager, so no
 * level has to be played out. Managers are reached through static instances, and a scene reload
 * replaces some of them, so a reference taken before a restart can differ from one read after it.
 * Frame counts matter: a press takes two frames, and timed effects are checked shortly before and
 * after their end.
 */
using System.Globalization;
using BrioTemplate;
using Engine;
using Engine.UI;

namespace Game.Tests.UI;

/// <summary>The play cycle's screens in the shipped scene, driven by presses on its buttons.</summary>
public class GameScreensTests
{
    const string START = "UI/MainPanel/StartButton";

    [Fact]
    public void The_main_screen_shows_the_stored_level_and_money_and_its_start_button_fades_the_game_screen_in()
    {
        using var s = new GameScreens(stored: new[] { ("level", 3), ("money", 120) });
        Assert.Equal("LEVEL 3", s.TextOf("UI/MainPanel/LevelText"));
        Assert.Equal("120", s.TextOf("UI/MainPanel/CoinPanel/Amount/MoneyText"));
        Assert.Equal((true, 1f), (s.Main.Node.ActiveSelf, s.Main.group.alpha));
        Assert.Equal((false, 0f), (s.Play.Node.ActiveSelf, s.Play.group.alpha));
        Assert.Equal((false, 0f), (s.End.Node.ActiveSelf, s.End.group.alpha));
        Assert.Equal(new Vec2(1080, 1920), s.Ui.canvasSize);

        // Counted rather than flagged, so a click that raised the event twice would fail too.
        int starts = 0;
        LevelManager.instance!.startEvent.AddListener(() => starts++);
        s.Press(START);
        Assert.Equal(1, starts);

        // Ten frames are about 0.17 s, which lands inside the cross-fade, where neither alpha is
        // at 0 or 1 yet.
        s.Frames(10);
        Assert.True(s.Main.Node.ActiveSelf && s.Play.Node.ActiveSelf, "both screens are up while they cross-fade");
        Assert.InRange(s.Play.group.alpha, 0.3f, 0.99f);
        Assert.InRange(s.Main.group.alpha, 0.01f, 0.7f);
        // The sum stays at 1 only while both fades start together, last equally long and use
        // matching easing; changing one of them alone breaks this.
        Assert.Equal(1f, s.Main.group.alpha + s.Play.group.alpha, 3);

        // Seconds(0.5f) runs 31 frames (30 plus one spare), enough for both fades to end and the
        // main screen to go inactive.
        s.Seconds(0.5f);
        Assert.Equal((true, 1f), (s.Play.Node.ActiveSelf, s.Play.group.alpha));
        Assert.Equal((false, 0f), (s.Main.Node.ActiveSelf, s.Main.group.alpha));
        Assert.Equal("120", s.TextOf("UI/GamePanel/CoinPanel/Amount/MoneyText"));
    }

    [Theory]
    [InlineData(true, "Success", "Fail", "LEVEL COMPLETED!")]
    [InlineData(false, "Fail", "Success", "LEVEL FAILED")]
    public void The_end_event_shows_its_variant_dropping_the_title_in_and_popping_the_button_up(bool won, string shown, string other, string title)
    {
        using var s = new GameScreens();
        s.Press(START);
        s.Seconds(0.5f);
        var titleRect = s.Rect($"UI/EndPanel/{shown}/Title");
        var button = s.Node($"UI/EndPanel/{shown}/ContinueButton");
        // The resting place is read before the end event, because the event itself moves the title
        // away from it.
        float rest = titleRect.AnchoredPosition.Y;
        float x = titleRect.AnchoredPosition.X;

        if (won) LevelManager.instance!.Success();
        else LevelManager.instance!.Fail();

        // No frame has run since the event, so these are the starting values of the animation:
        // panel active but transparent, title 1000 units above its rest, button at zero scale.
        Assert.Equal(title, s.TextOf($"UI/EndPanel/{shown}/Title"));
        Assert.Equal((true, 0f), (s.End.Node.ActiveSelf, s.End.group.alpha));
        Assert.True(s.Node($"UI/EndPanel/{shown}").ActiveSelf);
        Assert.False(s.Node($"UI/EndPanel/{other}").ActiveSelf);
        Assert.Equal(new Vec2(x, rest + 1000f), titleRect.AnchoredPosition);
        Assert.Equal(Vec3.Zero, button.LocalScale);

        var heights = new List<float>();
        var scales = new List<float>();
        // 29 frames stop just short of half a second, so the title must still be above its rest at
        // the last sample; with the 2 frames below, 31 have run and the values must be exact.
        for (int i = 0; i < 29; i++)
        {
            s.Frames(1);
            heights.Add(titleRect.AnchoredPosition.Y);
            scales.Add(button.LocalScale.X);
        }
        Assert.True(heights.Zip(heights.Skip(1)).All(p => p.Second < p.First) && heights[^1] > rest, "the title drops all the way");
        Assert.True(scales.Max() > 1.03f, "the button overshoots a little before it settles");
        Assert.True(scales[0] > 0f && scales[0] < 0.3f);

        s.Frames(2);
        Assert.Equal(new Vec2(x, rest), titleRect.AnchoredPosition);
        Assert.Equal(Vec3.One, button.LocalScale);
        Assert.Equal(1f, s.End.group.alpha);
        Assert.False(s.Play.Node.ActiveSelf);
        Assert.False(s.Node($"UI/EndPanel/{other}").ActiveSelf);
    }

    [Fact]
    public void The_restart_button_reloads_the_scene_on_the_same_level()
    {
        using var s = new GameScreens(stored: new[] { ("level", 4), ("money", 30) });
        // Kept from before the reload; s.Ui looks the instance up anew on each read, so the two
        // can be compared below.
        var before = s.Ui;
        s.Press(START);
        s.Seconds(0.5f);

        s.Press("UI/GamePanel/RestartButton");
        s.Frames(1);

        Assert.NotSame(before, s.Ui);
        Assert.True(before.IsDestroyed);
        Assert.Equal("LEVEL 4", s.TextOf("UI/MainPanel/LevelText"));
        Assert.Equal((4, 30), (GameManager.instance!.level, GameManager.instance.money));
        Assert.Equal(4, s.Stored("level"));
        Assert.True(s.Main.Node.ActiveSelf);
        Assert.False(s.Play.Node.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 3, 170)] // a win raised the level before the screen showed, and its button pays 50
    [InlineData(false, 2, 120)]
    public void The_continue_button_reloads_into_the_next_level_after_a_win_and_the_same_one_after_a_loss(bool won, int level, int money)
    {
        using var s = new GameScreens(stored: new[] { ("level", 2), ("money", 120) });
        s.Press(START);
        s.Seconds(0.5f);
        if (won) LevelManager.instance!.Success();
        else LevelManager.instance!.Fail();
        s.Seconds(0.5f);

        s.Press($"UI/EndPanel/{(won ? "Success" : "Fail")}/ContinueButton");
        // Checked before the next frame runs: the click itself has to pay and store. A win goes
        // from level 2 and 120 money to 3 and 170, a loss leaves both alone.
        Assert.Equal((level, money), (GameManager.instance!.level, GameManager.instance.money));
        Assert.Equal((level, money), (s.Stored("level"), s.Stored("money", 0)));
        s.Frames(1);

        Assert.Equal("LEVEL " + level.ToString(CultureInfo.InvariantCulture), s.TextOf("UI/MainPanel/LevelText"));
        Assert.Equal(money.ToString(CultureInfo.InvariantCulture), s.TextOf("UI/MainPanel/CoinPanel/Amount/MoneyText"));
        Assert.False(s.End.Node.ActiveSelf);
    }

    [Fact]
    public void The_canvas_size_follows_the_window()
    {
        using var s = new GameScreens(1280, 720);
        Assert.Equal(1920f, s.Ui.canvasSize.X, 2);
        Assert.Equal(1080f, s.Ui.canvasSize.Y, 2);

        // No frame runs after the resize, so the canvas size must already be right when it is
        // read. 540x960 gives 1080x1920, a factor of 2, where 1280x720 gave a factor of 1.5.
        s.World.Screen.SetSize(540, 960);
        Assert.Equal(1080f, s.Ui.canvasSize.X, 2);
        Assert.Equal(1920f, s.Ui.canvasSize.Y, 2);
    }

    [Fact]
    public void The_interface_sounds_its_presses_the_start_and_the_end_also_after_a_restart()
    {
        using var s = new GameScreens();
        // The sources are taken once, before the restart, and used again after it, so the later
        // checks pass only if the same sources are still the ones being played. ToDictionary
        // throws if two sounds share a name.
        var sounds = SoundManager.instance!.sounds.ToDictionary(x => x.name, x => x.source!);
        s.Press(START);
        Assert.True(sounds["start"].IsPlaying);
        Assert.False(sounds["click"].IsPlaying);
        LevelManager.instance!.Fail();
        Assert.True(sounds["lose"].IsPlaying);
        Assert.False(sounds["win"].IsPlaying);

        GameManager.instance!.RestartScene();
        s.Frames(2);
        s.Press("UI/MainPanel/Settings/SettingsButton");
        Assert.True(sounds["click"].IsPlaying, "the reloaded scene's buttons reach the sound manager that survived");
        s.Press(START);
        LevelManager.instance!.Success();
        Assert.True(sounds["win"].IsPlaying);
    }
}
