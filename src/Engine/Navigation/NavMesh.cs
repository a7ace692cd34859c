using System.Runtime.CompilerServices;

namespace Engine.Navigation;

/// <summary>
/// A triangle navmesh on the ground plane: vertices in x/z with their height, triangles wound
/// counter-clockwise seen from above in (x, z), the neighbour across each edge (-1 at the border)
/// and a uniform grid of triangles for point location. Pure data plus queries; no scene objects.
/// Queries share scratch buffers: use one mesh from one thread at a time.
/// </summary>
public sealed partial class NavMesh
{
    /// <summary>How far (horizontally) a start point may lie off the mesh and still be taken as on it.</summary>
    public const float START_TOLERANCE = 0.5f;
    /// <summary>How far above or below the surface a point may be and still be on it.</summary>
    public const float HEIGHT_TOLERANCE = 2.5f;

    internal readonly Vec2[] verts;
    internal readonly float[] vertY;
    /// <summary>Three vertex indices per triangle.</summary>
    internal readonly int[] tris;
    /// <summary>Triangle across edge i (from vertex i to vertex i+1) of each triangle, or -1.</summary>
    internal readonly int[] nbrs;
    /// <summary>For edge slot t*3+i, the slot of the same edge seen from the neighbour, or -1.</summary>
    internal readonly int[] twin;
    /// <summary>1 / length of the edge in each slot.</summary>
    internal readonly float[] edgeInv;

    // Point location: the triangles touching each cell.
    readonly float gridMinX, gridMinZ, cellSize, invCell;
    readonly int gridW, gridH;
    readonly int[] cellStart;
    readonly int[] cellTris;

    readonly int[] triStamp;
    int stamp;

