/*
 * Drives the shipped scene's input manager through simulated pointer presses and checks the
 * events, rays, cursor and layer mask that follow. InputStage builds the game screens, finds the
 * manager through its static instance and listens to its events, keeping what they carry in lists
 * and properties for the tests to read. Pointer input takes effect when frames run, so the stage's
 * Press, Move and Release each run one frame after passing the pointer on. Tests that need
 * something to hit hang a sphere in front of the camera with Target and press at its place on the
 * screen.
 */
using BrioTemplate;
using Engine;
using Engine.Physics;
using Engine.UI;
using Game.Tests.UI;

namespace Game.Tests.Input;

/// <summary>
/// The input manager on the shipped scene's play area, pressed through the pointer input as a person
/// would, in the empty middle of the 540 × 960 screen where no button sits.
/// </summary>
public sealed class InputStage : IDisposable
{
    public static readonly Vec2 middle = new(270f, 480f);

    /// <summary>
    /// The screens must be built first, since the manager's static instance is read straight after.
    /// Presses, moves and releases go into one text list so that their order can be compared; the
    /// drag rays are only counted, because they come with the physics steps and not once a frame.
    /// </summary>
    public InputStage()
    {
        Screens = new GameScreens();
        Input = InputManager.instance!;
        Input.onDown.AddListener(() => Events.Add("down"));
        Input.onClickRaycast.AddListener(h => Events.Add("click"));
        Input.onDragDelta.AddListener(d =>
        {
            // Rounding to three decimals hides float noise, so the texts can be compared exactly.
            Events.Add($"delta {d.X:0.###} {d.Y:0.###}");
            Deltas.Add(d);
        });
        Input.onJoystick.AddListener(j =>
        {
            Events.Add($"joystick {j.X:0.###} {j.Y:0.###}");
            Joystick = j;
        });
        Input.onUp.AddListener(() => Events.Add("up"));
        Input.onTap.AddListener(() => Events.Add("tap"));
        Input.onDragRaycast.AddListener(h => DragCasts++);
        Input.onDragRaycastDirection.AddListener((h, origin, direction) => LastRay = new Ray(origin, direction));
        Input.horizontalSlide.AddListener(Horizontal.Add);
        Input.verticalSlide.AddListener(Vertical.Add);
    }

    public GameScreens Screens { get; }
    public World World => Screens.World;
    public InputManager Input { get; }
    public PointerInput Pointer => World.Ui.Pointer;
    public List<string> Events { get; } = new();
    public List<Vec2> Deltas { get; } = new();
    public List<int> Horizontal { get; } = new();
    public List<int> Vertical { get; } = new();
    /// <summary>
    /// Holds the last value raised and is not reset at a release.
    /// </summary>
    public Vec2 Joystick { get; private set; }
    public int DragCasts { get; private set; }
    public Ray LastRay { get; private set; }

    /// <summary>
    /// Turns fractions of the screen into pixels: 0.3 of the width of 540 is 162 pixels.
    /// </summary>
    public Vec2 Screen => new(World.Screen.Width, World.Screen.Height);

    public void Frames(int count = 1) => Screens.Frames(count);

    /// <summary>
    /// The one frame run here already raises the press, its ray and a first pair of delta and
    /// joystick events, so a test can read them right after the call.
    /// </summary>
    public void Press(Vec2 pixels, int pointer = 0)
    {
        Pointer.Press(pixels, pointer);
        Frames();
    }

    public void Move(Vec2 pixels, int pointer = 0)
    {
        Pointer.Move(pixels, pointer);
        Frames();
    }

    /// <summary>
    /// The frame run here raises the release, and the tap if there is one, but no further delta or
    /// joystick pair.
    /// </summary>
    public void Release(Vec2 pixels, int pointer = 0)
    {
        Pointer.Release(pixels, pointer);
        Frames();
    }

    public void Dispose() => Screens.Dispose();
}

/// <summary>
/// Each test makes a stage of its own, so recorded events and changed manager settings do not carry
/// over to the next.
/// </summary>
public class InputManagerTests
{
    static readonly Vec2 middle = InputStage.middle;

