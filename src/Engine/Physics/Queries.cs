namespace Engine.Physics;

/// <summary>Whether a query hits trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>As <see cref="PhysicsWorld.QueriesHitTriggers"/> says (by default they are hit).</summary>
    UseDefault,
    Collide,
    Ignore,
}

/// <summary>The result of a ray cast; empty (no collider, no node) when nothing was hit.</summary>
public readonly struct RayHit
{
    public RayHit(Vec3 point, Vec3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    public Vec3 Point { get; }
    public Vec3 Normal { get; }
    public float Distance { get; }
    public Collider? Collider { get; }

    public Node? Node => Collider?.Node;

    public Rigidbody? Rigidbody => Collider?.AttachedBody;

    public bool IsEmpty => Collider is null;

    public override string ToString() => Collider is null ? "RayHit(none)" : $"RayHit({Collider} at {Point}, distance {Distance})";
}
