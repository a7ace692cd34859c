using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Raylib;

/// <summary>
/// Draws one camera's view of a world into the current framebuffer (the window or a render texture):
/// the sky, every enabled mesh renderer lit by the world's light, then blob shadows.
/// </summary>
/// <remarks>
/// The camera's own matrices go to raylib unchanged, only transposed (raymath keeps translation in the
/// fourth column). Camera space is right-handed, so the left-handed world is mirrored in z on its way to
/// the screen; a triangle that runs clockwise seen from its front still runs clockwise on screen, which
/// OpenGL takes for a back face, so the culled face is flipped while the world is drawn.
/// </remarks>
sealed unsafe class SceneDrawer : IDisposable
{
    const int CULL_FACE_FRONT = 0; // rlgl's RL_CULL_FACE_FRONT
    const int CULL_FACE_BACK = 1;
    const int GL_SRC_ALPHA = 0x0302;
    const int GL_ONE_MINUS_SRC_ALPHA = 0x0303;
    const int GL_FUNC_ADD = 0x8006;

    readonly Log log;
    readonly GpuMeshes meshes;
    readonly Shader litShader;
    readonly Shader shadowShader;
    readonly bool ownsLit;
    readonly bool ownsShadow;
    RlMaterial lit;
    RlMaterial shadow;
    readonly int sunDirectionLoc, sunColorLoc, ambientLoc;
    readonly Rendering.Mesh disc = Rendering.Mesh.Primitive(PrimitiveShape.Disc);
    readonly HashSet<string> reported = new();
    readonly RigDrawer rigs;
    readonly EffectsPass effects;
    readonly LiquidDrawer liquid;

    public SceneDrawer(Log log)
    {
        this.log = log;
        meshes = new GpuMeshes(log);
        litShader = Load(Shaders.LIT_VERTEX, Shaders.LIT_FRAGMENT, "lit", out ownsLit);
        shadowShader = Load(Shaders.SHADOW_VERTEX, Shaders.SHADOW_FRAGMENT, "shadow", out ownsShadow);
        lit = RL.LoadMaterialDefault();
        lit.Shader = litShader;
        shadow = RL.LoadMaterialDefault();
        shadow.Shader = shadowShader;
        sunDirectionLoc = RL.GetShaderLocation(litShader, "sunDirection");
        sunColorLoc = RL.GetShaderLocation(litShader, "sunColor");
        ambientLoc = RL.GetShaderLocation(litShader, "ambientColor");
        rigs = new RigDrawer(log);
        effects = new EffectsPass(log);
        liquid = new LiquidDrawer(log);
    }

    /// <summary>The font world texts are drawn in; none draws no world texts.</summary>
    public UiFonts? Fonts
    {
        get => effects.Fonts;
        set => effects.Fonts = value;
    }

    /// <summary>The drawer of rigged figures (the units).</summary>
    internal RigDrawer Rigs => rigs;

    Shader Load(string vs, string fs, string what, out bool owned)
    {
        var shader = RL.LoadShaderFromMemory(vs, fs);
        if (RL.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault())
        {
            owned = true;
            return shader;
        }
        // Flat colours are better than nothing when the driver refuses the shader.
        log.Write(LogLevel.Error, $"The {what} shader did not compile; drawing with raylib's default shader.");
        owned = false;
        return new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
    }

