using System.Numerics;
using Engine.Animation;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Raylib;

/// <summary>
/// Draws the renderers whose material names a rig's shader (<see cref="RigLibrary"/>) as that rig:
/// posed from the animator on the renderer's parent, each part coloured "_BaseColor" below the height
/// given by y of "_DissolveOffest" (in the figure's own units above its feet) and "_UpperColor" above,
/// with a soft shadow under each figure. Parts of one mesh are drawn in one instanced call and the
/// shadows in one more, so hundreds of figures cost a handful of calls.
/// </summary>
sealed unsafe class RigDrawer : IDisposable
{
    const int GL_SRC_ALPHA = 0x0302;
    const int GL_ONE_MINUS_SRC_ALPHA = 0x0303;
    const int GL_FUNC_ADD = 0x8006;

    sealed class RigBatch
    {
        public required Rig rig;
        public required int[] meshOfPart;
        // By detail (fine, coarse), then by distinct part mesh.
        public required Rendering.Mesh[][] meshes;
        public required InstancedBatch[][] batches;
        public required Matrix4x4[] frames;
    }

    sealed class Program
    {
        public Shader shader;
        public RlMaterial material;
        public bool owned;
        public int sunDirection, sunColor, ambient, values;
    }

    readonly Log log;
    readonly GpuMeshes meshes;
    readonly Program bodyInstanced, bodySingle, shadowInstanced, shadowSingle;
    readonly bool ready;
    readonly Dictionary<Rig, RigBatch> rigs = new(ReferenceEqualityComparer.Instance);
    readonly List<RigBatch> order = new();
    readonly InstancedBatch shadows = new();
    readonly Rendering.Mesh disc = Rendering.Mesh.Primitive(PrimitiveShape.Disc);
    float shadowPlane;
    Vec3 eye;
    float pixelsPerUnit = 800f;

    // Below this many pixels for a figure's height, its parts are drawn with the coarse meshes.
    const float COARSE_PIXELS = 70f;
    const float COARSE_HEIGHT = 1.8f;
    float shadowOpacity;

    public RigDrawer(Log log)
    {
        this.log = log;
        meshes = new GpuMeshes(log);
        bodyInstanced = Load(RigShaders.BodyVertexInstanced, RigShaders.BODY_FRAGMENT, instanced: true);
        bodySingle = Load(RigShaders.BodyVertexSingle, RigShaders.BODY_FRAGMENT, instanced: false);
        shadowInstanced = Load(RigShaders.ShadowVertexInstanced, RigShaders.SHADOW_FRAGMENT, instanced: true);
        shadowSingle = Load(RigShaders.ShadowVertexSingle, RigShaders.SHADOW_FRAGMENT, instanced: false);
        ready = bodyInstanced.owned && bodySingle.owned && shadowInstanced.owned && shadowSingle.owned;
        // Without its shaders a figure is still drawn, as the plain mesh of its renderer.
        if (!ready) log.Write(LogLevel.Error, "The figure shaders did not compile; rigged figures are drawn as their plain meshes.");
    }

    Program Load(string vs, string fs, bool instanced)
    {
        var p = new Program { shader = RL.LoadShaderFromMemory(vs, fs) };
        p.owned = RL.IsShaderValid(p.shader) && p.shader.Id != Rlgl.GetShaderIdDefault();
        if (!p.owned) return p;
        if (instanced) p.shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(p.shader, "instanceTransform");
        p.sunDirection = RL.GetShaderLocation(p.shader, "sunDirection");
        p.sunColor = RL.GetShaderLocation(p.shader, "sunColor");
        p.ambient = RL.GetShaderLocation(p.shader, "ambientColor");
        p.values = RL.GetShaderLocation(p.shader, "partValues");
        p.material = RL.LoadMaterialDefault();
        p.material.Shader = p.shader;
        return p;
    }

    /// <summary>Draw every part in its own call instead of instanced (to measure what instancing saves).</summary>
    public bool OnePartPerCall { get; set; }

