using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Raylib;

/// <summary>
/// Coloured triangles for the interface, written straight into a dynamic mesh's memory and drawn in
/// one call when the batch is flushed (rlgl's immediate mode costs a native call per vertex and per
/// colour). Drawn in the current blend mode, scissor and framebuffer, after whatever rlgl still holds.
/// </summary>
sealed unsafe class ShapeBatch : IDisposable
{
    public const int CAPACITY = 3 * 4096; // vertices

    RlMesh mesh;
    Material material;
    readonly bool ready;
    int count;

    public ShapeBatch()
    {
        mesh = new RlMesh
        {
            VertexCount = CAPACITY,
            TriangleCount = CAPACITY / 3,
            Vertices = (float*)RL.MemAlloc((uint)(CAPACITY * 3 * sizeof(float))),
            TexCoords = (float*)RL.MemAlloc((uint)(CAPACITY * 2 * sizeof(float))), // all zero: the white texel
            Colors = (byte*)RL.MemAlloc((uint)(CAPACITY * 4)),
        };
        RL.UploadMesh(ref mesh, true);
        material = RL.LoadMaterialDefault();
        ready = mesh.VaoId != 0 || mesh.VboId != null;
    }

    /// <summary>Vertices waiting for the next <see cref="Flush"/>.</summary>
    public int Count => count;

    /// <summary>Adds one triangle, each corner with its own alpha, in screen pixels.</summary>
    public void Triangle(Vec2 a, byte alphaA, Vec2 b, byte alphaB, Vec2 c, byte alphaC, Color color)
    {
        if (count + 3 > CAPACITY) Flush();
        Put(a, alphaA, color);
        Put(b, alphaB, color);
        Put(c, alphaC, color);
    }

    void Put(Vec2 p, byte alpha, Color color)
    {
        float* v = mesh.Vertices + count * 3;
        v[0] = p.X;
        v[1] = p.Y;
        v[2] = 0f;
        byte* c = mesh.Colors + count * 4;
        c[0] = color.R;
        c[1] = color.G;
        c[2] = color.B;
        c[3] = alpha;
        count++;
    }

    /// <summary>Draws what was added (after rlgl's pending batch, so the order of drawing holds).</summary>
    public void Flush()
    {
        if (count == 0) return;
        Rlgl.DrawRenderBatchActive();
        if (ready)
        {
            RL.UpdateMeshBuffer(mesh, 0, mesh.Vertices, count * 3 * sizeof(float), 0);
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
        if (ready) RL.UnloadMesh(mesh); // frees the arrays too
        else
        {
            RL.MemFree(mesh.Vertices);
            RL.MemFree(mesh.TexCoords);
            RL.MemFree(mesh.Colors);
        }
        // The default material's texture belongs to raylib.
        RL.MemFree(material.Maps);
    }
}
