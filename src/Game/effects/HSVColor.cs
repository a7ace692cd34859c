using System.Globalization;
using Engine;

/// <summary>
/// A colour in hue (in turns: 0 red, 1/3 green, 2/3 blue), saturation and value, with alpha. Nothing is
/// clamped or wrapped unless an operation says so: hues may sit below 0 or above 1 until normalised.
/// </summary>
public struct HSVColor : IEquatable<HSVColor>
{
    public float h;
    public float s;
    public float v;
    public float a;

    public HSVColor(float h, float s, float v)
        : this(h, s, v, 1f)
    {
    }

    public HSVColor(float h, float s, float v, float a)
    {
        this.h = h;
        this.s = s;
        this.v = v;
        this.a = a;
    }

    /// <summary>From RGB, each channel clamped to 0..1 first; a hue below 0 is kept (magenta gives -1/6).</summary>
    public HSVColor(ColorRGBA c)
    {
        float r = MathX.Clamp01(c.r);
        float g = MathX.Clamp01(c.g);
        float b = MathX.Clamp01(c.b);
        float max = MathF.Max(r, MathF.Max(g, b));
        float min = MathF.Min(r, MathF.Min(g, b));
        float d = max - min;

        // Near-greys get no hue, but keep their small saturation.
        if (MathF.Abs(d) < 0.001f) h = 0f;
        else if (r >= g && r >= b) h = (g - b) / d % 6f / 6f;
        else if (g >= b) h = ((b - r) / d + 2f) / 6f;
        else h = ((r - g) / d + 4f) / 6f;

        s = max > 0f ? d / max : 0f;
        v = max;
        a = MathX.Clamp01(c.a);
    }

#pragma warning disable IDE1006 // the colour toolkit's names
    public static HSVColor black => new(0f, 0f, 0f, 1f);
    public static HSVColor white => new(0f, 0f, 1f, 1f);
    public static HSVColor red => new(0f, 1f, 1f, 1f);
    public static HSVColor green => new(1f / 3f, 1f, 1f, 1f);
    public static HSVColor blue => new(2f / 3f, 1f, 1f, 1f);
    public static HSVColor cyan => new(0.5f, 1f, 1f, 1f);
    public static HSVColor magenta => new(-0.1666667f, 1f, 1f, 1f);
    public static HSVColor gray => new(0f, 0f, 0.5f, 1f);
    public static HSVColor grey => new(0f, 0f, 0.5f, 1f);

    /// <summary>A copy with the hue wrapped into [0, 1) and the rest clamped to 0..1.</summary>
    public readonly HSVColor normalized
    {
        get
        {
            var copy = this;
            copy.Normalize();
            return copy;
        }
    }
#pragma warning restore IDE1006

    /// <summary>The hue in degrees, not wrapped.</summary>
    public readonly float HueAngle => h * 360f;

    public void Normalize()
    {
        h %= 1f;
        if (h < 0f) h += 1f;
        s = MathX.Clamp01(s);
        v = MathX.Clamp01(v);
        a = MathX.Clamp01(a);
    }

    public static HSVColor Normalize(HSVColor c) => c.normalized;

    public static ColorRGBA ToColor(HSVColor hsv)
    {
        var n = hsv.normalized;
        float sector = n.h * 360f / 60f;
        float chroma = n.v * n.s;
        float x = chroma * (1f - MathF.Abs(sector % 2f - 1f));
        float m = n.v - chroma;
        // A hue that is not a number lands in no sector.
        int index = float.IsNaN(sector) ? -1 : (int)MathF.Floor(sector);
        (float r, float g, float b) = index switch
        {
            0 => (chroma, x, 0f),
            1 => (x, chroma, 0f),
            2 => (0f, chroma, x),
            3 => (0f, x, chroma),
            4 => (x, 0f, chroma),
            5 => (chroma, 0f, x),
            _ => (0f, 0f, 0f),
        };
        return new ColorRGBA(r + m, g + m, b + m, n.a);
    }

    public static explicit operator HSVColor(ColorRGBA c) => new(c);
    public static explicit operator ColorRGBA(HSVColor c) => ToColor(c);
    public static implicit operator HSVColor(Vec4 v) => new(v.X, v.Y, v.Z, v.W);
    public static implicit operator Vec4(HSVColor c) => new(c.h, c.s, c.v, c.a);

