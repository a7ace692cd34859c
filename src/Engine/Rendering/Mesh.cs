namespace Engine.Rendering;

/// <summary>The shapes <see cref="Mesh.Primitive"/> makes at unit size.</summary>
public enum PrimitiveShape
{
    /// <summary>A 1 × 1 × 1 box.</summary>
    Box,

    /// <summary>A sphere of diameter 1.</summary>
    Sphere,

    /// <summary>A capsule along y, 2 tall and 1 across.</summary>
    Capsule,

    /// <summary>A closed cylinder along y, 2 tall and 1 across.</summary>
    Cylinder,

    /// <summary>A 10 × 10 square in the x-z plane facing +y.</summary>
    Plane,

    /// <summary>A disc of diameter 1 in the x-z plane facing +y.</summary>
    Disc,
}

/// <summary>A range of a mesh's triangle indices drawn with one material slot.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount);

/// <summary>
/// Triangles made in code: vertex positions and normals and a triangle index list, split into sub-meshes
/// (one a material slot). A triangle's front is the side from which its corners run clockwise, the usual
/// rule in this left-handed space: cross(b - a, c - a) points out of the front.
/// Change the arrays through <see cref="SetData"/> (or call <see cref="MarkChanged"/>) so the backend uploads again.
/// </summary>
public sealed class Mesh
{
    static readonly Lazy<Mesh>[] primitives = BuildPrimitiveTable();

    Vec3[] vertices = [];
    Vec3[] normals = [];
    int[] indices = [];
    SubMesh[] subMeshes = [];

    public Mesh(string name = "Mesh")
    {
        Name = name;
    }

    public string Name { get; set; }
    public IReadOnlyList<Vec3> Vertices => vertices;
    public IReadOnlyList<Vec3> Normals => normals;
    public IReadOnlyList<int> Indices => indices;
    public IReadOnlyList<SubMesh> SubMeshes => subMeshes;
    public int VertexCount => vertices.Length;
    public int TriangleCount => indices.Length / 3;

    /// <summary>Corners of the box around every vertex.</summary>
    public Vec3 BoundsMin { get; private set; }
    public Vec3 BoundsMax { get; private set; }
    public Vec3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;
    public Vec3 BoundsSize => BoundsMax - BoundsMin;

    /// <summary>Changes whenever the data changes; the backend keeps its GPU copy while it stays the same.</summary>
    public int Version { get; private set; }

    /// <summary>Built-in meshes are shared by every renderer that uses them and must not be changed.</summary>
    public bool IsShared { get; private set; }

    /// <summary>Replaces the whole mesh. Without sub-meshes, all triangles form one. Bad data is refused with a message.</summary>
    public void SetData(Vec3[] newVertices, Vec3[] newNormals, int[] newIndices, SubMesh[]? newSubMeshes = null)
    {
        if (IsShared) throw new InvalidOperationException($"Mesh '{Name}' is a shared built-in mesh; make your own to change it.");
        ArgumentNullException.ThrowIfNull(newVertices);
        ArgumentNullException.ThrowIfNull(newNormals);
        ArgumentNullException.ThrowIfNull(newIndices);
        string? problem = Check(newVertices, newNormals, newIndices, newSubMeshes);
        if (problem is not null) throw new ArgumentException($"Mesh '{Name}': {problem}.");
        vertices = newVertices;
        normals = newNormals;
        indices = newIndices;
        subMeshes = newSubMeshes is { Length: > 0 } ? newSubMeshes : [new SubMesh(0, newIndices.Length)];
        RecalculateBounds();
        Version++;
    }

