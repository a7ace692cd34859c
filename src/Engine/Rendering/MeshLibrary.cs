namespace Engine.Rendering;

/// <summary>
/// Meshes by name, so content can give a renderer its mesh (<c>"meshName": "Box"</c>): the built-in shapes
/// under their <see cref="PrimitiveShape"/> names, plus whatever code registers (a castle, a barrel), each
/// built once when first asked for and then shared.
/// </summary>
public static class MeshLibrary
{
    static readonly object gate = new();
    static readonly Dictionary<string, Lazy<Mesh>> meshes = new(StringComparer.Ordinal);

    static MeshLibrary()
    {
        foreach (var shape in Enum.GetValues<PrimitiveShape>())
        {
            var s = shape;
            meshes[s.ToString()] = new Lazy<Mesh>(() => Mesh.Primitive(s));
        }
    }

    /// <summary>Makes <paramref name="build"/> the maker of the mesh called <paramref name="name"/>, replacing any before.</summary>
    public static void Register(string name, Func<Mesh> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        lock (gate) meshes[name] = new Lazy<Mesh>(build);
    }

    public static bool Contains(string name)
    {
        lock (gate) return meshes.ContainsKey(name);
    }

    /// <summary>The mesh called <paramref name="name"/>, or null when there is none.</summary>
    public static Mesh? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        Lazy<Mesh>? lazy;
        lock (gate) meshes.TryGetValue(name, out lazy);
        return lazy?.Value;
    }

    /// <summary>The names known now, sorted.</summary>
    public static string[] Names
    {
        get
        {
            lock (gate)
            {
                var names = meshes.Keys.ToArray();
                Array.Sort(names, StringComparer.Ordinal);
                return names;
            }
        }
    }
}
