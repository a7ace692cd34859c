namespace Engine.Navigation;

/// <summary>
/// Something under a <see cref="NavMeshSurface"/> that adds walkable ground or obstacle
/// footprints to the navmesh build (a collider can implement it to take part).
/// </summary>
public interface INavMeshSource
{
    void CollectNavGeometry(NavMeshBuildInput input);
}

public enum NavGeometryRole
{
    Walkable,
    Obstacle,
}

public enum NavGeometryShape
{
    /// <summary>A flat rectangle in the node's local x/z plane (y = 0), of size.x by size.z.</summary>
    Plane,
    /// <summary>A box of <c>size</c>; as ground its top face is walked on.</summary>
    Box,
    /// <summary>A standing cylinder (or capsule) of radius and height.</summary>
    Cylinder,
}

/// <summary>
/// Marks its node's shape as walkable ground or as an obstacle for the navmesh build, placed by
/// the node's world pose (scale included).
/// </summary>
public sealed class NavGeometry : Component, INavMeshSource
{
    public NavGeometryRole role = NavGeometryRole.Walkable;
    public NavGeometryShape shape = NavGeometryShape.Plane;
    /// <summary>Centre in the node's local space.</summary>
    public Vec3 center;
    public Vec3 size = new(10, 0, 10);
    public float radius = 0.5f;
    public float height = 2f;

    public void CollectNavGeometry(NavMeshBuildInput input)
    {
        var m = Node.LocalToWorld;
        if (shape == NavGeometryShape.Cylinder)
        {
            var baseP = Vec3.Transform(center - new Vec3(0, height * 0.5f, 0), m);
            var topP = Vec3.Transform(center + new Vec3(0, height * 0.5f, 0), m);
            var scale = Node.LossyScale;
            float r = MathF.Abs(radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
            if (role == NavGeometryRole.Obstacle)
            {
                // A tilted cylinder covers the outline of both its end circles.
                Span<Vec2> pts = stackalloc Vec2[32];
                for (int i = 0; i < 16; i++)
                {
                    float a = 2 * MathF.PI * i / 16;
                    var d = new Vec2(MathF.Cos(a), MathF.Sin(a)) * (r / MathF.Cos(MathF.PI / 16));
                    pts[i] = new Vec2(baseP.X, baseP.Z) + d;
                    pts[16 + i] = new Vec2(topP.X, topP.Z) + d;
                }
                input.AddObstacleHull(pts, MathF.Min(baseP.Y, topP.Y) - r, MathF.Max(baseP.Y, topP.Y) + r);
            }
            else
            {
                int n = Math.Max(6, input.CircleSegments);
                var ring = new Vec2[n];
                for (int i = 0; i < n; i++)
                {
                    float a = 2 * MathF.PI * i / n;
                    ring[i] = new Vec2(topP.X, topP.Z) + new Vec2(MathF.Cos(a), MathF.Sin(a)) * r;
                }
                input.AddGround(ring, MathF.Max(baseP.Y, topP.Y));
            }
            return;
        }

        var h = size * 0.5f;
        if (shape == NavGeometryShape.Plane) h.Y = 0;
        if (role == NavGeometryRole.Obstacle)
        {
            Span<Vec2> pts = stackalloc Vec2[8];
            float bottom = float.MaxValue, top = float.MinValue;
            int k = 0;
            for (int sx = -1; sx <= 1; sx += 2)
                for (int sy = -1; sy <= 1; sy += 2)
                    for (int sz = -1; sz <= 1; sz += 2)
                    {
                        var p = Vec3.Transform(center + new Vec3(sx * h.X, sy * h.Y, sz * h.Z), m);
                        pts[k++] = new Vec2(p.X, p.Z);
                        bottom = MathF.Min(bottom, p.Y);
                        top = MathF.Max(top, p.Y);
                    }
            input.AddObstacleHull(pts, bottom, top);
        }
        else
        {
            // The walked face: the top of a box, the plane itself.
            Span<Vec3> c = stackalloc Vec3[4];
            c[0] = Vec3.Transform(center + new Vec3(-h.X, h.Y, -h.Z), m);
            c[1] = Vec3.Transform(center + new Vec3(h.X, h.Y, -h.Z), m);
            c[2] = Vec3.Transform(center + new Vec3(h.X, h.Y, h.Z), m);
            c[3] = Vec3.Transform(center + new Vec3(-h.X, h.Y, h.Z), m);
            var outline = new Vec2[4];
            float y = 0;
            for (int i = 0; i < 4; i++)
            {
                outline[i] = new Vec2(c[i].X, c[i].Z);
                y += c[i].Y * 0.25f;
            }
            input.AddGround(outline, y);
        }
    }
}

/// <summary>
/// Builds the world's navmesh at run time from the walkable ground under its node minus the
/// obstacle footprints there, grown by the agent radius; or from explicit geometry.
/// </summary>
public sealed class NavMeshSurface : Component
{
    public float agentRadius = 0.5f;
    public float agentHeight = 2f;
    /// <summary>Take inactive nodes under the surface into the build too.</summary>
    public bool includeInactive;

    /// <summary>The mesh of the last successful build.</summary>
    public NavMesh? Mesh { get; private set; }

    /// <summary>What the last build was made from.</summary>
    public NavMeshBuildInput? LastInput { get; private set; }

