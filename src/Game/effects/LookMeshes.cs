using System.Runtime.CompilerServices;
using Engine.Rendering;

/// <summary>
/// The game's own meshes, registered in the mesh library by name when the game's code is first used, so
/// content can name them ("meshName": "CastleKeep").
/// </summary>
public static class LookMeshes
{
    public const string CASTLE_KEEP = "CastleKeep";

#pragma warning disable CA2255 // the game registers its meshes once, before any content names them
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        if (!MeshLibrary.Contains(CASTLE_KEEP)) MeshLibrary.Register(CASTLE_KEEP, CastleKeep);
    }

    /// <summary>
    /// A castle's keep in a unit cube centred on the origin (the node's scale gives its size), in three
    /// parts: 0 the pale walls, 1 the stone plinth and top course, 2 the banners on its four faces, which
    /// take the team's hue.
    /// </summary>
    public static Mesh CastleKeep()
    {
        var parts = new List<(Vec3 centre, Vec3 size)>[3];
        for (int i = 0; i < parts.Length; i++) parts[i] = new();
        parts[0].Add((Vec3.Zero, new Vec3(0.94f, 1f, 0.94f)));
        parts[1].Add((new Vec3(0f, -0.455f, 0f), new Vec3(1f, 0.09f, 1f)));
        parts[1].Add((new Vec3(0f, 0.455f, 0f), new Vec3(1f, 0.09f, 1f)));
        // Two banners flank the gate on the front (+z); one hangs in the middle of each other face.
        const float OUT = 0.478f, THICK = 0.016f;
        parts[2].Add((new Vec3(-0.3f, 0.15f, OUT), new Vec3(0.13f, 0.46f, THICK)));
        parts[2].Add((new Vec3(0.3f, 0.15f, OUT), new Vec3(0.13f, 0.46f, THICK)));
        parts[2].Add((new Vec3(0f, 0.1f, -OUT), new Vec3(0.2f, 0.56f, THICK)));
        parts[2].Add((new Vec3(OUT, 0.1f, 0f), new Vec3(THICK, 0.56f, 0.2f)));
        parts[2].Add((new Vec3(-OUT, 0.1f, 0f), new Vec3(THICK, 0.56f, 0.2f)));

        var vertices = new List<Vec3>();
        var normals = new List<Vec3>();
        var indices = new List<int>();
        var subMeshes = new SubMesh[parts.Length];
        var box = Mesh.Primitive(PrimitiveShape.Box);
        var boxVertices = box.VertexSpan;
        var boxNormals = box.NormalSpan;
        var boxIndices = box.IndexSpan;
        for (int p = 0; p < parts.Length; p++)
        {
            int start = indices.Count;
            foreach (var (centre, size) in parts[p])
            {
                int first = vertices.Count;
                for (int i = 0; i < boxVertices.Length; i++)
                {
                    vertices.Add(centre + boxVertices[i] * size);
                    normals.Add(boxNormals[i]);
                }
                foreach (int i in boxIndices) indices.Add(first + i);
            }
            subMeshes[p] = new SubMesh(start, indices.Count - start);
        }
        var mesh = new Mesh(CASTLE_KEEP);
        mesh.SetData(vertices.ToArray(), normals.ToArray(), indices.ToArray(), subMeshes);
        return mesh;
    }
}
