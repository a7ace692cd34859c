using Engine.Content;

namespace Engine.Rendering;

/// <summary>
/// The world's sun: while enabled it gives <see cref="RenderWorld.Lighting"/> its direction (the node's
/// forward axis), colour, intensity and ambient term, every frame after the updates, so turning the node
/// turns the light. Looks only.
/// </summary>
public sealed class DirectionalLight : Component
{
    [Stored] ColorRGBA color = new(1f, 0.93f, 0.82f);
    [Stored] float intensity = 0.5f;
    [Stored] ColorRGBA ambientColor = new(0.68f, 0.71f, 0.74f);
    [Stored] float shadowOpacity = 0.22f;

    public ColorRGBA Color
    {
        get => color;
        set => color = value;
    }

    public float Intensity
    {
        get => intensity;
        set => intensity = MathF.Max(0f, value);
    }

    /// <summary>The light that reaches every surface, a little more from above.</summary>
    public ColorRGBA AmbientColor
    {
        get => ambientColor;
        set => ambientColor = value;
    }

    /// <summary>Opacity of the blob shadows at their centres.</summary>
    public float ShadowOpacity
    {
        get => shadowOpacity;
        set => shadowOpacity = MathX.Clamp01(value);
    }

    protected internal override void OnEnable() => Apply();

    protected internal override void LateUpdate() => Apply();

    /// <summary>Writes this light into the world's lighting now.</summary>
    public void Apply()
    {
        var lighting = World.Rendering.Lighting;
        lighting.SunDirection = Node.Forward;
        lighting.SunColor = color;
        lighting.SunIntensity = intensity;
        lighting.AmbientColor = ambientColor;
        lighting.ShadowOpacity = shadowOpacity;
    }
}
