/*
 * Paints a draw list into a pixel array in memory and writes the result as a PNG. `Save` lays the
 * gradient down, replays the commands in list order through `Draw`, so later ones cover earlier
 * ones, and then converts the pixels to bytes. Shapes, icon pieces and letter cells all end in
 * `Fill`, which asks an inside test about each pixel centre and hands the hits to `Blend`.
 * Coordinates run with y upwards and row 0 at the bottom until the final conversion flips them.
 * Nothing is kept between calls apart from the constant glyph table.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Tests.UI;

/// <summary>
/// A rough software drawing of an interface draw list over a sky gradient, to look at a layout where no
/// window draws the interface: shapes and icons as drawn, texts in a blocky 5 × 7 font with their outline.
/// </summary>
public static class UiPreview
{
    /// <summary>
    /// The size is in pixels and should match the one the list was laid out for, since commands are
    /// drawn at their own coordinates without scaling. Parts outside the picture are cut off by
    /// `Fill`.
    /// </summary>
    public static void Save(DrawList list, int width, int height, string path)
    {
        var px = new ColorRGBA[width * height];
        var top = ColorRGBA.FromHex("#BFE3F7");
        var bottom = ColorRGBA.FromHex("#E9E4D8");
        for (int y = 0; y < height; y++)
        {
            // Row 0 is the bottom of the picture, so the blend starts at the bottom colour. With a
            // height of 100 the highest row gets 0.99, just short of the full top colour.
            var c = ColorRGBA.Lerp(bottom, top, y / (float)height);
            for (int x = 0; x < width; x++) px[y * width + x] = c;
        }
        foreach (ref readonly var cmd in list.Commands) Draw(px, width, height, cmd);

        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var c = px[(height - 1 - y) * width + x]; // PNG rows go top down
                int i = (y * width + x) * 4;
                // Channels are clamped before the cast because a value outside 0..1 would not fit
                // a byte. The cast truncates, so 0.5 becomes 127.
                rgba[i] = (byte)(Math.Clamp(c.r, 0f, 1f) * 255f);
                rgba[i + 1] = (byte)(Math.Clamp(c.g, 0f, 1f) * 255f);
                rgba[i + 2] = (byte)(Math.Clamp(c.b, 0f, 1f) * 255f);
                rgba[i + 3] = 255;
            }
        }
        File.WriteAllBytes(path, Png.Encode(width, height, rgba));
    }

    /// <summary>
    /// Picks the inside test for the command's kind and leaves clipping and blending to `Fill`. A
    /// kind without a case draws nothing. Values the tests need are copied to locals first, because
    /// a lambda can't capture an `in` parameter.
    /// </summary>
    static void Draw(ColorRGBA[] px, int w, int h, in DrawCommand cmd)
    {
        var box = cmd.box;
        switch (cmd.kind)
        {
            case DrawKind.Rect:
                Fill(px, w, h, box, cmd.color, _ => true);
                break;
            case DrawKind.RoundedRect:
                {
                    float r = cmd.cornerRadius;
                    Fill(px, w, h, box, cmd.color, p =>
                    {
                        // The point is pulled to the nearest spot of the box shrunk by the radius,
                        // and belongs to the shape if it lies within one radius of it. With radius
                        // 4 and the box at the origin, (0.5, 0.5) is pulled to (4, 4), about 4.95
                        // away, and stays empty; (1.5, 1.5) is about 3.54 away and is painted.
                        // Along the straight sides the distance never exceeds the radius. The
                        // radius must not be over half the shorter side, or the shrunk box turns
                        // inside out.
                        var q = Vec2.Clamp(p, box.Position + new Vec2(r), box.Max - new Vec2(r));
                        return Vec2.Distance(p, q) <= r;
                    });
                    break;
                }
            case DrawKind.Circle:
                // The radius comes from the width alone, so the box is expected to be square. In a
                // flatter one the circle is cut off at top and bottom.
                Fill(px, w, h, box, cmd.color, p => Vec2.Distance(p, box.Center) <= box.width * 0.5f);
                break;
            case DrawKind.Ring:
                {
                    float thickness = cmd.thickness;
                    Fill(px, w, h, box, cmd.color, p =>
                    {
                        float d = Vec2.Distance(p, box.Center);
                        // The thickness is taken inwards from the outer edge: a box 20 wide with
                        // thickness 3 paints distances from 7 to 10.
                        return d <= box.width * 0.5f && d >= box.width * 0.5f - thickness;
                    });
                    break;
                }
            case DrawKind.Icon:
                DrawIcon(px, w, h, cmd);
                break;
            case DrawKind.Text:
                DrawText(px, w, h, cmd);
                break;
        }
    }

    /// <summary>
    /// Paints the pixels whose centres lie in the box and pass `inside`. There is no smoothing: a
    /// pixel is hit or missed, so edges come out stepped.
    /// </summary>
    static void Fill(ColorRGBA[] px, int w, int h, Rect box, ColorRGBA color, Func<Vec2, bool> inside)
    {
        // The range is rounded outwards and then held to the picture, which keeps the array index
        // valid. A box wholly outside leaves the start above the end, and the loops do not run.
        int x0 = Math.Max(0, (int)MathF.Floor(box.x)), x1 = Math.Min(w - 1, (int)MathF.Ceiling(box.XMax));
        int y0 = Math.Max(0, (int)MathF.Floor(box.y)), y1 = Math.Min(h - 1, (int)MathF.Ceiling(box.YMax));
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vec2(x + 0.5f, y + 0.5f);
                // The box test drops what the outward rounding added. For a box from x = 2.3 to
                // 4.6 the loop visits columns 2 to 5, and the centre 5.5 is rejected here.
                if (!box.Contains(p) || !inside(p)) continue;
                Blend(ref px[y * w + x], color);
            }
        }
    }

    /// <summary>
    /// Moves the destination towards the source by the source's alpha and keeps the result opaque,
    /// so the background's alpha never matters. Painting a translucent colour twice on one pixel
    /// makes it denser.
    /// </summary>
    static void Blend(ref ColorRGBA dst, ColorRGBA src)
    {
        float a = Math.Clamp(src.a, 0f, 1f);
        dst = new ColorRGBA(dst.r + (src.r - dst.r) * a, dst.g + (src.g - dst.g) * a, dst.b + (src.b - dst.b) * a, 1f);
    }

    /// <summary>
    /// Draws the icon's pieces in their given order, later ones on top. Rather than turning the
    /// shapes, it turns each pixel back into the icon's unturned unit square, where `InPiece` can
    /// test it. The scale comes from the box's width.
    /// </summary>
    static void DrawIcon(ColorRGBA[] px, int w, int h, in DrawCommand cmd)
    {
        var box = cmd.box;
        float side = box.width;
        // The sign is reversed because the pixel is turned back, not the icon forward.
        float a = -cmd.rotation * MathX.DEG2RAD;
        var centre = box.Center;
        // Pixel to the icon's unit square, undoing the turn about the box's centre.
        Vec2 ToUnit(Vec2 p)
        {
            var d = p - centre;
            var r = new Vec2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
            return r / side + new Vec2(0.5f);
        }
        // A turned icon reaches past its box: a corner of the unit square lies about 0.71 sides
        // from the centre. The margin of 0.3 on each side makes the searched square reach 0.8
        // sides, so such corners are not cut off.
        var grown = new Rect(box.x - side * 0.3f, box.y - side * 0.3f, side * 1.6f, side * 1.6f);
        foreach (var piece in IconShapes.Get(cmd.icon))
        {
            var color = IconShapes.ToneColor(piece.tone, cmd.color);
            var pc = piece;
            Fill(px, w, h, grown, color, p => InPiece(pc, ToUnit(p)));
        }
    }

    /// <summary>
    /// Tells whether a point in unit coordinates belongs to the piece; radii and widths are in the
    /// same units. Strokes and triangles must have their points set. An unknown kind contains
    /// nothing.
    /// </summary>
    static bool InPiece(in IconPiece piece, Vec2 u)
    {
        switch (piece.kind)
        {
            case IconPieceKind.Disc:
                return Vec2.Distance(u, piece.center) <= piece.radius;
            case IconPieceKind.Ring:
                // The band is centred on the radius, half its width to either side, unlike the
                // ring in `Draw`, which grows inwards.
                return MathF.Abs(Vec2.Distance(u, piece.center) - piece.radius) <= piece.width * 0.5f;
            case IconPieceKind.Arc:
                {
                    if (MathF.Abs(Vec2.Distance(u, piece.center) - piece.radius) > piece.width * 0.5f) return false;
                    var d = u - piece.center;
                    float deg = MathF.Atan2(d.Y, d.X) * MathX.RAD2DEG;
                    float span = piece.endDegrees - piece.startDegrees;
                    // Measures the angle from the arc's start, brought into 0..360. The second
                    // remainder is needed because `%` keeps the sign of a negative number. For an
                    // arc from 300 to 420 degrees, a point at 30 gives -270, then 90, which is
                    // within the span of 120; a point at 180 gives 240 and is outside. The end
                    // must not be below the start, or no point passes.
                    float from = ((deg - piece.startDegrees) % 360f + 360f) % 360f;
                    return from <= span;
                }
            case IconPieceKind.Stroke:
                {
                    var pts = piece.points!;
                    for (int i = 0; i + 1 < pts.Length; i++)
                    {
                        // Measuring to the segment rather than to its endless line gives round
                        // ends and round joints.
                        if (SegmentDistance(u, pts[i], pts[i + 1]) <= piece.width * 0.5f) return true;
                    }
                    // A single point has no segment, so the loop is skipped and the stroke becomes
                    // a dot.
                    return pts.Length == 1 && Vec2.Distance(u, pts[0]) <= piece.width * 0.5f;
                }
            case IconPieceKind.Box:
                {
                    float r = piece.radius;
                    if (u.X < piece.min.X || u.Y < piece.min.Y || u.X > piece.max.X || u.Y > piece.max.Y) return false;
                    var q = Vec2.Clamp(u, piece.min + new Vec2(r), piece.max - new Vec2(r));
                    return Vec2.Distance(u, q) <= r;
                }
            case IconPieceKind.Triangles:
                {
                    var pts = piece.points!;
                    // Each group of three points is one triangle; one or two left over at the end
                    // are ignored.
                    for (int i = 0; i + 2 < pts.Length; i += 3)
                    {
                        if (InTriangle(u, pts[i], pts[i + 1], pts[i + 2])) return true;
                    }
                    return false;
                }
        }
        return false;
    }

    static float SegmentDistance(Vec2 p, Vec2 a, Vec2 b)
    {
        var ab = b - a;
        // The share along the segment is held to 0..1, so points past an end measure to that end.
        // From (0, 0) to (4, 0), the point (6, 2) gives 1.5, held to 1, and a distance of about
        // 2.83. A segment of no length uses its start and avoids dividing by zero.
        float t = ab.LengthSquared() > 0f ? Math.Clamp(Vec2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vec2.Distance(p, a + ab * t);
    }

    static bool InTriangle(Vec2 p, Vec2 a, Vec2 b, Vec2 c)
    {
        static float Cross(Vec2 o, Vec2 x, Vec2 y) => (x.X - o.X) * (y.Y - o.Y) - (x.Y - o.Y) * (y.X - o.X);
        float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
        // The point is outside when it lies left of one edge and right of another. Comparing signs
        // this way accepts triangles wound in either direction and counts points on an edge as
        // inside.
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    // ---- a blocky font: 5 columns by 7 rows, '#' is ink ------------------------------------------

    static readonly Dictionary<char, string[]> glyphs = new()
    {
        ['A'] = new[] { " ### ", "#   #", "#   #", "#####", "#   #", "#   #", "#   #" },
        ['B'] = new[] { "#### ", "#   #", "#   #", "#### ", "#   #", "#   #", "#### " },
        ['C'] = new[] { " ####", "#    ", "#    ", "#    ", "#    ", "#    ", " ####" },
        ['D'] = new[] { "#### ", "#   #", "#   #", "#   #", "#   #", "#   #", "#### " },
        ['E'] = new[] { "#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#####" },
        ['F'] = new[] { "#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#    " },
        ['G'] = new[] { " ####", "#    ", "#    ", "#  ##", "#   #", "#   #", " ### " },
        ['H'] = new[] { "#   #", "#   #", "#   #", "#####", "#   #", "#   #", "#   #" },
        ['I'] = new[] { "#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "#####" },
        ['K'] = new[] { "#   #", "#  # ", "# #  ", "##   ", "# #  ", "#  # ", "#   #" },
        ['L'] = new[] { "#    ", "#    ", "#    ", "#    ", "#    ", "#    ", "#####" },
        ['M'] = new[] { "#   #", "## ##", "# # #", "#   #", "#   #", "#   #", "#   #" },
        ['N'] = new[] { "#   #", "##  #", "# # #", "#  ##", "#   #", "#   #", "#   #" },
        ['O'] = new[] { " ### ", "#   #", "#   #", "#   #", "#   #", "#   #", " ### " },
        ['P'] = new[] { "#### ", "#   #", "#   #", "#### ", "#    ", "#    ", "#    " },
        ['R'] = new[] { "#### ", "#   #", "#   #", "#### ", "# #  ", "#  # ", "#   #" },
        ['S'] = new[] { " ####", "#    ", "#    ", " ### ", "    #", "    #", "#### " },
        ['T'] = new[] { "#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  " },
        ['U'] = new[] { "#   #", "#   #", "#   #", "#   #", "#   #", "#   #", " ### " },
        ['V'] = new[] { "#   #", "#   #", "#   #", "#   #", "#   #", " # # ", "  #  " },
        ['J'] = new[] { "    #", "    #", "    #", "    #", "    #", "#   #", " ### " },
        ['Q'] = new[] { " ### ", "#   #", "#   #", "#   #", "# # #", "#  # ", " ## #" },
        ['Z'] = new[] { "#####", "    #", "   # ", "  #  ", " #   ", "#    ", "#####" },
        ['W'] = new[] { "#   #", "#   #", "#   #", "#   #", "# # #", "## ##", "#   #" },
        ['X'] = new[] { "#   #", " # # ", "  #  ", "  #  ", "  #  ", " # # ", "#   #" },
        ['Y'] = new[] { "#   #", " # # ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  " },
        ['0'] = new[] { " ### ", "#   #", "#  ##", "# # #", "##  #", "#   #", " ### " },
        ['1'] = new[] { "  #  ", " ##  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### " },
        ['2'] = new[] { " ### ", "#   #", "    #", "   # ", "  #  ", " #   ", "#####" },
        ['3'] = new[] { "#### ", "    #", "    #", " ### ", "    #", "    #", "#### " },
        ['4'] = new[] { "#   #", "#   #", "#   #", "#####", "    #", "    #", "    #" },
        ['5'] = new[] { "#####", "#    ", "#### ", "    #", "    #", "#   #", " ### " },
        ['6'] = new[] { " ### ", "#    ", "#    ", "#### ", "#   #", "#   #", " ### " },
        ['7'] = new[] { "#####", "    #", "   # ", "  #  ", " #   ", " #   ", " #   " },
        ['8'] = new[] { " ### ", "#   #", "#   #", " ### ", "#   #", "#   #", " ### " },
        ['9'] = new[] { " ### ", "#   #", "#   #", " ####", "    #", "    #", " ### " },
        ['!'] = new[] { "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "     ", "  #  " },
        ['+'] = new[] { "     ", "  #  ", "  #  ", "#####", "  #  ", "  #  ", "     " },
        ['-'] = new[] { "     ", "     ", "     ", "#####", "     ", "     ", "     " },
        ['&'] = new[] { " ##  ", "#  # ", " ##  ", " #   ", "# # #", "#  # ", " ## #" },
    };

    /// <summary>
    /// Draws the text as one line from the box's lower left corner, stretched to the box's width. A
    /// null text counts as empty.
    /// </summary>
    static void DrawText(ColorRGBA[] px, int w, int h, in DrawCommand cmd)
    {
        string text = cmd.text ?? "";
        float size = cmd.fontSize;
        float total = 0f;
        foreach (char ch in text) total += EstimatedFontMetrics.Advance(ch);
        // If the advances add up to 2.5 and the box is 50 wide, each unit of advance gets 20
        // pixels. An empty text has no advance, and the zero avoids a division by zero.
        float scale = total > 0f ? cmd.box.width / total : 0f; // the line's measured width, shared out by advance
        if (cmd.effect != TextEffect.None)
        {
            float d = cmd.effectDistance;
            // With y upwards, the shadow falls to the lower right. An outline is eight shifted
            // copies of the text around it.
            var offsets = cmd.effect == TextEffect.Shadow
                ? new[] { new Vec2(d, -d) }
                : new[] { new Vec2(d, 0), new Vec2(-d, 0), new Vec2(0, d), new Vec2(0, -d), new Vec2(d, d), new Vec2(-d, d), new Vec2(d, -d), new Vec2(-d, -d) };
            foreach (var o in offsets) Glyphs(px, w, h, text, cmd.box.Position + o, size, scale, cmd.effectColor);
        }
        // The text itself has to come last, or the effect copies would cover it.
        Glyphs(px, w, h, text, cmd.box.Position, size, scale, cmd.color);
    }

    /// <summary>
    /// Draws one copy of the text, with lower case shown as capitals. A character without a glyph,
    /// such as a space, paints nothing but still moves the pen.
    /// </summary>
    static void Glyphs(ColorRGBA[] px, int w, int h, string text, Vec2 at, float size, float scale, ColorRGBA color)
    {
        float x = at.X;
        // At size 35 a cell is 3.6 pixels and a letter 25.2 high.
        float cell = size * 0.72f / 7f; // cap height of about 0.72 em
        float baseline = at.Y + size * 0.2f;
        foreach (char ch in text)
        {
            float advance = EstimatedFontMetrics.Advance(ch) * scale;
            if (glyphs.TryGetValue(char.ToUpperInvariant(ch), out var rows))
            {
                // Centres the five columns within the advance. The sum may be negative in a narrow
                // advance, and the letter then reaches over its neighbours.
                float gx = x + (advance - cell * 5f) * 0.5f;
                for (int r = 0; r < 7; r++)
                {
                    for (int c = 0; c < 5; c++)
                    {
                        if (rows[r][c] != '#') continue;
                        // Row 0 is the letter's top, hence `6 - r` with y upwards. The extra half
                        // pixel keeps small text from losing cells: at size 7 a cell of 0.72 could
                        // fall between two pixel centres, while 1.22 is sure to cover one.
                        var box = new Rect(gx + c * cell, baseline + (6 - r) * cell, cell + 0.5f, cell + 0.5f);
                        Fill(px, w, h, box, color, _ => true);
                    }
                }
            }
            x += advance;
        }
    }
}
