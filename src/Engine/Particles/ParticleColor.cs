namespace Engine.Particles;

/// <summary>Where a <see cref="ParticleColor"/> takes its colour from.</summary>
public enum ParticleColorMode
{
    /// <summary>One constant colour, <see cref="ParticleColor.color"/>.</summary>
    Color,

    /// <summary><see cref="ParticleColor.gradient"/> sampled at the time.</summary>
    Gradient,

    /// <summary>Each particle picks at random between <see cref="ParticleColor.colorMin"/> and <see cref="ParticleColor.color"/>.</summary>
    TwoColors,

    /// <summary>Each particle picks at random between the two gradients sampled at the time.</summary>
    TwoGradients,

    /// <summary>Each particle picks a random point of <see cref="ParticleColor.gradient"/>, whatever the time.</summary>
    RandomColor,
}

/// <summary>
/// A colour setting of a particle system: a colour, a gradient, or a random pick between two colours or two
/// gradients. Evaluated at a time 0..1 with a random number 0..1 of the particle's own.
/// </summary>
[Serializable]
public sealed class ParticleColor
{
    public ParticleColorMode mode = ParticleColorMode.Color;

    /// <summary>The colour of <see cref="ParticleColorMode.Color"/>; the upper colour of <see cref="ParticleColorMode.TwoColors"/>.</summary>
    public ColorRGBA color = ColorRGBA.White;

    /// <summary>The lower colour of <see cref="ParticleColorMode.TwoColors"/>.</summary>
    public ColorRGBA colorMin = ColorRGBA.White;

    /// <summary>The gradient of the gradient modes; the upper one of <see cref="ParticleColorMode.TwoGradients"/>.</summary>
    public Gradient? gradient;

    /// <summary>The lower gradient of <see cref="ParticleColorMode.TwoGradients"/>.</summary>
    public Gradient? gradientMin;

    public ParticleColor()
    {
    }

    /// <summary>One constant colour.</summary>
    public ParticleColor(ColorRGBA color)
    {
        this.color = color;
    }

    /// <summary>A gradient sampled at the time.</summary>
    public ParticleColor(Gradient gradient)
    {
        mode = ParticleColorMode.Gradient;
        this.gradient = gradient;
    }

    /// <summary>A random pick between two colours.</summary>
    public ParticleColor(ColorRGBA min, ColorRGBA max)
    {
        mode = ParticleColorMode.TwoColors;
        colorMin = min;
        color = max;
    }

    /// <summary>A random pick between two gradients.</summary>
    public ParticleColor(Gradient min, Gradient max)
    {
        mode = ParticleColorMode.TwoGradients;
        gradientMin = min;
        gradient = max;
    }

    /// <summary>The colour at <paramref name="time"/> (0..1) for a particle whose random number is <paramref name="random"/> (0..1).</summary>
    public ColorRGBA Evaluate(float time, float random) => mode switch
    {
        ParticleColorMode.Color => color,
        ParticleColorMode.Gradient => gradient?.Evaluate(time) ?? color,
        ParticleColorMode.TwoColors => ColorRGBA.LerpUnclamped(colorMin, color, random),
        ParticleColorMode.TwoGradients => ColorRGBA.LerpUnclamped(
            (gradientMin ?? gradient)?.Evaluate(time) ?? colorMin, gradient?.Evaluate(time) ?? color, random),
        ParticleColorMode.RandomColor => gradient?.Evaluate(random) ?? color,
        _ => color,
    };
}

/// <summary>A float drawn uniformly between <see cref="min"/> and <see cref="max"/>; a constant when they are equal.</summary>
[Serializable]
public struct FloatRange
{
    public float min;
    public float max;

    public FloatRange(float value)
    {
        min = value;
        max = value;
    }

    public FloatRange(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    public readonly bool IsConstant => min == max;

    /// <summary>A draw from <paramref name="random"/>; the constant itself (no draw) when min equals max.</summary>
    public readonly float Evaluate(Rng random) => min == max ? min : min + (max - min) * random.Value;

    public override readonly string ToString() => IsConstant
        ? FormattableString.Invariant($"{min:0.###}")
        : FormattableString.Invariant($"{min:0.###}..{max:0.###}");
}
