/*
 * Starts the shipped scene with the tutorial's count at 0, as on a fresh installation, and follows
 * the tutorial from the start screen into play and across a restart. The sample and the later drag
 * hint use the same tutorial panel, so its text tells which of them is showing. The tests wait 0.6
 * s before reading the panel, to let its fade finish.
 */
using BrioTemplate;
using Engine.UI;

namespace Game.Tests.UI;

/// <summary>The counted sample tutorial as the shipped scene carries it: on the start screen of a first run, closed by play.</summary>
public class ShippedSampleTutorialTests
{
    const string START = "UI/MainPanel/StartButton";

    /// <summary>
    /// Must be passed explicitly, since GameScreens stores a count of 1 when the key is absent, and
    /// that keeps the sample away.
    /// </summary>
    static (string, int) FirstRun => (TutorialSample.COUNT_KEY, 0);

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void On_a_first_run_the_start_screen_shows_it_whole_and_clear_of_the_start_button(int width, int height)
    {
        using var s = new GameScreens(width, height, FirstRun);
        s.Seconds(0.6f);
        var panel = s.Ui.tutorialPanel!;
        Assert.Equal("TAP & HOLD TO CONTROL", panel.instruction!.text);
        Assert.True(panel.IsVisible());

        // Over a whole pulse of the hand and of the instruction.
        var screen = new Rect(0f, 0f, s.Ui.canvasSize.X, s.Ui.canvasSize.Y);
        var button = s.Rect(START).WorldRect;
        var title = s.Rect("UI/MainPanel/LevelText").WorldRect;
        // Each step runs 7 frames (6 for 0.1 s plus one spare), so 40 steps sample about 4.7 s.
        // The hand and text rectangles are read again every time because both move.
        for (int i = 0; i < 40; i++)
        {
            s.Seconds(0.1f);
            var hand = panel.hand!.UiRect.WorldRect;
            var text = panel.instruction.UiRect.WorldRect;
            foreach (var (what, r) in new[] { ("hand", hand), ("instruction", text) })
                Assert.True(r.XMin >= 0f && r.YMin >= 0f && r.XMax <= screen.XMax && r.YMax <= screen.YMax, $"the {what} at {r} is cut by the {screen} window");
            Assert.False(text.Overlaps(button), $"the instruction {text} covers the start button {button}");
            Assert.False(hand.Overlaps(button), $"the hand {hand} covers the start button {button}");
            Assert.False(hand.Overlaps(text), $"the hand {hand} covers the instruction {text}");
            Assert.False(text.Overlaps(title), "the instruction covers the title");
        }
    }

    [Fact]
    public void Play_closes_it_for_good_and_the_drag_hint_takes_the_panel_over()
    {
        using var s = new GameScreens(540, 960, FirstRun);
        s.Seconds(0.6f);
        var sample = s.World.Scene.FindAll<TutorialSample>().Single();

        s.Press(START);
        Assert.True(sample.Killed);
        // Read from the running store; the file is checked only at the end, once the count has
        // been flushed.
        Assert.Equal(1, s.World.Store.GetInt(TutorialSample.COUNT_KEY));
        s.Seconds(0.6f);
        var panel = s.Ui.tutorialPanel!;
        Assert.Equal("DRAG TO SHOOT", panel.instruction!.text);
        Assert.True(panel.IsVisible(), "the hint shows after the sample closed");
        var hand = panel.hand!.UiRect.Position;
        // The hint's hand keeps 200 canvas units from the middle of the screen, so only the
        // distance is checked, not the angle.
        Assert.Equal(200f, Vec2.Distance(s.Ui.canvasSize / 2f, new Vec2(hand.X, hand.Y)), 1);

        // The money written at the win flushes the count too; the next scene has the sample no more.
        LevelManager.instance!.Success();
        s.Seconds(0.6f);
        GameManager.instance!.RestartScene();
        s.Frames(2);
        Assert.Empty(s.World.Scene.FindAll<TutorialSample>());
        s.Seconds(0.6f);
        // The new start screen shows neither the sample nor the drag hint, as the panel stays
        // transparent after the wait.
        Assert.Equal(0f, s.Ui.tutorialPanel!.group.alpha);
        Assert.Equal(1, s.Stored(TutorialSample.COUNT_KEY));
    }
}
