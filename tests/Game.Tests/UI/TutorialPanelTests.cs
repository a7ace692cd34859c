/*
 * Drives the tutorial panel through its public calls and checks where the hand and the instruction
 * end up, frame by frame. TutorialStage opens the scene and supplies the places to point at,
 * together with readings in canvas units, and each test makes its own and disposes of it. The
 * first tests pin down the motion and timing of the four gestures, then ending, text clamping and
 * resizing. The last one runs a table of routes, one for each way of calling the panel, and checks
 * that the call leads to the right gesture with its points converted. Frame counts assume sixty
 * frames a second.
 */
using BrioTemplate;
using Engine;
using Engine.UI;

namespace Game.Tests.UI;

/// <summary>
/// The shipped scene's tutorial panel, driven directly, with a few places to point at: two world nodes
/// in front of the game camera and two interface nodes. The default window is 540 × 960, half a canvas
/// unit a pixel, so a camera's pixels used as canvas units would land the hand in the wrong place.
/// </summary>
public sealed class TutorialStage : IDisposable
{
    public const float FRAME = 1f / 60f;

    public TutorialStage(int width = 540, int height = 960)
    {
        Screens = new GameScreens(width, height);
        Panel = Screens.Ui.tutorialPanel!;
        Hand = Panel.hand!;
        Text = Panel.instruction!;
        // Taken before a test can move the instruction, so it is the laid-out place that a reset
        // must bring back.
        DefaultText = Text.UiRect.AnchoredPosition;

        // Two places in the arena, seen left of and below the middle and right of and above it (the
        // camera may move afterwards: a gesture takes where a node is seen when it starts).
        var cam = CameraManager.instance!.cam!;
        // The first two numbers are fractions of the view from its lower left, the third the
        // distance in front of the camera. On a 1080 × 1920 canvas (0.3, 0.35) is seen at (324,
        // 672).
        World1 = new Node("W1") { Position = cam.ViewportToWorldPoint(new Vec3(0.3f, 0.35f, 12f)) };
        World2 = new Node("W2") { Position = cam.ViewportToWorldPoint(new Vec3(0.7f, 0.6f, 18f)) };
        var canvas = Screens.Node("UI");
        // These two positions are repeated as constants in R1 and R2 of the tests, so change them
        // together.
        Rect1 = Place("R1", canvas, new Vec2(300f, 500f));
        Rect2 = Place("R2", canvas, new Vec2(700f, 1300f));
        Screens.Frames(1);
    }

    public GameScreens Screens { get; }
    public World World => Screens.World;
    public TutorialPanel Panel { get; }
    public Image Hand { get; }
    public UiRect HandRect => Hand.UiRect;
    public Text Text { get; }
    public Vec2 DefaultText { get; }
    public Node World1 { get; }
    public Node World2 { get; }
    public UiRect Rect1 { get; }
    public UiRect Rect2 { get; }

    /// <summary>
    /// In canvas units, not pixels: 1080 × 1920 for the default window and 1920 × 1080 for one of
    /// 1280 × 720.
    /// </summary>
    public Vec2 CanvasSize => Screens.Ui.canvasSize;

    /// <summary>Where a world node is seen, as an interface position: its viewport point times the canvas size.</summary>
    public Vec2 Seen(Node node)
    {
        // Uses the camera as it stands now, so to compare with a gesture it must be called before
        // any further frame moves the camera.
        var v = CameraManager.instance!.cam!.WorldToViewportPoint(node.Position);
        return new Vec2(v.X, v.Y) * CanvasSize;
    }

    /// <summary>The hand's interface position (its pivot, the fingertip).</summary>
    public Vec2 HandAt => Flat(HandRect.Position);

    public Vec2 TextAt => Flat(Text.UiRect.Position);

    public float Alpha => Panel.group.alpha;

    public void Frames(int count) => Screens.Frames(count);

    static Vec2 Flat(Vec3 p) => new(p.X, p.Y);

    static UiRect Place(string name, Node parent, Vec2 at)
    {
        var rect = UiRect.Create(name, parent);
        // Anchored to the parent's lower left corner, so the anchored position is also the
        // interface position, given that the parent is the canvas.
        rect.Anchor = Vec2.Zero;
        rect.SizeDelta = new Vec2(80f);
        rect.AnchoredPosition = at;
        return rect;
    }

    /// <summary>
    /// Ends the whole world; nothing taken from the stage may be used after it.
    /// </summary>
    public void Dispose() => Screens.Dispose();
}

