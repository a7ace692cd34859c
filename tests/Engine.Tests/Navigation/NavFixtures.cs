/*
 * Provides the square arena and the tolerance check that the navigation tests share. Add stores
 * each box as given and also grown by the agent radius. Input and Build pass the plain boxes to
 * the real mesh builder, while Blocked, SegmentBlocked and ShortestPath work from the grown
 * polygons alone, so their answers are independent of the mesh under test. Boxes have to be added
 * before Build or any query that should take them into account. A Vec2 here holds world x and z,
 * with z in its Y.
 */
using Engine.Navigation;

namespace Engine.Tests.Navigation;

/// <summary>A square arena with box obstacles, and an independent shortest-path oracle for it.</summary>
sealed class BoxArena
{
    public readonly float size;
    public readonly float radius;
    /// <summary>Obstacle boxes: centre, half extents, yaw in degrees.</summary>
    public readonly List<(Vec2 c, Vec2 half, float yaw)> boxes = new();
    /// <summary>The boxes grown by the agent radius, as convex polygons wound counter-clockwise.</summary>
    public readonly List<Vec2[]> grown = new();

    public BoxArena(float size, float radius)
    {
        this.size = size;
        this.radius = radius;
    }

    /// <summary>
    /// The layout depends on the seed and on the order of the draws below, so an added or moved
    /// draw changes the arenas that seeded tests use. Boxes may overlap.
    /// </summary>
    public static BoxArena Random(int seed, int count, float size, float radius, bool rotated)
    {
        var rng = new Random(seed);
        var a = new BoxArena(size, radius);
        for (int i = 0; i < count; i++)
        {
            var half = new Vec2(0.5f + 1.5f * (float)rng.NextDouble(), 0.5f + 1.5f * (float)rng.NextDouble());
            // Centres stay 5 from the edge. With a radius of 0.5 a grown corner reaches at most
            // about 3.54, so a free band remains all round the arena.
            var c = new Vec2(5 + (size - 10) * (float)rng.NextDouble(), 5 + (size - 10) * (float)rng.NextDouble());
            float yaw = rotated ? 90f * (float)rng.NextDouble() : 0;
            a.Add(c, half, yaw);
        }
        return a;
    }

    public void Add(Vec2 c, Vec2 half, float yaw = 0)
    {
        boxes.Add((c, half, yaw));
        // Growing the half extents keeps corners square. A half extent of 2 with radius 0.5 gives
        // 2.5, so a box at 10 blocks 7.5..12.5.
        var g = half + new Vec2(radius, radius);
        float t = yaw * MathF.PI / 180f;
        // Local x maps to (cos, -sin), local z to (sin, cos): a positive yaw turns +z towards +x.
        var ax = new Vec2(MathF.Cos(t), -MathF.Sin(t));
        var az = new Vec2(MathF.Sin(t), MathF.Cos(t));
        var poly = new[] { c - ax * g.X - az * g.Y, c + ax * g.X - az * g.Y, c + ax * g.X + az * g.Y, c - ax * g.X + az * g.Y };
        // The inside tests below take a positive cross product as inside, which holds only for
        // counter-clockwise polygons.
        if (Cross(poly[1] - poly[0], poly[2] - poly[0]) < 0) Array.Reverse(poly);
        grown.Add(poly);
    }

    public NavMeshBuildInput Input()
    {
        var input = new NavMeshBuildInput { AgentRadius = radius };
        input.AddGroundRectangle(new Vec3(size / 2, 0, size / 2), new Vec2(size, size));
        // The builder takes full sizes, hence the doubling, and does the growing itself from
        // AgentRadius. Passing the grown boxes would add the radius twice.
        foreach (var (c, half, yaw) in boxes) input.AddObstacleRectangle(c, half * 2, yaw);
        return input;
    }

    public NavMesh Build()
    {
        var r = NavMeshBuilder.Build(Input());
        Assert.True(r.Success, r.Error);
        return r.Mesh;
    }

