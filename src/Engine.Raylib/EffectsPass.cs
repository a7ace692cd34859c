using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// What a view draws after its opaque meshes and shadows: sprites, trails and particles blended over them
/// (depth tested, not written), then world texts, and once the 3D view is done, the camera's vignette.
/// Blending keeps a render target's alpha opaque.
/// </summary>
sealed class EffectsPass : IDisposable
{
    const int GL_SRC_ALPHA = 0x0302;
    const int GL_ONE_MINUS_SRC_ALPHA = 0x0303;
    const int GL_FUNC_ADD = 0x8006;

    readonly EffectBatch batch;
    readonly SpriteDrawer sprites = new();
    readonly TrailDrawer trails = new();
    readonly ParticleDrawer particles = new();
    readonly WorldTextDrawer texts = new();
    readonly Shader vignette;
    readonly bool vignetteReady;
    readonly int resolutionLoc, intensityLoc, smoothnessLoc;

    public EffectsPass(Log log)
    {
        batch = new EffectBatch(log);
        vignette = RL.LoadShaderFromMemory(null, VIGNETTE_FRAGMENT);
        vignetteReady = RL.IsShaderValid(vignette) && vignette.Id != Rlgl.GetShaderIdDefault();
        if (!vignetteReady) log.Write(LogLevel.Error, "The vignette shader did not compile; the view has no vignette.");
        resolutionLoc = RL.GetShaderLocation(vignette, "resolution");
        intensityLoc = RL.GetShaderLocation(vignette, "intensity");
        smoothnessLoc = RL.GetShaderLocation(vignette, "smoothness");
    }

    /// <summary>The font of world texts; none draws no texts.</summary>
    public UiFonts? Fonts { get; set; }

    /// <summary>Particles drawn in the last view.</summary>
    public int ParticlesDrawn => particles.LastCount;

    /// <summary>Draws the see-through things of <paramref name="camera"/>'s world, with the 3D matrices set.</summary>
    public void DrawTransparent(Camera camera)
    {
        var world = camera.World;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, 1, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        try
        {
            sprites.Draw(world.Rendering.Sprites, camera, batch);
            batch.Flush();
            trails.Draw(world.Particles, camera, batch);
            particles.Draw(world.Particles, camera, batch);
            batch.Flush();
            texts.Draw(world.Rendering.Texts, camera, Fonts);
        }
        finally
        {
            batch.Flush();
            Rlgl.DrawRenderBatchActive();
            RL.EndBlendMode();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }
    }

    /// <summary>The vignette of the camera's volume over the finished 3D view (2D, after the 3D matrices are restored).</summary>
    public void DrawVignette(Camera camera, int width, int height)
    {
        if (!vignetteReady) return;
        var volume = PostProcessVolume.For(camera);
        if (volume is null) return;
        var (intensity, smoothness, c) = volume.EffectiveVignette;
        if (intensity <= 0f) return;
        RL.SetShaderValue(vignette, resolutionLoc, new Vec2(width, height), ShaderUniformDataType.Vec2);
        RL.SetShaderValue(vignette, intensityLoc, intensity, ShaderUniformDataType.Float);
        RL.SetShaderValue(vignette, smoothnessLoc, smoothness, ShaderUniformDataType.Float);
        Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, 0, 1, GL_FUNC_ADD, GL_FUNC_ADD);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        RL.BeginShaderMode(vignette);
        RL.DrawRectangle(0, 0, width, height, new Color(RenderTarget.ToByte(c.r), RenderTarget.ToByte(c.g), RenderTarget.ToByte(c.b), (byte)255));
        RL.EndShaderMode();
        RL.EndBlendMode();
    }

    const string VIGNETTE_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec2 resolution;
        uniform float intensity;
        uniform float smoothness;
        out vec4 finalColor;
        void main()
        {
            // 1 in the corners, 0.71 at the middle of each edge, whatever the window's shape: the corners
            // darken, the edges' middles (the sky above, the turret below) stay clear.
            vec2 d = (gl_FragCoord.xy / resolution - 0.5) * 2.0;
            float r = length(d) * 0.70711;
            float inner = mix(0.9, 0.5, smoothness);
            float k = smoothstep(inner, 1.0, r);
            float a = intensity * k * k;
            finalColor = vec4(fragColor.rgb, a);
        }
        """;

    public void Dispose()
    {
        batch.Dispose();
        if (vignetteReady) RL.UnloadShader(vignette);
    }
}
