/*
 * Checks how interface rectangles get their size and place from the screen, the canvas, anchors,
 * pivots and their parents, and how tweens move them. UiFixture supplies a world, a canvas and
 * helpers that place rectangles by their lower-left corner. Expected values are in canvas units
 * unless a test speaks of screen pixels, and Near compares points with a small tolerance. Layout
 * results are read straight after a change, without running a frame; frames are stepped where
 * tweens are tested.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests
{
    const float EPS = 1e-3f;

    /// <summary>
    /// Compares by distance, so the tolerance covers both axes together and a difference of exactly
    /// eps still passes.
    /// </summary>
    static void Near(Vec2 expected, Vec2 actual, float eps = EPS)
    {
        Assert.True(Vec2.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The scale is the geometric mean of width / 1080 and height / 1920. For 800 × 600 that is
    /// √(0.7407 × 0.3125) ≈ 0.4811, and the canvas is the screen divided by it: 800 / 0.4811 ≈
    /// 1662.8 wide.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 1080f, 1920f)]
    [InlineData(1280, 720, 0.6666667f, 1920f, 1080f)]
    [InlineData(1080, 1920, 1f, 1080f, 1920f)]
    [InlineData(800, 600, 0.4811252f, 1662.769f, 1247.077f)]
    public void Canvas_scale_matches_width_and_height_half_and_half(int w, int h, float scale, float cw, float ch)
    {
        using var f = new UiFixture(w, h);
        Assert.Equal(scale, f.Canvas.Scale, 4);
        Near(new Vec2(cw, ch), f.Canvas.Size, 0.01f);
        Near(f.Canvas.Size, f.Canvas.Rect.Size, 0.01f);
        Near(f.Canvas.Size, f.Ui.CanvasSize, 0.01f);
        // The canvas rectangle covers the screen from its lower-left corner.
        var corners = f.Canvas.Rect.GetWorldCorners();
        Near(Vec2.Zero, new Vec2(corners[0].X, corners[0].Y), 0.01f);
        Near(f.Canvas.Size, new Vec2(corners[2].X, corners[2].Y), 0.01f);
    }

    [Fact]
    public void A_resize_measures_the_canvas_again_and_moves_anchored_children()
    {
        using var f = new UiFixture(540, 960);
        var topRight = UiRect.Create("badge", f.Canvas.Node);
        topRight.Anchor = Vec2.One;
        topRight.Pivot = Vec2.One;
        topRight.SizeDelta = new Vec2(100, 100);
        topRight.AnchoredPosition = new Vec2(-20, -20);
        var stretched = UiRect.Create("panel", f.Canvas.Node);
        stretched.AnchorMin = Vec2.Zero;
        stretched.AnchorMax = Vec2.One;
        stretched.SizeDelta = Vec2.Zero;
        Vec2 reported = default;
        f.Canvas.onResize.AddListener(size => reported = size);

        // The checks below follow without a frame in between, so the resize itself has to measure
        // the canvas, call the listener and move the children.
        f.World.Screen.SetSize(1280, 720);

        Near(new Vec2(1920, 1080), f.Canvas.Size);
        Near(new Vec2(1920, 1080), reported);
        Near(new Vec2(1920, 1080), stretched.Size);
        // The node itself moved at once, before any frame.
        Near(new Vec2(1900, 1060), new Vec2(topRight.Node.Position.X, topRight.Node.Position.Y));
        // The new scale is 2/3 of a pixel per unit, so the badge's margin of 20 units becomes 20 /
        // 1.5 ≈ 13.3 pixels.
        Near(new Vec2(1280 - 20 / 1.5f, 720 - 20 / 1.5f), topRight.ScreenPixelPosition, 0.01f);
    }

    [Fact]
    public void Screen_pixels_and_canvas_units_convert_both_ways()
    {
        using var f = new UiFixture(1280, 720);
        var px = new Vec2(640, 360);
        Near(new Vec2(960, 540), f.Canvas.ScreenToCanvas(px));
        Near(px, f.Canvas.CanvasToScreen(f.Canvas.ScreenToCanvas(px)));
        // A camera's screen point keeps its depth.
        var p = f.Canvas.ScreenToCanvas(new Vec3(128, 72, 5));
        Assert.Equal(new Vec3(192, 108, 5), p, new Vec3Comparer(EPS));
        // Viewport values are fractions of the canvas: half of 1920 and a tenth of 1080.
        Near(new Vec2(960, 108), f.Canvas.ViewportToCanvas(new Vec2(0.5f, 0.1f)));
    }

    // Against the 1080 × 1920 canvas of a 540 × 960 screen: world rectangle as lower-left and upper-right corners.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 100f, 490f, 910f, 590f, 1010f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 110f, 70f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 200f, 100f, 870f, 1810f, 1070f, 1910f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -100f, -200f, 50f, 100f, 1030f, 1820f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -50f, 0f, 120f, 0f, 1750f, 1080f, 1870f)]
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f, 0f, 0f, 0f, 0f, 0f, 40f, 270f, 960f, 810f, 1000f)]
    [InlineData(0f, 0f, 1f, 0f, 1f, 0f, 30f, 5f, -60f, 10f, 90f, 5f, 1110f, 15f)]
    public void Rectangles_follow_anchors_pivot_position_and_size(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float px, float py, float x, float y, float w, float h,
        float llx, float lly, float urx, float ury)
    {
        // Size is the anchors' span on the parent plus SizeDelta, and the pivot sits at its share
        // of that span plus the anchored position. In the last row the width is 1080 - 60 = 1020
        // and the pivot is the right edge at 1080 + 30 = 1110, so the left edge falls at 90.
        using var f = new UiFixture();
        var r = UiRect.Create("r", f.Canvas.Node);
        r.AnchorMin = new Vec2(aMinX, aMinY);
        r.AnchorMax = new Vec2(aMaxX, aMaxY);
        r.Pivot = new Vec2(px, py);
        r.SizeDelta = new Vec2(w, h);
        r.AnchoredPosition = new Vec2(x, y);

        var world = r.WorldRect;
        Near(new Vec2(llx, lly), world.Min);
        Near(new Vec2(urx, ury), world.Max);
        // The local rectangle has the pivot at its origin; the position is the pivot's.
        var size = new Vec2(urx - llx, ury - lly);
        Near(size, r.Rect.Size);
        // For the stretched fourth row, with a centred pivot and a size of 980 × 1720, the local
        // minimum is (-490, -860).
        Near(-r.Pivot * size, r.Rect.Min);
        var pivotWorld = new Vec2(llx, lly) + r.Pivot * size;
        Near(pivotWorld, new Vec2(r.Position.X, r.Position.Y));
        // In the canvas's own space (its pivot is the screen centre).
        Near(new Vec2(llx, lly) - new Vec2(540, 960), r.RectInParent.Min);
    }

    [Fact]
    public void World_corners_carry_the_nodes_rotation_and_scale_about_the_pivot()
    {
        using var f = new UiFixture();
        var parent = f.Rect("parent", 100, 100, 400, 400);
        parent.Node.LocalScale = new Vec3(2, 2, 1);
        var child = f.Rect("child", 0, 0, 100, 50, parent.Node); // at the parent's lower-left corner
        child.Node.LocalEulerAngles = new Vec3(0, 0, 90); // anticlockwise on screen

        var c = child.GetWorldCorners();
        // Order: lower left, upper left, upper right, lower right of the unturned rectangle.
        Near(new Vec2(100, 100), new Vec2(c[0].X, c[0].Y));
        // The unturned upper-left corner is (0, 50) from the pivot. Turned by 90 degrees it is
        // (-50, 0), doubled by the parent (-100, 0), and from the pivot at (100, 100) that reaches
        // (0, 100).
        Near(new Vec2(0, 100), new Vec2(c[1].X, c[1].Y));
        Near(new Vec2(0, 300), new Vec2(c[2].X, c[2].Y));
        Near(new Vec2(100, 300), new Vec2(c[3].X, c[3].Y));
        Assert.True(child.ContainsCanvasPoint(new Vec2(50, 200)));
        // This point lies within the unturned rectangle, which would span (100, 100) to (300,
        // 200), so a test that ignored the rotation would accept it.
        Assert.False(child.ContainsCanvasPoint(new Vec2(150, 120)));

        // Scale zero leaves nothing to press.
        child.Node.LocalScale = new Vec3(0, 0, 1);
        // The point tested is the pivot, the one place a rectangle of scale zero collapses to, and
        // even that must not count as a hit.
        Assert.False(child.ContainsCanvasPoint(new Vec2(100, 100)));
    }

    [Fact]
    public void Screen_space_position_and_direct_node_moves_agree_with_the_anchored_position()
    {
        using var f = new UiFixture();
        var panel = f.Rect("panel", 200, 300, 400, 400);
        var hand = UiRect.Create("hand", panel.Node);
        hand.Anchor = new Vec2(0.5f, 0.5f);
        hand.SizeDelta = new Vec2(80, 80);

        hand.Position = new Vec3(100, 150, 0);
        Near(new Vec2(100 - 400, 150 - 500), hand.AnchoredPosition); // the panel's centre is (400, 500)
        Assert.Equal(new Vec3(100, 150, 0), hand.Position, new Vec3Comparer(EPS));

        // Someone writes the node's own position: the rectangle reads it back.
        hand.Node.Position = new Vec3(420, 520, 0);
        Near(new Vec2(20, 20), hand.AnchoredPosition);

        // A resized parent keeps the anchored position and moves the node.
        panel.SizeDelta = new Vec2(600, 400);
        // The panel grows from its lower-left pivot, so its centre moves from (400, 500) to (500,
        // 500) and the hand keeps its offset of 20 from there.
        Near(new Vec2(520, 520), new Vec2(hand.Node.Position.X, hand.Node.Position.Y));

        // Moving under another parent keeps the world place.
        var other = f.Rect("other", 0, 0, 100, 100);
        hand.Node.SetParent(other.Node);
        Near(new Vec2(520, 520), new Vec2(hand.Position.X, hand.Position.Y));
        // The new parent's centre is (50, 50), so staying at (520, 520) means the anchored
        // position is recomputed as 470 on both axes.
        Near(new Vec2(470, 470), hand.AnchoredPosition);
    }

    [Fact]
    public void Subtree_bounds_cover_every_active_rectangle_below()
    {
        using var f = new UiFixture();
        var root = f.Rect("root", 100, 100, 800, 800);
        var box = f.Rect("box", 50, 50, 100, 100, root.Node);
        f.Rect("right", 300, 0, 100, 40, box.Node);
        var hidden = f.Rect("hidden", -500, -500, 10, 10, box.Node);
        // If inactive nodes counted, this one would pull the lower corner down to (-350, -350).
        hidden.Node.SetActive(false);

        var world = box.SubtreeWorldBounds();
        Near(new Vec2(150, 150), world.Min);
        // The right edge comes from the child at 150 + 300 + 100 = 550, the top from the box
        // itself at 250, as the child is lower.
        Near(new Vec2(550, 250), world.Max);

        // In the root's local space (its pivot, the lower-left corner, is the origin).
        var local = UiRect.CalculateRelativeBounds(root, box);
        Near(new Vec2(50, 50), local.Min);
        Near(new Vec2(450, 150), local.Max);
        Near(new Vec2(250, 100), local.Center);
    }

    [Fact]
    public void Size_with_current_anchors_sets_the_size_itself_on_stretched_axes()
    {
        using var f = new UiFixture();
        var r = UiRect.Create("bar", f.Canvas.Node);
        r.AnchorMin = new Vec2(0, 0.5f);
        r.AnchorMax = new Vec2(1, 0.5f);
        r.SetSizeWithCurrentAnchors(Axis.Horizontal, 500);
        r.SetSizeWithCurrentAnchors(Axis.Vertical, 60);
        Near(new Vec2(500, 60), r.Size);
        // Across the stretched axis the anchors already span 1080, so a width of 500 needs a delta
        // of -580. Vertically the anchors coincide and the delta is the size itself.
        Near(new Vec2(-580, 60), r.SizeDelta);
    }

    /// <summary>
    /// Lets Assert.Equal accept vectors within eps of one another. The constant hash keeps the rule
    /// that values counted as equal must have equal hashes.
    /// </summary>
    sealed class Vec3Comparer : IEqualityComparer<Vec3>
    {
        readonly float eps;

        public Vec3Comparer(float eps) => this.eps = eps;

        public bool Equals(Vec3 a, Vec3 b) => Vec3.Distance(a, b) <= eps;
        public int GetHashCode(Vec3 v) => 0;
    }
}

/// <summary>
/// Runs interface tweens on a rectangle, a group and a text that share one node, to show that they
/// move and stop independently.
/// </summary>
public class UiTweenTests
{
    [Fact]
    public void Interface_tweens_move_anchored_positions_and_fade_groups_and_graphics_by_their_component()
    {
        using var f = new UiFixture();
        var title = f.Rect("title", 100, 1000, 400, 100);
        var group = title.Node.AddComponent<CanvasGroup>();
        var text = title.Node.AddComponent<Text>();
        text.color = new ColorRGBA(1, 0.5f, 0, 1);

        title.TweenAnchoredPositionY(1500, 0.5f).SetEase(Engine.Tweening.Ease.Linear);
        group.TweenAlpha(0f, 0.5f).SetEase(Engine.Tweening.Ease.Linear);
        text.TweenAlpha(0.5f, 1f).SetEase(Engine.Tweening.Ease.Linear);
        f.World.Step(15); // a quarter of a second
        Assert.Equal(1250f, title.AnchoredPosition.Y, 1);
        Assert.Equal(100f, title.AnchoredPosition.X);
        Assert.Equal(0.5f, group.alpha, 2);
        // The text's fade takes a full second, twice as long as the others, so after a quarter of
        // it the alpha is 1 - 0.5 × 0.25 = 0.875.
        Assert.Equal(0.875f, text.color.a, 2);
        Assert.Equal(0.5f, text.color.g); // only the opacity moves

        // The target is the component, not its node, so the count is 1. The group then stays at
        // 0.5 while the title runs on to 1500.
        Assert.Equal(1, f.World.Tweens.Kill(group));
        f.World.Step(30);
        Assert.Equal(0.5f, group.alpha, 2);
        Assert.Equal(1500f, title.AnchoredPosition.Y, 3);
        Assert.Equal(1500f, title.Position.Y, 3); // the node moved with it
    }
}
