using Engine.Content;

namespace Engine.Rendering;

/// <summary>Darkens the picture towards its corners.</summary>
[Serializable]
public sealed class VignetteSettings
{
    /// <summary>Off: the setting is ignored, whatever its values.</summary>
    public bool active = true;

    /// <summary>How dark the corners get, 0..1; used only while <see cref="intensityOverride"/> is set (else 0).</summary>
    public float intensity;

    public bool intensityOverride;

    /// <summary>The colour the corners darken towards.</summary>
    public ColorRGBA color = new(0.106f, 0.141f, 0.188f);

    /// <summary>How far in from the corners the darkening reaches, 0..1.</summary>
    public float smoothness = 0.4f;

    /// <summary>The intensity that takes effect: 0 unless active and overriding.</summary>
    public float EffectiveIntensity => active && intensityOverride ? MathX.Clamp01(intensity) : 0f;
}

/// <summary>Blurs what lies away from a focus distance.</summary>
[Serializable]
public sealed class DepthOfFieldSettings
{
    public bool active = true;

    /// <summary>Distance from the camera, in world units, that stays sharp; used only while <see cref="focusDistanceOverride"/> is set.</summary>
    public float focusDistance = 10f;

    public bool focusDistanceOverride;
}

/// <summary>The settings a volume applies; a setting that is none is not part of the profile.</summary>
[Serializable]
public sealed class PostProcessProfile
{
    public VignetteSettings? vignette;
    public DepthOfFieldSettings? depthOfField;
}

/// <summary>
/// Post-processing of the view of the camera on the same node. The window draws the vignette over the 3D
/// view, under the interface; depth of field is kept as a setting (the desktop view stays sharp).
/// </summary>
public sealed class PostProcessVolume : Component
{
    [Stored] PostProcessProfile? profile = new();

    public PostProcessProfile? Profile
    {
        get => profile;
        set => profile = value;
    }

    /// <summary>The vignette settings of the profile, when it holds them.</summary>
    public bool TryGetVignette(out VignetteSettings vignette)
    {
        vignette = profile?.vignette!;
        return vignette is not null;
    }

    /// <summary>The depth-of-field settings of the profile, when it holds them.</summary>
    public bool TryGetDepthOfField(out DepthOfFieldSettings depthOfField)
    {
        depthOfField = profile?.depthOfField!;
        return depthOfField is not null;
    }
}
