using Engine;
using Engine.Content;
using Engine.Particles;

/// <summary>
/// Gives a particle effect the hue of a colour team while keeping the saturation, brightness and
/// transparency each of its colours was authored with. The call passes on to the changers of the active
/// descendants, so one call on the root of a composite effect recolours the whole of it. A changer keeps
/// its last colour, so a pooled effect taken again for the same team is not recoloured again.
/// </summary>
public class ParticleColorChanger : Component
{
    // Two colours closer than this (squared, over r, g, b and a) count as one.
    const float SAME_COLOR = 1e-10f;

    // One list per depth of the pass to the descendants, which calls back into this class.
    [ThreadStatic] static List<List<ParticleColorChanger>>? lists;
    [ThreadStatic] static int depth;

    [Stored] bool startColor;
    [Stored] bool colorSpeed;
    [Stored] bool colorLifetime;
    ColorRGBA currentColor;

    /// <summary>Recolour the start colour of the system on this node.</summary>
    public bool StartColor
    {
        get => startColor;
        set => startColor = value;
    }

    /// <summary>Recolour the gradient of the colour-by-speed module.</summary>
    public bool ColorSpeed
    {
        get => colorSpeed;
        set => colorSpeed = value;
    }

    /// <summary>Recolour the gradient of the colour-over-lifetime module.</summary>
    public bool ColorLifetime
    {
        get => colorLifetime;
        set => colorLifetime = value;
    }

    /// <summary>The colour of the last call that recoloured; transparent black before the first.</summary>
    public ColorRGBA CurrentColor => currentColor;

    /// <summary>
    /// Recolours this effect and its active descendants to the hue of <paramref name="newC"/> (only its hue
    /// counts); unless <paramref name="force"/> is set, nothing happens when <paramref name="newC"/> is the
    /// colour of the last call.
    /// </summary>
    public void ChangeColor(ColorRGBA newC, bool force)
    {
        if (!force && SquaredDistance(currentColor, newC) < SAME_COLOR) return;

        var system = GetComponent<ParticleSystem>();
        ColorRGBA.RGBToHSV(newC, out float hue, out _, out _);

        if (system is not null)
        {
            if (startColor && system.main.startColor is { } start)
            {
                var recoloured = WithHue(start.color, hue);
                start.mode = ParticleColorMode.Color;
                start.color = recoloured;
            }
            if (colorSpeed) Recolor(system.colorBySpeed.color, hue);
            if (colorLifetime) Recolor(system.colorOverLifetime.color, hue);
        }

        currentColor = newC;

        lists ??= new List<List<ParticleColorChanger>>();
        if (depth == lists.Count) lists.Add(new List<ParticleColorChanger>());
        var changers = lists[depth++];
        try
        {
            changers.Clear();
            Node.GetComponentsInChildren(changers);
            for (int i = 0; i < changers.Count; i++)
                if (changers[i] != this) changers[i].ChangeColor(newC, force);
        }
        finally
        {
            changers.Clear();
            depth--;
        }
    }

    // Every colour key takes the hue; key times and the alpha keys stay. The setting becomes a plain
    // gradient setting of that gradient.
    static void Recolor(ParticleColor? setting, float hue)
    {
        var gradient = setting?.gradient;
        if (setting is null || gradient is null) return;
        var keys = gradient.colorKeys;
        for (int i = 0; i < keys.Length; i++) keys[i].color = WithHue(keys[i].color, hue);
        setting.mode = ParticleColorMode.Gradient;
    }

    static ColorRGBA WithHue(ColorRGBA c, float hue)
    {
        ColorRGBA.RGBToHSV(c, out _, out float s, out float v);
        var result = ColorRGBA.HSVToRGB(hue, s, v);
        result.a = c.a;
        return result;
    }

    static float SquaredDistance(ColorRGBA a, ColorRGBA b)
    {
        float r = a.r - b.r, g = a.g - b.g, bl = a.b - b.b, al = a.a - b.a;
        return r * r + g * g + bl * bl + al * al;
    }
}
