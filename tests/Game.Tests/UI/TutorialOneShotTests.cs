/*
 * Checks two passing hints against the shipped scene: a sample tutorial whose closing is counted
 * in the store, and a circle hint that goes away once the player has dragged far enough. The
 * sample tests open their own world over a temporary folder, which lets one test open the same
 * stored data twice, while the circle tests run on GameScreens. Both step whole frames, sixty to
 * the second, and read the panel through UIManager.instance, so a scene must be loaded before
 * Panel is used.
 */
using BrioTemplate;
using Engine;
using Engine.Content;
using Game.Tests.Flow;

namespace Game.Tests.UI;

/// <summary>The counted sample tutorial and the first-drag circle hint in the shipped scene.</summary>
public class TutorialOneShotTests
{
    const string START = "UI/MainPanel/StartButton";
    /// <summary>
    /// Must match the parent and the node name that OpenWithSample uses.
    /// </summary>
    const string SAMPLE = "UI/Sample";

    /// <summary>
    /// The shipped scene with a sample tutorial added under the interface, on every build of it, in place
    /// of the one the scene carries.
    /// </summary>
    static GameWorld OpenWithSample(TempFolder folder)
    {
        var game = new GameWorld(new WorldOptions { DataFolder = folder.Path });
        SceneContent.Install(game.World);
        // Set before the scene is loaded and wrapped round the normal build, so a restart gets a
        // fresh sample too. The samples of the normal build are destroyed first, which leaves the
        // added one alone to touch the count.
        game.World.Scenes.Builder = (w, name) =>
        {
            SceneContent.Build(w, name);
            foreach (var shipped in w.Scene.FindAll<TutorialSample>()) EngineObject.DestroyImmediate(shipped);
            var ui = w.Scene.Find("UI")!;
            new Node(w, "Sample", ui).AddComponent<TutorialSample>();
        };
        game.World.Scenes.LoadSceneNow(game.World.Scenes.IndexOf(FlowScene.NAME));
        game.Frames(1);
        return game;
    }

    /// <summary>
    /// Null both when the node is missing and when the node has lost its component: a closed sample
    /// removes the component and leaves the node.
    /// </summary>
    static TutorialSample? Sample(World world) => world.Scene.Find(SAMPLE)?.GetComponent<TutorialSample>();

    /// <summary>
    /// Looked up at each use, so after a scene load it gives the panel of whichever manager is
    /// current then.
    /// </summary>
    static TutorialPanel Panel => UIManager.instance!.tutorialPanel!;

    [Fact]
    public void The_sample_shows_on_a_fresh_installation_and_once_closed_and_flushed_never_again()
    {
        using var folder = new TempFolder();
        using (var game = OpenWithSample(folder))
        {
            var sample = Sample(game.World);
            Assert.NotNull(sample);
            Assert.Equal("TAP & HOLD TO CONTROL", Panel.instruction!.text);
            var hand = Panel.hand!.UiRect;
            Assert.Equal(30f, hand.Node.LocalEulerAngles.Z, 3);
            Assert.Equal(new Vec2(0f, -500f), hand.AnchoredPosition);
            Assert.Equal(new Vec2(0f, -250f), Panel.instruction.UiRect.AnchoredPosition);

            game.Frames(18); // 0.3 s: the hand has grown
            Assert.Equal(1.2f, hand.Node.LocalScale.X, 1);
            // With the 18 frames before, 31 have run, just over half a second, and the fade in is
            // complete.
            game.Frames(13);
            Assert.True(Panel.IsVisible());

            sample!.KillTutorial();
            Assert.True(sample.Killed);
            Assert.Equal(1, game.World.Store.GetInt(TutorialSample.COUNT_KEY));
            // The default of -1 comes back because the key is not on disk yet, although the store
            // in memory already holds 1.
            Assert.Equal(-1, folder.ReadStored(TutorialSample.COUNT_KEY, -1)); // written, not flushed
            var scale = hand.Node.LocalScale;
            game.Frames(31);
            Assert.Equal(scale, hand.Node.LocalScale); // its pulse was stopped
            Assert.Equal(0f, hand.Node.LocalEulerAngles.Z, 3); // the next hint's hand stands upright
            Assert.True(sample.IsDestroyed, "it removes itself once the panel has faded out");
            Assert.False(Panel.Node.ActiveSelf);

            // The progress store's next write flushes the count with it.
            DataManager.instance!.SetMoney(5);
            Assert.Equal(1, folder.ReadStored(TutorialSample.COUNT_KEY));

            GameManager.instance!.RestartScene();
            game.Frames(2);
            Assert.Null(Sample(game.World));
            Assert.NotNull(game.World.Scene.Find(SAMPLE));
            Assert.NotEqual("TAP & HOLD TO CONTROL", Panel.instruction!.text);
            Assert.Equal(0f, Panel.group.alpha);
        }

        // The first world has been disposed of by now, so the count of 1 can reach this one only
        // through the folder.
        using (var again = OpenWithSample(folder))
        {
            Assert.Null(Sample(again.World));
            again.Frames(31);
            Assert.Equal(0f, Panel.group.alpha);
        }
    }

