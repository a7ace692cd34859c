/*
 * Turns engine meshes into raylib meshes on demand and caches them by mesh instance. Get compares
 * the stored version with the mesh's current one and, on a mismatch, unloads the old parts before
 * Upload builds one part for each sub-mesh. Entries leave the cache only in Dispose, so a mesh
 * drawn once stays referenced and keeps its GPU buffers until then. Uploading and unloading need
 * the window's graphics context to be alive.
 */
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Raylib;

/// <summary>
/// GPU copies of engine meshes, one raylib mesh per sub-mesh, built when a mesh is first drawn and again
/// only when its <see cref="Rendering.Mesh.Version"/> changes.
/// </summary>
sealed unsafe class GpuMeshes : IDisposable
{
    sealed class Entry
    {
        public int version;
        public RlMesh[] parts = [];
    }

    readonly Dictionary<Rendering.Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly Log log;

    public GpuMeshes(Log log)
    {
        this.log = log;
    }

    /// <summary>The raylib meshes of <paramref name="mesh"/>, one a sub-mesh (an empty sub-mesh has no vertices).</summary>
    public RlMesh[] Get(Rendering.Mesh mesh)
    {
        if (entries.TryGetValue(mesh, out var entry) && entry.version == mesh.Version) return entry.parts;
        // The old buffers are freed here, so an array returned by an earlier Get must not be kept
        // across a version change.
        if (entry is not null) Unload(entry);
        else entries[mesh] = entry = new Entry();
        entry.version = mesh.Version;
        entry.parts = Upload(mesh);
        return entry.parts;
    }

    RlMesh[] Upload(Rendering.Mesh mesh)
    {
        var parts = new RlMesh[mesh.SubMeshes.Count];
        var positions = mesh.VertexSpan;
        var normals = mesh.NormalSpan;
        var indices = mesh.IndexSpan;
        var remap = new int[positions.Length];
        for (int s = 0; s < parts.Length; s++)
        {
            var sub = mesh.SubMeshes[s];
            // The slot keeps its default value with no vertices, so part numbers still match
            // sub-mesh numbers.
            if (sub.IndexCount == 0) continue;
            var range = indices.Slice(sub.IndexStart, sub.IndexCount);

            // Each part keeps only the vertices its triangles use.
            Array.Fill(remap, -1);
            int used = 0;
            // New numbers are given in order of first use: indices 7, 3, 9, 9, 3, 8 become 0, 1,
            // 2, 2, 1, 3, and four vertices are stored.
            foreach (int i in range)
                if (remap[i] < 0) remap[i] = used++;

            var rl = new RlMesh { TriangleCount = range.Length / 3 };
            bool indexed = used <= ushort.MaxValue;
            int count = indexed ? used : range.Length;
            rl.VertexCount = count;
            // Memory comes from raylib's allocator because UnloadMesh later frees these arrays
            // itself.
            rl.Vertices = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float)));
            rl.Normals = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float)));
            if (indexed)
            {
                for (int i = 0; i < positions.Length; i++)
                {
                    int k = remap[i];
                    if (k < 0) continue;
                    Put(rl.Vertices, k, positions[i]);
                    Put(rl.Normals, k, normals[i]);
                }
                rl.Indices = (ushort*)RL.MemAlloc((uint)(range.Length * sizeof(ushort)));
                for (int i = 0; i < range.Length; i++) rl.Indices[i] = (ushort)remap[range[i]];
            }
            else
            {
                // Too many vertices for 16-bit indices: draw the triangles as a plain list.
                for (int i = 0; i < range.Length; i++)
                {
                    Put(rl.Vertices, i, positions[range[i]]);
                    Put(rl.Normals, i, normals[range[i]]);
                }
                log.Write(LogLevel.Warning, $"Mesh '{mesh.Name}' has {used} vertices in one sub-mesh; drawn without an index list.");
            }
            // Passed by reference because raylib writes the buffer ids into the struct, so it is
            // stored in parts only afterwards; false asks for static buffers.
            RL.UploadMesh(ref rl, false);
            parts[s] = rl;
        }
        return parts;
    }

    static void Put(float* array, int index, Vec3 v)
    {
        array[index * 3] = v.X;
        array[index * 3 + 1] = v.Y;
        array[index * 3 + 2] = v.Z;
    }

    static void Unload(Entry entry)
    {
        // Slots of empty sub-meshes were never uploaded and are skipped.
        foreach (var part in entry.parts)
            if (part.VaoId != 0 || part.Vertices != null) RL.UnloadMesh(part);
        entry.parts = [];
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values) Unload(entry);
        entries.Clear();
    }
}