    /// <summary>
    /// Positive when b points counter-clockwise of a. Divided by the length of a, it is the signed
    /// distance of b from the line along a.
    /// </summary>
    static float Cross(Vec2 a, Vec2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Strictly inside a grown box (by more than eps), or outside the shrunk ground.</summary>
    public bool Blocked(Vec2 p, float eps = 1e-3f)
    {
        if (p.X < radius - eps || p.Y < radius - eps || p.X > size - radius + eps || p.Y > size - radius + eps) return true;
        foreach (var poly in grown)
        {
            bool inside = true;
            for (int i = 0; i < poly.Length && inside; i++)
            {
                var a = poly[i];
                var b = poly[(i + 1) % poly.Length];
                var d = b - a;
                // Multiplying eps by the edge length compares true distances without a division. A
                // negative eps turns the margin round, so points just outside the box count as
                // blocked too.
                inside = Cross(d, p - a) > eps * d.Length();
            }
            if (inside) return true;
        }
        return false;
    }

    /// <summary>
    /// Draws points until one is free, so the arena must have open floor. The number of draws taken
    /// from rng varies with the layout.
    /// </summary>
    public Vec3 FreePoint(Random rng)
    {
        while (true)
        {
            var p = new Vec2(radius + (size - 2 * radius) * (float)rng.NextDouble(), radius + (size - 2 * radius) * (float)rng.NextDouble());
            // The negative margin keeps the point at least about 0.01 clear of boxes and border,
            // so it lies well on the mesh and is not moved.
            if (!Blocked(p, -0.01f)) return new Vec3(p.X, 0, p.Y);
        }
    }

    /// <summary>Whether segment a-b passes through the inside of a grown box (deeper than eps).</summary>
    public bool SegmentBlocked(Vec2 a, Vec2 b, float eps = 2e-3f)
    {
        foreach (var poly in grown)
        {
            // t0..t1 is the part of the segment still inside the edges seen so far. Each edge can
            // only shorten it, and what is left after the last edge lies inside the box.
            double t0 = 0, t1 = 1;
            bool hit = true;
            for (int i = 0; i < poly.Length && hit; i++)
            {
                var e0 = poly[i];
                var e1 = poly[(i + 1) % poly.Length];
                var d = e1 - e0;
                float len = d.Length();
                // Inside means Cross(d, p - e0) / len > eps.
                double fa = Cross(d, a - e0) / len - eps;
                double fb = Cross(d, b - e0) / len - eps;
                if (fa <= 0 && fb <= 0) hit = false;
                else if (fa < 0 || fb < 0)
                {
                    // The share of the way at which the segment crosses the edge. With fa = -1 and
                    // fb = 3 it is 0.25 and the segment enters there, raising t0. With fa = 3 and
                    // fb = -1 it is 0.75 and the segment leaves, lowering t1.
                    double t = fa / (fa - fb);
                    if (fa < 0) t0 = Math.Max(t0, t);
                    else t1 = Math.Min(t1, t);
                    if (t0 >= t1) hit = false;
                }
            }
            if (hit) return true;
        }
        return false;
    }

    /// <summary>True shortest path length: Dijkstra over a visibility graph of the grown boxes' corners.</summary>
    public double ShortestPath(Vec2 s, Vec2 e)
    {
        // The start is node 0 and the end is node 1, which the search below relies on.
        var nodes = new List<Vec2> { s, e };
        foreach (var poly in grown)
            foreach (var p in poly)
                if (!Blocked(p)) nodes.Add(p);
        int n = nodes.Count;
        var dist = Enumerable.Repeat(double.PositiveInfinity, n).ToArray();
        var done = new bool[n];
        dist[0] = 0;
        for (int iter = 0; iter < n; iter++)
        {
            int u = -1;
            for (int i = 0; i < n; i++)
                if (!done[i] && (u < 0 || dist[i] < dist[u])) u = i;
            if (u < 0 || double.IsPositiveInfinity(dist[u])) break;
            // The nearest open node has its final distance, so the search can end once that node
            // is the goal.
            if (u == 1) return dist[1];
            done[u] = true;
            for (int v = 0; v < n; v++)
            {
                if (done[v]) continue;
                double w = Vec2.Distance(nodes[u], nodes[v]);
                // The cheap length test comes first, so the costly segment test runs only for
                // links that would shorten a distance.
                if (dist[u] + w >= dist[v]) continue;
                if (SegmentBlocked(nodes[u], nodes[v])) continue;
                dist[v] = dist[u] + w;
            }
        }
        // Still infinity when no chain of clear segments reaches the end.
        return dist[1];
    }
}

static class NavAssert
{
    public static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
