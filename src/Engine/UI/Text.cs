namespace Engine.UI;

/// <summary>Where a text block sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>How a text stands out from what is behind it.</summary>
public enum TextEffect
{
    None,

    /// <summary>A copy in <see cref="Text.effectColor"/> offset down and right by <see cref="Text.effectDistance"/>.</summary>
    Shadow,

    /// <summary>An outline of <see cref="Text.effectDistance"/> in <see cref="Text.effectColor"/>.</summary>
    Outline,
}

/// <summary>One laid-out line of a text, in the text's local units.</summary>
public readonly record struct TextLine(string Text, float Width);

/// <summary>
/// A text in the interface's bold sans-serif. Sizes are canvas units (the em height). Lines break at
/// "\n" and, with <see cref="wrap"/>, between words that would overflow the rectangle's width. Texts
/// never take presses, so a label over a button lets the press through to the button.
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 64f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold = true;
    public bool wrap = true;

    /// <summary>Multiplies the font's own line height.</summary>
    public float lineSpacing = 1f;

    public TextEffect effect = TextEffect.Outline;

    /// <summary>The dark edge that keeps white text readable over the arena: #1B2430 at 60 %.</summary>
    public ColorRGBA effectColor = new(0x1B / 255f, 0x24 / 255f, 0x30 / 255f, 0.6f);

    /// <summary>Outline width or shadow offset, in canvas units.</summary>
    public float effectDistance = 4f;

    public Text()
    {
        color = ColorRGBA.White;
    }

    // Layout cache: redone only when something it depends on changes.
    readonly List<TextLine> lines = new();
    string? laidText;
    float laidSize = -1f;
    float laidWidth = -1f;
    float laidSpacing;
    bool laidBold;
    bool laidWrap;
    IFontMetrics? laidMetrics;
    float maxLineWidth;

    /// <summary>The lines as laid out for the current text, size and rectangle width.</summary>
    public IReadOnlyList<TextLine> Lines
    {
        get
        {
            Layout(World.Ui.FontMetrics);
            return lines;
        }
    }

    /// <summary>Distance between lines in canvas units.</summary>
    public float LineHeight => World.Ui.FontMetrics.LineHeight(fontSize) * lineSpacing;

    /// <summary>Width of the widest line, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            Layout(World.Ui.FontMetrics);
            return maxLineWidth;
        }
    }

    /// <summary>Height of the laid-out block, in canvas units.</summary>
    public float PreferredHeight
    {
        get
        {
            Layout(World.Ui.FontMetrics);
            return lines.Count * LineHeight;
        }
    }

    internal List<TextLine> Layout(IFontMetrics metrics)
    {
        float width = UiRect.Size.X;
        string current = text ?? "";
        if (laidText is not null && string.Equals(laidText, current, StringComparison.Ordinal) && laidSize == fontSize && laidWidth == width
            && laidBold == bold && laidWrap == wrap && laidSpacing == lineSpacing && ReferenceEquals(laidMetrics, metrics))
            return lines;

        laidText = current;
        laidSize = fontSize;
        laidWidth = width;
        laidBold = bold;
        laidWrap = wrap;
        laidSpacing = lineSpacing;
        laidMetrics = metrics;
        lines.Clear();
        maxLineWidth = 0f;

        int start = 0;
        while (start <= current.Length)
        {
            int end = current.IndexOf('\n', start);
            if (end < 0) end = current.Length;
            BreakParagraph(current, start, end, width, metrics);
            start = end + 1;
        }
        return lines;
    }

    void BreakParagraph(string s, int start, int end, float maxWidth, IFontMetrics metrics)
    {
        var whole = s.AsSpan(start, end - start).TrimEnd('\r');
        float wholeWidth = metrics.MeasureWidth(whole, fontSize, bold);
        if (!wrap || wholeWidth <= maxWidth || whole.IndexOf(' ') < 0)
        {
            AddLine(whole, wholeWidth);
            return;
        }

        // Greedy: take words while the line fits; a word wider than the line stands alone.
        int lineStart = 0;
        int lastFit = -1; // end of the last word that fits on this line
        int i = 0;
        while (i <= whole.Length)
        {
            if (i == whole.Length || whole[i] == ' ')
            {
                var candidate = whole[lineStart..i].TrimEnd(' ');
                if (metrics.MeasureWidth(candidate, fontSize, bold) <= maxWidth || lastFit < 0)
                {
                    lastFit = i;
                }
                else
                {
                    var line = whole[lineStart..lastFit].TrimEnd(' ');
                    AddLine(line, metrics.MeasureWidth(line, fontSize, bold));
                    lineStart = lastFit;
                    while (lineStart < whole.Length && whole[lineStart] == ' ') lineStart++;
                    lastFit = -1;
                    continue; // measure this word again on the new line
                }
            }
            i++;
        }
        if (lineStart < whole.Length)
        {
            var rest = whole[lineStart..].TrimEnd(' ');
            AddLine(rest, metrics.MeasureWidth(rest, fontSize, bold));
        }
    }

    void AddLine(ReadOnlySpan<char> line, float width)
    {
        lines.Add(new TextLine(line.ToString(), width));
        if (width > maxLineWidth) maxLineWidth = width;
    }
}
