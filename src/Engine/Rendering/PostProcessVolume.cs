namespace Engine.Rendering;

/// <summary>
/// A darkening of the picture's edges. <see cref="intensity"/> 0 leaves the picture alone, 1 darkens
/// the corners fully; <see cref="smoothness"/> widens the soft band between the clear middle and the edge.
/// </summary>
[Serializable]
public sealed class VignetteSettings
{
    /// <summary>Off, the volume leaves the vignette alone whatever its values.</summary>
    public bool active = true;

    /// <summary>Whether <see cref="intensity"/> overrides the default (none); values that do not override are ignored.</summary>
    public bool overrideIntensity = true;

    public float intensity;

    public bool overrideSmoothness = true;

    public float smoothness = 0.4f;

    public ColorRGBA color = new(0f, 0f, 0f, 1f);
}

/// <summary>
/// A blur of what lies far from the focus. <see cref="focusDistance"/> is in world units from the camera;
/// <see cref="focusRange"/> is how far either side of it stays sharp.
/// </summary>
[Serializable]
public sealed class DepthOfFieldSettings
{
    public bool active = true;

    public bool overrideFocusDistance = true;

    public float focusDistance = 10f;

    public bool overrideFocusRange = true;

    public float focusRange = 5f;
}

/// <summary>The settings a volume holds; each kind is absent (none) until content or code adds it.</summary>
[Serializable]
public sealed class PostProcessProfile
{
    public VignetteSettings? vignette;
    public DepthOfFieldSettings? depthOfField;

    public bool TryGet(out VignetteSettings settings)
    {
        settings = vignette!;
        return vignette is not null;
    }

    public bool TryGet(out DepthOfFieldSettings settings)
    {
        settings = depthOfField!;
        return depthOfField is not null;
    }
}

/// <summary>
/// Post-processing for the camera on the same node: a profile of optional settings (vignette, depth of
/// field) blended in by <see cref="weight"/>. The backend reads the effective values each frame through
/// <see cref="For"/>; headless nothing is drawn but the values are kept all the same. Content:
/// <c>{"type": "PostProcessVolume", "profile": {"vignette": {"intensity": 0.3}}}</c>.
/// </summary>
public sealed class PostProcessVolume : Component
{
    public PostProcessProfile profile = new();

    /// <summary>How much of the profile applies, 0..1.</summary>
    public float weight = 1f;

    /// <summary>The volume of the camera's node, when it has an enabled one.</summary>
    public static PostProcessVolume? For(Camera? camera)
    {
        if (camera is null || camera.IsDestroyed) return null;
        var volume = camera.Node.GetComponent<PostProcessVolume>();
        return volume is { IsActiveAndEnabled: true } ? volume : null;
    }

    float Weight => float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;

    /// <summary>The vignette as drawn: its intensity (0..1, times the weight), smoothness and colour; intensity 0 when there is none.</summary>
    public (float Intensity, float Smoothness, ColorRGBA Color) EffectiveVignette
    {
        get
        {
            var v = profile?.vignette;
            if (v is null || !v.active) return (0f, 0.4f, new ColorRGBA(0f, 0f, 0f, 1f));
            float intensity = v.overrideIntensity && float.IsFinite(v.intensity) ? Math.Clamp(v.intensity, 0f, 1f) : 0f;
            float smoothness = v.overrideSmoothness && float.IsFinite(v.smoothness) ? Math.Clamp(v.smoothness, 0.01f, 1f) : 0.4f;
            return (intensity * Weight, smoothness, v.color);
        }
    }

    /// <summary>The depth of field as drawn; none when there is none, it is off or the volume weighs nothing.</summary>
    public (float FocusDistance, float FocusRange)? EffectiveDepthOfField
    {
        get
        {
            var d = profile?.depthOfField;
            if (d is null || !d.active || Weight <= 0f || !d.overrideFocusDistance) return null;
            float range = d.overrideFocusRange && float.IsFinite(d.focusRange) ? MathF.Max(d.focusRange, 0f) : 5f;
            return (d.focusDistance, range);
        }
    }
}