    [Fact]
    public void A_sample_that_was_not_closed_shows_again_after_a_reload()
    {
        using var folder = new TempFolder();
        using var game = OpenWithSample(folder);
        GameManager.instance!.RestartScene();
        game.Frames(2);
        Assert.NotNull(Sample(game.World));
        Assert.Equal("TAP & HOLD TO CONTROL", Panel.instruction!.text);
        // Two showings have left the count at 0, which is why the reload shows the sample again.
        Assert.Equal(0, game.World.Store.GetInt(TutorialSample.COUNT_KEY));
    }

    [Fact]
    public void The_circle_hint_shows_at_the_start_of_play_and_hides_once_the_squared_drag_steps_pass_its_threshold()
    {
        using var s = new GameScreens();
        var hint = s.Get<TutorialCircle>("UI/TutorialPanel");
        var pointer = s.World.Ui.Pointer;
        var at = new Vec2(270f, 400f); // pixels: the empty middle of the screen
        // In a window 960 pixels high this is 19.2 pixels. A step adds the square of its share of
        // the height: 0.02 × 0.02 = 0.0004.
        float step = 0.02f * s.World.Screen.Height;

        // Before the start nothing listens to drags.
        pointer.Press(at);
        s.Frames(1);
        pointer.Move(at + new Vec2(0f, 5f * step));
        s.Frames(1);
        pointer.Release(at);
        s.Frames(1);
        // Had it been heard, the move of 5 steps would have added 0.1 × 0.1 = 0.01.
        Assert.Equal(0f, hint.traveledDistance);
        Assert.Equal(0f, Panel.group.alpha);

        s.Press(START);
        Assert.Equal("DRAG TO SHOOT", Panel.instruction!.text);
        s.Frames(31);
        Assert.True(Panel.IsVisible());
        var centre = s.Ui.canvasSize / 2f;
        var hand = Panel.hand!.UiRect;
        Assert.Equal(200f, Vec2.Distance(centre, new Vec2(hand.Position.X, hand.Position.Y)), 1);

        pointer.Press(at);
        s.Frames(1);
        pointer.Move(at + new Vec2(0f, step));
        s.Frames(1);
        Assert.Equal(0.0004f, hint.traveledDistance, 6);
        var before = hand.Position;
        s.Frames(10);
        Assert.True(Panel.IsVisible(), "one step is not enough");
        Assert.NotEqual(before, hand.Position);

        pointer.Move(at + new Vec2(0f, 2f * step));
        s.Frames(1);
        // The pointer is one step from its last place, so another 0.0004 is added; measured from
        // the press it would be 0.0016. The threshold lies between the two totals, since the hint
        // was still up at 0.0004.
        Assert.Equal(0.0008f, hint.traveledDistance, 6);
        s.Frames(31);
        Assert.Equal(0f, Panel.group.alpha);

        pointer.Move(at + new Vec2(0f, 4f * step));
        s.Frames(1);
        // This move of two steps would add 0.0016, but a hint that has hidden no longer counts.
        Assert.Equal(0.0008f, hint.traveledDistance, 6);
        pointer.Release();
        s.Frames(1);
    }

    [Fact]
    public void A_hint_still_up_when_the_level_ends_is_hidden_at_once()
    {
        using var s = new GameScreens();
        s.Press(START);
        s.Frames(31);
        Assert.True(Panel.IsVisible());
        LevelManager.instance!.Fail();
        // No frame runs after Fail, so a gradual fade could not pass these checks.
        Assert.False(Panel.Node.ActiveSelf);
        Assert.Equal(0f, Panel.group.alpha);
    }
}
