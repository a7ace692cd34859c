namespace Engine.UI;

/// <summary>The primitive pieces icons are built from.</summary>
public enum IconPieceKind
{
    /// <summary>A filled circle: <see cref="IconPiece.center"/>, <see cref="IconPiece.radius"/>.</summary>
    Disc,

    /// <summary>A circle outline of <see cref="IconPiece.width"/>.</summary>
    Ring,

    /// <summary>Part of a circle outline from <see cref="IconPiece.startDegrees"/> to <see cref="IconPiece.endDegrees"/>, anticlockwise.</summary>
    Arc,

    /// <summary>A line through <see cref="IconPiece.points"/> of <see cref="IconPiece.width"/>, with round ends and joints.</summary>
    Stroke,

    /// <summary>A filled box from <see cref="IconPiece.min"/> to <see cref="IconPiece.max"/> with corners of <see cref="IconPiece.radius"/>.</summary>
    Box,

    /// <summary>Filled triangles, three <see cref="IconPiece.points"/> each.</summary>
    Triangles,
}

/// <summary>Which colour a piece takes.</summary>
public enum IconTone
{
    /// <summary>The image's colour.</summary>
    Base,

    /// <summary>The image's colour darkened (a coin's rim).</summary>
    Dark,

    /// <summary>The interface's dark ink (an outline), at the image's opacity.</summary>
    Ink,
}

/// <summary>
/// One piece of an icon, in the icon's unit square: (0, 0) lower left to (1, 1) upper right, y up,
/// angles in degrees anticlockwise from +x. Lengths are fractions of the square's side.
/// </summary>
public readonly struct IconPiece
{
    public readonly IconPieceKind kind;
    public readonly IconTone tone;
    public readonly Vec2 center;
    public readonly float radius;
    public readonly float width;
    public readonly float startDegrees;
    public readonly float endDegrees;
    public readonly Vec2 min;
    public readonly Vec2 max;
    public readonly Vec2[]? points;

    IconPiece(IconPieceKind kind, IconTone tone, Vec2 center = default, float radius = 0f, float width = 0f,
        float startDegrees = 0f, float endDegrees = 0f, Vec2 min = default, Vec2 max = default, Vec2[]? points = null)
    {
        this.kind = kind;
        this.tone = tone;
        this.center = center;
        this.radius = radius;
        this.width = width;
        this.startDegrees = startDegrees;
        this.endDegrees = endDegrees;
        this.min = min;
        this.max = max;
        this.points = points;
    }

    public static IconPiece Disc(Vec2 c, float r, IconTone tone = IconTone.Base) => new(IconPieceKind.Disc, tone, c, r);
    public static IconPiece Ring(Vec2 c, float r, float w, IconTone tone = IconTone.Base) => new(IconPieceKind.Ring, tone, c, r, w);

    public static IconPiece Arc(Vec2 c, float r, float w, float start, float end, IconTone tone = IconTone.Base) =>
        new(IconPieceKind.Arc, tone, c, r, w, start, end);

    public static IconPiece Stroke(float w, IconTone tone, params Vec2[] points) => new(IconPieceKind.Stroke, tone, width: w, points: points);
    public static IconPiece Box(Vec2 min, Vec2 max, float corner, IconTone tone = IconTone.Base) => new(IconPieceKind.Box, tone, radius: corner, min: min, max: max);
    public static IconPiece Triangles(IconTone tone, params Vec2[] points) => new(IconPieceKind.Triangles, tone, points: points);
}

/// <summary>
/// The icons of the interface as geometry, so every backend draws the same pictures: white line icons
/// (gear, speaker, vibrating phone, restart arrow), a coin with a darker rim and a white pointing hand
/// with a dark outline. Pieces are listed in drawing order.
/// </summary>
public static class IconShapes
{
    static readonly string[] names = { "none", "gear", "speaker-on", "speaker-off", "vibrate-on", "vibrate-off", "coin", "hand", "restart" };
    static readonly IconPiece[][] pieces = Build();

    /// <summary>The names icons go by, in the order of <see cref="IconKind"/> (without "none").</summary>
    public static IReadOnlyList<string> Names { get; } = names[1..];

    /// <summary>How much darker the <see cref="IconTone.Dark"/> tone is than the image's colour.</summary>
    public const float DARK_FACTOR = 0.72f;

    /// <summary>The ink of outlines, #1B2430.</summary>
    public static ColorRGBA Ink => new(0x1B / 255f, 0x24 / 255f, 0x30 / 255f, 1f);

    public static IReadOnlyList<IconPiece> Get(IconKind kind) => pieces[(int)kind];

    public static string NameOf(IconKind kind) => names[(int)kind];

    public static bool TryParse(string? name, out IconKind kind)
    {
        kind = IconKind.None;
        if (name is null) return false;
        for (int i = 1; i < names.Length; i++)
        {
            if (string.Equals(names[i], name, StringComparison.OrdinalIgnoreCase) || string.Equals(((IconKind)i).ToString(), name, StringComparison.OrdinalIgnoreCase))
            {
                kind = (IconKind)i;
                return true;
            }
        }
        return false;
    }

    /// <summary>The colour a piece of the given tone takes on an image of <paramref name="imageColor"/>.</summary>
    public static ColorRGBA ToneColor(IconTone tone, ColorRGBA imageColor) => tone switch
    {
        IconTone.Dark => new ColorRGBA(imageColor.r * DARK_FACTOR, imageColor.g * DARK_FACTOR, imageColor.b * DARK_FACTOR, imageColor.a),
        IconTone.Ink => Ink.WithAlpha(imageColor.a),
        _ => imageColor,
    };

