using Clipper2Lib;

namespace Engine.Navigation;

/// <summary>
/// What a navmesh is built from: walkable ground outlines (x/z, each at a height) and obstacle
/// footprints (x/z, with the height range they occupy). Points are (x, z) in <see cref="Vec2"/>.
/// </summary>
public sealed class NavMeshBuildInput
{
    internal readonly List<(Vec2[] points, float height)> ground = new();
    internal readonly List<(Vec2[] points, float bottom, float top)> obstacles = new();

    /// <summary>Obstacles are grown and the ground shrunk by this much.</summary>
    public float AgentRadius { get; set; } = 0.5f;
    /// <summary>Obstacles whose height range misses the band from the ground up to this height are ignored.</summary>
    public float AgentHeight { get; set; } = 2f;
    /// <summary>Sides of the polygon that stands in for a circle.</summary>
    public int CircleSegments { get; set; } = 16;

    public int GroundCount => ground.Count;
    public int ObstacleCount => obstacles.Count;

    public void Clear()
    {
        ground.Clear();
        obstacles.Clear();
    }

    /// <summary>A walkable outline (x/z) at a height; either winding.</summary>
    public void AddGround(ReadOnlySpan<Vec2> outline, float height)
    {
        if (outline.Length < 3) return;
        ground.Add((outline.ToArray(), height));
    }

    /// <summary>A walkable rectangle centred on <paramref name="center"/>, turned by a yaw (degrees, +z towards +x).</summary>
    public void AddGroundRectangle(Vec3 center, Vec2 size, float yawDegrees = 0)
    {
        ground.Add((Rectangle(new Vec2(center.X, center.Z), size, yawDegrees), center.Y));
    }

    /// <summary>An obstacle footprint (x/z) occupying heights bottom..top.</summary>
    public void AddObstacle(ReadOnlySpan<Vec2> footprint, float bottom = float.NegativeInfinity, float top = float.PositiveInfinity)
    {
        if (footprint.Length < 3) return;
        obstacles.Add((footprint.ToArray(), bottom, top));
    }

    /// <summary>An obstacle rectangle (x/z), turned by a yaw (degrees).</summary>
    public void AddObstacleRectangle(Vec2 center, Vec2 size, float yawDegrees = 0,
        float bottom = float.NegativeInfinity, float top = float.PositiveInfinity)
    {
        obstacles.Add((Rectangle(center, size, yawDegrees), bottom, top));
    }

    /// <summary>An oriented box: its footprint is the outline of its corners seen from above.</summary>
    public void AddObstacleBox(Vec3 center, Vec3 size, Quat rotation)
    {
        Span<Vec2> pts = stackalloc Vec2[8];
        float bottom = float.MaxValue, top = float.MinValue;
        int i = 0;
        var h = size * 0.5f;
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                {
                    var p = center + Vec3.Transform(new Vec3(sx * h.X, sy * h.Y, sz * h.Z), rotation);
                    pts[i++] = new Vec2(p.X, p.Z);
                    bottom = MathF.Min(bottom, p.Y);
                    top = MathF.Max(top, p.Y);
                }
        var hull = ConvexHull(pts);
        if (hull.Length >= 3) obstacles.Add((hull, bottom, top));
    }

    /// <summary>A vertical cylinder (a capsule standing up, a sphere): a circle footprint.</summary>
    public void AddObstacleCircle(Vec2 center, float radius, float bottom = float.NegativeInfinity, float top = float.PositiveInfinity)
    {
        if (!(radius > 0)) return;
        int n = Math.Max(6, CircleSegments);
        // Circumscribed, so the polygon covers the whole circle.
        float r = radius / MathF.Cos(MathF.PI / n);
        var pts = new Vec2[n];
        for (int i = 0; i < n; i++)
        {
            float a = 2 * MathF.PI * i / n;
            pts[i] = center + new Vec2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        obstacles.Add((pts, bottom, top));
    }

    /// <summary>A footprint that covers all of <paramref name="points"/> (their convex hull).</summary>
    public void AddObstacleHull(ReadOnlySpan<Vec2> points, float bottom = float.NegativeInfinity, float top = float.PositiveInfinity)
    {
        var hull = ConvexHull(points);
        if (hull.Length >= 3) obstacles.Add((hull, bottom, top));
    }

    internal static Vec2[] Rectangle(Vec2 center, Vec2 size, float yawDegrees)
    {
        float a = yawDegrees * (MathF.PI / 180f);
        float c = MathF.Cos(a), s = MathF.Sin(a);
        var hx = size.X * 0.5f;
        var hz = size.Y * 0.5f;
        var pts = new Vec2[4];
        ReadOnlySpan<Vec2> local = [new(-hx, -hz), new(hx, -hz), new(hx, hz), new(-hx, hz)];
        for (int i = 0; i < 4; i++)
        {
            var l = local[i];
            // A positive yaw turns +z towards +x.
            pts[i] = center + new Vec2(l.X * c + l.Y * s, -l.X * s + l.Y * c);
        }
        return pts;
    }

    internal static Vec2[] ConvexHull(ReadOnlySpan<Vec2> input)
    {
        var pts = input.ToArray();
        Array.Sort(pts, (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        if (pts.Length < 3) return pts;
        var hull = new Vec2[pts.Length * 2];
        int k = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            while (k >= 2 && NavMesh.Cross(hull[k - 1] - hull[k - 2], pts[i] - hull[k - 2]) <= 1e-9f) k--;
            hull[k++] = pts[i];
        }
        for (int i = pts.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && NavMesh.Cross(hull[k - 1] - hull[k - 2], pts[i] - hull[k - 2]) <= 1e-9f) k--;
            hull[k++] = pts[i];
        }
        return hull.AsSpan(0, Math.Max(0, k - 1)).ToArray();
    }
}

/// <summary>Outcome of a navmesh build.</summary>
public readonly record struct NavMeshBuildResult(NavMesh Mesh, bool Success, string? Error);

/// <summary>
/// Builds a navmesh: per ground height, the ground outlines are merged and shrunk by the agent
/// radius, the obstacle footprints grown by it and merged, the one taken from the other, and the
/// walkable area triangulated (constrained Delaunay) into triangles with shared-edge adjacency.
/// </summary>
public static class NavMeshBuilder
{
    // Clipper works on integers: millimetres.
    const double SCALE = 1000.0;

