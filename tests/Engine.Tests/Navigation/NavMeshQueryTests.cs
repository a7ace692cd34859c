/*
 * Checks mesh building, nearest-point lookup, ray tracing and pathfinding against areas and
 * coordinates that can be worked out by hand. Floor builds the shared shape, a square with a
 * square hole, and fails at once if the build does, so the tests that call it start from a valid
 * mesh. Queries report trouble through a status and the builder through a success flag with an
 * error text, while FromTriangles throws on bad indices.
 */
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public class NavMeshQueryTests
{
    // A 10 x 10 floor at height h with a 2 x 2 hole at its middle (4..6 on both axes).
    static NavMesh Floor(float h = 0)
    {
        // A zero radius keeps the borders at 0, 4, 6 and 10, the numbers the expected values below
        // are taken from.
        var input = new NavMeshBuildInput { AgentRadius = 0 };
        input.AddGroundRectangle(new Vec3(5, h, 5), new Vec2(10, 10));
        input.AddObstacleRectangle(new Vec2(5, 5), new Vec2(2, 2));
        var r = NavMeshBuilder.Build(input);
        Assert.True(r.Success, r.Error);
        return r.Mesh;
    }

    [Fact]
    public void the_build_covers_exactly_the_walkable_area()
    {
        var mesh = Floor();
        Assert.Equal(96f, mesh.Area, 2);
        Assert.True(mesh.FindTriangle(new Vec3(5, 0, 5)) < 0);
        Assert.True(mesh.FindTriangle(new Vec3(2, 0, 2)) >= 0);

        var grown = new NavMeshBuildInput { AgentRadius = 0.5f };
        grown.AddGroundRectangle(new Vec3(5, 0, 5), new Vec2(10, 10));
        grown.AddObstacleRectangle(new Vec2(5, 5), new Vec2(2, 2));
        // The floor shrinks to 9 x 9 and the hole grows to 3 x 3.
        Assert.Equal(81f - 9f, NavMeshBuilder.Build(grown).Mesh.Area, 2);
    }

    [Theory]
    [InlineData(2, 0, 2, 2, 0, 2)]        // on the mesh: itself
    [InlineData(4.5f, 0, 5, 4, 0, 5)]     // in the hole: out by its nearest side
    [InlineData(12, 0, 5, 10, 0, 5)]      // off the floor's edge
    [InlineData(3, 2, 3, 3, 0, 3)]        // above the floor: straight down
    public void nearest_point_is_the_closest_mesh_point(float x, float y, float z, float ex, float ey, float ez)
    {
        // The search distance of 5 exceeds the 2 that the farthest row needs. From (4.5, 5) the
        // side at x = 4 is 0.5 away and the others 1 or more, so the answer is unique.
        var hit = Floor().NearestPoint(new Vec3(x, y, z), 5);
        Assert.True(hit.Found);
        NavAssert.Near(new Vec3(ex, ey, ez), hit.Position);
    }

    [Fact]
    public void nearest_point_fails_cleanly_beyond_its_distance()
    {
        var mesh = Floor();
        // The point is 2 from the edge at x = 10, so a limit of 1.5 misses it and 2.5 reaches it.
        Assert.Equal(NavStatus.NotFound, mesh.NearestPoint(new Vec3(12, 0, 5), 1.5f).Status);
        Assert.Equal(NavStatus.Success, mesh.NearestPoint(new Vec3(12, 0, 5), 2.5f).Status);
        // A negative limit is refused even though the point itself lies on the mesh.
        Assert.Equal(NavStatus.InvalidInput, mesh.NearestPoint(new Vec3(1, 0, 1), -1).Status);
        Assert.Equal(NavStatus.NoMesh, NavMesh.Empty.NearestPoint(new Vec3(1, 0, 1), 10).Status);
    }

    /// <summary>
    /// In the last row the corner is 3 away along each axis, so the distance is 3 x 1.4142 =
    /// 4.2426; its equal normal parts only select the corner check in the body.
    /// </summary>
    [Theory]
    // from, to, hit?, where it stopped, distance, border normal
    [InlineData(1, 5, 9, 5, true, 4, 5, 3, -1, 0)]
    [InlineData(5, 8, 5, 20, true, 5, 10, 2, 0, -1)]
    [InlineData(1, 1, 9, 1, false, 9, 1, 8, 0, 0)]
    [InlineData(7, 5, 7, 9, false, 7, 9, 4, 0, 0)]
    [InlineData(1, 1, 9, 9, true, 4, 4, 4.2426f, -0.7071f, -0.7071f)]
    public void trace_stops_at_the_first_border(float x0, float z0, float x1, float z1, bool hit,
        float hx, float hz, float distance, float nx, float nz)
    {
        var r = Floor().Raycast(new Vec3(x0, 0, z0), new Vec3(x1, 0, z1));
        Assert.Equal(NavStatus.Success, r.Status);
        Assert.Equal(hit, r.Hit);
        NavAssert.Near(new Vec3(hx, 0, hz), r.Position);
        Assert.Equal(distance, r.Distance, 3);
        if (hit && (nx != 0 || nz != 0) && MathF.Abs(nx) == MathF.Abs(nz))
        {
            // Exactly into the hole's corner: either face's normal will do.
            Assert.True(r.Normal == new Vec3(-1, 0, 0) || r.Normal == new Vec3(0, 0, -1), $"normal {r.Normal}");
        }
        else
        {
            NavAssert.Near(new Vec3(nx, 0, nz), r.Normal);
        }
    }

    [Fact]
    public void trace_from_off_the_mesh_fails_cleanly()
    {
        // The segment reaches the floor at x = 0, but a trace must begin on the mesh: the start is
        // not moved to the nearest point.
        var r = Floor().Raycast(new Vec3(-3, 0, 5), new Vec3(3, 0, 5));
        Assert.Equal(NavStatus.StartOffMesh, r.Status);
    }

    [Fact]
    public void results_keep_the_height_of_the_walkable_surface()
    {
        var mesh = Floor(2);
        // The hole blocks the straight line at z = 5, so the path must bend round it and has
        // corners to check.
        var path = mesh.FindPath(new Vec3(1, 2, 5), new Vec3(9, 2, 5));
        Assert.True(path.Found);
        foreach (var c in path.Corners) Assert.Equal(2f, c.Y, 4);
        Assert.Equal(2f, mesh.NearestPoint(new Vec3(5, 0.5f, 5), 5).Position.Y, 4);
        Assert.Equal(2f, mesh.Raycast(new Vec3(1, 2, 1), new Vec3(1, 2, 9)).Position.Y, 4);
    }

    [Fact]
    public void explicit_triangles_are_joined_along_shared_edges()
    {
        // Two triangles making the unit square, given with opposite windings.
        var mesh = NavMesh.FromTriangles(
            [new Vec3(0, 0, 0), new Vec3(1, 0, 0), new Vec3(1, 0, 1), new Vec3(0, 0, 1)],
            [0, 1, 2, 0, 3, 2]);
        Assert.Equal(2, mesh.TriangleCount);
        int joined = 0;
        for (int t = 0; t < 2; t++)
            for (int k = 0; k < 3; k++)
                if (mesh.GetNeighbour(t, k) >= 0) joined++;
        // One shared edge, seen once from each triangle.
        Assert.Equal(2, joined);
        // The start lies on the shared diagonal, where x equals z; a joined edge must not count as
        // a border.
        var r = mesh.Raycast(new Vec3(0.1f, 0, 0.1f), new Vec3(0.9f, 0, 0.8f));
        Assert.False(r.Hit);
        Assert.Throws<ArgumentException>(() => NavMesh.FromTriangles([Vec3.Zero], [0, 0, 5]));
    }

    [Fact]
    public void bad_build_input_is_reported_not_thrown()
    {
        var input = new NavMeshBuildInput { AgentRadius = -1 };
        input.AddGroundRectangle(Vec3.Zero, new Vec2(4, 4));
        var r = NavMeshBuilder.Build(input);
        Assert.False(r.Success);
        Assert.Contains("agent radius", r.Error);
        Assert.True(r.Mesh.IsEmpty);

        var nan = new NavMeshBuildInput();
        nan.AddGround([new Vec2(0, 0), new Vec2(float.NaN, 0), new Vec2(1, 1)], 0);
        Assert.False(NavMeshBuilder.Build(nan).Success);

        // Nothing walkable is not an error: the mesh is empty.
        var none = new NavMeshBuildInput();
        // The radius stays at its default because the case depends on it: a radius of 0.25 or more
        // takes the whole half-unit floor from both sides.
        none.AddGroundRectangle(Vec3.Zero, new Vec2(0.5f, 0.5f));
        var empty = NavMeshBuilder.Build(none);
        Assert.True(empty.Success);
        Assert.True(empty.Mesh.IsEmpty);
    }
}