    /// <summary>Draws the world as <paramref name="camera"/> sees it into a framebuffer of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public void DrawView(Camera camera, int width, int height, Vec2 shake)
    {
        var rendering = camera.World.Rendering;
        var lighting = rendering.Lighting;

        // Background; the clear also resets the depth buffer.
        if (camera.ClearFlags == CameraClear.SolidColor) RL.ClearBackground(ToRl(camera.BackgroundColor));
        else
        {
            RL.ClearBackground(ToRl(lighting.SkyBottom));
            RL.DrawRectangleGradientV(0, 0, width, height, ToRl(lighting.SkyTop), ToRl(lighting.SkyBottom));
        }
        Rlgl.DrawRenderBatchActive();

        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        var view = camera.WorldToCameraMatrix;
        if (shake != Vec2.Zero) view *= Matrix4x4.CreateTranslation(-shake.X, -shake.Y, 0f);
        var projection = Camera.Perspective(camera.FieldOfView, (float)width / height, camera.NearClipPlane,
            MathF.Max(camera.FarClipPlane, camera.NearClipPlane * 1.001f + 1e-4f));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CULL_FACE_FRONT);
        try
        {
            SetLighting(lighting);
            rigs.Begin(lighting, camera, height);
            DrawRenderers(rendering.Renderers);
            rigs.Draw(lighting);
            DrawShadows(rendering.Renderers, lighting);
            effects.DrawTransparent(camera);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(CULL_FACE_BACK);
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelView);
        }
        effects.DrawVignette(camera, width, height);
    }

    void SetLighting(Lighting lighting)
    {
        var sun = lighting.SunColor;
        float k = lighting.SunIntensity;
        var amb = lighting.AmbientColor;
        RL.SetShaderValue(litShader, sunDirectionLoc, lighting.SunDirection, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(litShader, sunColorLoc, new Vec3(sun.r * k, sun.g * k, sun.b * k), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(litShader, ambientLoc, new Vec3(amb.r, amb.g, amb.b), ShaderUniformDataType.Vec3);
        liquid.SetLighting(lighting);
    }

    void DrawRenderers(IReadOnlyList<MeshRenderer> renderers)
    {
        for (int r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if (rigs.Take(renderer)) continue;
            var mesh = renderer.Mesh;
            if (mesh is null || mesh.VertexCount == 0) continue;
            RlMesh[] parts;
            try
            {
                parts = meshes.Get(mesh);
            }
            catch (Exception e)
            {
                ReportOnce($"mesh:{mesh.Name}", $"Mesh '{mesh.Name}' could not be uploaded: {e.Message}");
                continue;
            }
            var transform = Matrix4x4.Transpose(renderer.Node.LocalToWorld);
            int slots = renderer.MaterialCount;
            for (int s = 0; s < parts.Length; s++)
            {
                if (parts[s].VertexCount == 0) continue;
                int slot = slots == 0 ? 0 : Math.Min(s, slots - 1);
                var material = renderer.GetSharedMaterial(slot);
                if (LiquidDrawer.IsLiquid(material) && liquid.Draw(parts[s], mesh, s, material!, transform)) continue;
                lit.Maps[0].Color = ToRl(renderer.ResolveColor(slot, Rendering.Material.BASE_COLOR));
                RL.DrawMesh(parts[s], lit, transform);
            }
        }
    }

    void DrawShadows(IReadOnlyList<MeshRenderer> renderers, Lighting lighting)
    {
        if (lighting.ShadowOpacity <= 0f) return;
        var discParts = meshes.Get(disc);
        Rlgl.DisableDepthMask();
        Rlgl.DrawRenderBatchActive();
        // Separate alpha factors keep a render target's alpha opaque under the translucent shadows.
        Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, 1, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        float ground = lighting.ShadowPlaneHeight;
        for (int r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            var mesh = renderer.Mesh;
            if (!renderer.CastShadows || mesh is null || mesh.VertexCount == 0 || rigs.RigOf(renderer) is not null) continue;
            var node = renderer.Node;
            var scale = Vec3.Abs(node.LossyScale);
            var size = mesh.BoundsSize * scale;
            var centre = node.TransformPoint(mesh.BoundsCenter);
            float bottom = centre.Y - size.Y * 0.5f;
            float height = bottom - ground;
            if (height < -0.05f) continue;
            float fade = Math.Clamp(1f - height / 6f, 0f, 1f);
            if (fade <= 0f) continue;
            float diameter = MathF.Max(size.X, size.Z) * 1.25f;
            var model = Matrix4x4.CreateScale(diameter, 1f, diameter) * Matrix4x4.CreateTranslation(centre.X, ground + 0.01f, centre.Z);
            shadow.Maps[0].Color = ToRl(new ColorRGBA(0.16f, 0.18f, 0.26f, lighting.ShadowOpacity * fade));
            RL.DrawMesh(discParts[0], shadow, Matrix4x4.Transpose(model));
        }
        RL.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    void ReportOnce(string key, string message)
    {
        if (reported.Add(key)) log.Write(LogLevel.Error, message);
    }

    public static Color ToRl(ColorRGBA c) =>
        new(RenderTarget.ToByte(c.r), RenderTarget.ToByte(c.g), RenderTarget.ToByte(c.b), RenderTarget.ToByte(c.a));

    public void Dispose()
    {
        meshes.Dispose();
        rigs.Dispose();
        effects.Dispose();
        liquid.Dispose();
        // The materials' default textures belong to raylib; only the shaders are ours.
        if (ownsLit) RL.UnloadShader(litShader);
        if (ownsShadow) RL.UnloadShader(shadowShader);
        RL.MemFree(lit.Maps);
        RL.MemFree(shadow.Maps);
    }
}