    /// <summary>Draw calls made by the last <see cref="Draw"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Figures drawn by the last <see cref="Draw"/>.</summary>
    public int Figures { get; private set; }

    /// <summary>The rig <paramref name="renderer"/> is drawn as; none for an ordinary renderer (or when the shaders failed).</summary>
    public Rig? RigOf(MeshRenderer renderer)
    {
        if (!ready) return null;
        var material = renderer.GetSharedMaterial(0);
        return material is null ? null : RigLibrary.Find(material.Shader);
    }

    /// <summary>Queues a rigged renderer for <see cref="Draw"/>; false (nothing queued) for an ordinary one.</summary>
    public bool Take(MeshRenderer renderer)
    {
        var rig = RigOf(renderer);
        if (rig is null) return false;
        var batch = BatchOf(rig);
        if (batch is null) return true;

        var node = renderer.Node.Parent ?? renderer.Node;
        var root = node.LocalToWorld;
        var animator = node.GetComponent<Animator>();
        var frames = batch.frames;
        rig.Transforms(animator, root, frames);

        // The colours change over the height of the figure's own frame, the way they do on its mesh.
        float scaleY = new Vec3(root.M21, root.M22, root.M23).Length();
        float scaleXZ = MathF.Max(new Vec3(root.M11, root.M12, root.M13).Length(), new Vec3(root.M31, root.M32, root.M33).Length());
        // At or below the feet the line is put far off, so no seam glints at the soles of a unit untouched.
        float dissolve = renderer.ResolveVector(0, Rendering.Material.DISSOLVE_OFFSET).Y;
        float line = root.M42 + (dissolve > 0f ? dissolve : -100f) * scaleY;
        var values = new Vec4(Pack(renderer.ResolveColor(0, Rendering.Material.BASE_COLOR)),
            Pack(renderer.ResolveColor(0, Rendering.Material.UPPER_COLOR)), line, scaleY);
        var meshOfPart = batch.meshOfPart;
        // A figure only a few dozen pixels tall shows no difference in its parts' sides.
        float distance = Vec3.Distance(new Vec3(root.M41, root.M42, root.M43), eye);
        var batches = batch.batches[COARSE_HEIGHT * scaleY * pixelsPerUnit < COARSE_PIXELS * distance ? 1 : 0];
        for (int i = 0; i < meshOfPart.Length; i++) batches[meshOfPart[i]].Add(frames[i], values);
        Figures++;

        if (renderer.CastShadows)
        {
            float height = root.M42 - shadowPlane;
            float fade = Math.Clamp(1f - height / 6f, 0f, 1f);
            if (height > -0.05f && fade > 0f)
            {
                float diameter = 1.0f * scaleXZ;
                var model = Matrix4x4.CreateScale(diameter, 1f, diameter) * Matrix4x4.CreateTranslation(root.M41, shadowPlane + 0.012f, root.M43);
                shadows.Add(model, new Vec4(shadowOpacity * fade, 0f, 0f, 0f));
            }
        }
        return true;
    }

    RigBatch? BatchOf(Rig rig) => rigs.TryGetValue(rig, out var batch) ? batch : Build(rig);

    // Apart from the look-up, whose every call would otherwise pay for the closures made here.
    RigBatch? Build(Rig rig)
    {
        RigBatch? batch;
        try
        {
            int n = rig.PartCount;
            var meshOfPart = new int[n];
            var firstPart = new List<int>();
            for (int i = 0; i < n; i++)
            {
                int found = firstPart.FindIndex(p => rig.SameMesh(p, i));
                if (found < 0)
                {
                    found = firstPart.Count;
                    firstPart.Add(i);
                }
                meshOfPart[i] = found;
            }
            batch = new RigBatch
            {
                rig = rig,
                meshOfPart = meshOfPart,
                meshes = [firstPart.Select(p => rig.BuildMesh(p)).ToArray(), firstPart.Select(p => rig.BuildMesh(p, coarse: true)).ToArray()],
                batches = [firstPart.Select(_ => new InstancedBatch()).ToArray(), firstPart.Select(_ => new InstancedBatch()).ToArray()],
                frames = new Matrix4x4[n],
            };
        }
        catch (Exception e)
        {
            log.Write(LogLevel.Error, $"Rig '{rig.Name}' could not be built: {e.Message}");
            batch = null;
        }
        rigs[rig] = batch!;
        if (batch is not null) order.Add(batch);
        return batch;
    }

