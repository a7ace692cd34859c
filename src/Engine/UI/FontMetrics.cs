namespace Engine.UI;

/// <summary>
/// Measures text for layout. Widths scale with the size, so the interface measures in canvas units;
/// the window backend supplies one that measures its real font.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Width of one line of <paramref name="text"/> at <paramref name="fontSize"/> (the em height).</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Distance from one line to the next at <paramref name="fontSize"/>.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// A headless estimate of a bold sans-serif font: per-character advance widths as fractions of the em,
/// close enough to lay out and clamp texts the way the real font will.
/// </summary>
public sealed class EstimatedFontMetrics : IFontMetrics
{
    public static EstimatedFontMetrics Instance { get; } = new();

    public float LineSpacing { get; init; } = 1.2f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float em = 0f;
        for (int i = 0; i < text.Length; i++) em += Advance(text[i]);
        if (bold) em *= 1.07f;
        return em * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * LineSpacing;

    /// <summary>Advance of one character in ems.</summary>
    public static float Advance(char c)
    {
        if (c == ' ') return 0.32f;
        if (c is 'i' or 'j' or 'l' or '!' or '|' or '\'' or '.' or ',' or ':' or ';') return 0.30f;
        if (c is 'I') return 0.34f;
        if (c is 'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-') return 0.40f;
        if (c is 'm' or 'w') return 0.90f;
        if (c is 'M' or 'W') return 0.95f;
        if (c >= '0' && c <= '9') return 0.64f;
        if (c >= 'A' && c <= 'Z') return 0.70f;
        if (c >= 'a' && c <= 'z') return 0.58f;
        if (c is '&' or '%' or '@') return 0.80f;
        return 0.60f;
    }
}
