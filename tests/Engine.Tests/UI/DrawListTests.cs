/*
 * Builds small interface trees with UiFixture and checks the flat list of draw commands that
 * BuildDrawList makes from them. Positions go in as canvas units relative to the parent and come
 * out as screen pixels, so the chosen screen size sets the factor between the two. The tests
 * follow one concern at a time: order and omission, boxes, rotation, clipping, opacity, text lines
 * and allocation. The last one checks the icon shapes themselves, without building a list.
 */
using Tests.Shared;
using Engine.UI;

namespace Engine.Tests.UI;

public class DrawListTests
{
    /// <summary>
    /// Turns a command into "node:kind", so one comparison covers order, omissions and shape. A
    /// text that wraps would show up once per line.
    /// </summary>
    static List<string> Names(DrawList list)
    {
        var names = new List<string>();
        foreach (ref readonly var c in list.Commands) names.Add(c.source.Node.Name + ":" + c.kind);
        return names;
    }

    [Fact]
    public void Commands_come_in_drawing_order_and_leave_out_what_cannot_be_seen()
    {
        using var f = new UiFixture();
        var overlay = new Node("Overlay").AddComponent<Canvas>();
        overlay.sortOrder = 10; // made before the others' content, drawn after it
        f.Add<Image>("veil", 0, 0, 1080, 1920, overlay.Node).color = new ColorRGBA(0, 0, 0, 0.5f);

        var panel = f.Add<Image>("panel", 100, 100, 800, 800);
        panel.sprite = UiSprite.RoundedRect(30);
        var title = f.Add<Text>("title", 0, 600, 800, 100, panel.Node);
        title.text = "LEVEL 7";
        var coin = f.Add<Image>("coin", 20, 20, 80, 80, panel.Node);
        coin.sprite = UiSprite.Icon(IconKind.Coin);
        // From here on come elements that must yield no command, each for its own reason: an
        // inactive node, a fully clear colour, a parent group at zero opacity, a height scaled to
        // nothing, a graphic that does not draw, and a place beyond the 1080 units of canvas
        // width.
        f.Add<Image>("gone", 0, 0, 50, 50, panel.Node).Node.SetActive(false);
        f.Add<Image>("clear", 0, 0, 50, 50, panel.Node).color = ColorRGBA.Clear;
        var faded = f.Rect("faded", 0, 0, 100, 100, panel.Node);
        faded.Node.AddComponent<CanvasGroup>().alpha = 0f;
        f.Add<Image>("under-faded", 0, 0, 50, 50, faded.Node);
        f.Add<Image>("flat", 0, 0, 100, 100, panel.Node).Node.LocalScale = new Vec3(1, 0, 1);
        f.Add<NonDrawingGraphic>("touch", 0, 0, 1080, 1920);
        f.Add<Image>("offscreen", 2000, 100, 100, 100);

        var list = f.Ui.BuildDrawList();
        Assert.Equal(new[] { "panel:RoundedRect", "title:Text", "coin:Icon", "veil:Rect" }, Names(list));
        Assert.Equal(IconKind.Coin, list[2].icon);
        Assert.Equal(0.5f, list[3].color.a);
    }

    [Fact]
    public void Boxes_are_screen_pixels_from_the_lower_left_corner()
    {
        using var f = new UiFixture(540, 960); // half a pixel per canvas unit
        var r = UiRect.Create("centre", f.Canvas.Node);
        r.SizeDelta = new Vec2(200, 100);
        var img = r.Node.AddComponent<Image>();
        img.sprite = UiSprite.RoundedRect(80); // more than half the height: a pill
        var dot = f.Add<Image>("dot", 0, 0, 300, 100);
        dot.sprite = UiSprite.Ring(10);

        var list = f.Ui.BuildDrawList();
        // 200 × 100 units become 100 × 50 pixels around the screen centre (270, 480), which puts
        // the lower-left corner at (220, 455).
        Assert.Equal(new Rect(220, 455, 100, 50), list[0].box);
        // The radius of 80 units would be 40 pixels, but it is held to half the box's smaller
        // side, 50 / 2 = 25.
        Assert.Equal(25f, list[0].cornerRadius);
        Assert.False(list[0].clipped);
        // Round shapes keep their shape: a centred square of the smaller side.
        Assert.Equal(DrawKind.Ring, list[1].kind);
        // The element covers 150 × 50 pixels. The ring takes a square of 50 in its middle, so it
        // starts at (150 - 50) / 2 = 50.
        Assert.Equal(new Rect(50, 0, 50, 50), list[1].box);
        Assert.Equal(5f, list[1].thickness);
    }

