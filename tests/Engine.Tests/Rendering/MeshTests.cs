using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MeshTests
{
    [Theory]
    [InlineData(PrimitiveShape.Box, 1f, 1f, 1f)]
    [InlineData(PrimitiveShape.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveShape.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveShape.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveShape.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveShape.Disc, 1f, 0f, 1f)]
    public void Primitives_have_their_unit_size_and_every_triangle_faces_outwards(PrimitiveShape shape, float sx, float sy, float sz)
    {
        var mesh = Mesh.Primitive(shape);
        Assert.Equal(new Vec3(sx, sy, sz), mesh.BoundsSize, new Vec3Comparer(1e-3f));
        Assert.Equal(Vec3.Zero, mesh.BoundsCenter, new Vec3Comparer(1e-3f));
        Assert.True(mesh.TriangleCount > 0);
        Assert.Single(mesh.SubMeshes);

        var v = mesh.VertexSpan;
        var n = mesh.NormalSpan;
        var idx = mesh.IndexSpan;
        bool flat = sy == 0f;
        int faces = 0;
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vec3 a = v[idx[t]], b = v[idx[t + 1]], c = v[idx[t + 2]];
            var cross = Vec3.Cross(b - a, c - a);
            if (cross.LengthSquared() < 1e-12f) continue; // a sliver at a pole
            faces++;
            // Clockwise seen from the front in this left-handed space: the cross product points out.
            var outwards = flat ? Vec3.UnitY : (a + b + c) / 3f;
            Assert.True(Vec3.Dot(cross, outwards) > 0f, $"{shape}: triangle {t / 3} faces inwards");
        }
        Assert.True(faces > 0);
        for (int i = 0; i < n.Length; i++)
        {
            Assert.Equal(1f, n[i].Length(), 3);
            if (!flat) Assert.True(Vec3.Dot(n[i], v[i]) > 0f, $"{shape}: normal {i} points inwards");
        }
    }

    [Fact]
    public void Shapes_of_other_sizes_keep_their_proportions()
    {
        Assert.Equal(new Vec3(2f, 3f, 4f), Mesh.Box(new Vec3(2f, 3f, 4f)).BoundsSize, new Vec3Comparer(1e-4f));
        Assert.Equal(new Vec3(1f, 3f, 1f), Mesh.Capsule(0.5f, 3f).BoundsSize, new Vec3Comparer(1e-3f));
        Assert.Equal(new Vec3(1f, 1f, 1f), Mesh.Capsule(0.5f, 0.2f).BoundsSize, new Vec3Comparer(1e-3f)); // never shorter than round
        Assert.Equal(new Vec3(6f, 0f, 2f), Mesh.Plane(6f, 2f, 3).BoundsSize, new Vec3Comparer(1e-4f));
        Assert.Equal(4 * 4 * 2, Mesh.Plane(6f, 2f, 4).TriangleCount);
    }

    [Theory]
    [InlineData(3, 2, new[] { 0, 1, 2 }, "3 vertices but 2 normals")]
    [InlineData(3, 3, new[] { 0, 1 }, "not a whole number of triangles")]
    [InlineData(3, 3, new[] { 0, 1, 3 }, "index 2 is 3, outside the 3 vertices")]
    [InlineData(3, 3, new[] { 0, -1, 2 }, "index 1 is -1")]
    public void Bad_mesh_data_is_refused_with_a_message_naming_the_mesh(int vertices, int normals, int[] indices, string problem)
    {
        var mesh = new Mesh("Tower");
        var e = Assert.Throws<ArgumentException>(() => mesh.SetData(new Vec3[vertices], new Vec3[normals], indices));
        Assert.Contains("Mesh 'Tower'", e.Message);
        Assert.Contains(problem, e.Message);
        Assert.Equal(0, mesh.VertexCount);
    }

    [Fact]
    public void Sub_meshes_must_cover_whole_triangles_and_default_to_one()
    {
        var mesh = new Mesh("Castle");
        var box = Mesh.Box(Vec3.One);
        var v = box.VertexSpan.ToArray();
        var n = box.NormalSpan.ToArray();
        var i = box.IndexSpan.ToArray();
        int version = mesh.Version;

        mesh.SetData(v, n, i, [new SubMesh(0, 12), new SubMesh(12, 12), new SubMesh(24, 12)]);
        Assert.Equal(3, mesh.SubMeshes.Count);
        Assert.NotEqual(version, mesh.Version);

        Assert.Throws<ArgumentException>(() => mesh.SetData(v, n, i, [new SubMesh(0, 10)]));
        Assert.Throws<ArgumentException>(() => mesh.SetData(v, n, i, [new SubMesh(30, 12)]));
        mesh.SetData(v, n, i);
        Assert.Equal(new SubMesh(0, 36), Assert.Single(mesh.SubMeshes));
    }

    [Fact]
    public void Built_in_meshes_are_shared_and_cannot_be_changed()
    {
        var box = Mesh.Primitive(PrimitiveShape.Box);
        Assert.Same(box, Mesh.Primitive(PrimitiveShape.Box));
        Assert.True(box.IsShared);
        Assert.Throws<InvalidOperationException>(() => box.SetData([], [], []));
        Assert.False(Mesh.Box(Vec3.One).IsShared);
    }

    sealed class Vec3Comparer(float eps) : IEqualityComparer<Vec3>
    {
        public bool Equals(Vec3 a, Vec3 b) => Vec3.Distance(a, b) <= eps;
        public int GetHashCode(Vec3 v) => 0;
    }
}
