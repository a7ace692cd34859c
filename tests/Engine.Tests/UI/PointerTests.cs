/*
 * Pins down how pointer input becomes events on UI elements: which element a press hits, who gets
 * the events and in what order. A test builds elements through UiFixture, queues input on its
 * Pointer, runs frames to have it delivered, then mostly compares a list of names. Nothing arrives
 * until a frame runs, so a Press or Move with no Frame after it is still pending. Fixture
 * coordinates are canvas units, which Px halves to pixels on the 540 by 960 screen; positions and
 * deltas inside the events are in pixels.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class PointerTests
{
    [Fact]
    public void A_press_goes_to_the_topmost_receiver_drawn_last()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        // The two squares span 100..500 and 300..700 on both axes, and the shared list records the
        // order of the clicks.
        f.Button("under", 100, 100, 400, 400, clicks: clicks);
        f.Button("over", 300, 300, 400, 400, clicks: clicks);

        f.Tap(400, 400); // both cover it: the later sibling is on top
        f.Tap(150, 150); // only the first covers it
        Assert.Equal(new[] { "over", "under" }, clicks);

        // A canvas with a higher sort order is on top; sort order, not creation, decides.
        var top = new Node("Top").AddComponent<Canvas>();
        top.sortOrder = 5;
        f.Button("popup", 0, 0, 1080, 1920, top.Node, clicks);
        f.Canvas.sortOrder = 0;
        clicks.Clear();
        f.Tap(400, 400);
        Assert.Equal(new[] { "popup" }, clicks);

        // Now below the fixture's canvas at 0, the popup loses to "over" although it was created
        // later and still covers the point.
        top.sortOrder = -1;
        clicks.Clear();
        f.Tap(400, 400);
        Assert.Equal(new[] { "over" }, clicks);
    }

    [Fact]
    public void Texts_and_unmarked_images_let_presses_through_and_marked_images_take_them()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        var button = f.Button("play", 100, 100, 600, 200, clicks: clicks);
        // A label over the button, a decoration over that, both covering it whole.
        var label = f.Add<Text>("label", 0, 0, 600, 200, button.Node);
        label.text = "PLAY";
        f.Add<Image>("shine", 100, 100, 600, 200).raycastTarget = false;

        f.Tap(400, 200);
        Assert.Equal(new[] { "play" }, clicks);

        // The blocker is a later sibling of the button, not its child, so the press it takes is
        // not passed on to the button and clicks keeps its one entry.
        var blocker = f.Add<Image>("blocker", 100, 100, 600, 200);
        blocker.raycastTarget = true;
        var hit = f.Ui.Events.Raycast(f.Px(400, 200));
        Assert.Same(blocker.Node, hit.Node);
        f.Tap(400, 200);
        Assert.Single(clicks);
    }

    /// <summary>
    /// Four ways to take the front element out of the raycast: two act on its own node or
    /// component, two on the panel that holds it.
    /// </summary>
    public enum Hidden
    {
        Inactive,
        ParentInactive,
        GroupNotBlocking,
        ReceiverDisabled,
    }

    [Theory]
    [InlineData(Hidden.Inactive)]
    [InlineData(Hidden.ParentInactive)]
    [InlineData(Hidden.GroupNotBlocking)]
    [InlineData(Hidden.ReceiverDisabled)]
    public void Hidden_receivers_take_nothing_and_the_press_reaches_what_is_below(Hidden how)
    {
        using var f = new UiFixture();
        var back = f.Add<NonDrawingGraphic>("back", 0, 0, 1080, 1920);
        var backRecorder = back.Node.AddComponent<PointerRecorder>();
        var panel = f.Rect("panel", 0, 0, 1080, 1920);
        var front = f.Add<NonDrawingGraphic>("front", 200, 200, 400, 400, panel.Node);
        var frontRecorder = front.Node.AddComponent<PointerRecorder>();
        // One journal for both recorders: an event that reached front would show up as a "front."
        // entry and break the comparison, instead of going unnoticed in a second list.
        frontRecorder.journal = backRecorder.journal;

        switch (how)
        {
            case Hidden.Inactive: front.Node.SetActive(false); break;
            case Hidden.ParentInactive: panel.Node.SetActive(false); break;
            case Hidden.GroupNotBlocking: panel.Node.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case Hidden.ReceiverDisabled: front.Enabled = false; break;
        }
        f.Tap(300, 300);
        Assert.Equal(new[] { "back.down", "back.up", "back.click" }, backRecorder.journal);
    }

    [Fact]
    public void A_fully_transparent_element_still_takes_presses()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        var button = f.Button("fading", 100, 100, 300, 300, clicks: clicks);
        // Alpha 0 leaves the button clickable; what takes a group out of the raycast is
        // blocksRaycasts, as the GroupNotBlocking case above shows.
        button.Node.AddComponent<CanvasGroup>().alpha = 0f;
        f.Tap(200, 200);
        Assert.Equal(new[] { "fading" }, clicks);
    }

    [Fact]
    public void The_release_goes_to_the_pressed_element_wherever_the_pointer_is()
    {
        using var f = new UiFixture();
        var area = f.Add<NonDrawingGraphic>("area", 0, 0, 540, 960).Node.AddComponent<PointerRecorder>();
        var other = f.Add<NonDrawingGraphic>("other", 540, 960, 540, 960).Node.AddComponent<PointerRecorder>();
        other.journal = area.journal;

        f.Pointer.Press(f.Px(100, 100));
        f.Frame();
        // The canvas distance (700, 1400) from the press is (350, 700) in pixels, the delta in
        // both the begin and the drag entry. The release at the same point adds no further drag.
        f.Pointer.Move(f.Px(800, 1500));
        f.Frame();
        f.Pointer.Release(f.Px(800, 1500)); // over the other element
        f.Frame();
        Assert.Equal(new[] { "area.down", "area.begin(350,700)", "area.drag(350,700)", "area.up", "area.end" }, area.journal);

        // Released off every element, even off the screen.
        area.journal.Clear();
        f.Pointer.Press(f.Px(100, 100));
        // No Move comes before this release, yet the jump from pixel (50, 50) to (-50, 2000) still
        // begins a drag, with delta (-100, 1950). Up is delivered before end, and no click
        // follows.
        f.Pointer.Release(new Vec2(-50, 2000));
        f.Frame();
        Assert.Equal(new[] { "area.down", "area.begin(-100,1950)", "area.drag(-100,1950)", "area.up", "area.end" }, area.journal);
    }

    [Fact]
    public void The_pointer_record_kept_from_the_press_follows_the_pointer_while_held()
    {
        using var f = new UiFixture();
        var area = f.Add<NonDrawingGraphic>("area", 0, 0, 1080, 1920).Node.AddComponent<PointerRecorder>();

        f.Pointer.Press(new Vec2(100, 200));
        f.Frame();
        // The recorder stored the object handed to OnPointerDown, and that same object goes on
        // being updated, so the asserts below need not fetch it again. A handler that wants
        // press-time values later has to copy them.
        var held = area.held!;
        Assert.Equal(new Vec2(100, 200), held.Position);
        Assert.Equal(new Vec2(100, 200), held.PressPosition);
        Assert.Equal(Vec2.Zero, held.Delta);
        Assert.True(held.IsPressed);
        Assert.Same(area.Node, held.PointerPress);

        f.Pointer.Move(new Vec2(104, 200)); // inside the drag threshold: no drag yet
        f.Frame();
        // Two moves in one frame are delivered one by one: (104, 200) to (130, 180) gives (26,
        // -20), then (10, -10). Delta runs from the previous position, not from the press, which
        // would make the first X 30; the 4 pixels spent inside the threshold are not made up.
        f.Pointer.Move(new Vec2(130, 180));
        f.Pointer.Move(new Vec2(140, 170));
        f.Frame();
        Assert.Equal(new Vec2(140, 170), held.Position);
        Assert.Equal(new Vec2(100, 200), held.PressPosition);
        Assert.Equal(new Vec2(10, -10), held.Delta);
        Assert.True(held.Dragging);
        Assert.Equal(new[] { "area.down", "area.begin(26,-20)", "area.drag(26,-20)", "area.drag(10,-10)" }, area.journal);

        f.Pointer.Release(new Vec2(140, 170));
        f.Frame();
        // The release resets the kept object too, so code holding on to it can't read the pressed
        // node from it afterwards.
        Assert.False(held.IsPressed);
        Assert.Null(held.PointerPress);
    }

    /// <summary>
    /// Points are canvas units and the button covers 100..400 on both axes, so 200 and 260 lie on
    /// it and 700 does not. The last row moves 30 pixels each way and must still click.
    /// </summary>
    [Theory]
    [InlineData(200, 200, 200, 200, true)] // pressed and released on it
    [InlineData(200, 200, 700, 700, false)] // slid off
    [InlineData(700, 700, 200, 200, false)] // slid on
    [InlineData(200, 200, 260, 260, true)] // moved but still over it
    public void A_button_clicks_only_when_the_press_that_began_on_it_ends_over_it(float x0, float y0, float x1, float y1, bool clicks)
    {
        using var f = new UiFixture();
        var log = new List<string>();
        f.Button("b", 100, 100, 300, 300, clicks: log);
        f.Pointer.Press(f.Px(x0, y0));
        f.Frame();
        f.Pointer.Move(f.Px(x1, y1));
        f.Frame();
        f.Pointer.Release(f.Px(x1, y1));
        f.Frame();
        Assert.Equal(clicks ? 1 : 0, log.Count);
    }

    [Fact]
    public void A_button_that_is_not_interactable_takes_the_press_but_never_clicks()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var button = f.Button("b", 100, 100, 300, 300, clicks: log);
        // Sent behind "b" but covering the whole canvas and writing to the same log, this button
        // would record a press that fell through the disabled one.
        f.Button("below", 0, 0, 1080, 1920, clicks: log).Node.SiblingIndex = 0;
        button.interactable = false;
        f.Tap(200, 200);
        button.interactable = true;
        // The button's own flag is back on, so only the group can stop the second tap; the empty
        // log then speaks for both taps.
        var group = button.Node.AddComponent<CanvasGroup>();
        group.interactable = false;
        f.Tap(200, 200);
        Assert.Empty(log);
        group.interactable = true;
        f.Tap(200, 200);
        Assert.Equal(new[] { "b" }, log);
    }

    [Fact]
    public void A_held_button_shrinks_when_drawn_and_springs_back_after_the_release()
    {
        using var f = new UiFixture();
        var button = f.Button("b", 100, 100, 400, 200);
        // Takes the first draw entry, which is the button because nothing else is on the canvas.
        // The list is rebuilt on each call, so the box shows the press scale of that moment.
        Rect Drawn()
        {
            var list = f.Ui.BuildDrawList();
            return list[0].box;
        }
        var rest = Drawn();

        f.Pointer.Press(f.Px(300, 200));
        f.Frame(10);
        Assert.True(button.IsPressed);
        Assert.Equal(button.pressedScale, button.PressScale, 4);
        var held = Drawn();
        Assert.Equal(rest.width * button.pressedScale, held.width, 3);
        Assert.Equal(rest.Center.X, held.Center.X, 3);
        Assert.Equal(rest.Center.Y, held.Center.Y, 3);
        Assert.Equal(Vec3.One, button.Node.LocalScale); // the node's own scale is left to tweens

        f.Pointer.Release(f.Px(300, 200));
        // One frame after the release the scale must lie strictly between its two ends, which
        // shows that it eases and doesn't jump. Ten more frames bring it to exactly 1, so the
        // drawn box can be compared with the resting one without a tolerance.
        f.Frame();
        Assert.True(button.PressScale > button.pressedScale && button.PressScale < 1f);
        f.Frame(10);
        Assert.Equal(1f, button.PressScale);
        Assert.Equal(rest, Drawn());
    }

    sealed class Thrower : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData eventData) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_other_handlers_on_the_node_still_run()
    {
        using var f = new UiFixture();
        var area = f.Add<NonDrawingGraphic>("area", 0, 0, 1080, 1920);
        // Added ahead of the recorder on the same node: a delivery that stopped at the exception
        // would leave "area.down" out of the journal.
        area.Node.AddComponent<Thrower>();
        var recorder = area.Node.AddComponent<PointerRecorder>();
        f.Tap(100, 100);
        Assert.Equal(new[] { "area.down", "area.up", "area.click" }, recorder.journal);
        Assert.Contains(f.World.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    /// <summary>
    /// Remembers the number of the first frame whose Update finds something in the journal; -1
    /// means none has yet. The recorder must be set before a frame runs, since Update reads it as
    /// long as the value is negative.
    /// </summary>
    sealed class UpdateProbe : Component
    {
        public PointerRecorder? recorder;
        public int seenAtUpdate = -1;

        protected internal override void Update()
        {
            if (seenAtUpdate < 0 && recorder!.journal.Count > 0) seenAtUpdate = World.Time.FrameCount;
        }
    }

    [Fact]
    public void Presses_are_delivered_in_the_frame_after_they_are_given_before_any_update()
    {
        using var f = new UiFixture();
        var recorder = f.Add<NonDrawingGraphic>("area", 0, 0, 1080, 1920).Node.AddComponent<PointerRecorder>();
        var probe = new Node("probe").AddComponent<UpdateProbe>();
        probe.recorder = recorder;
        f.Frame();
        f.Pointer.Press(new Vec2(10, 10));
        Assert.Empty(recorder.journal); // queued, not yet delivered
        f.Frame();
        // Equal numbers mean the journal was already filled when Update ran in this frame.
        // Delivery after the updates would leave the probe at -1.
        Assert.Equal(f.World.Time.FrameCount, probe.seenAtUpdate);
    }

    [Fact]
    public void A_press_on_a_child_without_handlers_reaches_the_handler_above_it()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var button = f.Button("settings", 100, 100, 200, 200, clicks: log);
        // A child is placed from its parent's corner, so the icon covers 150..250 on the canvas
        // and the tap at (200, 200) lands on its centre.
        var icon = f.Add<Image>("gear", 50, 50, 100, 100, button.Node);
        icon.sprite = UiSprite.Icon(IconKind.Gear);
        icon.raycastTarget = true;
        Assert.Same(icon.Node, f.Ui.Events.Raycast(f.Px(200, 200)).Node);
        f.Tap(200, 200);
        Assert.Equal(new[] { "settings" }, log);
        // The stored raycast keeps the icon that was hit, not the button that handled the press,
        // hence the step up to Parent.
        Assert.Same(button.Node, f.Ui.Events.GetPointer()!.PointerPressRaycast.Node.Parent);
    }

    [Fact]
    public void A_rect_mask_hides_the_parts_of_its_children_outside_it_from_presses()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var window = f.Rect("window", 100, 100, 200, 200);
        window.Node.AddComponent<RectMask>();
        // On the canvas the button runs from x 100 to 700, while the mask on its parent ends at
        // 300: x 150 gets through, x 500 is cut off.
        f.Button("wide", 0, 0, 600, 200, window.Node, log);
        f.Tap(150, 150);
        f.Tap(500, 150); // the button reaches there, the mask does not
        Assert.Equal(new[] { "wide" }, log);
    }
}
