using System.Runtime.InteropServices;

namespace Engine.UI;

public enum DrawKind
{
    /// <summary>A filled box.</summary>
    Rect,

    /// <summary>A filled box with rounded corners of <see cref="DrawCommand.cornerRadius"/>.</summary>
    RoundedRect,

    /// <summary>A filled circle (or an ellipse, when the box is not square) filling the box.</summary>
    Circle,

    /// <summary>A circle outline of <see cref="DrawCommand.thickness"/> along the inside of the box.</summary>
    Ring,

    /// <summary>The icon <see cref="DrawCommand.icon"/> filling the box (see <see cref="IconShapes"/>).</summary>
    Icon,

    /// <summary>One line of text: its em box, <see cref="DrawCommand.fontSize"/> high, starting at the box's left.</summary>
    Text,
}

/// <summary>
/// One thing to draw. All measures are screen pixels with the origin at the lower-left corner and y up
/// (a backend with y down flips them). The shape fills <see cref="box"/> turned by <see cref="rotation"/>
/// degrees anticlockwise about the box's lower-left corner. When <see cref="clipped"/> is set, only the
/// part inside <see cref="clip"/> shows; otherwise the command lies wholly on screen.
/// </summary>
public struct DrawCommand
{
    public DrawKind kind;
    public Rect box;
    public float rotation;

    /// <summary>The colour with the opacity of the canvas groups above multiplied in.</summary>
    public ColorRGBA color;

    public float cornerRadius;
    public float thickness;
    public IconKind icon;

    public string? text;
    public float fontSize;
    public bool bold;
    public TextEffect effect;
    public ColorRGBA effectColor;
    public float effectDistance;

    public Rect clip;
    public bool clipped;

    /// <summary>The graphic this came from.</summary>
    public Graphic source;

    /// <summary>The four corners as drawn: lower left, upper left, upper right, lower right.</summary>
    public readonly void GetCorners(Span<Vec2> corners)
    {
        float a = rotation * MathX.DEG2RAD;
        var u = new Vec2(MathF.Cos(a), MathF.Sin(a)) * box.width;
        var v = new Vec2(-MathF.Sin(a), MathF.Cos(a)) * box.height;
        var o = box.Position;
        corners[0] = o;
        corners[1] = o + v;
        corners[2] = o + u + v;
        corners[3] = o + u;
    }

    /// <summary>The centre of the shape as drawn.</summary>
    public readonly Vec2 Center
    {
        get
        {
            float a = rotation * MathX.DEG2RAD;
            var u = new Vec2(MathF.Cos(a), MathF.Sin(a)) * box.width;
            var v = new Vec2(-MathF.Sin(a), MathF.Cos(a)) * box.height;
            return box.Position + (u + v) * 0.5f;
        }
    }

    public override readonly string ToString() =>
        kind == DrawKind.Text ? $"Text \"{text}\" {fontSize:0.#}px at {box}" : $"{kind}{(kind == DrawKind.Icon ? " " + icon : "")} at {box}{(rotation != 0 ? $" turned {rotation:0.#}°" : "")}";
}

/// <summary>
/// The interface's drawing for one frame, in order (first drawn first): canvases by sort order, then
/// each canvas's tree in hierarchy order, a node's graphics before its children's. Invisible things
/// (inactive, zero opacity, zero size, off screen or outside their mask) are left out. Built without
/// allocating once its buffers have grown.
/// </summary>
public sealed class DrawList
{
    readonly UiSystem ui;
    readonly List<DrawCommand> commands = new();

    internal DrawList(UiSystem ui)
    {
        this.ui = ui;
    }

    public int Count => commands.Count;

    public ReadOnlySpan<DrawCommand> Commands => CollectionsMarshal.AsSpan(commands);

    public ref readonly DrawCommand this[int index] => ref CollectionsMarshal.AsSpan(commands)[index];

    // A node's mapping from its local units to screen pixels: p → origin + ex·x + ey·y.
    struct Affine
    {
        public Vec2 origin;
        public Vec2 ex;
        public Vec2 ey;

