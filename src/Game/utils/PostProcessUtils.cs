using Engine.Rendering;

namespace BrioUtils.PostProcess;

/// <summary>
/// Sets single values in a post-processing volume's profile. The profile must already hold the settings
/// concerned; these never add them, and never change whether a value overrides.
/// </summary>
public static class PostProcessUtils
{
    public static void SetDepthOfField(PostProcessVolume ppv, float val)
    {
        if (ppv?.profile?.depthOfField is { } settings) settings.focusDistance = val;
    }

    /// <summary>The same on the volume on <paramref name="cam"/>'s node.</summary>
    public static void SetDepthOfField(Camera cam, float val)
    {
        if (cam is null || cam.IsDestroyed) return;
        SetDepthOfField(cam.GetComponent<PostProcessVolume>()!, val);
    }

    public static void SetVignette(PostProcessVolume ppv, float val)
    {
        if (ppv?.profile?.vignette is { } settings) settings.intensity = val;
    }

    /// <summary>The same on the volume on <paramref name="cam"/>'s node.</summary>
    public static void SetVignette(Camera cam, float val)
    {
        if (cam is null || cam.IsDestroyed) return;
        SetVignette(cam.GetComponent<PostProcessVolume>()!, val);
    }
}