    /// <summary>The raw arrays, for backends (do not change them).</summary>
    public ReadOnlySpan<Vec3> VertexSpan => vertices;
    public ReadOnlySpan<Vec3> NormalSpan => normals;
    public ReadOnlySpan<int> IndexSpan => indices;

    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            BoundsMin = BoundsMax = Vec3.Zero;
            return;
        }
        Vec3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vec3.Min(min, v);
            max = Vec3.Max(max, v);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    static string? Check(Vec3[] v, Vec3[] n, int[] idx, SubMesh[]? subs)
    {
        if (n.Length != v.Length) return $"{v.Length} vertices but {n.Length} normals";
        if (idx.Length % 3 != 0) return $"{idx.Length} indices is not a whole number of triangles";
        for (int i = 0; i < idx.Length; i++)
            if ((uint)idx[i] >= (uint)v.Length) return $"index {i} is {idx[i]}, outside the {v.Length} vertices";
        if (subs is null) return null;
        foreach (var s in subs)
        {
            if (s.IndexStart < 0 || s.IndexCount < 0 || s.IndexStart + s.IndexCount > idx.Length || s.IndexStart % 3 != 0 || s.IndexCount % 3 != 0)
                return $"sub-mesh {s} does not cover whole triangles inside the {idx.Length} indices";
        }
        return null;
    }

    // ---- shapes ---------------------------------------------------------------------------------

    /// <summary>The shared unit-size mesh of a shape (see <see cref="PrimitiveShape"/>).</summary>
    public static Mesh Primitive(PrimitiveShape shape) => primitives[(int)shape].Value;

    static Lazy<Mesh>[] BuildPrimitiveTable()
    {
        var shapes = Enum.GetValues<PrimitiveShape>();
        var table = new Lazy<Mesh>[shapes.Length];
        foreach (var s in shapes)
        {
            table[(int)s] = new Lazy<Mesh>(() =>
            {
                var m = s switch
                {
                    PrimitiveShape.Box => Box(Vec3.One),
                    PrimitiveShape.Sphere => Sphere(0.5f),
                    PrimitiveShape.Capsule => Capsule(0.5f, 2f),
                    PrimitiveShape.Cylinder => Cylinder(0.5f, 2f),
                    PrimitiveShape.Plane => Plane(10f, 10f),
                    _ => Disc(0.5f),
                };
                m.Name = s.ToString();
                m.IsShared = true;
                return m;
            });
        }
        return table;
    }

    /// <summary>A box of the given size centred on the origin, with flat faces.</summary>
    public static Mesh Box(Vec3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        // For each face: outward normal n and axes u, v with cross(u, v) = n.
        Face(b, Vec3.UnitX, Vec3.UnitY, Vec3.UnitZ, h);
        Face(b, -Vec3.UnitX, Vec3.UnitZ, Vec3.UnitY, h);
        Face(b, Vec3.UnitY, Vec3.UnitZ, Vec3.UnitX, h);
        Face(b, -Vec3.UnitY, Vec3.UnitX, Vec3.UnitZ, h);
        Face(b, Vec3.UnitZ, Vec3.UnitX, Vec3.UnitY, h);
        Face(b, -Vec3.UnitZ, Vec3.UnitY, Vec3.UnitX, h);
        return b.Build("Box");

        static void Face(Builder b, Vec3 n, Vec3 u, Vec3 v, Vec3 half)
        {
            var c = n * half;
            var du = u * half;
            var dv = v * half;
            int i0 = b.Add(c - du - dv, n);
            int i1 = b.Add(c + du - dv, n);
            int i2 = b.Add(c + du + dv, n);
            int i3 = b.Add(c - du + dv, n);
            b.Triangle(i0, i1, i2);
            b.Triangle(i0, i2, i3);
        }
    }

    /// <summary>A flat rectangle in the x-z plane facing +y, centred on the origin.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1)
    {
        subdivisions = Math.Clamp(subdivisions, 1, 200);
        var b = new Builder();
        int row = subdivisions + 1;
        for (int iz = 0; iz <= subdivisions; iz++)
            for (int ix = 0; ix <= subdivisions; ix++)
                b.Add(new Vec3((ix / (float)subdivisions - 0.5f) * width, 0f, (iz / (float)subdivisions - 0.5f) * depth), Vec3.UnitY);
        for (int iz = 0; iz < subdivisions; iz++)
            for (int ix = 0; ix < subdivisions; ix++)
            {
                int a = iz * row + ix;
                b.Quad(a, a + 1, a + row + 1, a + row);
            }
        return b.Build("Plane");
    }

    /// <summary>A flat disc in the x-z plane facing +y.</summary>
    public static Mesh Disc(float radius, int segments = 32) =>
        Revolve("Disc", [new(0f, 0f, 0f, 1f), new(radius, 0f, 0f, 1f)], segments);

    public static Mesh Sphere(float radius, int segments = 24, int rings = 16)
    {
        rings = Math.Max(rings, 2);
        var profile = new List<ProfilePoint>();
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings; // 0 at the top
            float s = MathF.Sin(phi), c = MathF.Cos(phi);
            profile.Add(new(radius * s, radius * c, s, c));
        }
        return Revolve("Sphere", profile, segments);
    }

    /// <summary>A capsule along y: <paramref name="height"/> tall end to end (at least its diameter).</summary>
    public static Mesh Capsule(float radius, float height, int segments = 24, int capRings = 8)
    {
        capRings = Math.Max(capRings, 1);
        float half = MathF.Max(height * 0.5f - radius, 0f);
        var profile = new List<ProfilePoint>();
        for (int i = 0; i <= capRings; i++)
        {
            float phi = MathF.PI * 0.5f * i / capRings;
            float s = MathF.Sin(phi), c = MathF.Cos(phi);
            profile.Add(new(radius * s, half + radius * c, s, c));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float phi = MathF.PI * 0.5f * (1f + i / (float)capRings);
            float s = MathF.Sin(phi), c = MathF.Cos(phi);
            profile.Add(new(radius * s, -half + radius * c, s, c));
        }
        return Revolve("Capsule", profile, segments);
    }

    /// <summary>A closed cylinder along y, centred on the origin, with flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24)
    {
        float h = height * 0.5f;
        return Revolve("Cylinder",
        [
            new(0f, h, 0f, 1f), new(radius, h, 0f, 1f),
            new(radius, h, 1f, 0f), new(radius, -h, 1f, 0f),
            new(radius, -h, 0f, -1f), new(0f, -h, 0f, -1f),
        ], segments);
    }

    /// <summary>A point of a profile turned about y: distance from the axis, height, and the normal in that plane.</summary>
    readonly record struct ProfilePoint(float Radius, float Y, float NormalOut, float NormalUp);

    static Mesh Revolve(string name, IReadOnlyList<ProfilePoint> profile, int segments)
    {
        segments = Math.Clamp(segments, 3, 256);
        var b = new Builder();
        int ring = segments + 1;
        foreach (var p in profile)
        {
            for (int j = 0; j <= segments; j++)
            {
                float theta = 2f * MathF.PI * j / segments;
                float cos = MathF.Cos(theta), sin = MathF.Sin(theta);
                var normal = new Vec3(p.NormalOut * cos, p.NormalUp, p.NormalOut * sin);
                b.Add(new Vec3(p.Radius * cos, p.Y, p.Radius * sin), Vec3.Normalize(normal));
            }
        }
        for (int i = 0; i + 1 < profile.Count; i++)
        {
            bool degenerateTop = MathF.Abs(profile[i].Radius) < 1e-6f, degenerateBottom = MathF.Abs(profile[i + 1].Radius) < 1e-6f;
            if (degenerateTop && degenerateBottom) continue;
            for (int j = 0; j < segments; j++)
            {
                int a = i * ring + j, c = (i + 1) * ring + j;
                if (!degenerateTop) b.Triangle(a, a + 1, c + 1);
                if (!degenerateBottom) b.Triangle(a, c + 1, c);
            }
        }
        return b.Build(name);
    }

    /// <summary>Collects vertices and triangles, then turns every triangle to face along its vertices' normals.</summary>
    sealed class Builder
    {
        readonly List<Vec3> positions = new();
        readonly List<Vec3> normals = new();
        readonly List<int> indices = new();

        public int Add(Vec3 position, Vec3 normal)
        {
            positions.Add(position);
            normals.Add(normal);
            return positions.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }

        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public Mesh Build(string name)
        {
            var idx = indices.ToArray();
            for (int t = 0; t < idx.Length; t += 3)
            {
                Vec3 a = positions[idx[t]], b = positions[idx[t + 1]], c = positions[idx[t + 2]];
                var face = Vec3.Cross(b - a, c - a);
                var n = normals[idx[t]] + normals[idx[t + 1]] + normals[idx[t + 2]];
                if (Vec3.Dot(face, n) < 0f) (idx[t + 1], idx[t + 2]) = (idx[t + 2], idx[t + 1]);
            }
            var mesh = new Mesh(name);
            mesh.SetData(positions.ToArray(), normals.ToArray(), idx);
            return mesh;
        }
    }
}
