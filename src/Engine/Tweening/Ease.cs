namespace Engine.Tweening;

/// <summary>Easing curves: the standard (Penner) equations, mapping progress 0..1 to eased progress.</summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InElastic,
    OutElastic,
    InOutElastic,
    InBack,
    OutBack,
    InOutBack,
    InBounce,
    OutBounce,
    InOutBounce,
}

/// <summary>Evaluates the easing curves and the punch curve.</summary>
public static class Easing
{
    /// <summary>Overshoot of the Back eases (10% past the end for OutBack).</summary>
    public const float BACK_OVERSHOOT = 1.70158f;

    /// <summary>Period of the In and Out elastic eases (amplitude 1); InOut stretches it by 1.5.</summary>
    public const float ELASTIC_PERIOD = 0.3f;

    const float HALF_PI = MathF.PI / 2f;
    const float TWO_PI = MathF.PI * 2f;
    const float ELASTIC_SHIFT = ELASTIC_PERIOD / 4f;
    const float IN_OUT_ELASTIC_PERIOD = ELASTIC_PERIOD * 1.5f;
    const float IN_OUT_ELASTIC_SHIFT = IN_OUT_ELASTIC_PERIOD / 4f;
    const float IN_OUT_BACK_OVERSHOOT = BACK_OVERSHOOT * 1.525f;
    const float BOUNCE = 7.5625f;

    /// <summary>
    /// Eased progress at <paramref name="t"/>: exactly 0 at or below 0 and exactly 1 at or above 1;
    /// Back and Elastic leave 0..1 in between.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HALF_PI);
            case Ease.OutSine: return MathF.Sin(t * HALF_PI);
            case Ease.InOutSine: return 0.5f * (1f - MathF.Cos(MathF.PI * t));
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t;
                t -= 1f;
                return -0.5f * (t * (t - 2f) - 1f);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic:
                t -= 1f;
                return t * t * t + 1f;
            case Ease.InOutCubic:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t * t;
                t -= 2f;
                return 0.5f * (t * t * t + 2f);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart:
                t -= 1f;
                return 1f - t * t * t * t;
            case Ease.InOutQuart:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t * t * t;
                t -= 2f;
                return -0.5f * (t * t * t * t - 2f);
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint:
                t -= 1f;
                return t * t * t * t * t + 1f;
            case Ease.InOutQuint:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t * t * t * t;
                t -= 2f;
                return 0.5f * (t * t * t * t * t + 2f);
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                t *= 2f;
                if (t < 1f) return 0.5f * MathF.Pow(2f, 10f * (t - 1f));
                return 0.5f * (2f - MathF.Pow(2f, -10f * (t - 1f)));
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc:
                t -= 1f;
                return MathF.Sqrt(1f - t * t);
            case Ease.InOutCirc:
                t *= 2f;
                if (t < 1f) return -0.5f * (MathF.Sqrt(1f - t * t) - 1f);
                t -= 2f;
                return 0.5f * (MathF.Sqrt(1f - t * t) + 1f);
            case Ease.InElastic:
                t -= 1f;
                return -(MathF.Pow(2f, 10f * t) * MathF.Sin((t - ELASTIC_SHIFT) * TWO_PI / ELASTIC_PERIOD));
            case Ease.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t - ELASTIC_SHIFT) * TWO_PI / ELASTIC_PERIOD) + 1f;
            case Ease.InOutElastic:
            {
                t = t * 2f - 1f;
                float wave = MathF.Sin((t - IN_OUT_ELASTIC_SHIFT) * TWO_PI / IN_OUT_ELASTIC_PERIOD);
                if (t < 0f) return -0.5f * MathF.Pow(2f, 10f * t) * wave;
                return 0.5f * MathF.Pow(2f, -10f * t) * wave + 1f;
            }
            case Ease.InBack:
                return t * t * ((BACK_OVERSHOOT + 1f) * t - BACK_OVERSHOOT);
            case Ease.OutBack:
                t -= 1f;
                return t * t * ((BACK_OVERSHOOT + 1f) * t + BACK_OVERSHOOT) + 1f;
            case Ease.InOutBack:
                t *= 2f;
                if (t < 1f) return 0.5f * (t * t * ((IN_OUT_BACK_OVERSHOOT + 1f) * t - IN_OUT_BACK_OVERSHOOT));
                t -= 2f;
                return 0.5f * (t * t * ((IN_OUT_BACK_OVERSHOOT + 1f) * t + IN_OUT_BACK_OVERSHOOT) + 2f);
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * OutBounce(2f * t - 1f) + 0.5f;
            default: return t;
        }
    }

    static float OutBounce(float t)
    {
        if (t < 1f / 2.75f) return BOUNCE * t * t;
        if (t < 2f / 2.75f)
        {
            t -= 1.5f / 2.75f;
            return BOUNCE * t * t + 0.75f;
        }
        if (t < 2.5f / 2.75f)
        {
            t -= 2.25f / 2.75f;
            return BOUNCE * t * t + 0.9375f;
        }
        t -= 2.625f / 2.75f;
        return BOUNCE * t * t + 0.984375f;
    }

    /// <summary>
    /// The punch curve, as a fraction of the punch strength at progress <paramref name="t"/>. The punch is
    /// cut into 2 × <paramref name="vibrato"/> half-swings of equal length, each a half sine; half-swing k
    /// (from 0) reaches 1 − k / (2 × vibrato) of the strength, the even ones towards the punch, the odd ones
    /// away from it scaled by <paramref name="elasticity"/> (0: never past rest on the far side; 1: as far
    /// as towards it). Exactly 0 at and outside both ends.
    /// </summary>
    public static float Punch(float t, int vibrato, float elasticity)
    {
        if (!(t > 0f && t < 1f)) return 0f;
        int halves = 2 * Math.Max(1, vibrato);
        float x = t * halves;
        int k = (int)x;
        if (k >= halves) return 0f;
        // Float pi is a hair above pi, so the sine may dip below zero at the end of a half-swing.
        float swing = MathF.Max(0f, MathF.Sin(MathF.PI * (x - k))) * (1f - (float)k / halves);
        return (k & 1) == 0 ? swing : -swing * Math.Clamp(elasticity, 0f, 1f);
    }
}
