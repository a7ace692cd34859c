using System.Globalization;

namespace Engine;

/// <summary>A colour of four float channels, nominally 0..1 (brighter values are allowed for glow).</summary>
public struct ColorRGBA : IEquatable<ColorRGBA>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public ColorRGBA(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static ColorRGBA White => new(1f, 1f, 1f, 1f);
    public static ColorRGBA Black => new(0f, 0f, 0f, 1f);
    public static ColorRGBA Clear => new(0f, 0f, 0f, 0f);
    public static ColorRGBA Red => new(1f, 0f, 0f, 1f);
    public static ColorRGBA Green => new(0f, 1f, 0f, 1f);
    public static ColorRGBA Blue => new(0f, 0f, 1f, 1f);
    public static ColorRGBA Yellow => new(1f, 1f, 0f, 1f);
    public static ColorRGBA Gray => new(0.5f, 0.5f, 0.5f, 1f);

    public readonly ColorRGBA WithAlpha(float alpha) => new(r, g, b, alpha);

    public readonly Vec4 ToVec4() => new(r, g, b, a);

    public static ColorRGBA FromVec4(Vec4 v) => new(v.X, v.Y, v.Z, v.W);

    // ---- interpolation and arithmetic (all four channels, alpha included) -------------------

    /// <summary>From <paramref name="from"/> to <paramref name="to"/>, t clamped to 0..1.</summary>
    public static ColorRGBA Lerp(ColorRGBA from, ColorRGBA to, float t) => LerpUnclamped(from, to, MathX.Clamp01(t));

    public static ColorRGBA LerpUnclamped(ColorRGBA from, ColorRGBA to, float t) => new(
        from.r + (to.r - from.r) * t,
        from.g + (to.g - from.g) * t,
        from.b + (to.b - from.b) * t,
        from.a + (to.a - from.a) * t);

    public static ColorRGBA operator *(ColorRGBA x, ColorRGBA y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static ColorRGBA operator *(ColorRGBA c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);
    public static ColorRGBA operator *(float k, ColorRGBA c) => new(c.r * k, c.g * k, c.b * k, c.a * k);
    public static ColorRGBA operator /(ColorRGBA c, float k) => new(c.r / k, c.g / k, c.b / k, c.a / k);
    public static ColorRGBA operator +(ColorRGBA x, ColorRGBA y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static ColorRGBA operator -(ColorRGBA x, ColorRGBA y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);

    // ---- equality: exact, channel by channel -------------------------------------------------

    public static bool operator ==(ColorRGBA x, ColorRGBA y) => x.r == y.r && x.g == y.g && x.b == y.b && x.a == y.a;
    public static bool operator !=(ColorRGBA x, ColorRGBA y) => !(x == y);

    public readonly bool Equals(ColorRGBA other) =>
        r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);

    public override readonly bool Equals(object? obj) => obj is ColorRGBA other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");

    // ---- hexadecimal codes ------------------------------------------------------------------

    /// <summary>
    /// Parses "#RRGGBB" or "#RRGGBBAA" (also the short "#RGB" and "#RGBA"), with or without the "#";
    /// a missing alpha is opaque. False, with <paramref name="color"/> cleared, for anything else.
    /// </summary>
    public static bool TryFromHex(string? code, out ColorRGBA color)
    {
        color = Clear;
        if (code is null) return false;
        ReadOnlySpan<char> s = code.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        int r, g, b, a = 255;
        switch (s.Length)
        {
            case 3:
            case 4:
                if (!Digit(s[0], out r) || !Digit(s[1], out g) || !Digit(s[2], out b)) return false;
                r *= 17;
                g *= 17;
                b *= 17;
                if (s.Length == 4)
                {
                    if (!Digit(s[3], out a)) return false;
                    a *= 17;
                }
                break;
            case 6:
            case 8:
                if (!Byte(s, 0, out r) || !Byte(s, 2, out g) || !Byte(s, 4, out b)) return false;
                if (s.Length == 8 && !Byte(s, 6, out a)) return false;
                break;
            default:
                return false;
        }
        color = new ColorRGBA(r / 255f, g / 255f, b / 255f, a / 255f);
        return true;
    }

    /// <summary>Like <see cref="TryFromHex"/>, but a bad code is an error naming the code.</summary>
    public static ColorRGBA FromHex(string code)
    {
        if (TryFromHex(code, out var color)) return color;
        throw new FormatException($"Colour code \"{code}\" is not hexadecimal #RRGGBB or #RRGGBBAA.");
    }

    /// <summary>"RRGGBBAA" (or "RRGGBB"), upper case, no "#"; each channel clamped to 0..1 and rounded to 1/255.</summary>
    public readonly string ToHex(bool withAlpha = true) => withAlpha
        ? string.Create(CultureInfo.InvariantCulture, $"{ToByte(r):X2}{ToByte(g):X2}{ToByte(b):X2}{ToByte(a):X2}")
        : string.Create(CultureInfo.InvariantCulture, $"{ToByte(r):X2}{ToByte(g):X2}{ToByte(b):X2}");

    static int ToByte(float channel) => (int)MathF.Round(MathX.Clamp01(channel) * 255f, MidpointRounding.AwayFromZero);

    static bool Byte(ReadOnlySpan<char> s, int at, out int value)
    {
        value = 0;
        if (!Digit(s[at], out int high) || !Digit(s[at + 1], out int low)) return false;
        value = high * 16 + low;
        return true;
    }

    static bool Digit(char c, out int value)
    {
        value = c switch
        {
            >= '0' and <= '9' => c - '0',
            >= 'a' and <= 'f' => c - 'a' + 10,
            >= 'A' and <= 'F' => c - 'A' + 10,
            _ => -1,
        };
        return value >= 0;
    }

    // ---- hue, saturation, value -------------------------------------------------------------

    /// <summary>
    /// Hue (a fraction 0..1 of the colour circle, red 0, green 1/3, blue 2/3), saturation and value of
    /// the hexcone model. Greys, black and white have hue 0 and saturation 0. Alpha is ignored.
    /// </summary>
    public static void RGBToHSV(ColorRGBA c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b));
        float min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        float d = max - min;
        v = max;
        s = max > 0f ? d / max : 0f;
        if (!(d > 0f))
        {
            h = 0f;
            return;
        }
        if (c.r >= max) h = (c.g - c.b) / d;
        else if (c.g >= max) h = (c.b - c.r) / d + 2f;
        else h = (c.r - c.g) / d + 4f;
        h /= 6f;
        if (h < 0f) h += 1f;
        if (h >= 1f) h = 0f;
    }

    /// <summary>
    /// The opaque colour of hue <paramref name="h"/> (wrapped into 0..1), saturation and value. With
    /// <paramref name="hdr"/> false the channels are clamped to 0..1.
    /// </summary>
    public static ColorRGBA HSVToRGB(float h, float s, float v, bool hdr = true)
    {
        float r, g, b;
        if (s == 0f)
        {
            r = g = b = v;
        }
        else
        {
            float sector = (h - MathF.Floor(h)) * 6f;
            if (sector >= 6f) sector = 0f;
            int i = (int)sector;
            float f = sector - i;
            float p = v * (1f - s);
            float q = v * (1f - s * f);
            float t = v * (1f - s * (1f - f));
            switch (i)
            {
                case 0: r = v; g = t; b = p; break;
                case 1: r = q; g = v; b = p; break;
                case 2: r = p; g = v; b = t; break;
                case 3: r = p; g = q; b = v; break;
                case 4: r = t; g = p; b = v; break;
                default: r = v; g = p; b = q; break;
            }
        }
        if (!hdr)
        {
            r = MathX.Clamp01(r);
            g = MathX.Clamp01(g);
            b = MathX.Clamp01(b);
        }
        return new ColorRGBA(r, g, b, 1f);
    }
}