    [Fact]
    public void Turned_and_scaled_elements_draw_where_their_corners_are()
    {
        using var f = new UiFixture(1080, 1920); // one pixel per unit
        var parent = f.Rect("parent", 500, 500, 200, 200);
        parent.Node.LocalScale = new Vec3(2, 2, 1);
        var hand = f.Add<Image>("hand", 0, 0, 60, 40, parent.Node);
        hand.sprite = UiSprite.Rect;
        hand.Node.LocalEulerAngles = new Vec3(0, 0, 30);

        var cmd = f.Ui.BuildDrawList()[0];
        Assert.Equal(30f, cmd.rotation, 3);
        // The box holds the size before turning, with the parent's scale of 2 multiplied in: 60 ×
        // 40 becomes 120 × 80. The angle travels separately in rotation.
        Assert.Equal(120f, cmd.box.width, 3);
        Assert.Equal(80f, cmd.box.height, 3);
        Span<Vec2> drawn = stackalloc Vec2[4];
        // GetCorners applies the rotation to the box again. Its corners must come in the same
        // order as GetWorldCorners gives them, since they are compared index by index; at one
        // pixel per unit no conversion is needed.
        cmd.GetCorners(drawn);
        var corners = hand.UiRect.GetWorldCorners();
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(corners[i].X, drawn[i].X, 2);
            Assert.Equal(corners[i].Y, drawn[i].Y, 2);
        }
    }

    [Fact]
    public void A_rect_mask_clips_its_children_and_drops_what_lies_wholly_outside()
    {
        using var f = new UiFixture(1080, 1920);
        var window = f.Rect("window", 100, 100, 400, 300);
        window.Node.AddComponent<RectMask>();
        f.Add<Image>("inside", 10, 10, 100, 100, window.Node);
        // The window covers (100, 100) to (500, 400). This image runs from (400, 300) to (700,
        // 600), so part of it shows and it needs the clip rectangle; "inside" fits entirely and
        // carries none.
        f.Add<Image>("across", 300, 200, 300, 300, window.Node);
        f.Add<Image>("outside", 500, 0, 100, 100, window.Node);
        var nested = f.Rect("nested", 0, 0, 200, 300, window.Node);
        nested.Node.AddComponent<RectMask>();
        // Spans x 250 to 450, while the nested mask ends at 300. Its clip is the overlap of both
        // masks, which here equals the nested one.
        f.Add<Image>("deep", 150, 0, 200, 50, nested.Node);
        f.Add<Image>("edge", 1000, 1800, 200, 200); // off the screen's corner

        var list = f.Ui.BuildDrawList();
        Assert.Equal(new[] { "inside:Rect", "across:Rect", "deep:Rect", "edge:Rect" }, Names(list));
        Assert.False(list[0].clipped);
        Assert.True(list[1].clipped);
        Assert.Equal(new Rect(100, 100, 400, 300), list[1].clip);
        Assert.True(list[2].clipped);
        Assert.Equal(new Rect(100, 100, 200, 300), list[2].clip); // both masks together
        Assert.True(list[3].clipped);
        Assert.Equal(new Rect(0, 0, 1080, 1920), list[3].clip);
    }

    [Fact]
    public void Opacity_multiplies_down_through_canvas_groups()
    {
        using var f = new UiFixture();
        var outer = f.Rect("outer", 0, 0, 500, 500);
        var outerGroup = outer.Node.AddComponent<CanvasGroup>();
        outerGroup.alpha = 0.5f;
        var inner = f.Rect("inner", 0, 0, 500, 500, outer.Node);
        var innerGroup = inner.Node.AddComponent<CanvasGroup>();
        innerGroup.alpha = 0.4f;
        var img = f.Add<Image>("img", 0, 0, 100, 100, inner.Node);
        img.color = new ColorRGBA(1, 0, 0, 0.5f);

        Assert.Equal(0.2f, innerGroup.EffectiveAlpha, 5);
        // Both groups and the image's own alpha multiply: 0.5 × 0.4 × 0.5 = 0.1. With the inner
        // group disabled, 0.5 × 0.5 = 0.25 remains.
        Assert.Equal(0.1f, img.EffectiveColor.a, 5);
        Assert.Equal(0.1f, f.Ui.BuildDrawList()[0].color.a, 5);

        innerGroup.Enabled = false; // a disabled group counts for nothing
        Assert.Equal(0.25f, img.EffectiveColor.a, 5);
    }

    /// <summary>
    /// The element is 800 wide and the text 119.84, so centring leaves (800 - 119.84) / 2 = 340.08
    /// on the left and right alignment 680.16. Vertically it spans 60 to 940; the three baselines
    /// of the test are boxes 416 pixels apart, with the middle one halfway.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 896f)]
    [InlineData(TextAnchor.MiddleCenter, 340.08f, 480f)]
    [InlineData(TextAnchor.LowerRight, 680.16f, 64f)]
    public void Text_lines_are_placed_by_alignment_with_the_font_measures(TextAnchor alignment, float x, float y)
    {
        using var f = new UiFixture(1080, 1920);
        var text = f.Add<Text>("t", 0, 60, 800, 880);
        text.text = "PLAY";
        text.fontSize = 40;
        text.alignment = alignment;
        var cmd = f.Ui.BuildDrawList()[0];
        float width = EstimatedFontMetrics.Instance.MeasureWidth("PLAY", 40, bold: true);
        // 4 × 0.7 × 40 gives 112, and bold widens that by 7 percent to 119.84. The test does not
        // ask for bold or an outline, so the command also shows the defaults of Text.
        Assert.Equal(119.84f, width, 2); // 4 capitals of 0.7 em, bold
        Assert.Equal(DrawKind.Text, cmd.kind);
        Assert.Equal("PLAY", cmd.text);
        Assert.Equal(40f, cmd.fontSize);
        Assert.Equal(x, cmd.box.x, 2);
        Assert.Equal(y, cmd.box.y, 2);
        Assert.Equal(width, cmd.box.width, 2);
        Assert.Equal(TextEffect.Outline, cmd.effect);
        Assert.Equal(0.6f, cmd.effectColor.a, 4);
    }

    [Fact]
    public void Long_texts_wrap_between_words_and_the_metrics_can_be_replaced()
    {
        using var f = new UiFixture(1080, 1920);
        var text = f.Add<Text>("t", 0, 0, 600, 400);
        text.fontSize = 50;
        text.text = "TAP & HOLD TO CONTROL";
        Assert.Equal(new[] { "TAP & HOLD TO", "CONTROL" }, text.Lines.Select(l => l.Text));
        text.text = "A\nB C";
        Assert.Equal(new[] { "A", "B C" }, text.Lines.Select(l => l.Text));

        f.Ui.FontMetrics = new Monospace();
        text.text = "TAP & HOLD TO CONTROL"; // 21 × 50 wide; 12 characters fit in 600
        // "TAP & HOLD TO" has 13 characters, 650 wide, so the break now comes one word earlier
        // than with the estimated metrics. Both resulting lines are 10 characters, 500 wide.
        Assert.Equal(new[] { "TAP & HOLD", "TO CONTROL" }, text.Lines.Select(l => l.Text));
        Assert.Equal(2 * 50f, text.PreferredHeight);
        var list = f.Ui.BuildDrawList();
        Assert.Equal(2, list.Count);
        Assert.True(list[0].box.y > list[1].box.y); // first line on top
    }

    /// <summary>
    /// Gives every character the width of the font size and ignores bold, so line breaks can be
    /// worked out by counting characters.
    /// </summary>
    sealed class Monospace : IFontMetrics
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize;
        public float LineHeight(float fontSize) => fontSize;
    }

    [Fact]
    public void Building_the_list_again_allocates_nothing()
    {
        using var f = new UiFixture();
        for (int i = 0; i < 50; i++)
        {
            var button = f.Button("b" + i, i * 10, i * 20, 300, 100);
            var label = f.Add<Text>("label", 0, 0, 300, 100, button.Node);
            label.text = "BUTTON " + i;
            label.wrap = false;
            button.Node.AddComponent<CanvasGroup>().alpha = 0.9f;
        }
        Assert.Equal(0, Allocations.OfSteadyRound(() =>
        {
            for (int i = 0; i < 10; i++) f.Ui.BuildDrawList();
        }));
        // Each of the 50 buttons draws its image and its label. The count also shows that a
        // rebuild starts afresh, since repeated builds would otherwise pile up commands.
        Assert.Equal(100, f.Ui.DrawList.Count);
    }

    [Fact]
    public void Every_icon_has_a_name_and_pieces_inside_its_square()
    {
        foreach (var name in IconShapes.Names)
        {
            Assert.True(IconShapes.TryParse(name, out var kind), name);
            // Name and kind must convert both ways, or an icon could not be found again by the
            // name it reports.
            Assert.Equal(name, IconShapes.NameOf(kind));
            Assert.Equal(kind, UiSprite.Icon(name).icon);
            var pieces = IconShapes.Get(kind);
            Assert.NotEmpty(pieces);
            foreach (var p in pieces)
            {
                // A stroke lies half inside and half outside its radius, so the outer edge is the
                // radius plus half the width. An arc is held to the same limits as its full
                // circle.
                float reach = p.radius + p.width * 0.5f;
                if (p.kind is IconPieceKind.Disc or IconPieceKind.Ring or IconPieceKind.Arc)
                {
                    Assert.InRange(p.center.X - reach, -0.01f, 1.01f);
                    Assert.InRange(p.center.X + reach, -0.01f, 1.01f);
                    Assert.InRange(p.center.Y - reach, -0.01f, 1.01f);
                    Assert.InRange(p.center.Y + reach, -0.01f, 1.01f);
                }
                // Pieces may come without points, hence the empty array in place of null. The
                // stroke's half width is added around each point, so a thick line must keep its
                // distance from the edge.
                foreach (var q in p.points ?? Array.Empty<Vec2>())
                {
                    Assert.InRange(q.X - p.width * 0.5f, -0.01f, 1.01f);
                    Assert.InRange(q.Y - p.width * 0.5f, -0.01f, 1.01f);
                    Assert.InRange(q.X + p.width * 0.5f, -0.01f, 1.01f);
                    Assert.InRange(q.Y + p.width * 0.5f, -0.01f, 1.01f);
                }
                // Triangles are read as consecutive groups of three points, so a leftover point
                // would belong to no triangle.
                if (p.kind == IconPieceKind.Triangles) Assert.Equal(0, p.points!.Length % 3);
            }
        }
        Assert.Throws<ArgumentException>(() => UiSprite.Icon("banana"));
    }
}