    /// <summary>
    /// Compares by distance, because dividing pixels by the screen size seldom gives exact floats.
    /// </summary>
    static void Near(Vec2 expected, Vec2 actual) =>
        Assert.True(Vec2.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_tap_raises_press_and_press_ray_then_zero_moves_every_frame_held_then_release_and_tap()
    {
        using var s = new InputStage();
        // The press frame and the extra frame each give one delta and joystick pair, hence two
        // pairs between "click" and "up".
        s.Press(middle);
        s.Frames(1);
        Assert.NotNull(s.Input.eventData);
        s.Release(middle);

        Assert.Equal(new[]
        {
            "down", "click",
            "delta 0 0", "joystick 0 0",
            "delta 0 0", "joystick 0 0",
            "up", "tap",
        }, s.Events);
        Assert.True(s.DragCasts > 0, "a ray on the physics steps while held");
        Assert.Null(s.Input.eventData);

        // Once released, five more frames must add neither rays nor events: the count stays at the
        // eight listed above.
        int casts = s.DragCasts;
        s.Frames(5);
        Assert.Equal(casts, s.DragCasts);
        Assert.Equal(8, s.Events.Count);
    }

    [Theory]
    [InlineData(30f, 40f, 1, false)]       // exactly 50 pixels: no tap
    [InlineData(29.94f, 39.92f, 1, true)]  // 49.9 pixels
    [InlineData(29.94f, 39.92f, 300, true)] // however long it was held
    [InlineData(-20f, 0f, 1, true)]
    public void A_release_less_than_fifty_pixels_from_the_press_point_is_a_tap(float dx, float dy, int held, bool tap)
    {
        // The pointer jumps to the release point without a move before it, so the distance is
        // judged from where the release itself happens.
        using var s = new InputStage();
        var start = new Vec2(200f, 300f);
        s.Press(start);
        s.Frames(held);
        s.Release(start + new Vec2(dx, dy));
        Assert.Equal(tap, s.Events.Contains("tap"));
        Assert.Contains("up", s.Events);
    }

    [Theory]
    [InlineData(0.3f, 0f, 0f, 0.4f, 1, 0)]       // right, then far up: the horizontal slide only
    [InlineData(-0.3f, 0f, 0f, 0.4f, -1, 0)]
    [InlineData(0.1f, -0.15f, 0.4f, 0f, 0, -1)]  // down a bit more than a tenth, a little sideways, then far right
    [InlineData(0f, 0.15f, -0.4f, 0f, 0, 1)]
    [InlineData(0.15f, 0.05f, 0f, 0f, 0, 0)]     // neither far enough
    public void A_press_raises_at_most_one_slide_horizontal_first(float fx, float fy, float thenX, float thenY, int horizontal, int vertical)
    {
        // The first move decides the slide and the second, at 0.4 of the screen, tempts the
        // manager to raise another. The rows also bound the limits: 0.15 of the width is too
        // little for a horizontal slide and 0.3 is enough, while 0.05 of the height is too little
        // for a vertical one and 0.15 is enough.
        using var s = new InputStage();
        s.Press(middle);
        var moved = middle + new Vec2(fx, fy) * s.Screen;
        s.Move(moved);
        s.Move(moved + new Vec2(thenX, thenY) * s.Screen);
        s.Release(moved);

        Assert.Equal(horizontal == 0 ? Array.Empty<int>() : new[] { horizontal }, s.Horizontal);
        Assert.Equal(vertical == 0 ? Array.Empty<int>() : new[] { vertical }, s.Vertical);

        // The next press may slide again.
        s.Press(middle);
        s.Move(middle + new Vec2(0.3f * s.Screen.X, 0f));
        s.Release(middle);
        // A row that slid sideways at first now has two entries and the others one. The last is 1
        // in every row, even after a slide to the left, because the second press moves right.
        Assert.Equal(horizontal == 0 ? 1 : 2, s.Horizontal.Count);
        Assert.Equal(1, s.Horizontal[^1]);
    }

    [Theory]
    [InlineData(-250f, 0f, -1f, 0f)]
    [InlineData(30f, 40f, 0.3f, 0.4f)]
    [InlineData(60f, -80f, 0.6f, -0.8f)]
    [InlineData(300f, 400f, 0.6f, 0.8f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void The_joystick_is_the_offset_from_the_press_point_reaching_full_length_at_a_hundred_pixels(float dx, float dy, float jx, float jy)
    {
        // The offset is divided by 100 pixels and its length held at 1: (30, 40) gives (0.3, 0.4),
        // while (300, 400), 500 pixels long, gives (0.6, 0.8). No offset must give zero, not a
        // failed normalisation.
        using var s = new InputStage();
        s.Press(middle);
        s.Move(middle + new Vec2(dx, dy));
        Assert.Equal(jx, s.Joystick.X, 4);
        Assert.Equal(jy, s.Joystick.Y, 4);
        // Holding still keeps the value, since it is measured from the press point and not from
        // the frame before.
        s.Frames(3);
        Assert.Equal(jx, s.Joystick.X, 4);
        s.Release(middle);
    }

    [Fact]
    public void The_drag_delta_is_in_screen_fractions_and_starts_from_each_new_press()
    {
        using var s = new InputStage();
        s.Press(new Vec2(100f, 300f));
        // The move is 54 pixels of 540 and 96 of 960, a tenth of the screen each way.
        s.Move(new Vec2(154f, 396f));
        Near(new Vec2(0.1f, 0.1f), s.Deltas[^1]);
        s.Release(new Vec2(154f, 396f));

        s.Deltas.Clear();
        s.Press(new Vec2(400f, 700f));
        // The pointer went from (154, 396) to (400, 700) between the presses, and that jump must
        // not show as a drag.
        Assert.Equal(Vec2.Zero, s.Deltas[0]);
        s.Move(new Vec2(400f - 27f, 700f));
        Assert.Equal(-0.05f, s.Deltas[^1].X, 5);
        s.Release(new Vec2(400f, 700f));
    }

    [Fact]
    public void A_second_finger_replaces_the_first_and_the_first_release_of_either_ends_the_hold()
    {
        using var s = new InputStage();
        var first = new Vec2(100f, 300f);
        var second = new Vec2(400f, 700f);
        s.Press(first, 0);
        s.Press(second, 1);
        Assert.Equal(2, s.Events.Count(e => e == "down"));
        Assert.Equal(2, s.Events.Count(e => e == "click"));
        Assert.Equal(1, s.Input.eventData!.PointerId);

        s.Move(second + new Vec2(30f, 40f), 1);
        // An offset of (30, 40) from the second finger's own press point; measured from the first
        // finger's it would be at full length.
        Near(new Vec2(0.3f, 0.4f), s.Joystick);

        // The first finger lifts exactly where it went down, yet that is 500 pixels from the
        // second press point, so it is no tap.
        s.Release(first, 0);
        Assert.Null(s.Input.eventData);
        Assert.Equal(1, s.Events.Count(e => e == "up"));
        Assert.DoesNotContain("tap", s.Events); // measured from the second press point
        int deltas = s.Deltas.Count;
        // The second finger is still down, but the hold has ended, so its moves raise no deltas.
        s.Move(second + new Vec2(90f, 0f), 1);
        s.Frames(3);
        Assert.Equal(deltas, s.Deltas.Count);

        // The second finger's release still reaches the manager as a release of its own.
        s.Release(second + new Vec2(90f, 0f), 1);
        Assert.Equal(2, s.Events.Count(e => e == "up"));
    }

    [Fact]
    public void A_release_over_a_button_or_outside_the_window_still_ends_the_hold_and_clicks_nothing()
    {
        using var s = new InputStage();
        // The centre is in canvas units, which is why the calls ending in AtCanvas are used for it
        // instead of the stage's pixel helpers.
        var gear = s.Screens.Rect("UI/MainPanel/Settings/SettingsButton").WorldRect.Center;
        s.Press(middle);
        s.Pointer.MoveAtCanvas(gear);
        s.Frames();
        s.Pointer.ReleaseAtCanvas(gear);
        s.Frames();
        Assert.Null(s.Input.eventData);
        Assert.Contains("up", s.Events);
        // The release alone must not click the button, as the press began elsewhere.
        Assert.False(s.Screens.Settings.IsOpen);

        s.Events.Clear();
        s.Press(middle);
        // Left of the window and above it. The full list below also shows that no tap is raised so
        // far from the press point.
        s.Release(new Vec2(-40f, 2000f));
        Assert.Equal(new[] { "down", "click", "delta 0 0", "joystick 0 0", "up" }, s.Events);
    }

    [Fact]
    public void The_rays_go_from_the_game_camera_through_the_pointer_and_its_offset()
    {
        using var s = new InputStage();
        var cam = CameraManager.instance!.cam!;
        var seenAt = new List<Vec2>();
        // The camera moves between frames: check each ray against the camera as it was cast.
        s.Input.onDragRaycastDirection.AddListener((h, origin, direction) =>
        {
            // A point 20 units along the ray is projected back to the screen; it must land on the
            // pointer plus the offset.
            var p = cam.WorldToScreenPoint(origin + direction * 20f);
            seenAt.Add(new Vec2(p.X, p.Y));
            Assert.Equal(1f, direction.Length(), 5);
            Assert.True(Vec3.Distance(cam.Node.Position, origin) < 1f, "from the camera");
        });
        s.Input.rayOffset = new Vec2(12f, -30f);
        s.Press(middle);
        s.Move(new Vec2(100f, 200f));
        // Rays cast at the press point, and perhaps during the move, are dropped, so only those
        // for the resting pointer are compared. They should pass through (100 + 12, 200 - 30) =
        // (112, 170).
        seenAt.Clear();
        s.Frames(3);
        s.Release(middle);
        Assert.NotEmpty(seenAt);
        Assert.True(seenAt.All(p => Vec2.Distance(p, new Vec2(112f, 170f)) < 0.05f), string.Join(", ", seenAt));
    }

    [Fact]
    public void The_cursor_grows_at_the_press_follows_the_pointer_with_the_ray_offset_and_shrinks_at_the_release()
    {
        using var s = new InputStage();
        var cursor = s.Screens.Rect("UI/PlayArea/Cursor");
        Assert.Equal(Vec3.Zero, cursor.Node.LocalScale);
        s.Input.useCursor = true;
        s.Input.rayOffset = new Vec2(27f, 0f); // a twentieth of the width: 54 canvas units

        s.Pointer.Press(middle);
        s.Frames();
        // The canvas has two units to a pixel here, so the press at (270, 480) becomes (540, 960),
        // and the offset of 27 pixels adds 54 to x.
        Assert.Equal(new Vec2(540f + 54f, 960f), cursor.AnchoredPosition);
        Assert.True(cursor.Node.LocalScale.X > 0f);
        // Growing takes time: the scale is only above zero after the press frame and must be
        // exactly one after these frames.
        s.Frames(18);
        Assert.Equal(Vec3.One, cursor.Node.LocalScale);

        s.Move(new Vec2(135f, 240f));
        // The cursor moves with the pointer in the same frame: (135, 240) doubled is (270, 480),
        // plus the 54 of the offset.
        Assert.Equal(new Vec2(270f + 54f, 480f), cursor.AnchoredPosition);

        s.Release(new Vec2(135f, 240f));
        Assert.True(s.World.Tweens.IsTweening(cursor));
        s.Frames(18);
        Assert.Equal(Vec3.Zero, cursor.Node.LocalScale);

        // Shown and then switched off while held, it still shrinks away at the release.
        s.Press(middle);
        s.Frames(18);
        s.Input.useCursor = false;
        s.Release(middle);
        s.Frames(18);
        Assert.Equal(Vec3.Zero, cursor.Node.LocalScale);

        // Off and hidden, a press and release start nothing on it.
        s.Press(middle);
        s.Pointer.Release(middle);
        s.Frames();
        Assert.False(s.World.Tweens.IsTweening(cursor));
        Assert.Equal(Vec3.Zero, cursor.Node.LocalScale);
    }

    /// <summary>A sphere 6 units in front of the camera, in the air before the arena, carried with it, on the Ground layer.</summary>
    static Node Target(InputStage s, float radius = 1.5f)
    {
        // As a child of the camera's node the sphere stays ahead of it while the camera moves. It
        // is on Ground because the scene's mask includes that layer. The frame run at the end lets
        // the world take in the new collider before a ray is cast.
        var cam = CameraManager.instance!.cam!;
        var node = new Node(s.World, "Target", cam.Node) { Layer = s.World.Physics.Layers.NameToLayer("Ground") };
        node.LocalPosition = new Vec3(0f, 0f, 6f);
        node.AddComponent<SphereCollider>().radius = radius;
        s.Frames(1);
        return node;
    }

    /// <summary>
    /// Gives pixels for the camera as it stands now. For a target carried by the camera the point
    /// still holds after later frames.
    /// </summary>
    static Vec2 ScreenPointOf(Node node)
    {
        var p = CameraManager.instance!.cam!.WorldToScreenPoint(node.Position);
        return new Vec2(p.X, p.Y);
    }

    [Fact]
    public void The_press_ray_and_the_rays_of_each_physics_step_hit_what_lies_under_the_pointer_on_the_selected_layers()
    {
        using var s = new InputStage();
        var target = Target(s);
        var hits = new List<RayHit>();
        var steps = new List<RayHit>();
        s.Input.onClickRaycast.AddListener(hits.Add);
        s.Input.onDragRaycastDirection.AddListener((h, origin, direction) => steps.Add(h));

        s.Press(ScreenPointOf(target));
        // Single also checks that one press casts one press ray.
        Assert.Same(target, Assert.Single(hits).Node);
        // The centre is 6 units away and the radius 1.5, so the near side is 4.5 from the camera.
        // The lower limit leaves room for a ray that starts a little ahead of it.
        Assert.InRange(hits[0].Distance, 4f, 4.6f); // its near side
        s.Frames(3);
        Assert.NotEmpty(steps);
        Assert.All(steps, h => Assert.Same(target, h.Node));
        // The manager keeps the latest result in hit, so after the steps it names the target too.
        Assert.Same(target, s.Input.hit.Node);
        s.Release(ScreenPointOf(target));

        // A layer left out of the mask is not hit: the ray goes on to whatever lies beyond.
        s.Input.RemoveLayer(new[] { "Ground" });
        s.Press(ScreenPointOf(target));
        Assert.NotSame(target, hits[^1].Node);
        s.Release(ScreenPointOf(target));
    }

    [Fact]
    public void With_an_empty_layer_mask_every_cast_hits_nothing()
    {
        using var s = new InputStage();
        var target = Target(s);
        // A mask of zero selects no layer, so even the sphere straight under the pointer must be
        // missed.
        s.Input.selectedLayers = 0;
        var hits = new List<RayHit>();
        s.Input.onClickRaycast.AddListener(hits.Add);
        s.Input.onDragRaycast.AddListener(hits.Add);
        s.Press(ScreenPointOf(target));
        s.Frames(5);
        s.Release(ScreenPointOf(target));
        // A miss is still raised, with an empty hit. More than one entry proves that both the
        // press ray and the step rays reported, so the check below does not pass on an empty list.
        Assert.True(hits.Count > 1);
        Assert.All(hits, h => Assert.True(h.IsEmpty && h.Node is null));
        Assert.True(s.Input.hit.IsEmpty);
    }

    /// <summary>
    /// Counts its picks, so that a second pick during one hold would show.
    /// </summary>
    sealed class Pickable : Component, IPickable
    {
        public int picks;

        public void OnPick() => picks++;
    }

    [Fact]
    public void A_pickable_thing_hit_at_the_press_is_picked_unless_picking_is_off()
    {
        using var s = new InputStage();
        var target = Target(s);
        // The component sits on the node that carries the collider, which is the node a hit names.
        var pickable = target.AddComponent<Pickable>();
        s.Press(ScreenPointOf(target));
        s.Frames(5); // the steps' rays pick nothing
        s.Release(ScreenPointOf(target));
        // One pick for the whole hold: the press ray picks, and the rays cast over the five frames
        // do not.
        Assert.Equal(1, pickable.picks);

        s.Input.enablePick = false;
        s.Press(ScreenPointOf(target));
        s.Release(ScreenPointOf(target));
        // The count staying at 1 shows that the press with picking off added nothing.
        Assert.Equal(1, pickable.picks);

        s.Input.enablePick = true;
        s.Press(new Vec2(40f, 300f)); // beside it: nothing hit, nothing picked
        s.Release(new Vec2(40f, 300f));
        Assert.Equal(1, pickable.picks);
    }

    [Fact]
    public void Layers_are_added_and_removed_by_name_and_an_unknown_name_is_reported_and_changes_nothing()
    {
        using var s = new InputStage();
        var input = s.Input;
        // The mask has one bit per layer number: layers 0, 7 and 8 give 1 + 128 + 256 = 385.
        Assert.Equal(1 | 1 << 7 | 1 << 8, input.selectedLayers); // the scene's Default, Ground and Obstacle

        input.RemoveLayer(new[] { "Ground", "Default" });
        // Taking out bits 7 and 0 leaves 256, and the order of the names does not matter.
        Assert.Equal(1 << 8, input.selectedLayers);
        input.AddLayer(new[] { "Stickman", "Bullet" });
        // Adding keeps what was selected: 256 + 32 + 512 = 800. Removing Stickman next takes away
        // the 32, so it is layer 5 and Bullet layer 9.
        Assert.Equal(1 << 8 | 1 << 5 | 1 << 9, input.selectedLayers);
        input.RemoveLayer(new[] { "Stickman" });
        Assert.Equal(1 << 8 | 1 << 9, input.selectedLayers);

        // An unknown name has no bit to set: the call returns normally, the mask stays at 768 and
        // an error naming the layer is logged.
        input.AddLayer(new[] { "Nope" });
        Assert.Equal(1 << 8 | 1 << 9, input.selectedLayers);
        Assert.Contains(s.World.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Nope"));
    }
}