        public readonly Vec2 Map(float x, float y) => origin + ex * x + ey * y;
    }

    internal void Build()
    {
        commands.Clear();
        ui.UpdateLayout();
        var screen = new Rect(0f, 0f, ui.World.Screen.Width, ui.World.Screen.Height);
        var canvases = ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            Walk(canvas.Node, canvas, 1f, screen, 1f, Vec2.Zero, isCanvasRoot: true);
        }
    }

    // Press feedback shrinks a subtree about a point: screen p → fs·p + fo.
    void Walk(Node node, Canvas canvas, float alpha, Rect clip, float fs, Vec2 fo, bool isCanvasRoot)
    {
        if (!node.ActiveInHierarchy) return;
        if (!isCanvasRoot && node.GetComponent<Canvas>() is not null) return; // drawn as a canvas of its own
        alpha *= CanvasGroup.OwnAlpha(node);
        if (alpha <= 0f) return;

        var rect = node.GetComponent<UiRect>();
        if (rect is not null)
        {
            var local = rect.Rect;
            var m = node.LocalToWorld;
            float scale = canvas.Scale * fs;
            var map = new Affine
            {
                origin = new Vec2(m.M41, m.M42) * scale + fo,
                ex = new Vec2(m.M11, m.M12) * scale,
                ey = new Vec2(m.M21, m.M22) * scale,
            };

            var comps = node.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is RectMask { Enabled: true })
                {
                    clip = Rect.Intersect(clip, Bounds(map, local));
                    if (clip.width <= 0f || clip.height <= 0f) return;
                }
            }
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Button { IsActiveAndEnabled: true } button && button.PressScale != 1f)
                {
                    float f = button.PressScale;
                    var c = map.Map(local.Center.X, local.Center.Y);
                    fo = fo * f + c * (1f - f);
                    fs *= f;
                    map.origin = c + (map.origin - c) * f;
                    map.ex *= f;
                    map.ey *= f;
                }
            }
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Graphic { IsActiveAndEnabled: true } g) Emit(g, map, local, alpha, clip);
            }
        }

        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], canvas, alpha, clip, fs, fo, false);
    }

    static Rect Bounds(in Affine map, Rect local)
    {
        Span<Vec3> c = stackalloc Vec3[4];
        var a = map.Map(local.XMin, local.YMin);
        var b = map.Map(local.XMin, local.YMax);
        var d = map.Map(local.XMax, local.YMax);
        var e = map.Map(local.XMax, local.YMin);
        c[0] = new Vec3(a, 0);
        c[1] = new Vec3(b, 0);
        c[2] = new Vec3(d, 0);
        c[3] = new Vec3(e, 0);
        return UiRect.BoundsOf(c);
    }

    void Emit(Graphic g, in Affine map, Rect local, float alpha, Rect clip)
    {
        switch (g)
        {
            case Image image: EmitImage(image, map, local, alpha, clip); break;
            case Text text: EmitText(text, map, local, alpha, clip); break;
        }
    }

    void EmitImage(Image image, in Affine map, Rect local, float alpha, Rect clip)
    {
        var color = image.color;
        color.a *= alpha;
        if (color.a <= 0f) return;
        float kx = map.ex.Length(), ky = map.ey.Length();
        float w = local.width * kx, h = local.height * ky;
        if (!(w > 0f) || !(h > 0f)) return;

        var sprite = image.sprite;
        var cmd = new DrawCommand { color = color, source = image };
        var lowerLeft = map.Map(local.XMin, local.YMin);
        var ux = map.ex / kx;
        var uy = map.ey / ky;
        cmd.rotation = RotationOf(ux);

        switch (sprite.shape)
        {
            case UiShape.Circle:
            case UiShape.Ring:
            case UiShape.Icon:
                {
                    // Round things and icons keep their shape: a square of the smaller side, centred.
                    float side = MathF.Min(w, h);
                    var center = map.Map(local.Center.X, local.Center.Y);
                    var corner = center - (ux + uy) * (side * 0.5f);
                    cmd.box = new Rect(corner.X, corner.Y, side, side);
                    cmd.kind = sprite.shape switch
                    {
                        UiShape.Circle => DrawKind.Circle,
                        UiShape.Ring => DrawKind.Ring,
                        _ => DrawKind.Icon,
                    };
                    if (sprite.shape == UiShape.Ring) cmd.thickness = MathF.Min(sprite.thickness * MathF.Min(kx, ky), side * 0.5f);
                    if (sprite.shape == UiShape.Icon)
                    {
                        if (sprite.icon == IconKind.None) return;
                        cmd.icon = sprite.icon;
                    }
                    break;
                }
            case UiShape.RoundedRect:
                cmd.kind = DrawKind.RoundedRect;
                cmd.box = new Rect(lowerLeft.X, lowerLeft.Y, w, h);
                cmd.cornerRadius = MathF.Min(sprite.cornerRadius * MathF.Min(kx, ky), MathF.Min(w, h) * 0.5f);
                if (cmd.cornerRadius <= 0f) cmd.kind = DrawKind.Rect;
                break;
            default:
                cmd.kind = DrawKind.Rect;
                cmd.box = new Rect(lowerLeft.X, lowerLeft.Y, w, h);
                break;
        }
        Add(ref cmd, clip);
    }

    void EmitText(Text text, in Affine map, Rect local, float alpha, Rect clip)
    {
        var color = text.color;
        color.a *= alpha;
        if (color.a <= 0f || string.IsNullOrEmpty(text.text) || !(text.fontSize > 0f)) return;
        float kx = map.ex.Length(), ky = map.ey.Length();
        if (!(kx > 0f) || !(ky > 0f)) return;

        var metrics = ui.FontMetrics;
        var lines = text.Layout(metrics);
        float size = text.fontSize;
        float lineHeight = metrics.LineHeight(size) * text.lineSpacing;
        float blockHeight = lines.Count * lineHeight;
        float top = text.alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => local.YMax,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => local.YMin + blockHeight,
            _ => local.Center.Y + blockHeight * 0.5f,
        };
        float rotation = RotationOf(map.ex / kx);
        var effectColor = text.effectColor;
        effectColor.a *= alpha;

        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Text.Length == 0) continue;
            float x = text.alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => local.XMin,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => local.XMax - line.Width,
                _ => local.Center.X - line.Width * 0.5f,
            };
            float emBottom = top - i * lineHeight - (lineHeight - size) * 0.5f - size;
            var corner = map.Map(x, emBottom);
            var cmd = new DrawCommand
            {
                kind = DrawKind.Text,
                box = new Rect(corner.X, corner.Y, line.Width * kx, size * ky),
                rotation = rotation,
                color = color,
                text = line.Text,
                fontSize = size * ky,
                bold = text.bold,
                effect = text.effect,
                effectColor = effectColor,
                effectDistance = text.effectDistance * ky,
                source = text,
            };
            Add(ref cmd, clip);
        }
    }

    static float RotationOf(Vec2 xAxis)
    {
        float deg = MathF.Atan2(xAxis.Y, xAxis.X) * MathX.RAD2DEG;
        return MathF.Abs(deg) < 1e-4f ? 0f : deg;
    }

    void Add(ref DrawCommand cmd, Rect clip)
    {
        Span<Vec2> c = stackalloc Vec2[4];
        cmd.GetCorners(c);
        var min = Vec2.Min(Vec2.Min(c[0], c[1]), Vec2.Min(c[2], c[3]));
        var max = Vec2.Max(Vec2.Max(c[0], c[1]), Vec2.Max(c[2], c[3]));
        if (cmd.kind == DrawKind.Text && cmd.effect != TextEffect.None)
        {
            min -= new Vec2(cmd.effectDistance);
            max += new Vec2(cmd.effectDistance);
        }
        var bounds = Rect.FromMinMax(min, max);
        if (!bounds.Overlaps(clip)) return;
        bool inside = bounds.x >= clip.x && bounds.y >= clip.y && bounds.XMax <= clip.XMax && bounds.YMax <= clip.YMax;
        cmd.clipped = !inside;
        cmd.clip = clip;
        commands.Add(cmd);
    }
}