public class TutorialPanelTests
{
    /// <summary>
    /// Half a canvas unit, enough to absorb rounding but far less than any mistake in converting
    /// between pixels, viewport and canvas.
    /// </summary>
    const float EPS = 0.5f;

    /// <summary>
    /// Compares the straight distance between the points, not each component, and a distance equal
    /// to the tolerance passes.
    /// </summary>
    static void Near(Vec2 expected, Vec2 actual, float tolerance = EPS, string? what = null) =>
        Assert.True(Vec2.Distance(expected, actual) <= tolerance, $"{what ?? "position"}: expected {expected}, got {actual}");

    // ---- the four cores ----------------------------------------------------------------------------

    [Fact]
    public void A_tap_stands_on_its_point_and_pulses_the_hand_on_real_time_while_the_panel_fades_in_on_game_time()
    {
        using var t = new TutorialStage();
        // Moved away from its laid-out place first; otherwise the check for the reset would pass
        // even if the call left it alone.
        t.Text.UiRect.AnchoredPosition = new Vec2(-100f, 40f);
        t.World.Time.TimeScale = 0f; // game time stands still; the hand does not

        t.Panel.StartTutorialTap(new Vec2(400f, 900f), new Vec2(50f, 50f), "tap here", true);
        Assert.Equal("TAP HERE", t.Text.text);
        Assert.Equal(t.DefaultText, t.Text.UiRect.AnchoredPosition);
        Near(new Vec2(400f, 900f), t.HandAt, what: "the offset does not move the hand");
        Assert.Equal(0.5f, t.Hand.color.a);
        Assert.Equal(new Vec3(1.3f), t.HandRect.Node.LocalScale);

        t.Frames(30); // 0.5 s: the first half of the pulse
        Assert.Equal(1f, t.Hand.color.a, 2);
        Assert.Equal(1f, t.HandRect.Node.LocalScale.X, 2);
        // Still 0 after half a second of real time, as the fade follows game time, which is
        // stopped.
        Assert.Equal(0f, t.Alpha);
        t.Frames(30); // and back
        Assert.Equal(0.5f, t.Hand.color.a, 2);
        Assert.Equal(1.3f, t.HandRect.Node.LocalScale.X, 2);
        Near(new Vec2(400f, 900f), t.HandAt);

        // A punch swings above and below normal size and comes back, so a single reading could
        // miss it. Sampling each frame for a second catches both extremes, and with game time
        // still stopped it also shows that the punch runs on real time.
        var scales = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            t.Frames(1);
            scales.Add(t.Text.UiRect.Node.LocalScale.X);
        }
        Assert.True(scales.Max() > 1.05f && scales.Min() < 0.95f, "the instruction punches its size");

