namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    int[] queryCandidates = new int[64];
    Collider[] queryResults = new Collider[16];

    static readonly Comparison<Collider> byId = static (x, y) => x.creationIndex.CompareTo(y.creationIndex);

    bool HitsTriggers(QueryTriggers triggers) =>
        triggers == QueryTriggers.Collide || (triggers == QueryTriggers.UseDefault && QueriesHitTriggers);

    // ---- ray casts ----------------------------------------------------------------------------------

    /// <summary>
    /// The nearest collider on the ray within <paramref name="maxDistance"/> whose layer is in
    /// <paramref name="layerMask"/>. A collider the ray starts inside is not hit. On a miss,
    /// <paramref name="hit"/> is empty.
    /// </summary>
    public bool Raycast(Vec3 origin, Vec3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerSettings.ALL, QueryTriggers triggers = QueryTriggers.UseDefault)
    {
        hit = default;
        if (!(direction.LengthSquared() > 0f) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        if (layerMask == 0) return false;
        var d = Vec3.Normalize(direction);
        bool hitTriggers = HitsTriggers(triggers);
        float best = maxDistance;
        int bestSlot = -1;
        Vec3 bestNormal = default;
        int stamp = ++queryStamp;

        for (int i = 0; i < large.Count; i++) TestRay(large[i]);

        if (occupiedMinX <= occupiedMaxX && ClipToOccupied(origin, d, best, out float t0, out float t1))
        {
            var p = origin + d * t0;
            int ix = Math.Clamp((int)MathF.Floor(p.X * inverseCell), occupiedMinX, occupiedMaxX);
            int iz = Math.Clamp((int)MathF.Floor(p.Z * inverseCell), occupiedMinZ, occupiedMaxZ);
            int stepX = d.X > 0f ? 1 : -1, stepZ = d.Z > 0f ? 1 : -1;
            float nextX = MathF.Abs(d.X) > 1e-12f ? ((ix + (d.X > 0f ? 1 : 0)) * cellSize - origin.X) / d.X : float.PositiveInfinity;
            float nextZ = MathF.Abs(d.Z) > 1e-12f ? ((iz + (d.Z > 0f ? 1 : 0)) * cellSize - origin.Z) / d.Z : float.PositiveInfinity;
            float deltaX = MathF.Abs(d.X) > 1e-12f ? cellSize / MathF.Abs(d.X) : float.PositiveInfinity;
            float deltaZ = MathF.Abs(d.Z) > 1e-12f ? cellSize / MathF.Abs(d.Z) : float.PositiveInfinity;
            while (true)
            {
                if (cellMap.TryGetValue(CellKey(ix, iz), out var cell))
                {
                    // Copy first: testing may refresh a collider and move it between cells.
                    int n = GatherCell(cell, stamp, 0, ref queryCandidates);
                    for (int i = 0; i < n; i++) TestCandidate(queryCandidates[i]);
                }
                float exit = MathF.Min(nextX, nextZ);
                if (best <= exit || exit > t1) break;
                if (nextX < nextZ)
                {
                    ix += stepX;
                    nextX += deltaX;
                    if (ix < occupiedMinX || ix > occupiedMaxX) break;
                }
                else
                {
                    iz += stepZ;
                    nextZ += deltaZ;
                    if (iz < occupiedMinZ || iz > occupiedMaxZ) break;
                }
            }
        }

        if (bestSlot < 0) return false;
        hit = new RayHit(origin + d * best, bestNormal, best, colliders[bestSlot]!);
        return true;

        void TestRay(int s)
        {
            if (marks[s] == stamp) return;
            marks[s] = stamp;
            TestCandidate(s);
        }

        void TestCandidate(int s)
        {
            var c = colliders[s];
            if (c is null) return;
            Refresh(s, force: false);
            if (((layerMask >> c.owner!.Layer) & 1) == 0) return;
            if (c.isTrigger && !hitTriggers) return;
            if (!Geometry.Raycast(shapes[s], origin, d, best, out float dist, out var n)) return;
            if (dist < best || (dist == best && (bestSlot < 0 || c.creationIndex < colliders[bestSlot]!.creationIndex)))
            {
                best = dist;
                bestSlot = s;
                bestNormal = n;
            }
        }
    }

    public bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerSettings.ALL, QueryTriggers triggers = QueryTriggers.UseDefault) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    public bool Raycast(Vec3 origin, Vec3 direction, float maxDistance, int layerMask, QueryTriggers triggers, out RayHit hit) =>
        Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>The part [t0, t1] of the ray, up to <paramref name="maxDistance"/>, over the occupied cells.</summary>
    bool ClipToOccupied(Vec3 o, Vec3 d, float maxDistance, out float t0, out float t1)
    {
        t0 = 0f;
        t1 = maxDistance;
        float minX = occupiedMinX * cellSize, maxX = (occupiedMaxX + 1) * cellSize;
        float minZ = occupiedMinZ * cellSize, maxZ = (occupiedMaxZ + 1) * cellSize;
        return Clip(o.X, d.X, minX, maxX, ref t0, ref t1) && Clip(o.Z, d.Z, minZ, maxZ, ref t0, ref t1);

        static bool Clip(float o, float d, float min, float max, ref float t0, ref float t1)
        {
            if (MathF.Abs(d) <= 1e-12f) return o >= min && o <= max;
            float a = (min - o) / d, b = (max - o) / d;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            return t0 <= t1;
        }
    }

    // ---- sphere overlaps ------------------------------------------------------------------------------

    /// <summary>Every collider touching the sphere whose layer is in the mask, in creation order.</summary>
    public Collider[] OverlapSphere(Vec3 center, float radius, int layerMask = LayerSettings.ALL, bool includeTriggers = true)
    {
        int n = OverlapInto(Shape.Sphere(center, radius), layerMask, includeTriggers);
        var result = n == 0 ? Array.Empty<Collider>() : new Collider[n];
        Array.Copy(queryResults, result, n);
        Array.Clear(queryResults, 0, n);
        return result;
    }

    /// <summary>
    /// Writes the colliders touching the sphere into <paramref name="results"/>, in creation order, and
    /// returns how many were written (at most the buffer's length: the first ones in that order).
    /// </summary>
    public int OverlapSphereNonAlloc(Vec3 center, float radius, Collider[] results, int layerMask = LayerSettings.ALL, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = OverlapInto(Shape.Sphere(center, radius), layerMask, includeTriggers);
        int written = Math.Min(n, results.Length);
        Array.Copy(queryResults, results, written);
        Array.Clear(queryResults, 0, n);
        return written;
    }

    /// <summary>Every collider touching <paramref name="shape"/> (any kind), in creation order.</summary>
    public Collider[] Overlap(in Shape shape, int layerMask = LayerSettings.ALL, bool includeTriggers = true)
    {
        int n = OverlapInto(shape, layerMask, includeTriggers);
        var result = n == 0 ? Array.Empty<Collider>() : new Collider[n];
        Array.Copy(queryResults, result, n);
        Array.Clear(queryResults, 0, n);
        return result;
    }

    int OverlapInto(in Shape query, int layerMask, bool includeTriggers)
    {
        if (layerMask == 0) return 0;
        int candidates = Gather(query.Bounds, ref queryCandidates);
        var box = query.Bounds;
        int n = 0;
        for (int i = 0; i < candidates; i++)
        {
            int s = queryCandidates[i];
            var c = colliders[s];
            if (c is null) continue;
            if (c.isTrigger && !includeTriggers) continue;
            if (((layerMask >> c.owner!.Layer) & 1) == 0) continue;
            Refresh(s, force: false);
            if (!proxies[s].bounds.Intersects(box)) continue;
            if (!Geometry.Overlap(query, shapes[s])) continue;
            if (n == queryResults.Length) Array.Resize(ref queryResults, queryResults.Length * 2);
            queryResults[n++] = c;
        }
        if (n > 1) queryResults.AsSpan(0, n).Sort(byId);
        return n;
    }

    /// <summary>The same query by testing every collider, for checking the spatial hash.</summary>
    internal int OverlapSphereBruteForce(Vec3 center, float radius, Collider[] results, int layerMask = LayerSettings.ALL, bool includeTriggers = true)
    {
        var query = Shape.Sphere(center, radius);
        int n = 0;
        for (int s = 0; s < highWater && n < results.Length; s++)
        {
            var c = colliders[s];
            if (c is null) continue;
            if (c.isTrigger && !includeTriggers) continue;
            if (((layerMask >> c.owner!.Layer) & 1) == 0) continue;
            Refresh(s, force: false);
            if (Geometry.Overlap(query, shapes[s])) results[n++] = c;
        }
        if (n > 1) results.AsSpan(0, n).Sort(byId);
        return n;
    }
}