    static Vec2 V(float x, float y) => new(x, y);

    static IconPiece[][] Build()
    {
        var all = new IconPiece[names.Length][];
        all[(int)IconKind.None] = Array.Empty<IconPiece>();
        all[(int)IconKind.Gear] = Gear();
        all[(int)IconKind.SpeakerOn] = [.. SpeakerBody(), IconPiece.Arc(V(0.50f, 0.5f), 0.14f, 0.07f, -50f, 50f), IconPiece.Arc(V(0.50f, 0.5f), 0.28f, 0.07f, -50f, 50f)];
        all[(int)IconKind.SpeakerOff] = [.. SpeakerBody(), IconPiece.Stroke(0.08f, IconTone.Base, V(0.64f, 0.38f), V(0.86f, 0.62f)), IconPiece.Stroke(0.08f, IconTone.Base, V(0.64f, 0.62f), V(0.86f, 0.38f))];
        all[(int)IconKind.VibrateOn] =
        [
            .. Phone(),
            IconPiece.Stroke(0.06f, IconTone.Base, V(0.24f, 0.38f), V(0.24f, 0.62f)),
            IconPiece.Stroke(0.06f, IconTone.Base, V(0.13f, 0.44f), V(0.13f, 0.56f)),
            IconPiece.Stroke(0.06f, IconTone.Base, V(0.76f, 0.38f), V(0.76f, 0.62f)),
            IconPiece.Stroke(0.06f, IconTone.Base, V(0.87f, 0.44f), V(0.87f, 0.56f)),
        ];
        all[(int)IconKind.VibrateOff] = [.. Phone(), IconPiece.Stroke(0.07f, IconTone.Base, V(0.2f, 0.8f), V(0.8f, 0.2f))];
        all[(int)IconKind.Coin] =
        [
            IconPiece.Disc(V(0.5f, 0.5f), 0.48f, IconTone.Dark),
            IconPiece.Disc(V(0.5f, 0.5f), 0.38f),
            IconPiece.Stroke(0.09f, IconTone.Dark, V(0.5f, 0.33f), V(0.5f, 0.67f)),
        ];
        all[(int)IconKind.PointingHand] = Hand();
        all[(int)IconKind.RestartArrow] = Restart();
        return all;
    }

    static IconPiece[] Gear()
    {
        var list = new List<IconPiece> { IconPiece.Ring(V(0.5f, 0.5f), 0.24f, 0.11f) };
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var d = new Vec2(MathF.Cos(a), MathF.Sin(a));
            list.Add(IconPiece.Stroke(0.13f, IconTone.Base, V(0.5f, 0.5f) + d * 0.30f, V(0.5f, 0.5f) + d * 0.38f));
        }
        return list.ToArray();
    }

    static IconPiece[] SpeakerBody() =>
    [
        IconPiece.Box(V(0.12f, 0.38f), V(0.28f, 0.62f), 0.03f),
        IconPiece.Triangles(IconTone.Base,
            V(0.26f, 0.38f), V(0.48f, 0.16f), V(0.48f, 0.84f),
            V(0.26f, 0.38f), V(0.48f, 0.84f), V(0.26f, 0.62f)),
    ];

    static IconPiece[] Phone() =>
    [
        IconPiece.Stroke(0.07f, IconTone.Base, V(0.36f, 0.16f), V(0.64f, 0.16f), V(0.64f, 0.84f), V(0.36f, 0.84f), V(0.36f, 0.16f)),
        IconPiece.Disc(V(0.5f, 0.26f), 0.035f),
    ];

    static IconPiece[] Hand()
    {
        // Drawn twice: a slightly fatter dark silhouette, then the white hand over it.
        const float OUT = 0.05f;
        IconPiece[] Shape(IconTone tone, float grow) =>
        [
            IconPiece.Stroke(0.17f + grow, tone, V(0.42f, 0.52f), V(0.42f, 0.88f)),
            IconPiece.Stroke(0.14f + grow, tone, V(0.33f, 0.40f), V(0.18f, 0.54f)),
            IconPiece.Box(V(0.30f - grow * 0.5f, 0.10f - grow * 0.5f), V(0.80f + grow * 0.5f, 0.58f + grow * 0.5f), 0.13f + grow * 0.5f, tone),
            IconPiece.Stroke(0.14f + grow, tone, V(0.57f, 0.50f), V(0.57f, 0.62f)),
            IconPiece.Stroke(0.14f + grow, tone, V(0.70f, 0.48f), V(0.70f, 0.58f)),
        ];
        return [.. Shape(IconTone.Ink, OUT), .. Shape(IconTone.Base, 0f)];
    }

    static IconPiece[] Restart()
    {
        var c = V(0.5f, 0.5f);
        const float R = 0.30f;
        const float START = 70f;
        float a = START * MathX.DEG2RAD;
        var radial = new Vec2(MathF.Cos(a), MathF.Sin(a));
        var tangent = new Vec2(radial.Y, -radial.X); // clockwise at the start of the arc
        var p = c + radial * R;
        return
        [
            IconPiece.Arc(c, R, 0.09f, START, 330f),
            IconPiece.Triangles(IconTone.Base, p + tangent * 0.14f, p + radial * 0.12f - tangent * 0.02f, p - radial * 0.12f - tangent * 0.02f),
        ];
    }
}
