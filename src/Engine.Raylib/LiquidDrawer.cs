/*
 * Draws liquid-holding sub-meshes with one shader and one raylib material shared by all of them.
 * SetLighting stores the light in the shader, where it stays for later draws, so it has to run
 * before Draw whenever the lighting changes. Draw then sets fill, colours and height range anew
 * for each call, taking the range from a cache that HeightRange refreshes when the mesh version
 * changes. If the shader failed to compile, SetLighting does nothing and Draw returns false,
 * leaving the caller to draw the surface plainly.
 */
using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Raylib;

/// <summary>
/// Sub-meshes whose material holds a liquid: filled from the bottom of the sub-mesh up to "_Fill" in
/// "_LiquidColor", the rest in the material's "_BaseColor" (a dark glass when it has none). "_Fill" runs from
/// 0 (empty) to "_FillMax" (full; 1 when the material has none).
/// A material counts as liquid when its shader is "Liquid".
/// </summary>
sealed unsafe class LiquidDrawer : IDisposable
{
    public const string SHADER = "Liquid";
    public const string LIQUID_COLOR = "_LiquidColor";
    public const string FILL = "_Fill";
    public const string FILL_MAX = "_FillMax";

    static readonly ColorRGBA emptyGlass = ColorRGBA.FromHex("#3A3F4A");

    readonly Shader shader;
    RlMaterial material;
    readonly bool ready;
    readonly int fillLoc, emptyLoc, rangeLoc, sunDirectionLoc, sunColorLoc, ambientLoc;
    /// <summary>
    /// Lowest and highest y by mesh and sub-mesh number, valid only for the version stored beside
    /// them.
    /// </summary>
    readonly Dictionary<(Rendering.Mesh, int), (int version, Vec2 range)> ranges = new();

    public LiquidDrawer(Log log)
    {
        shader = RL.LoadShaderFromMemory(EffectShaders.LIQUID_VERTEX, EffectShaders.LIQUID_FRAGMENT);
        // raylib can hand back its default shader when compiling fails, so a valid shader alone
        // does not prove success.
        ready = RL.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        material = RL.LoadMaterialDefault();
        if (!ready)
        {
            log.Write(LogLevel.Error, "The liquid shader did not compile; liquids are drawn as plain surfaces.");
            return;
        }
        material.Shader = shader;
        fillLoc = RL.GetShaderLocation(shader, "fill");
        emptyLoc = RL.GetShaderLocation(shader, "emptyColor");
        rangeLoc = RL.GetShaderLocation(shader, "heightRange");
        sunDirectionLoc = RL.GetShaderLocation(shader, "sunDirection");
        sunColorLoc = RL.GetShaderLocation(shader, "sunColor");
        ambientLoc = RL.GetShaderLocation(shader, "ambientColor");
    }

    public static bool IsLiquid(Rendering.Material? material) =>
        material is not null && material.Shader == SHADER;

    public void SetLighting(Lighting lighting)
    {
        if (!ready) return;
        var sun = lighting.SunColor;
        float k = lighting.SunIntensity;
        var amb = lighting.AmbientColor;
        RL.SetShaderValue(shader, sunDirectionLoc, lighting.SunDirection, ShaderUniformDataType.Vec3);
        // Intensity is folded into the colour, as the shader receives no separate uniform for it.
        RL.SetShaderValue(shader, sunColorLoc, new Vec3(sun.r * k, sun.g * k, sun.b * k), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, ambientLoc, new Vec3(amb.r, amb.g, amb.b), ShaderUniformDataType.Vec3);
    }

    /// <summary>Draws sub-mesh <paramref name="part"/> of <paramref name="mesh"/>; false when it could not (draw it plainly then).</summary>
    public bool Draw(RlMesh gpu, Rendering.Mesh mesh, int part, Rendering.Material material, in Matrix4x4 transposedModel)
    {
        if (!ready) return false;
        var liquid = material.TryGetColor(LIQUID_COLOR, out var c) ? c : material.Color;
        var empty = material.TryGetColor(Rendering.Material.BASE_COLOR, out var e) ? e : emptyGlass;
        // A missing, zero, negative or NaN maximum counts as 1, which keeps the division below
        // defined.
        float full = material.TryGetFloat(FILL_MAX, out float max) && max > 0f ? max : 1f;
        float fill = material.GetFloat(FILL) / full;
        // A fill of 30 with a maximum of 40 gives 0.75. Math.Clamp lets NaN through, hence the
        // finite test, which turns NaN and infinities into empty.
        RL.SetShaderValue(shader, fillLoc, float.IsFinite(fill) ? Math.Clamp(fill, 0f, 1f) : 0f, ShaderUniformDataType.Float);
        RL.SetShaderValue(shader, emptyLoc, new Vec4(empty.r, empty.g, empty.b, 1f), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(shader, rangeLoc, HeightRange(mesh, part), ShaderUniformDataType.Vec2);
        // Map 0 is the diffuse map, whose colour raylib sends as colDiffuse. The material is
        // shared, so this must be set before every draw.
        this.material.Maps[0].Color = SceneDrawer.ToRl(liquid);
        RL.DrawMesh(gpu, this.material, transposedModel);
        return true;
    }

    Vec2 HeightRange(Rendering.Mesh mesh, int part)
    {
        if (ranges.TryGetValue((mesh, part), out var known) && known.version == mesh.Version) return known.range;
        float low = float.PositiveInfinity, high = float.NegativeInfinity;
        var vertices = mesh.VertexSpan;
        var indices = mesh.IndexSpan;
        if (part < mesh.SubMeshes.Count)
        {
            var sub = mesh.SubMeshes[part];
            // Only vertices this sub-mesh's triangles use count, so fill 1 reaches its own top
            // rather than the whole mesh's. Heights are in mesh space, so the level tilts with the
            // model.
            foreach (int i in indices.Slice(sub.IndexStart, sub.IndexCount))
            {
                low = MathF.Min(low, vertices[i].Y);
                high = MathF.Max(high, vertices[i].Y);
            }
        }
        // With no indices read, low is still infinite and the bounds of the whole mesh stand in.
        var range = float.IsFinite(low) ? new Vec2(low, high) : new Vec2(mesh.BoundsMin.Y, mesh.BoundsMax.Y);
        ranges[(mesh, part)] = (mesh.Version, range);
        return range;
    }

    public void Dispose()
    {
        if (ready) RL.UnloadShader(shader);
        // Only the map array is freed here; the shader the material points to is unloaded
        // separately above.
        RL.MemFree(material.Maps);
    }
}
