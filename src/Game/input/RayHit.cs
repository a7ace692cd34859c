using Engine.Physics;

namespace BrioTemplate;

// Stand-in for the physics ray-cast result until the physics space lands; same shape.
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
    public Engine.Node? Node => Collider?.Node;
    public bool IsEmpty => Collider is null;
}