    /// <summary>
    /// Starts a frame: nothing queued, the shadows on this ground, the detail of each figure chosen by
    /// its size on a screen <paramref name="height"/> pixels tall seen by <paramref name="camera"/>.
    /// </summary>
    public void Begin(Lighting lighting, Camera? camera, int height)
    {
        eye = camera?.Node.Position ?? Vec3.Zero;
        float fov = camera?.FieldOfView ?? 60f;
        pixelsPerUnit = height * 0.5f / MathF.Tan(fov * 0.5f * MathF.PI / 180f);
        shadowPlane = lighting.ShadowPlaneHeight;
        shadowOpacity = lighting.ShadowOpacity;
        shadows.Clear();
        foreach (var b in order)
            foreach (var detail in b.batches)
                foreach (var i in detail) i.Clear();
        Figures = 0;
    }

    /// <summary>Draws what was queued since <see cref="Begin"/>: the figures lit by <paramref name="lighting"/>, then their shadows.</summary>
    public void Draw(Lighting lighting)
    {
        DrawCalls = 0;
        if (!ready) return;
        var body = OnePartPerCall ? bodySingle : bodyInstanced;
        SetLighting(body, lighting);
        Rlgl.DrawRenderBatchActive();
        for (int b = 0; b < order.Count; b++)
        {
            var batch = order[b];
            for (int d = 0; d < batch.batches.Length; d++)
            {
                for (int m = 0; m < batch.batches[d].Length; m++)
                {
                    var queued = batch.batches[d][m];
                    if (queued.Count == 0) continue;
                    var parts = meshes.Get(batch.meshes[d][m]);
                    if (parts.Length == 0) continue;
                    DrawCalls += OnePartPerCall
                        ? queued.DrawEach(parts[0], body.material, body.values)
                        : queued.DrawInstanced(parts[0], body.material);
                }
            }
        }
        DrawShadows(lighting);
    }

    void DrawShadows(Lighting lighting)
    {
        if (shadows.Count == 0 || lighting.ShadowOpacity <= 0f) return;
        var shadow = OnePartPerCall ? shadowSingle : shadowInstanced;
        shadow.material.Maps[0].Color = new Color(41, 46, 66, 255);
        var discParts = meshes.Get(disc);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // Separate alpha factors keep a render target's alpha opaque under the translucent shadows.
        Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, 1, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        DrawCalls += OnePartPerCall ? shadows.DrawEach(discParts[0], shadow.material, shadow.values) : shadows.DrawInstanced(discParts[0], shadow.material);
        RL.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    static void SetLighting(Program p, Lighting lighting)
    {
        var sun = lighting.SunColor;
        float k = lighting.SunIntensity;
        var amb = lighting.AmbientColor;
        RL.SetShaderValue(p.shader, p.sunDirection, lighting.SunDirection, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(p.shader, p.sunColor, new Vec3(sun.r * k, sun.g * k, sun.b * k), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(p.shader, p.ambient, new Vec3(amb.r, amb.g, amb.b), ShaderUniformDataType.Vec3);
    }

    /// <summary>A colour's RGB as one whole number below 2^24, which a float holds exactly.</summary>
    static float Pack(ColorRGBA c) => RenderTarget.ToByte(c.r) * 65536f + RenderTarget.ToByte(c.g) * 256f + RenderTarget.ToByte(c.b);

    public void Dispose()
    {
        meshes.Dispose();
        foreach (var p in new[] { bodyInstanced, bodySingle, shadowInstanced, shadowSingle })
        {
            if (!p.owned) continue;
            RL.UnloadShader(p.shader);
            RL.MemFree(p.material.Maps);
        }
    }
}
