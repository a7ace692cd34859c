/*
 * Checks the showing, hiding and fading of Panel on a bare canvas, without the game scene. The
 * constructor builds one full-window panel with a CanvasGroup, and the tests switch it with
 * Active, ActiveSmooth or SmoothFade, run frames and read the group's alpha and the node's active
 * flag. Those two are separate state: a panel can be active yet transparent, or opaque yet
 * inactive. A half-second fade spans 30 frames, so checks sit a few frames to either side of that.
 */
using Engine;
using Engine.UI;

namespace Game.Tests.UI;

/// <summary>
/// Adds nothing to Panel, so what the tests see is the base class's own behaviour.
/// </summary>
public sealed class PlainPanel : Panel
{
}

/// <summary>
/// xUnit makes a new instance for each test, so every test gets its own world and panel, and
/// Dispose ends that world afterwards.
/// </summary>
public class PanelTests : IDisposable
{
    readonly GameWorld game = new();
    readonly PlainPanel panel;
    readonly CanvasGroup group;

    public PanelTests()
    {
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        var rect = UiRect.Create("Panel", canvas.Node);
        rect.AnchorMin = Vec2.Zero;
        rect.AnchorMax = Vec2.One;
        rect.SizeDelta = Vec2.Zero;
        // The group is added before the panel, so it is already on the node when the panel
        // component arrives.
        group = rect.Node.AddComponent<CanvasGroup>();
        panel = rect.Node.AddComponent<PlainPanel>();
        // The panel takes presses over its whole area, as a backdrop or a button would.
        rect.Node.AddComponent<NonDrawingGraphic>();
        game.Frames(1);
    }

    public void Dispose() => game.Dispose();