    // ---- arithmetic: all four fields, none clamped -------------------------------------------

    public static HSVColor operator +(HSVColor x, HSVColor y) => new(x.h + y.h, x.s + y.s, x.v + y.v, x.a + y.a);
    public static HSVColor operator -(HSVColor x, HSVColor y) => new(x.h - y.h, x.s - y.s, x.v - y.v, x.a - y.a);
    public static HSVColor operator *(HSVColor x, HSVColor y) => new(x.h * y.h, x.s * y.s, x.v * y.v, x.a * y.a);
    public static HSVColor operator *(HSVColor x, float k) => new(x.h * k, x.s * k, x.v * k, x.a * k);

    /// <summary>Divided field by field; by 0 or NaN the result is all zeros, alpha included.</summary>
    public static HSVColor operator /(HSVColor x, float k) =>
        k == 0f || float.IsNaN(k) ? new HSVColor(0f, 0f, 0f, 0f) : new HSVColor(x.h / k, x.s / k, x.v / k, x.a / k);

    // ---- comparison: exact ---------------------------------------------------------------------

    public static bool operator ==(HSVColor x, HSVColor y) => x.Equals(y);
    public static bool operator !=(HSVColor x, HSVColor y) => !x.Equals(y);

    public readonly bool Equals(HSVColor b) => h == b.h && s == b.s && v == b.v && a == b.a;

    /// <summary>Also equal to an RGB colour that converts to this value, or to a vector of the same four numbers.</summary>
    public override readonly bool Equals(object? obj) => obj switch
    {
        HSVColor c => Equals(c),
        ColorRGBA c => Equals(new HSVColor(c)),
        Vec4 w => h == w.X && s == w.Y && v == w.Z && a == w.W,
        _ => false,
    };

    public override readonly int GetHashCode() => Bits(h) ^ (Bits(s) << 2) ^ (Bits(v) >> 2) ^ (Bits(a) >> 1);

    // Both zeros hash alike, since they compare equal.
    static int Bits(float x) => x == 0f ? 0 : BitConverter.SingleToInt32Bits(x);

    public override readonly string ToString() =>
        string.Format(CultureInfo.CurrentCulture, "HSVA({0:0.000}, {1:0.000}, {2:0.000},{3:0.000})", h, s, v, a);

    // ---- interpolation -------------------------------------------------------------------------

    /// <summary>Field by field for all four, t not clamped, hue not wrapped.</summary>
    public static HSVColor Lerp(HSVColor start, HSVColor end, float t) => new(
        start.h + (end.h - start.h) * t,
        start.s + (end.s - start.s) * t,
        start.v + (end.v - start.v) * t,
        start.a + (end.a - start.a) * t);

    /// <summary>
    /// Hue-aware: a black end takes the other end's hue and saturation, a grey end the other's hue;
    /// otherwise the hue moves straight from start's to end's (no shortcut across 0) and is wrapped
    /// into [0, 1). Saturation (where interpolated), value and alpha are clamped to 0..1.
    /// </summary>
    public static HSVColor Slerp(HSVColor start, HSVColor end, float t)
    {
        float hue, saturation;
        if (start.v <= 0f)
        {
            hue = end.h;
            saturation = end.s;
        }
        else if (end.v <= 0f)
        {
            hue = start.h;
            saturation = start.s;
        }
        else
        {
            if (start.s <= 0f) hue = end.h;
            else if (end.s <= 0f) hue = start.h;
            else
            {
                hue = start.h + (end.h - start.h) % 1f * t;
                hue -= MathF.Floor(hue);
            }
            saturation = MathX.Clamp01(start.s + (end.s - start.s) * t);
        }
        return new HSVColor(
            hue,
            saturation,
            MathX.Clamp01(start.v + (end.v - start.v) * t),
            MathX.Clamp01(start.a + (end.a - start.a) * t));
    }

    /// <summary>Where <paramref name="current"/>'s hue lies from start's to end's; NaN for a negative saturation or value.</summary>
    public static float InverseSlerp(HSVColor current, HSVColor start, HSVColor end)
    {
        if (current.s < 0f || end.s < 0f || start.s < 0f || current.v < 0f || start.v < 0f || end.v < 0f) return float.NaN;
        float span = (end.h - start.h) % 1f;
        float part = (current.h - start.h) % 1f;
        return MathF.Abs(span) < 0.0001f ? 0f : part / span;
    }
}