    NavMesh(Vec2[] verts, float[] vertY, int[] tris, float agentRadius)
    {
        this.verts = verts;
        this.vertY = vertY;
        this.tris = tris;
        AgentRadius = agentRadius;
        int triCount = tris.Length / 3;
        nbrs = new int[tris.Length];
        twin = new int[tris.Length];
        triStamp = new int[triCount];
        edgeInv = new float[tris.Length];
        for (int e = 0; e < tris.Length; e++)
        {
            int t = e / 3, k = e % 3;
            float len = Vec2.Distance(verts[tris[e]], verts[tris[t * 3 + (k + 1) % 3]]);
            edgeInv[e] = len > 0 ? 1f / len : 0;
        }
        BuildAdjacency();

        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        float minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < verts.Length; i++)
        {
            var v = verts[i];
            minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X);
            minZ = MathF.Min(minZ, v.Y); maxZ = MathF.Max(maxZ, v.Y);
            minY = MathF.Min(minY, vertY[i]); maxY = MathF.Max(maxY, vertY[i]);
        }
        double area = 0;
        for (int t = 0; t < triCount; t++) area += TriArea(t);
        Area = (float)area;
        if (triCount == 0)
        {
            minX = minZ = maxX = maxZ = minY = maxY = 0;
        }
        BoundsMin = new Vec3(minX, minY, minZ);
        BoundsMax = new Vec3(maxX, maxY, maxZ);

        // Cells of about two average triangles' size, at most 256 a side.
        float w = MathF.Max(maxX - minX, 1e-3f), h = MathF.Max(maxZ - minZ, 1e-3f);
        float cell = triCount == 0 ? 1f : MathF.Sqrt(MathF.Max((float)area, 1e-3f) / triCount) * 0.7f;
        cell = MathF.Max(cell, MathF.Max(w, h) / 256f);
        cellSize = MathF.Max(cell, 1e-2f);
        invCell = 1f / cellSize;
        gridMinX = minX;
        gridMinZ = minZ;
        gridW = Math.Max(1, (int)MathF.Ceiling(w * invCell));
        gridH = Math.Max(1, (int)MathF.Ceiling(h * invCell));
        (cellStart, cellTris) = BuildGrid();
    }

    /// <summary>A mesh with no triangles: every query fails cleanly.</summary>
    public static NavMesh Empty { get; } = new(Array.Empty<Vec2>(), Array.Empty<float>(), Array.Empty<int>(), 0);

    /// <summary>
    /// A mesh from explicit triangles (three indices each into <paramref name="vertices"/>). Triangles
    /// meeting at an edge must share both of its vertex indices. Winding may be either way.
    /// </summary>
    public static NavMesh FromTriangles(ReadOnlySpan<Vec3> vertices, ReadOnlySpan<int> indices, float agentRadius = 0)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException($"NavMesh.FromTriangles: {indices.Length} indices is not a multiple of 3", nameof(indices));
        var v2 = new Vec2[vertices.Length];
        var vy = new float[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            v2[i] = new Vec2(vertices[i].X, vertices[i].Z);
            vy[i] = vertices[i].Y;
        }
        var list = new List<int>(indices.Length);
        for (int i = 0; i < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= (uint)v2.Length || (uint)b >= (uint)v2.Length || (uint)c >= (uint)v2.Length)
                throw new ArgumentException($"NavMesh.FromTriangles: triangle {i / 3} has an index out of range", nameof(indices));
            float cr = Cross(v2[b] - v2[a], v2[c] - v2[a]);
            if (MathF.Abs(cr) < 1e-9f) continue;
            if (cr > 0) { list.Add(a); list.Add(b); list.Add(c); }
            else { list.Add(a); list.Add(c); list.Add(b); }
        }
        return new NavMesh(v2, vy, list.ToArray(), agentRadius);
    }

    internal static NavMesh FromPrepared(Vec2[] verts, float[] vertY, int[] tris, float agentRadius) =>
        new(verts, vertY, tris, agentRadius);

    public int TriangleCount => tris.Length / 3;
    public int VertexCount => verts.Length;
    public bool IsEmpty => tris.Length == 0;
    /// <summary>Walkable area (x/z).</summary>
    public float Area { get; }
    public Vec3 BoundsMin { get; }
    public Vec3 BoundsMax { get; }
    /// <summary>The agent radius the obstacles were grown by.</summary>
    public float AgentRadius { get; }

    /// <summary>Corner <paramref name="k"/> (0..2) of triangle <paramref name="t"/>.</summary>
    public Vec3 GetVertex(int t, int k)
    {
        int v = tris[t * 3 + k];
        return new Vec3(verts[v].X, vertY[v], verts[v].Y);
    }

    /// <summary>The triangle across edge <paramref name="k"/> (from corner k to corner k+1) of <paramref name="t"/>, or -1.</summary>
    public int GetNeighbour(int t, int k) => nbrs[t * 3 + k];

    // ---- geometry helpers ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float Cross(Vec2 a, Vec2 b) => a.X * b.Y - a.Y * b.X;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vec2 Xz(Vec3 p) => new(p.X, p.Z);

    double TriArea(int t)
    {
        var a = verts[tris[t * 3]];
        var b = verts[tris[t * 3 + 1]];
        var c = verts[tris[t * 3 + 2]];
        return 0.5 * Cross(b - a, c - a);
    }

    /// <summary>Height of the surface of triangle t above point p (x/z).</summary>
    internal float HeightAt(int t, Vec2 p)
    {
        int ia = tris[t * 3], ib = tris[t * 3 + 1], ic = tris[t * 3 + 2];
        float ya = vertY[ia], yb = vertY[ib], yc = vertY[ic];
        if (ya == yb && yb == yc) return ya;
        var a = verts[ia];
        var b = verts[ib];
        var c = verts[ic];
        float den = Cross(b - a, c - a);
        if (MathF.Abs(den) < 1e-12f) return ya;
        float wb = Cross(p - a, c - a) / den;
        float wc = Cross(b - a, p - a) / den;
        return ya + (yb - ya) * wb + (yc - ya) * wc;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool Contains(int t, Vec2 p, float eps = 1e-5f)
    {
        var a = verts[tris[t * 3]];
        var b = verts[tris[t * 3 + 1]];
        var c = verts[tris[t * 3 + 2]];
        return Cross(b - a, p - a) >= -eps && Cross(c - b, p - b) >= -eps && Cross(a - c, p - c) >= -eps;
    }

    /// <summary>Closest point of triangle t to p (x/z).</summary>
    internal Vec2 ClosestPoint(int t, Vec2 p)
    {
        var a = verts[tris[t * 3]];
        var b = verts[tris[t * 3 + 1]];
        var c = verts[tris[t * 3 + 2]];
        bool outAb = Cross(b - a, p - a) < 0, outBc = Cross(c - b, p - b) < 0, outCa = Cross(a - c, p - c) < 0;
        if (!outAb && !outBc && !outCa) return p;
        Vec2 best = p;
        float bestD = float.MaxValue;
        if (outAb) Consider(a, b);
        if (outBc) Consider(b, c);
        if (outCa) Consider(c, a);
        return best;

        void Consider(Vec2 s, Vec2 e)
        {
            var q = ClosestOnSegment(s, e, p);
            float d = Vec2.DistanceSquared(q, p);
            if (d < bestD) { bestD = d; best = q; }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vec2 ClosestOnSegment(Vec2 a, Vec2 b, Vec2 p)
    {
        var d = b - a;
        float len2 = d.LengthSquared();
        if (len2 <= 0) return a;
        float s = Math.Clamp(Vec2.Dot(p - a, d) / len2, 0f, 1f);
        return a + d * s;
    }

    static bool Finite(Vec3 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);

    // ---- build helpers ----

    void BuildAdjacency()
    {
        Array.Fill(nbrs, -1);
        Array.Fill(twin, -1);
        var open = new Dictionary<long, int>(tris.Length);
        for (int s = 0; s < tris.Length; s++)
        {
            int t = s / 3, k = s % 3;
            int a = tris[s], b = tris[t * 3 + (k + 1) % 3];
            long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
            if (open.Remove(key, out int other))
            {
                nbrs[s] = other / 3;
                twin[s] = other;
                nbrs[other] = t;
                twin[other] = s;
            }
            else
            {
                open[key] = s;
            }
        }
    }

    (int[] start, int[] items) BuildGrid()
    {
        int cells = gridW * gridH;
        var count = new int[cells + 1];
        int triCount = TriangleCount;
        // Two passes over the cells each triangle overlaps: count, then fill.
        for (int pass = 0; pass < 2; pass++)
        {
            int[]? items = pass == 1 ? new int[count[cells]] : null;
            int[] cursor = pass == 1 ? (int[])count.Clone() : count;
            for (int t = 0; t < triCount; t++)
            {
                var a = verts[tris[t * 3]];
                var b = verts[tris[t * 3 + 1]];
                var c = verts[tris[t * 3 + 2]];
                int x0 = CellX(MathF.Min(a.X, MathF.Min(b.X, c.X))), x1 = CellX(MathF.Max(a.X, MathF.Max(b.X, c.X)));
                int z0 = CellZ(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))), z1 = CellZ(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        if (!TriangleTouchesCell(a, b, c, x, z)) continue;
                        int cell = z * gridW + x;
                        if (pass == 0) count[cell + 1]++;
                        else items![cursor[cell]++] = t;
                    }
            }
            if (pass == 0)
            {
                for (int i = 0; i < cells; i++) count[i + 1] += count[i];
            }
            else
            {
                return (count, items!);
            }
        }
        throw new InvalidOperationException("unreachable");
    }

    bool TriangleTouchesCell(Vec2 a, Vec2 b, Vec2 c, int x, int z)
    {
        // Separating axes: the cell's (already overlapping by bounds) and the triangle's edge normals.
        const float PAD = 1e-4f;
        var lo = new Vec2(gridMinX + x * cellSize - PAD, gridMinZ + z * cellSize - PAD);
        var hi = new Vec2(lo.X + cellSize + 2 * PAD, lo.Y + cellSize + 2 * PAD);
        return EdgeKeeps(a, b, c) && EdgeKeeps(b, c, a) && EdgeKeeps(c, a, b);

        bool EdgeKeeps(Vec2 p, Vec2 q, Vec2 r)
        {
            var e = q - p;
            // The triangle lies on the left (CCW); the cell is cut off if all its corners are on the right.
            if (Cross(e, new Vec2(lo.X, lo.Y) - p) >= 0) return true;
            if (Cross(e, new Vec2(hi.X, lo.Y) - p) >= 0) return true;
            if (Cross(e, new Vec2(lo.X, hi.Y) - p) >= 0) return true;
            return Cross(e, new Vec2(hi.X, hi.Y) - p) >= 0;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int CellX(float x) => Math.Clamp((int)((x - gridMinX) * invCell), 0, gridW - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int CellZ(float z) => Math.Clamp((int)((z - gridMinZ) * invCell), 0, gridH - 1);

    int NextStamp()
    {
        if (++stamp == int.MaxValue)
        {
            Array.Clear(triStamp);
            stamp = 1;
        }
        return stamp;
    }

    // ---- point location and nearest point ----

    /// <summary>The triangle under point p (x/z) whose surface is nearest p's height, or -1.</summary>
    public int FindTriangle(Vec3 p)
    {
        if (tris.Length == 0 || !Finite(p)) return -1;
        var q = Xz(p);
        if (q.X < gridMinX - 1e-3f || q.Y < gridMinZ - 1e-3f || q.X > gridMinX + gridW * cellSize + 1e-3f || q.Y > gridMinZ + gridH * cellSize + 1e-3f)
            return -1;
        int cell = CellZ(q.Y) * gridW + CellX(q.X);
        int best = -1;
        float bestDy = HEIGHT_TOLERANCE;
        for (int i = cellStart[cell], end = cellStart[cell + 1]; i < end; i++)
        {
            int t = cellTris[i];
            if (!Contains(t, q)) continue;
            float dy = MathF.Abs(HeightAt(t, q) - p.Y);
            if (dy <= bestDy)
            {
                if (dy == 0) return t;
                bestDy = dy;
                best = t;
            }
        }
        return best;
    }

    /// <summary>
    /// Locates p: the triangle it lies in, or failing that the triangle nearest it within
    /// <paramref name="tolerance"/>; <paramref name="onMesh"/> is p moved onto the surface.
    /// </summary>
    internal int Locate(Vec3 p, float tolerance, out Vec3 onMesh)
    {
        int t = FindTriangle(p);
        if (t >= 0)
        {
            var q = Xz(p);
            onMesh = new Vec3(q.X, HeightAt(t, q), q.Y);
            return t;
        }
        if (tolerance <= 0)
        {
            onMesh = p;
            return -1;
        }
        return Nearest(p, tolerance, out onMesh);
    }

    /// <summary>The mesh point nearest p within maxDistance (3D), as SamplePosition does.</summary>
    public NavPoint NearestPoint(Vec3 p, float maxDistance)
    {
        if (!Finite(p) || !(maxDistance >= 0)) return new NavPoint(NavStatus.InvalidInput, p, -1);
        if (tris.Length == 0) return new NavPoint(NavStatus.NoMesh, p, -1);
        int t = Nearest(p, maxDistance, out var q);
        return t < 0 ? new NavPoint(NavStatus.NotFound, p, -1) : new NavPoint(NavStatus.Success, q, t);
    }

    /// <summary>Nearest triangle and point within maxDistance (3D distance), or -1.</summary>
    internal int Nearest(Vec3 p, float maxDistance, out Vec3 result)
    {
        result = p;
        if (tris.Length == 0) return -1;
        var q = Xz(p);
        float limit = MathF.Min(maxDistance, 1e7f);
        float bestD2 = limit * limit;
        int best = -1;
        int mark = NextStamp();

        // Rings of cells around p's cell (which may lie outside the grid).
        float fx = (q.X - gridMinX) * invCell, fz = (q.Y - gridMinZ) * invCell;
        int cx = (int)MathF.Floor(Math.Clamp(fx, -1e6f, 1e6f)), cz = (int)MathF.Floor(Math.Clamp(fz, -1e6f, 1e6f));
        int first = Math.Max(0, Math.Max(Math.Max(-cx, cx - (gridW - 1)), Math.Max(-cz, cz - (gridH - 1))));
        int last = Math.Max(Math.Max(cx, gridW - 1 - cx), Math.Max(cz, gridH - 1 - cz));
        for (int r = first; r <= last; r++)
        {
            // Every cell of ring r is at least (r - 1) cells away from p.
            float ringD = MathF.Max(0, (r - 1) * cellSize);
            if (ringD * ringD > bestD2) break;
            int z0 = cz - r, z1 = cz + r, x0 = cx - r, x1 = cx + r;
            for (int z = Math.Max(z0, 0); z <= Math.Min(z1, gridH - 1); z++)
            {
                bool edgeRow = z == z0 || z == z1;
                int step = edgeRow ? 1 : Math.Max(1, x1 - x0);
                for (int x = x0; x <= x1; x += step)
                {
                    if (x < 0 || x >= gridW) continue;
                    int cell = z * gridW + x;
                    for (int i = cellStart[cell], end = cellStart[cell + 1]; i < end; i++)
                    {
                        int t = cellTris[i];
                        if (triStamp[t] == mark) continue;
                        triStamp[t] = mark;
                        var c = ClosestPoint(t, q);
                        float dy = HeightAt(t, c) - p.Y;
                        float d2 = Vec2.DistanceSquared(c, q) + dy * dy;
                        if (d2 <= bestD2)
                        {
                            bestD2 = d2;
                            best = t;
                            result = new Vec3(c.X, p.Y + dy, c.Y);
                        }
                    }
                }
            }
        }
        return best;
    }
}
