namespace Engine.Navigation;

public enum NavMeshObstacleShape
{
    Box,
    /// <summary>A standing capsule: a circle seen from above.</summary>
    Capsule,
}

/// <summary>
/// Something agents steer around while it is enabled. It does not change the navmesh: agents see
/// it as they see each other and keep clear of it. Its footprint follows its node every frame.
/// </summary>
public sealed class NavMeshObstacle : Component
{
    public NavMeshObstacleShape shape = NavMeshObstacleShape.Box;
    /// <summary>Centre in the node's local space.</summary>
    public Vec3 center;
    /// <summary>Box size in the node's local space.</summary>
    public Vec3 size = Vec3.One;
    /// <summary>Capsule radius and height in the node's local space.</summary>
    public float radius = 0.5f;
    public float height = 2f;

    internal int slot = -1;
    internal int id = -1;

    protected internal override void OnEnable() => World.Navigation.Register(this);

    protected internal override void OnDisable() => World.Navigation.Unregister(this);

    internal void Sync(NavCrowd crowd)
    {
        if (id < 0) return;
        Footprint(out var s, out var c, out var half, out float r, out float yaw);
        crowd.UpdateObstacle(id, s, c, half, r, yaw);
    }

    /// <summary>The obstacle seen from above, in world x/z.</summary>
    internal void Footprint(out NavObstacleShape s, out Vec2 c, out Vec2 half, out float r, out float yawDegrees)
    {
        var node = Node;
        var world = node.TransformPoint(center);
        c = new Vec2(world.X, world.Z);
        var scale = node.LossyScale;
        var forward = Vec3.Transform(Vec3.UnitZ, node.Rotation);
        yawDegrees = forward.X * forward.X + forward.Z * forward.Z > 1e-8f
            ? MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI)
            : 0;
        if (shape == NavMeshObstacleShape.Capsule)
        {
            s = NavObstacleShape.Circle;
            r = MathF.Abs(radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
            half = new Vec2(r, r);
        }
        else
        {
            s = NavObstacleShape.Box;
            half = new Vec2(MathF.Abs(size.X * scale.X), MathF.Abs(size.Z * scale.Z)) * 0.5f;
            r = half.Length();
        }
    }
}