    [Fact]
    public void Active_jumps_to_shown_or_hidden_and_a_fade_in_then_starts_from_nothing()
    {
        panel.Active(false);
        Assert.False(panel.Node.ActiveSelf);
        Assert.Equal(0f, group.alpha);

        panel.ActiveSmooth(true, 0.5f);
        Assert.True(panel.Node.ActiveSelf); // at once, before any alpha has changed
        Assert.Equal(0f, group.alpha);

        var seen = new List<float>();
        // 28 frames are about 0.47 s of the 0.5 s fade, so the alpha must still be rising and the
        // panel must not count as visible yet.
        for (int i = 0; i < 28; i++)
        {
            game.Frames(1);
            seen.Add(group.alpha);
            Assert.False(panel.IsVisible());
        }
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second > p.First), "the alpha rises steadily");
        // Index 14 is the 15th frame, halfway through the time; a linear fade would be near 0.5
        // there and fail.
        Assert.InRange(seen[14], 0.6f, 0.9f); // the default easing starts fast and ends slow
        game.Frames(4);
        Assert.Equal(1f, group.alpha);
        Assert.True(panel.IsVisible());

        panel.Active(true);
        Assert.True(panel.Node.ActiveSelf);
        Assert.Equal(1f, group.alpha);
    }

    [Fact]
    public void A_fade_out_deactivates_at_its_end_before_its_callback_and_is_no_longer_visible_once_it_begins()
    {
        panel.Active(true);
        // Stays null until the callback runs, so reading its Value at the end also fails if the
        // callback was never called.
        bool? activeInCallback = null;
        int calls = 0;
        panel.ActiveSmooth(false, 0.5f, new Callback(() =>
        {
            calls++;
            activeInCallback = panel.Node.ActiveSelf;
        }));
        game.Frames(1);
        Assert.False(panel.IsVisible());
        Assert.True(panel.Node.ActiveSelf);
        // 26 frames have run after this, still short of the end; the 6 further ones carry the fade
        // past frame 30.
        game.Frames(25);
        Assert.True(panel.Node.ActiveSelf);
        Assert.Equal(0, calls);
        game.Frames(6);
        Assert.Equal(0f, group.alpha);
        Assert.False(panel.Node.ActiveSelf);
        Assert.Equal((1, false), (calls, activeInCallback!.Value));
    }

    [Fact]
    public void Showing_during_a_fade_out_turns_back_from_the_current_alpha_and_drops_the_first_fades_end()
    {
        panel.Active(true);
        int hiddenCalls = 0, shownCalls = 0;
        panel.ActiveSmooth(false, 0.5f, new Callback(() => hiddenCalls++));
        game.Frames(10);
        float halfway = group.alpha;
        Assert.InRange(halfway, 0.2f, 0.8f);

        panel.ActiveSmooth(true, 0.5f, new Callback(() => shownCalls++));
        game.Frames(1);
        Assert.True(group.alpha > halfway, "it fades back up from where the fade-out stopped");
        // 40 frames outlast both the 20 that were left of the fade-out and the 30 of the new fade,
        // so a surviving first callback would have shown up.
        game.Frames(40);
        Assert.Equal(1f, group.alpha);
        Assert.True(panel.Node.ActiveSelf);
        Assert.Equal((0, 1), (hiddenCalls, shownCalls));
    }

    [Fact]
    public void SmoothFade_stops_a_running_fade_without_its_end_and_never_changes_the_active_flag()
    {
        panel.Active(true);
        panel.ActiveSmooth(false, 0.5f);
        game.Frames(10);
        panel.SmoothFade(0.5f, 0.2f);
        // Runs past the moment the dropped fade-out would have deactivated the panel.
        game.Frames(40);
        Assert.Equal(0.5f, group.alpha, 4);
        Assert.True(panel.Node.ActiveSelf);

        panel.Active(false);
        // The fade has to advance even though the node is inactive: the alpha reaches 1 while the
        // panel stays off.
        panel.SmoothFade(1f, 0.2f);
        game.Frames(20);
        Assert.Equal(1f, group.alpha);
        Assert.False(panel.Node.ActiveSelf);
    }

    [Fact]
    public void A_panel_fading_out_still_takes_presses_until_it_goes_inactive()
    {
        var pointer = game.World.Ui.Pointer;
        var middle = new Vec2(270, 480);
        panel.Active(true);
        panel.ActiveSmooth(false, 0.5f);
        // At 0.45 s the panel is almost transparent but not yet deactivated, which shows that
        // presses depend on the active flag and not on the alpha.
        game.Frames(27);
        Assert.True(group.alpha < 0.05f && panel.Node.ActiveSelf);

        pointer.Press(middle);
        game.Frames(1);
        Assert.Equal(panel.Node, game.World.Ui.Events.GetPointer()!.RawPointerPress);
        pointer.Release(middle);
        game.Frames(20);

        Assert.False(panel.Node.ActiveSelf);
        pointer.Press(middle);
        game.Frames(1);
        Assert.Null(game.World.Ui.Events.GetPointer()!.RawPointerPress);
        pointer.Release(middle);
    }

    [Fact]
    public void IsVisible_allows_only_a_millionth_below_one()
    {
        // Float steps just below 1 are about 6e-8, so both offsets survive rounding and really
        // fall on either side of the limit.
        group.alpha = 1f - 5e-7f;
        Assert.True(panel.IsVisible());
        group.alpha = 1f - 5e-6f;
        Assert.False(panel.IsVisible());
    }

    [Fact]
    public void A_panel_without_a_canvas_group_says_so_once_and_still_works()
    {
        var log = new List<string>();
        // The sink is set before the group is destroyed, so the first message is caught; the calls
        // below touch the missing group repeatedly, yet only one message may result.
        game.World.Log.Sink = e => log.Add(e.Message);
        EngineObject.DestroyImmediate(group);
        panel.Active(false);
        panel.ActiveSmooth(true, 0.1f);
        game.Frames(10);
        Assert.True(panel.IsVisible());
        Assert.Single(log, m => m.Contains("has no CanvasGroup", StringComparison.Ordinal) && m.Contains("Canvas/Panel", StringComparison.Ordinal));
    }
}
