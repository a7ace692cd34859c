using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A shape placed by its node's world pose (scale included) that takes part in physics while it is
/// enabled and its node is active. A trigger reports what enters and leaves it; a solid one stops
/// dynamic bodies. The nearest <see cref="Rigidbody"/> on the node or above it carries the collider.
/// </summary>
public abstract class Collider : Component
{
    public bool isTrigger;

    // Registration in the physics space; slot -1 while out of it.
    internal int slot = -1;
    internal int serial;
    internal Node? owner;
    internal Rigidbody? body;
    internal int poseVersion = int.MinValue;

    /// <summary>Creation order of the collider in its world: the order events and query results follow.</summary>
    public int Id => creationIndex;

    public bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value;
    }

    /// <summary>The body that carries this collider, or null for a static one.</summary>
    public Rigidbody? AttachedBody => slot >= 0 ? body : PhysicsWorld.FindBody(Node);

    internal bool Registered => slot >= 0;

    /// <summary>The world shape as the node's pose places it now.</summary>
    public Shape WorldShape => ComputeShape(Node.LocalToWorld, Node);

    /// <summary>Axis-aligned world bounds of the shape.</summary>
    public Aabb Bounds => WorldShape.Bounds;

    /// <summary>The point of the collider nearest to <paramref name="position"/>; the position itself when inside.</summary>
    public Vec3 ClosestPoint(Vec3 position)
    {
        var shape = WorldShape;
        return Geometry.ClosestPoint(shape, position);
    }

    /// <summary>Casts a ray at this collider alone.</summary>
    public bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity)
    {
        var shape = WorldShape;
        if (Geometry.Raycast(shape, ray.Origin, ray.Direction, maxDistance, out float d, out var n))
        {
            hit = new RayHit(ray.GetPoint(d), n, d, this);
            return true;
        }
        hit = default;
        return false;
    }

    /// <summary>The shape as <paramref name="localToWorld"/> (the node's) places it; the node is asked for
    /// its rotation only by the shapes that need it.</summary>
    internal abstract Shape ComputeShape(in Matrix4x4 localToWorld, Node node);

    /// <summary>True when a shape setting changed since <see cref="StoreSettings"/>.</summary>
    internal abstract bool SettingsChanged();

    internal abstract void StoreSettings();

    protected internal sealed override void OnEnable() => World.Physics.Register(this);

    protected internal sealed override void OnDisable() => World.Physics.Unregister(this);

    internal static Vec3 Row(in Matrix4x4 m, int i) => i switch
    {
        0 => new Vec3(m.M11, m.M12, m.M13),
        1 => new Vec3(m.M21, m.M22, m.M23),
        _ => new Vec3(m.M31, m.M32, m.M33),
    };
}

public sealed class SphereCollider : Collider
{
    public Vec3 center;
    public float radius = 0.5f;

    Vec3 storedCenter;
    float storedRadius;

    internal override Shape ComputeShape(in Matrix4x4 m, Node node)
    {
        float scale = MathF.Max(Row(m, 0).Length(), MathF.Max(Row(m, 1).Length(), Row(m, 2).Length()));
        return Shape.Sphere(Vec3.Transform(center, m), MathF.Abs(radius) * scale);
    }

    internal override bool SettingsChanged() => center != storedCenter || radius != storedRadius;

    internal override void StoreSettings()
    {
        storedCenter = center;
        storedRadius = radius;
    }
}

/// <summary>A capsule of total <see cref="height"/> (caps included) along local x, y or z (direction 0, 1, 2).</summary>
public sealed class CapsuleCollider : Collider
{
    public Vec3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    Vec3 storedCenter;
    float storedRadius, storedHeight;
    int storedDirection;

    internal override Shape ComputeShape(in Matrix4x4 m, Node node)
    {
        int axis = Math.Clamp(direction, 0, 2);
        var along = Row(m, axis);
        float alongScale = along.Length();
        float sideScale = MathF.Max(Row(m, (axis + 1) % 3).Length(), Row(m, (axis + 2) % 3).Length());
        float r = MathF.Abs(radius) * sideScale;
        float half = MathF.Max(0f, MathF.Abs(height) * 0.5f * alongScale - r);
        var c = Vec3.Transform(center, m);
        var dir = alongScale > 0f ? along / alongScale : Vec3.UnitY;
        return Shape.Capsule(c - dir * half, c + dir * half, r);
    }

    internal override bool SettingsChanged() =>
        center != storedCenter || radius != storedRadius || height != storedHeight || direction != storedDirection;

    internal override void StoreSettings()
    {
        storedCenter = center;
        storedRadius = radius;
        storedHeight = height;
        storedDirection = direction;
    }
}

public sealed class BoxCollider : Collider
{
    public Vec3 center;
    public Vec3 size = Vec3.One;

    Vec3 storedCenter, storedSize;

    internal override Shape ComputeShape(in Matrix4x4 m, Node node)
    {
        var x = Row(m, 0);
        var y = Row(m, 1);
        var z = Row(m, 2);
        var scale = new Vec3(x.Length(), y.Length(), z.Length());
        var half = Vec3.Abs(size) * 0.5f * scale;
        var c = Vec3.Transform(center, m);
        if (scale.X > 0f && scale.Y > 0f && scale.Z > 0f)
        {
            var ax = x / scale.X;
            var ay = y / scale.Y;
            // Rebuild z from x and y so a mirrored node still gives a right-angled frame.
            var az = Vec3.Cross(ax, ay);
            if (Vec3.Dot(az, z) < 0f) az = -az;
            return Shape.Box(c, half, ax, ay, az);
        }
        return Shape.Box(c, half, node.Rotation);
    }

    internal override bool SettingsChanged() => center != storedCenter || size != storedSize;

    internal override void StoreSettings()
    {
        storedCenter = center;
        storedSize = size;
    }
}

/// <summary>The ground: an infinite plane through the node (plus <see cref="center"/>) facing the node's up,
/// solid below.</summary>
public sealed class PlaneCollider : Collider
{
    public Vec3 center;

    Vec3 storedCenter;

    internal override Shape ComputeShape(in Matrix4x4 m, Node node) =>
        Shape.Plane(Vec3.Transform(center, m), Vec3.Transform(Vec3.UnitY, node.Rotation));

    internal override bool SettingsChanged() => center != storedCenter;

    internal override void StoreSettings() => storedCenter = center;
}
