using System.Globalization;

namespace Engine;

/// <summary>A colour of four float channels, each normally in 0..1 (values above 1 are allowed for intensity).</summary>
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

    public static ColorRGBA White => new(1, 1, 1, 1);
    public static ColorRGBA Black => new(0, 0, 0, 1);
    public static ColorRGBA Clear => new(0, 0, 0, 0);
    public static ColorRGBA Gray => new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA", "RRGGBB" or "RRGGBBAA".</summary>
    public static bool TryParseHex(string? text, out ColorRGBA color)
    {
        color = default;
        if (text is null) return false;
        var s = text.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new ColorRGBA((v >> 24 & 0xFF) / 255f, (v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>Parses a hexadecimal colour code; a malformed code is an error naming it.</summary>
    public static ColorRGBA FromHex(string text) =>
        TryParseHex(text, out var c) ? c : throw new FormatException($"'{text}' is not a colour code (expected #RRGGBB or #RRGGBBAA).");

    /// <summary>Channel-wise interpolation, <paramref name="t"/> clamped to 0..1.</summary>
    public static ColorRGBA Lerp(ColorRGBA from, ColorRGBA to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new ColorRGBA(from.r + (to.r - from.r) * t, from.g + (to.g - from.g) * t, from.b + (to.b - from.b) * t, from.a + (to.a - from.a) * t);
    }

    public readonly Vec4 ToVec4() => new(r, g, b, a);
    public static ColorRGBA FromVec4(Vec4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>The same colour with another alpha.</summary>
    public readonly ColorRGBA WithAlpha(float alpha) => new(r, g, b, alpha);

    public static ColorRGBA operator *(ColorRGBA c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);
    public static ColorRGBA operator *(ColorRGBA x, ColorRGBA y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static ColorRGBA operator +(ColorRGBA x, ColorRGBA y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static ColorRGBA operator -(ColorRGBA x, ColorRGBA y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);

    public readonly bool Equals(ColorRGBA other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is ColorRGBA other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(ColorRGBA x, ColorRGBA y) => x.Equals(y);
    public static bool operator !=(ColorRGBA x, ColorRGBA y) => !x.Equals(y);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