    public static NavMeshBuildResult Build(NavMeshBuildInput input)
    {
        float r = input.AgentRadius;
        if (!float.IsFinite(r) || r < 0)
            return new NavMeshBuildResult(NavMesh.Empty, false, $"navmesh build: agent radius {r} must be 0 or more");
        foreach (var (pts, h) in input.ground)
        {
            if (!float.IsFinite(h) || !AllFinite(pts))
                return new NavMeshBuildResult(NavMesh.Empty, false, "navmesh build: a ground outline has a coordinate that is not a finite number");
        }
        foreach (var o in input.obstacles)
        {
            if (!AllFinite(o.points))
                return new NavMeshBuildResult(NavMesh.Empty, false, "navmesh build: an obstacle footprint has a coordinate that is not a finite number");
        }

        var heights = new List<float>();
        foreach (var (_, h) in input.ground)
        {
            if (!heights.Exists(x => MathF.Abs(x - h) < 1e-3f)) heights.Add(h);
        }
        heights.Sort();

        var verts = new List<Vec2>();
        var vertY = new List<float>();
        var tris = new List<int>();
        foreach (float h in heights)
        {
            var groundPaths = new Paths64();
            foreach (var (pts, gh) in input.ground)
            {
                if (MathF.Abs(gh - h) < 1e-3f) groundPaths.Add(ToPath(pts));
            }
            var merged = Clipper.Union(groundPaths, FillRule.NonZero);
            var walkable = r > 0 ? Clipper.InflatePaths(merged, -r * SCALE, JoinType.Miter, EndType.Polygon, 2.0, 0.0) : merged;

            var obstaclePaths = new Paths64();
            foreach (var (pts, bottom, top) in input.obstacles)
            {
                if (bottom >= h + input.AgentHeight || top < h - 1e-3f) continue;
                obstaclePaths.Add(ToPath(pts));
            }
            if (obstaclePaths.Count > 0)
            {
                var grown = r > 0 ? Clipper.InflatePaths(obstaclePaths, r * SCALE, JoinType.Miter, EndType.Polygon, 2.0, 0.0) : obstaclePaths;
                var blocked = Clipper.Union(grown, FillRule.NonZero);
                walkable = Clipper.Difference(walkable, blocked, FillRule.NonZero);
            }
            if (walkable.Count == 0) continue;

            var result = Clipper.Triangulate(walkable, out Paths64 triangles, true);
            if (result != TriangulateResult.success)
            {
                if (result == TriangulateResult.noPolygons) continue;
                return new NavMeshBuildResult(NavMesh.Empty, false, $"navmesh build: triangulation of the walkable area at height {h} failed ({result})");
            }

            var index = new Dictionary<(long, long), int>();
            foreach (var tri in triangles)
            {
                if (tri.Count != 3) continue;
                int a = Vertex(tri[0]), b = Vertex(tri[1]), c = Vertex(tri[2]);
                if (a == b || b == c || a == c) continue;
                // Counter-clockwise in (x, z).
                long cross = (tri[1].X - tri[0].X) * (tri[2].Y - tri[0].Y) - (tri[1].Y - tri[0].Y) * (tri[2].X - tri[0].X);
                if (cross == 0) continue;
                if (cross > 0) { tris.Add(a); tris.Add(b); tris.Add(c); }
                else { tris.Add(a); tris.Add(c); tris.Add(b); }
            }

            int Vertex(Point64 p)
            {
                if (!index.TryGetValue((p.X, p.Y), out int i))
                {
                    i = verts.Count;
                    verts.Add(new Vec2((float)(p.X / SCALE), (float)(p.Y / SCALE)));
                    vertY.Add(h);
                    index[(p.X, p.Y)] = i;
                }
                return i;
            }
        }
        var mesh = NavMesh.FromPrepared(verts.ToArray(), vertY.ToArray(), tris.ToArray(), r);
        return new NavMeshBuildResult(mesh, true, null);
    }

    static bool AllFinite(Vec2[] pts)
    {
        foreach (var p in pts)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
        }
        return true;
    }

    static Path64 ToPath(Vec2[] pts)
    {
        var path = new Path64(pts.Length);
        foreach (var p in pts) path.Add(new Point64((long)Math.Round(p.X * SCALE), (long)Math.Round(p.Y * SCALE)));
        // Offsetting grows positively wound outlines outwards.
        if (!Clipper.IsPositive(path)) path.Reverse();
        return path;
    }
}
