using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Raylib;

/// <summary>
/// World-space quads of procedural shapes (discs, rings, blots, streaks, ribbons) for sprites, particles
/// and trails, written straight into a dynamic mesh and drawn in one call per flush with the effect
/// shader. Drawn with the current matrices, depth test and blend mode.
/// </summary>
sealed unsafe class EffectBatch : IDisposable
{
    public const int QUADS = 4096;
    const int VERTICES = QUADS * 6;

    RlMesh mesh;
    RlMaterial material;
    readonly Shader shader;
    readonly bool ready;
    int count;

    public EffectBatch(Log log)
    {
        mesh = new RlMesh
        {
            VertexCount = VERTICES,
            TriangleCount = VERTICES / 3,
            Vertices = (float*)RL.MemAlloc((uint)(VERTICES * 3 * sizeof(float))),
            TexCoords = (float*)RL.MemAlloc((uint)(VERTICES * 2 * sizeof(float))),
            Normals = (float*)RL.MemAlloc((uint)(VERTICES * 3 * sizeof(float))),
            Colors = (byte*)RL.MemAlloc((uint)(VERTICES * 4)),
        };
        RL.UploadMesh(ref mesh, true);
        material = RL.LoadMaterialDefault();
        shader = RL.LoadShaderFromMemory(EffectShaders.EFFECT_VERTEX, EffectShaders.EFFECT_FRAGMENT);
        if (RL.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault()) material.Shader = shader;
        else
        {
            log.Write(LogLevel.Error, "The effect shader did not compile; effects are not drawn.");
            shader = default;
        }
        ready = shader.Id != 0 && (mesh.VaoId != 0 || mesh.VboId != null);
    }

    /// <summary>Quads waiting for the next <see cref="Flush"/>.</summary>
    public int Count => count / 6;

    /// <summary>
    /// Adds a quad centred on <paramref name="centre"/>, spanning ±<paramref name="halfX"/> and
    /// ±<paramref name="halfY"/>, whose shape sees the corner (1, 1) at centre + halfX + halfY.
    /// </summary>
    public void Quad(Vec3 centre, Vec3 halfX, Vec3 halfY, ColorRGBA color, float kind, float parameter = 0f, float seed = 0f)
    {
        if (count + 6 > VERTICES) Flush();
        var c = new Color(ToByte(color.r), ToByte(color.g), ToByte(color.b), ToByte(color.a));
        var a = centre - halfX - halfY;
        var b = centre + halfX - halfY;
        var d = centre + halfX + halfY;
        var e = centre - halfX + halfY;
        Put(a, -1f, -1f, c, kind, parameter, seed);
        Put(b, 1f, -1f, c, kind, parameter, seed);
        Put(d, 1f, 1f, c, kind, parameter, seed);
        Put(a, -1f, -1f, c, kind, parameter, seed);
        Put(d, 1f, 1f, c, kind, parameter, seed);
        Put(e, -1f, 1f, c, kind, parameter, seed);
    }

    /// <summary>
    /// Adds a four-cornered piece of ribbon: <paramref name="a0"/>/<paramref name="a1"/> the two edges at
    /// one end, <paramref name="b0"/>/<paramref name="b1"/> at the other, each end in its own colour.
    /// </summary>
    public void Segment(Vec3 a0, Vec3 a1, ColorRGBA colorA, Vec3 b0, Vec3 b1, ColorRGBA colorB, float kind)
    {
        if (count + 6 > VERTICES) Flush();
        var ca = new Color(ToByte(colorA.r), ToByte(colorA.g), ToByte(colorA.b), ToByte(colorA.a));
        var cb = new Color(ToByte(colorB.r), ToByte(colorB.g), ToByte(colorB.b), ToByte(colorB.a));
        Put(a0, 0f, -1f, ca, kind, 0f, 0f);
        Put(b0, 0f, -1f, cb, kind, 0f, 0f);
        Put(b1, 0f, 1f, cb, kind, 0f, 0f);
        Put(a0, 0f, -1f, ca, kind, 0f, 0f);
        Put(b1, 0f, 1f, cb, kind, 0f, 0f);
        Put(a1, 0f, 1f, ca, kind, 0f, 0f);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    void Put(Vec3 p, float u, float v, Color color, float kind, float parameter, float seed)
    {
        float* pos = mesh.Vertices + count * 3;
        pos[0] = p.X;
        pos[1] = p.Y;
        pos[2] = p.Z;
        float* uv = mesh.TexCoords + count * 2;
        uv[0] = u;
        uv[1] = v;
        float* n = mesh.Normals + count * 3;
        n[0] = kind;
        n[1] = parameter;
        n[2] = seed;
        byte* c = mesh.Colors + count * 4;
        c[0] = color.R;
        c[1] = color.G;
        c[2] = color.B;
        c[3] = color.A;
        count++;
    }

    /// <summary>Drops what was added without drawing it.</summary>
    public void Clear() => count = 0;

    /// <summary>Draws what was added, after rlgl's pending batch.</summary>
    public void Flush()
    {
        if (count == 0) return;
        Rlgl.DrawRenderBatchActive();
        if (ready)
        {
            RL.UpdateMeshBuffer(mesh, 0, mesh.Vertices, count * 3 * sizeof(float), 0);
            RL.UpdateMeshBuffer(mesh, 1, mesh.TexCoords, count * 2 * sizeof(float), 0);
            RL.UpdateMeshBuffer(mesh, 2, mesh.Normals, count * 3 * sizeof(float), 0);
            RL.UpdateMeshBuffer(mesh, 3, mesh.Colors, count * 4, 0);
            var part = mesh;
            part.VertexCount = count;
            part.TriangleCount = count / 3;
            RL.DrawMesh(part, material, Matrix4x4.Identity);
        }
        count = 0;
    }

    public void Dispose()
    {
        if (mesh.VaoId != 0 || mesh.VboId != null) RL.UnloadMesh(mesh);
        else
        {
            RL.MemFree(mesh.Vertices);
            RL.MemFree(mesh.TexCoords);
            RL.MemFree(mesh.Normals);
            RL.MemFree(mesh.Colors);
        }
        if (shader.Id != 0) RL.UnloadShader(shader);
        RL.MemFree(material.Maps);
    }
}