    /// <summary>Static physics colliders under the surface take part too: ground as ground, solids as obstacles.</summary>
    public bool useColliders = true;

    /// <summary>Size of the walkable rectangle a <see cref="Physics.PlaneCollider"/> gives, before its node's scale.</summary>
    public const float PLANE_SIZE = 10f;

    /// <summary>
    /// Adds the geometry of every <see cref="INavMeshSource"/> under this node (pre-order), then, with
    /// <see cref="useColliders"/>, of the static colliders there: a plane collider (a rectangle of
    /// <see cref="PLANE_SIZE"/> by its node's scale) and a box collider on the layer "Ground" (its top
    /// face) as walkable ground; every other solid collider as an obstacle footprint. Triggers, colliders
    /// carried by a body (they move) and colliders on a node with its own <see cref="NavGeometry"/> are left out.
    /// </summary>
    public void CollectGeometry(NavMeshBuildInput input)
    {
        foreach (var source in Node.GetComponentsInChildren<INavMeshSource>(includeInactive))
        {
            if (source is Component { Enabled: false }) continue;
            source.CollectNavGeometry(input);
        }
        if (!useColliders) return;
        int ground = GroundLayer(World);
        foreach (var collider in Node.GetComponentsInChildren<Physics.Collider>(includeInactive))
        {
            if (!collider.Enabled || collider.isTrigger || collider.AttachedBody is not null) continue;
            if (collider.GetComponent<NavGeometry>() is not null) continue;
            AddCollider(collider, ground, input);
        }
    }

    public const string GROUND_LAYER = "Ground";

    // The physics space's layer names, else the project's (a world without content has neither).
    static int GroundLayer(World world)
    {
        int layer = world.Physics.Layers.NameToLayer(GROUND_LAYER);
        if (layer >= 0) return layer;
        try
        {
            return world.Content.Project.LayerIndex(GROUND_LAYER);
        }
        catch (Content.ContentError)
        {
            return -1;
        }
    }

    static void AddCollider(Physics.Collider collider, int groundLayer, NavMeshBuildInput input)
    {
        var node = collider.Node;
        var m = node.LocalToWorld;
        switch (collider)
        {
            case Physics.PlaneCollider plane:
            {
                var h = new Vec3(PLANE_SIZE * 0.5f, 0, PLANE_SIZE * 0.5f);
                AddTop(plane.center, h, m, input);
                break;
            }
            case Physics.BoxCollider box when node.Layer == groundLayer:
                AddTop(box.center, Vec3.Abs(box.size) * 0.5f, m, input);
                break;
            case Physics.BoxCollider box:
                input.AddObstacleBox(Vec3.Transform(box.center, m), Vec3.Abs(box.size) * node.LossyScale, node.Rotation);
                break;
            default:
            {
                // Spheres and capsules: the outline of their world bounds seen from above.
                var b = collider.Bounds;
                Span<Vec2> pts = stackalloc Vec2[16];
                var c = new Vec2((b.Min.X + b.Max.X) * 0.5f, (b.Min.Z + b.Max.Z) * 0.5f);
                float r = MathF.Max(b.Max.X - b.Min.X, b.Max.Z - b.Min.Z) * 0.5f / MathF.Cos(MathF.PI / 16);
                for (int i = 0; i < 16; i++)
                {
                    float a = 2 * MathF.PI * i / 16;
                    pts[i] = c + new Vec2(MathF.Cos(a), MathF.Sin(a)) * r;
                }
                input.AddObstacleHull(pts, b.Min.Y, b.Max.Y);
                break;
            }
        }
    }

    static void AddTop(Vec3 center, Vec3 half, in System.Numerics.Matrix4x4 m, NavMeshBuildInput input)
    {
        var outline = new Vec2[4];
        float y = 0;
        for (int i = 0; i < 4; i++)
        {
            float sx = i is 1 or 2 ? 1 : -1;
            float sz = i >= 2 ? 1 : -1;
            var p = Vec3.Transform(center + new Vec3(sx * half.X, half.Y, sz * half.Z), m);
            outline[i] = new Vec2(p.X, p.Z);
            y += p.Y * 0.25f;
        }
        input.AddGround(outline, y);
    }

    /// <summary>Builds from the geometry under this node and makes the mesh the world's. False on failure (logged).</summary>
    public bool BuildNavMesh()
    {
        var input = new NavMeshBuildInput { AgentRadius = agentRadius, AgentHeight = agentHeight };
        CollectGeometry(input);
        if (input.GroundCount == 0)
            World.Log.Write(LogLevel.Warning, $"NavMeshSurface on '{Node.Path}': no walkable ground under it; the navmesh is empty", this);
        return BuildNavMesh(input);
    }

    /// <summary>Builds from explicit geometry and makes the mesh the world's.</summary>
    public bool BuildNavMesh(NavMeshBuildInput input)
    {
        LastInput = input;
        var result = NavMeshBuilder.Build(input);
        if (!result.Success)
        {
            World.Log.Write(LogLevel.Error, $"NavMeshSurface on '{Node.Path}': {result.Error}", this);
            return false;
        }
        Mesh = result.Mesh;
        World.Navigation.SetMesh(Mesh);
        return true;
    }

    /// <summary>Removes this surface's mesh from the world.</summary>
    public void RemoveData()
    {
        if (Mesh != null && World.Navigation.Mesh == Mesh) World.Navigation.SetMesh(null);
        Mesh = null;
    }
}
