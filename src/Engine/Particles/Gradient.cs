namespace Engine.Particles;

/// <summary>A colour (its alpha is not used) at a time 0..1 of a <see cref="Gradient"/>.</summary>
[Serializable]
public struct GradientColorKey
{
    public ColorRGBA color;
    public float time;

    public GradientColorKey(ColorRGBA color, float time)
    {
        this.color = color;
        this.time = time;
    }

    public override readonly string ToString() => FormattableString.Invariant($"{color} at {time:0.###}");
}

/// <summary>An opacity at a time 0..1 of a <see cref="Gradient"/>.</summary>
[Serializable]
public struct GradientAlphaKey
{
    public float alpha;
    public float time;

    public GradientAlphaKey(float alpha, float time)
    {
        this.alpha = alpha;
        this.time = time;
    }

    public override readonly string ToString() => FormattableString.Invariant($"alpha {alpha:0.###} at {time:0.###}");
}

/// <summary>How a gradient fills the time between two keys.</summary>
public enum GradientMode
{
    /// <summary>Blends linearly from one key to the next.</summary>
    Blend,

    /// <summary>Holds each key's value up to its time: the value is that of the first key at or after the time.</summary>
    Fixed,
}

/// <summary>
/// Colour keys and alpha keys over a time of 0..1, evaluated apart and combined: the colour keys give red,
/// green and blue, the alpha keys give alpha. Before the first key a gradient holds the first key's value,
/// after the last the last key's. No colour keys read as white, no alpha keys as opaque. Keys are kept in
/// order of time (<see cref="SetKeys"/> sorts them; content should list them in order).
/// </summary>
[Serializable]
public sealed class Gradient
{
    public GradientColorKey[] colorKeys = [new(ColorRGBA.White, 0f), new(ColorRGBA.White, 1f)];
    public GradientAlphaKey[] alphaKeys = [new(1f, 0f), new(1f, 1f)];
    public GradientMode mode = GradientMode.Blend;

    public Gradient()
    {
    }

    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys, GradientMode mode = GradientMode.Blend)
    {
        SetKeys(colorKeys, alphaKeys);
        this.mode = mode;
    }

    /// <summary>A gradient from one colour (with its alpha) at time 0 to another at time 1.</summary>
    public static Gradient FromTo(ColorRGBA from, ColorRGBA to) => new(
        [new(from, 0f), new(to, 1f)],
        [new(from.a, 0f), new(to.a, 1f)]);

    /// <summary>Replaces both key lists with sorted copies of the given ones.</summary>
    public void SetKeys(GradientColorKey[] newColorKeys, GradientAlphaKey[] newAlphaKeys)
    {
        ArgumentNullException.ThrowIfNull(newColorKeys);
        ArgumentNullException.ThrowIfNull(newAlphaKeys);
        var c = (GradientColorKey[])newColorKeys.Clone();
        var a = (GradientAlphaKey[])newAlphaKeys.Clone();
        // A stable insertion sort: keys that share a time keep their order.
        for (int i = 1; i < c.Length; i++)
            for (int j = i; j > 0 && c[j - 1].time > c[j].time; j--) (c[j - 1], c[j]) = (c[j], c[j - 1]);
        for (int i = 1; i < a.Length; i++)
            for (int j = i; j > 0 && a[j - 1].time > a[j].time; j--) (a[j - 1], a[j]) = (a[j], a[j - 1]);
        colorKeys = c;
        alphaKeys = a;
    }

    /// <summary>The colour at <paramref name="time"/> (0..1). Allocates nothing.</summary>
    public ColorRGBA Evaluate(float time)
    {
        var keys = colorKeys;
        float r = 1f, g = 1f, b = 1f, alpha = 1f;
        if (keys is { Length: > 0 })
        {
            int i = Upper(keys, time);
            ColorRGBA c;
            if (i == 0) c = keys[0].color;
            else if (i == keys.Length) c = keys[^1].color;
            else if (mode == GradientMode.Fixed) c = keys[i].color;
            else
            {
                var lo = keys[i - 1];
                var hi = keys[i];
                float span = hi.time - lo.time;
                c = span > 0f ? ColorRGBA.LerpUnclamped(lo.color, hi.color, (time - lo.time) / span) : hi.color;
            }
            r = c.r;
            g = c.g;
            b = c.b;
        }
        var alphas = alphaKeys;
        if (alphas is { Length: > 0 })
        {
            int i = Upper(alphas, time);
            if (i == 0) alpha = alphas[0].alpha;
            else if (i == alphas.Length) alpha = alphas[^1].alpha;
            else if (mode == GradientMode.Fixed) alpha = alphas[i].alpha;
            else
            {
                var lo = alphas[i - 1];
                var hi = alphas[i];
                float span = hi.time - lo.time;
                alpha = span > 0f ? lo.alpha + (hi.alpha - lo.alpha) * (time - lo.time) / span : hi.alpha;
            }
        }
        return new ColorRGBA(r, g, b, alpha);
    }

    /// <summary>A copy with key lists of its own.</summary>
    public Gradient Clone() => new() { colorKeys = (GradientColorKey[])colorKeys.Clone(), alphaKeys = (GradientAlphaKey[])alphaKeys.Clone(), mode = mode };

    // Index of the first key whose time is at or after `time` (Length when there is none).
    static int Upper(GradientColorKey[] keys, float time)
    {
        int i = 0;
        while (i < keys.Length && keys[i].time < time) i++;
        return i;
    }

    static int Upper(GradientAlphaKey[] keys, float time)
    {
        int i = 0;
        while (i < keys.Length && keys[i].time < time) i++;
        return i;
    }
}
