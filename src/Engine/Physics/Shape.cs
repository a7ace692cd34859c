namespace Engine.Physics;

public enum ShapeKind : byte
{
    Sphere,
    Capsule,
    Box,
    Plane,
}

/// <summary>
/// A collision shape in world space. Spheres and capsules are a core (a point or a segment) grown by a
/// radius; a box is oriented; a plane is the infinite half-space below it (solid on the side opposite
/// its normal).
/// </summary>
public readonly struct Shape
{
    Shape(ShapeKind kind, Vec3 a, Vec3 b, float radius, Vec3 halfExtents, Vec3 axisX, Vec3 axisY, Vec3 axisZ)
    {
        Kind = kind;
        A = a;
        B = b;
        Radius = radius;
        HalfExtents = halfExtents;
        AxisX = axisX;
        AxisY = axisY;
        AxisZ = axisZ;
    }

    public ShapeKind Kind { get; }

    /// <summary>Sphere centre, capsule end, box centre or a point of the plane.</summary>
    public Vec3 A { get; }

    /// <summary>The capsule's other end (the centre of its second cap); A for the other kinds.</summary>
    public Vec3 B { get; }

    /// <summary>Sphere or capsule radius; 0 for boxes and planes.</summary>
    public float Radius { get; }

    public Vec3 HalfExtents { get; }

    /// <summary>Box axes (unit, orthogonal); for a plane, <see cref="AxisY"/> is its normal.</summary>
    public Vec3 AxisX { get; }

    public Vec3 AxisY { get; }
    public Vec3 AxisZ { get; }

    public Vec3 Normal => AxisY;

    public bool IsRound => Kind is ShapeKind.Sphere or ShapeKind.Capsule;

    public Vec3 Center => Kind == ShapeKind.Capsule ? (A + B) * 0.5f : A;

    /// <summary>The plane's offset: points p with dot(Normal, p) at most this are inside.</summary>
    public float PlaneOffset => Vec3.Dot(AxisY, A);

    public static Shape Sphere(Vec3 center, float radius) =>
        new(ShapeKind.Sphere, center, center, MathF.Max(0f, radius), Vec3.Zero, Vec3.UnitX, Vec3.UnitY, Vec3.UnitZ);

    /// <summary>A capsule around the segment from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static Shape Capsule(Vec3 a, Vec3 b, float radius) =>
        new(ShapeKind.Capsule, a, b, MathF.Max(0f, radius), Vec3.Zero, Vec3.UnitX, Vec3.UnitY, Vec3.UnitZ);

    public static Shape Box(Vec3 center, Vec3 halfExtents, Quat rotation)
    {
        var q = rotation.LengthSquared() > 0f ? Quat.Normalize(rotation) : Quat.Identity;
        return Box(center, halfExtents, Vec3.Transform(Vec3.UnitX, q), Vec3.Transform(Vec3.UnitY, q), Vec3.Transform(Vec3.UnitZ, q));
    }

    /// <summary>A box from its unit, orthogonal axes.</summary>
    public static Shape Box(Vec3 center, Vec3 halfExtents, Vec3 axisX, Vec3 axisY, Vec3 axisZ) =>
        new(ShapeKind.Box, center, center, 0f, Vec3.Abs(halfExtents), axisX, axisY, axisZ);

    /// <summary>The half-space below the plane through <paramref name="point"/> facing <paramref name="normal"/>.</summary>
    public static Shape Plane(Vec3 point, Vec3 normal)
    {
        var n = normal.LengthSquared() > 0f ? Vec3.Normalize(normal) : Vec3.UnitY;
        var (x, z) = Geometry.Perpendiculars(n);
        return new(ShapeKind.Plane, point, point, 0f, Vec3.Zero, x, n, z);
    }

    /// <summary>The ground: everything below height <paramref name="y"/>.</summary>
    public static Shape Ground(float y = 0f) => Plane(new Vec3(0f, y, 0f), Vec3.UnitY);

    public Shape Translated(Vec3 offset) => new(Kind, A + offset, B + offset, Radius, HalfExtents, AxisX, AxisY, AxisZ);

    public Aabb Bounds
    {
        get
        {
            switch (Kind)
            {
                case ShapeKind.Sphere:
                case ShapeKind.Capsule:
                {
                    var r = new Vec3(Radius);
                    return Aabb.FromMinMax(Vec3.Min(A, B) - r, Vec3.Max(A, B) + r);
                }
                case ShapeKind.Box:
                {
                    var e = Vec3.Abs(AxisX) * HalfExtents.X + Vec3.Abs(AxisY) * HalfExtents.Y + Vec3.Abs(AxisZ) * HalfExtents.Z;
                    return Aabb.FromMinMax(A - e, A + e);
                }
                default:
                    return Aabb.Infinite;
            }
        }
    }

    /// <summary>Box-local coordinates of a world point.</summary>
    internal Vec3 ToLocal(Vec3 p)
    {
        var d = p - A;
        return new Vec3(Vec3.Dot(d, AxisX), Vec3.Dot(d, AxisY), Vec3.Dot(d, AxisZ));
    }

    internal Vec3 ToLocalDirection(Vec3 v) => new(Vec3.Dot(v, AxisX), Vec3.Dot(v, AxisY), Vec3.Dot(v, AxisZ));

    internal Vec3 FromLocal(Vec3 p) => A + AxisX * p.X + AxisY * p.Y + AxisZ * p.Z;

    internal Vec3 FromLocalDirection(Vec3 v) => AxisX * v.X + AxisY * v.Y + AxisZ * v.Z;

    public override string ToString() => Kind switch
    {
        ShapeKind.Sphere => $"Sphere({A}, r {Radius})",
        ShapeKind.Capsule => $"Capsule({A} - {B}, r {Radius})",
        ShapeKind.Box => $"Box({A}, half {HalfExtents})",
        _ => $"Plane({A}, n {AxisY})",
    };
}

/// <summary>An axis-aligned box: the bounds of a collider.</summary>
public readonly struct Aabb
{
    public Aabb(Vec3 center, Vec3 size)
    {
        Min = center - Vec3.Abs(size) * 0.5f;
        Max = center + Vec3.Abs(size) * 0.5f;
    }

    Aabb(Vec3 min, Vec3 max, bool _)
    {
        Min = min;
        Max = max;
    }

    public static Aabb FromMinMax(Vec3 min, Vec3 max) => new(Vec3.Min(min, max), Vec3.Max(min, max), true);

    public static Aabb Infinite { get; } = new(new Vec3(float.NegativeInfinity), new Vec3(float.PositiveInfinity), true);

    public Vec3 Min { get; }
    public Vec3 Max { get; }
    public Vec3 Center => (Min + Max) * 0.5f;
    public Vec3 Size => Max - Min;
    public Vec3 Extents => (Max - Min) * 0.5f;

    public bool IsFinite => float.IsFinite(Min.X) && float.IsFinite(Min.Z) && float.IsFinite(Max.X) && float.IsFinite(Max.Z);

    public bool Contains(Vec3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public bool Intersects(in Aabb o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public Aabb Expanded(float amount) => new(Min - new Vec3(amount), Max + new Vec3(amount), true);

    public Aabb Encapsulate(in Aabb o) => new(Vec3.Min(Min, o.Min), Vec3.Max(Max, o.Max), true);

    public Aabb Translated(Vec3 offset) => new(Min + offset, Max + offset, true);

    public override string ToString() => $"Aabb({Min} .. {Max})";
}