        // The fade waited for game time; now 31 frames, just over half a second, finish it.
        t.World.Time.TimeScale = 1f;
        t.Frames(31);
        Assert.Equal(1f, t.Alpha);
        Assert.True(t.Panel.IsVisible());
    }

    /// <summary>
    /// The distance is 0.25 of the canvas side along the drag: 0.25 × 1920 = 480 up or down and
    /// 0.25 × 1080 = 270 sideways. Doubling the window changes nothing, as the canvas keeps its
    /// size, but in the 1280 × 720 window the canvas is 1920 wide and the sideways drag becomes
    /// 480.
    /// </summary>
    [Theory]
    [InlineData(DragDir.Down, 0f, -480f, 540, 960)]
    [InlineData(DragDir.Down, 0f, -480f, 1080, 1920)]
    [InlineData(DragDir.Up, 0f, 480f, 540, 960)]
    [InlineData(DragDir.Right, 270f, 0f, 540, 960)]
    [InlineData(DragDir.Left, -480f, 0f, 1280, 720)]
    public void A_directional_drag_slides_a_share_of_the_screen_and_back_three_seconds_a_cycle(DragDir dir, float dx, float dy, int width, int height)
    {
        using var t = new TutorialStage(width, height);
        var pivot = t.CanvasSize / 2f;
        t.Panel.StartTutorialDrag(pivot, dir, "drag", 0.25f, true);
        Near(pivot, t.HandAt);
        Assert.Equal(0.5f, t.Hand.color.a);

        // The phases of a cycle are 30 frames of press, 60 of slide, 30 of lift and 60 of return,
        // 180 in all. Each wait below ends on the border between two phases.
        t.Frames(30); // pressed: opaque and at its size
        Assert.Equal(1f, t.Hand.color.a, 2);
        Assert.Equal(1f, t.HandRect.Node.LocalScale.X, 2);
        Near(pivot, t.HandAt);
        t.Frames(60); // slid
        Near(pivot + new Vec2(dx, dy), t.HandAt, 1f, "after the slide");
        t.Frames(30); // lifted
        Assert.Equal(0.5f, t.Hand.color.a, 2);
        Assert.Equal(1.3f, t.HandRect.Node.LocalScale.X, 2);
        Near(pivot + new Vec2(dx, dy), t.HandAt, 1f);
        t.Frames(60); // back: one cycle is 3 s
        Near(pivot, t.HandAt, 1f, "after the way back");
        // Frame 270 is 90 into the second cycle, which is again the end of the slide.
        t.Frames(90); // and it loops
        Near(pivot + new Vec2(dx, dy), t.HandAt, 1f, "in the second cycle");
    }

    [Fact]
    public void A_directional_drag_of_no_known_direction_slides_to_the_origin_of_the_anchors()
    {
        using var t = new TutorialStage();
        // A value outside the enum is accepted without an exception. After 90 frames, press and
        // slide, the hand is at anchored position zero whatever pivot was given.
        t.Panel.StartTutorialDrag(new Vec2(300f, 400f), (DragDir)7, "drag", 0.25f, true);
        t.Frames(90);
        Assert.Equal(Vec2.Zero, t.HandRect.AnchoredPosition);
    }

    [Fact]
    public void A_two_point_drag_slides_from_the_first_point_to_the_last_fades_there_and_jumps_back()
    {
        using var t = new TutorialStage();
        var first = new Vec2(200f, 400f);
        var last = new Vec2(800f, 1500f);
        t.Panel.StartTutorialDrag(first, last, "swipe", true);
        Near(first, t.HandAt);
        // Press and slide take 30 + 60 frames, as in the directional drag; the difference comes
        // afterwards, in the fade and the jump.
        t.Frames(90);
        Near(last, t.HandAt, 1f);
        t.Frames(30);
        Assert.Equal(0f, t.Hand.color.a, 2);
        Assert.Equal(1.3f, t.HandRect.Node.LocalScale.X, 2);
        // Frame 127 is one past the cycle of 126 frames, so the hand is back at the first point
        // and its opacity has only just begun to rise from 0.5.
        t.Frames(7); // the jump back takes 0.1 s: a cycle is 2.1 s, and the next begins pale again
        Near(first, t.HandAt, 1f);
        Assert.InRange(t.Hand.color.a, 0.5f, 0.6f);
        t.Frames(90);
        Near(last, t.HandAt, 1f, "in the second cycle");
    }

    [Fact]
    public void A_circle_without_a_node_turns_round_the_canvas_centre_once_every_four_seconds_of_real_time()
    {
        using var t = new TutorialStage();
        var centre = t.CanvasSize / 2f;
        // Stopped game time proves that the turning uses real time.
        t.World.Time.TimeScale = 0f;
        t.Panel.StartTutorialCircle(null, "circle", 90f, true);
        // No frame has run yet: the start call itself puts the hand 200 units to the right of the
        // centre.
        Near(centre + new Vec2(200f, 0f), t.HandAt, EPS, "the first step, taken at once");
        Assert.Equal(ColorRGBA.White, t.Hand.color);

        // Anticlockwise, a quarter turn a second.
        t.Frames(60);
        // At 90 degrees a second one frame is 1.5 degrees, about 5.2 units along a circle of
        // radius 200. The tolerance of 8 therefore allows the hand to be one frame early or late,
        // but not two.
        Near(centre + new Vec2(0f, 200f), t.HandAt, 8f, "after 1 s");
        t.Frames(60);
        Near(centre + new Vec2(-200f, 0f), t.HandAt, 8f, "after 2 s");
        t.Frames(120);
        Near(centre + new Vec2(200f, 0f), t.HandAt, 8f, "after 4 s");
        // The place on the circle is checked loosely above, but the radius has to hold on each
        // frame, here to one decimal.
        for (int i = 0; i < 30; i++)
        {
            t.Frames(1);
            Assert.Equal(200f, Vec2.Distance(centre, t.HandAt), 1);
        }
    }

    [Fact]
    public void A_circle_round_a_node_turns_round_that_node_and_a_new_start_stops_it()
    {
        using var t = new TutorialStage();
        var centre = new Vec2(300f, 500f);
        t.Panel.StartTutorialCircle(t.Rect1, "circle", -90f, true);
        t.Frames(60);
        // A second at -90 degrees a second takes the hand from the right of the node to straight
        // below it.
        Near(centre + new Vec2(0f, -200f), t.HandAt, 8f, "a negative speed turns clockwise");

        t.Panel.StartTutorialTap(new Vec2(500f, 600f), Vec2.Zero, "tap", true);
        // A circle still running would have moved the hand away from the tap's point within these
        // 30 frames.
        t.Frames(30);
        Near(new Vec2(500f, 600f), t.HandAt, EPS, "the circle motion stopped");
    }

    [Fact]
    public void A_second_start_during_a_drag_stops_the_drag_at_once_and_shows_the_new_gesture()
    {
        using var t = new TutorialStage();
        t.Panel.StartTutorialDrag(new Vec2(200f, 400f), new Vec2(800f, 1500f), "swipe", true);
        // Half way through the slide, so a drag left running would pull the hand off the new
        // gesture's path.
        t.Frames(60);
        t.Panel.StartTutorialDrag(new Vec2(540f, 900f), DragDir.Up, "up", 0.1f, true);
        Assert.Equal("UP", t.Text.text);
        Near(new Vec2(540f, 900f), t.HandAt);
        Assert.Equal(0.5f, t.Hand.color.a);
        t.Frames(90);
        // The share of 0.1 of the canvas height, 1920, gives 192 units up.
        Near(new Vec2(540f, 900f + 192f), t.HandAt, 1f);
    }

    // ---- ending and text placement ---------------------------------------------------------------

    [Fact]
    public void EndTutorial_without_force_waits_for_the_panel_to_be_fully_shown_and_with_force_always_fades_it_out()
    {
        using var t = new TutorialStage();
        t.Panel.StartTutorialDrag(new Vec2(200f, 400f), new Vec2(800f, 1500f), "swipe", true);
        t.Frames(10);
        float fading = t.Alpha;
        Assert.InRange(fading, 0.05f, 0.95f);
        // The return value tells whether the fade out was started. A refusal must also leave the
        // fade in alone, which the next frame shows by a higher alpha.
        Assert.False(t.Panel.EndTutorial(false));
        t.Frames(1);
        Assert.True(t.Alpha > fading, "the fade in goes on");

        // 10 + 1 + 25 = 36 frames since the start, past the half second of the fade in.
        t.Frames(25);
        Assert.True(t.Panel.IsVisible());
        Assert.True(t.Panel.EndTutorial(false));
        t.Frames(31);
        Assert.Equal(0f, t.Alpha);

        // Forced, it fades out from wherever it is; the hand sequence itself runs until the next start.
        t.Panel.StartTutorialDrag(new Vec2(200f, 400f), new Vec2(800f, 1500f), "swipe", true);
        t.Frames(10);
        // After 10 frames the hand is still pressing at the first point. 31 frames later it is in
        // its slide, so a changed position shows that the forced end did not stop the sequence.
        var before = t.HandAt;
        Assert.True(t.Panel.EndTutorial(true));
        t.Frames(31);
        Assert.Equal(0f, t.Alpha);
        Assert.NotEqual(before, t.HandAt);
        Assert.True(t.Panel.Node.ActiveSelf, "EndTutorial only fades");
    }

    /// <summary>
    /// The instruction is 960 × 140 on a canvas of 1080 × 1920, so its centre may lie from 480 to
    /// 600 across. Upwards it may go to 1920 - 70 = 1850, and down to 200 + 70 = 270, since the
    /// lower edge must stay 200 units above the bottom.
    /// </summary>
    [Theory]
    [InlineData(540f, 900f, 540f, 900f)]     // inside: where asked
    [InlineData(540f, 0f, 540f, 270f)]       // the bottom: its lower edge 200 units up
    [InlineData(-50f, 1000f, 480f, 1000f)]   // off the left
    [InlineData(5000f, 5000f, 600f, 1850f)]  // past the upper-right corner
    public void The_instruction_is_centred_on_its_place_but_kept_inside_the_canvas_and_above_the_bottom(float x, float y, float ex, float ey)
    {
        using var t = new TutorialStage();
        // The expected places are worked out from this size, so a change of layout shows here
        // first and not as a puzzling position.
        Assert.Equal(new Vec2(960f, 140f), t.Text.UiRect.Size);
        t.Panel.SetTextPos(new Vec2(x, y));
        Near(new Vec2(ex, ey), t.TextAt);
    }

    [Fact]
    public void Inside_clamps_each_component_to_its_range()
    {
        using var t = new TutorialStage();
        // The order is minimum, maximum, value. Here x = -4 is raised to 1 and y = 9 lowered to 5;
        // in the next call x = 2 is already in range and y = 0 is raised to 2.
        Assert.Equal(new Vec2(1f, 5f), t.Panel.Inside(new Vec2(1f, 2f), new Vec2(3f, 5f), new Vec2(-4f, 9f)));
        Assert.Equal(new Vec2(2f, 2f), t.Panel.Inside(new Vec2(1f, 2f), new Vec2(3f, 5f), new Vec2(2f, 0f)));
    }

    [Fact]
    public void After_a_resize_the_circle_goes_round_the_new_centre_and_a_world_node_still_gets_the_finger()
    {
        using var t = new TutorialStage();
        t.World.Screen.SetSize(1280, 720);
        // One frame is run after the resize before the canvas size is read.
        t.Frames(1);
        Assert.Equal(new Vec2(1920f, 1080f), t.CanvasSize);
        t.Panel.StartTutorialCircle(null, "circle", 90f, true);
        // The centre of the 1920 × 1080 canvas is (960, 540); a centre kept from before the resize
        // would have been (540, 960).
        Near(new Vec2(960f + 200f, 540f), t.HandAt);

        // Started while the circle is running, so this also replaces one gesture by another.
        t.Panel.StartTutorialDrag(t.World1, DragDir.Up, "drag", 0.1f);
        Near(t.Seen(t.World1), t.HandAt, 1f);
    }

    // ---- the overloads -----------------------------------------------------------------------------

    public enum Core
    {
        Tap,
        /// <summary>
        /// Slides by a share of the screen and ends at half opacity, which is how the last test
        /// tells it from TwoPoint.
        /// </summary>
        Drag,
        /// <summary>
        /// Slides between two given points and ends transparent.
        /// </summary>
        TwoPoint,
        Circle,
    }

    /// <summary>Where the instruction ends up: back at its laid-out place, left where it was, or placed at a point.</summary>
    public enum TextPlace
    {
        /// <summary>
        /// Compared with DefaultText of the stage.
        /// </summary>
        Reset,
        /// <summary>
        /// Compared with the marker the test sets just before the call.
        /// </summary>
        Kept,
        /// <summary>
        /// Needs textAt in the route; without it the test fails when it reads the value.
        /// </summary>
        Placed,
    }

    /// <summary>
    /// Holds the call to make and what must come of it. The points are functions of the stage
    /// because the table is built before any stage exists and a world node's place depends on the
    /// camera. The end is null for a tap and a circle, which have no second point, and textAt is
    /// null unless the text is Placed.
    /// </summary>
    public sealed record Route(
        Action<TutorialPanel, TutorialStage> call,
        Core core,
        Func<TutorialStage, Vec2> start,
        Func<TutorialStage, Vec2>? end,
        TextPlace text,
        Func<TutorialStage, Vec2>? textAt = null);

    // Points: viewport a = (0.3, 0.6) and b = (0.7, 0.25); interface p = (300, 700) and q = (800, 1200);
    // a text offset as a fraction of the canvas (0.1, 0.05) and one in canvas units (150, 400).
    static readonly Vec2 va = new(0.3f, 0.6f), vb = new(0.7f, 0.25f), p = new(300f, 700f), q = new(800f, 1200f);
    /// <summary>
    /// The small pair serves where a fraction is passed and the large one where canvas units are.
    /// As a fraction of 1080 × 1920, (0.1, 0.05) is (108, 96).
    /// </summary>
    static readonly Vec2 off = new(0.1f, 0.05f), units = new(150f, 400f);
    /// <summary>
    /// In lower case, so that the expected SHOW ME proves the panel changes it to capitals.
    /// </summary>
    const string S = "show me";
    const float POWER = 0.1f; // a tenth of 1920 units: 192 down

    static Vec2 C(TutorialStage t) => t.CanvasSize;
    /// <summary>
    /// Follows the camera, so the expected value has to be taken right after the call.
    /// </summary>
    static Vec2 W1(TutorialStage t) => t.Seen(t.World1);
    static Vec2 W2(TutorialStage t) => t.Seen(t.World2);
    static Vec2 R1(TutorialStage t) => new(300f, 500f);
    static Vec2 R2(TutorialStage t) => new(700f, 1300f);
    /// <summary>
    /// Holds for POWER on a canvas 1920 high; another stage size or share needs another number.
    /// </summary>
    static Vec2 Down(Vec2 v) => v - new Vec2(0f, 192f);

    /// <summary>
    /// Keyed by a name that shows up in the test results. In the tap entries that take a text
    /// position and a flag, true means the text goes to that place and false that it is an offset
    /// from the tap's point: units with p gives (150, 400) or (450, 1100). The viewport taps also
    /// scale an offset below 1 by the canvas, so (0.5, 0.1) becomes (540, 192), while (0.5, 1) is
    /// taken as plain units. The two-point drags take the text position as a place on the canvas.
    /// </summary>
    static readonly Dictionary<string, Route> routes = new()
    {
        // tap
        ["tap world node"] = new((x, t) => x.StartTutorialTap(t.World1, S), Core.Tap, W1, null, TextPlace.Kept),
        ["tap world node, offset"] = new((x, t) => x.StartTutorialTap(t.World1, off, S), Core.Tap, W1, null, TextPlace.Kept),
        ["tap world node, offset, text offset"] = new((x, t) => x.StartTutorialTap(t.World1, off, off, S), Core.Tap, W1, null, TextPlace.Placed, t => W1(t) + off * C(t)),
        ["tap interface node"] = new((x, t) => x.StartTutorialTap(t.Rect1, S), Core.Tap, R1, null, TextPlace.Reset),
        ["tap interface node, offset"] = new((x, t) => x.StartTutorialTap(t.Rect1, off, S), Core.Tap, R1, null, TextPlace.Reset),
        ["tap interface node, text at"] = new((x, t) => x.StartTutorialTap(t.Rect1, off, units, S, true), Core.Tap, R1, null, TextPlace.Placed, _ => units),
        ["tap interface node, text offset"] = new((x, t) => x.StartTutorialTap(t.Rect1, off, units, S, false), Core.Tap, R1, null, TextPlace.Placed, t => R1(t) + units),
        ["tap viewport"] = new((x, t) => x.StartTutorialTapViewport(va, S), Core.Tap, t => va * C(t), null, TextPlace.Reset),
        ["tap viewport, offset, reset"] = new((x, t) => x.StartTutorialTapViewport(va, off, S, true), Core.Tap, t => va * C(t), null, TextPlace.Reset),
        ["tap viewport, offset, no reset"] = new((x, t) => x.StartTutorialTapViewport(va, off, S, false), Core.Tap, t => va * C(t), null, TextPlace.Kept),
        ["tap viewport, fraction text offset"] = new((x, t) => x.StartTutorialTapViewport(va, off, new Vec2(0.5f, 0.1f), S, false), Core.Tap, t => va * C(t), null, TextPlace.Placed, t => va * C(t) + new Vec2(540f, 192f)),
        ["tap viewport, unit text offset"] = new((x, t) => x.StartTutorialTapViewport(va, off, new Vec2(0.5f, 1f), S, false), Core.Tap, t => va * C(t), null, TextPlace.Placed, t => va * C(t) + new Vec2(0.5f, 1f)),
        ["tap viewport, zero text offset"] = new((x, t) => x.StartTutorialTapViewport(va, off, Vec2.Zero, S, false), Core.Tap, t => va * C(t), null, TextPlace.Placed, t => va * C(t)),
        ["tap viewport, text at a fraction"] = new((x, t) => x.StartTutorialTapViewport(va, off, new Vec2(0.5f, 0.6f), S, true), Core.Tap, t => va * C(t), null, TextPlace.Placed, t => new Vec2(0.5f, 0.6f) * C(t)),
        ["tap entry, text at"] = new((x, t) => x.StartTutorialTap(p, off, units, S, true), Core.Tap, _ => p, null, TextPlace.Placed, _ => units),
        ["tap entry, text offset"] = new((x, t) => x.StartTutorialTap(p, off, units, S, false), Core.Tap, _ => p, null, TextPlace.Placed, _ => p + units),
        ["tap core, reset"] = new((x, t) => x.StartTutorialTap(p, off, S, true), Core.Tap, _ => p, null, TextPlace.Reset),
        ["tap core, no reset"] = new((x, t) => x.StartTutorialTap(p, off, S, false), Core.Tap, _ => p, null, TextPlace.Kept),

        // directional drag
        ["drag world node"] = new((x, t) => x.StartTutorialDrag(t.World1, DragDir.Down, S, POWER), Core.Drag, W1, t => Down(W1(t)), TextPlace.Reset),
        ["drag world node, text offset"] = new((x, t) => x.StartTutorialDrag(t.World1, DragDir.Down, units, S, POWER), Core.Drag, W1, t => Down(W1(t)), TextPlace.Placed, t => W1(t) + units),
        ["drag interface node"] = new((x, t) => x.StartTutorialDrag(t.Rect1, DragDir.Down, S, POWER), Core.Drag, R1, t => Down(R1(t)), TextPlace.Reset),
        ["drag interface node, text offset"] = new((x, t) => x.StartTutorialDrag(t.Rect1, DragDir.Down, units, S, POWER), Core.Drag, R1, t => Down(R1(t)), TextPlace.Placed, t => R1(t) + units),
        ["drag viewport"] = new((x, t) => x.StartTutorialDragViewport(va, DragDir.Down, S, POWER), Core.Drag, t => va * C(t), t => Down(va * C(t)), TextPlace.Reset),
        ["drag viewport, text offset"] = new((x, t) => x.StartTutorialDragViewport(va, DragDir.Down, off, S, POWER), Core.Drag, t => va * C(t), t => Down(va * C(t)), TextPlace.Placed, t => va * C(t) + off),
        ["drag entry"] = new((x, t) => x.StartTutorialDrag(p, DragDir.Down, units, S, POWER), Core.Drag, _ => p, _ => Down(p), TextPlace.Placed, _ => p + units),
        ["drag core, reset"] = new((x, t) => x.StartTutorialDrag(p, DragDir.Down, S, POWER, true), Core.Drag, _ => p, _ => Down(p), TextPlace.Reset),
        ["drag core, no reset"] = new((x, t) => x.StartTutorialDrag(p, DragDir.Down, S, POWER, false), Core.Drag, _ => p, _ => Down(p), TextPlace.Kept),

        // two-point drag
        ["two world nodes"] = new((x, t) => x.StartTutorialDrag(t.World1, t.World2, S), Core.TwoPoint, W1, W2, TextPlace.Reset),
        ["two world nodes, text"] = new((x, t) => x.StartTutorialDrag(t.World1, t.World2, units, S), Core.TwoPoint, W1, W2, TextPlace.Placed, _ => units),
        ["world to interface node"] = new((x, t) => x.StartTutorialDrag(t.World1, t.Rect2, S), Core.TwoPoint, W1, R2, TextPlace.Reset),
        ["world to interface node, text"] = new((x, t) => x.StartTutorialDrag(t.World1, t.Rect2, units, S), Core.TwoPoint, W1, R2, TextPlace.Placed, _ => units),
        ["interface to world node"] = new((x, t) => x.StartTutorialDrag(t.Rect1, t.World2, S), Core.TwoPoint, R1, W2, TextPlace.Reset),
        ["interface to world node, text"] = new((x, t) => x.StartTutorialDrag(t.Rect1, t.World2, units, S), Core.TwoPoint, R1, W2, TextPlace.Placed, _ => units),
        ["two interface nodes"] = new((x, t) => x.StartTutorialDrag(t.Rect1, t.Rect2, S), Core.TwoPoint, R1, R2, TextPlace.Reset),
        ["two interface nodes, text"] = new((x, t) => x.StartTutorialDrag(t.Rect1, t.Rect2, units, S), Core.TwoPoint, R1, R2, TextPlace.Placed, _ => units),
        ["two viewport points"] = new((x, t) => x.StartTutorialDragViewport(va, vb, S), Core.TwoPoint, t => va * C(t), t => vb * C(t), TextPlace.Reset),
        ["two viewport points, text"] = new((x, t) => x.StartTutorialDragViewport(va, vb, units, S), Core.TwoPoint, t => va * C(t), t => vb * C(t), TextPlace.Placed, _ => units),
        ["first viewport"] = new((x, t) => x.StartTutorialDragFirstViewport(va, q, S), Core.TwoPoint, t => va * C(t), _ => q, TextPlace.Reset),
        ["first viewport, text"] = new((x, t) => x.StartTutorialDragFirstViewport(va, q, units, S), Core.TwoPoint, t => va * C(t), _ => q, TextPlace.Placed, _ => units),
        ["second viewport"] = new((x, t) => x.StartTutorialDragSecondViewport(p, vb, S), Core.TwoPoint, _ => p, t => vb * C(t), TextPlace.Reset),
        ["second viewport, text"] = new((x, t) => x.StartTutorialDragSecondViewport(p, vb, units, S), Core.TwoPoint, _ => p, t => vb * C(t), TextPlace.Placed, _ => units),
        ["two-point entry"] = new((x, t) => x.StartTutorialDrag(p, q, units, S), Core.TwoPoint, _ => p, _ => q, TextPlace.Placed, _ => units),
        ["two-point core, reset"] = new((x, t) => x.StartTutorialDrag(p, q, S, true), Core.TwoPoint, _ => p, _ => q, TextPlace.Reset),
        ["two-point core, no reset"] = new((x, t) => x.StartTutorialDrag(p, q, S, false), Core.TwoPoint, _ => p, _ => q, TextPlace.Kept),

        // circle
        ["circle entry round a node"] = new((x, t) => x.StartTutorialCircle(new Vec2(1000f, 1400f), t.Rect1, S, 90f), Core.Circle, R1, null, TextPlace.Placed, t => new Vec2(1000f, 1400f) - R1(t)),
        ["circle entry round the centre"] = new((x, t) => x.StartTutorialCircle(units, null, S, 90f), Core.Circle, t => C(t) / 2f, null, TextPlace.Placed, _ => units),
        ["circle core round a node"] = new((x, t) => x.StartTutorialCircle(t.Rect1, S, 90f, false), Core.Circle, R1, null, TextPlace.Kept),
        ["circle core round the centre"] = new((x, t) => x.StartTutorialCircle(null, S, 90f, true), Core.Circle, t => C(t) / 2f, null, TextPlace.Reset),
    };

    /// <summary>
    /// Passes only the names, and the test looks the route up again, so each overload is run and
    /// reported as a case of its own.
    /// </summary>
    public static TheoryData<string> RouteNames() => new(routes.Keys);

    [Theory]
    [MemberData(nameof(RouteNames))]
    public void Every_overload_reaches_its_core_with_its_points_converted_and_its_text_placed(string name)
    {
        var route = routes[name];
        using var t = new TutorialStage();
        // A small instruction, so its clamped range is wide and the place asked for shows.
        t.Text.UiRect.SizeDelta = new Vec2(100f, 60f);
        // Differs from the laid-out place, so Reset and Kept cannot be mistaken for each other.
        var marker = new Vec2(-123f, 45f);
        t.Text.UiRect.AnchoredPosition = marker;

        // Nothing may step a frame between this call and the readings below, or the camera and the
        // hand could move on.
        route.call(t.Panel, t);
        // Where the points are seen now, as the call took them.
        var start = route.start(t);
        var end = route.end?.Invoke(t);
        var textAt = route.textAt?.Invoke(t);
        Assert.Equal("SHOW ME", t.Text.text);
        // Checked before any frame runs, so the instruction has to be placed by the call itself.
        switch (route.text)
        {
            case TextPlace.Reset:
                Assert.Equal(t.DefaultText, t.Text.UiRect.AnchoredPosition);
                break;
            case TextPlace.Kept:
                Near(marker, t.Text.UiRect.AnchoredPosition, EPS, "the instruction stays where it was");
                break;
            default:
                // At 100 × 60 the centre may lie from 50 to 1030 across and from 230 to 1890 up,
                // and the places in the table fall inside that. Clamping therefore does not hide a
                // wrong conversion.
                Near(textAt!.Value, t.TextAt, EPS, "the instruction's place");
                break;
        }

        switch (route.core)
        {
            case Core.Circle:
                Near(start + new Vec2(200f, 0f), t.HandAt, EPS, "the circle's first step");
                // The circle routes all use 90 degrees a second, so 60 frames are a quarter turn,
                // from the right of the centre to above it.
                t.Frames(60);
                Near(start + new Vec2(0f, 200f), t.HandAt, 8f, "a quarter turn later");
                break;
            case Core.Tap:
                Near(start, t.HandAt, EPS, "the tap's point");
                Assert.Equal(0.5f, t.Hand.color.a);
                // Almost two full pulses of 60 frames, long enough for a drag or a circle to have
                // given itself away by moving.
                t.Frames(118);
                Near(start, t.HandAt, EPS, "the tap does not move");
                break;
            // Both kinds of drag share this branch because press, slide and lift take them the
            // same 120 frames; only the opacity at the end differs.
            default:
                Near(start, t.HandAt, EPS, "the drag's start");
                t.Frames(118); // at the end of the lift, just before the way back
                // Each drag route must supply an end, or this read fails.
                Near(end!.Value, t.HandAt, 1f, "the drag's end");
                // The directional drag lifts to half opacity, the two-point drag fades away.
                Assert.InRange(t.Hand.color.a, route.core == Core.Drag ? 0.48f : 0f, route.core == Core.Drag ? 0.52f : 0.02f);
                break;
        }
    }
}
