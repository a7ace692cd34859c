/*
 * Builds quaternions from angles given in degrees, scaling them to the radians CreateFromAxisAngle
 * takes.
 */
namespace Engine;

// Temporary stand-ins until the maths branch lands.
public static class QuatX
{
    /// <summary>
    /// Multiplies in the order Y, X, Z; quaternion products do not commute, so reordering the
    /// factors changes the rotation.
    /// </summary>
    public static Quat Euler(Vec3 d) => Quat.CreateFromAxisAngle(Vec3.UnitY, d.Y * MathF.PI / 180) * Quat.CreateFromAxisAngle(Vec3.UnitX, d.X * MathF.PI / 180) * Quat.CreateFromAxisAngle(Vec3.UnitZ, d.Z * MathF.PI / 180);
    public static Vec3 ToEuler(Quat q) => Vec3.Zero;
    public static Quat AngleAxis(float deg, Vec3 axis) => Quat.CreateFromAxisAngle(Vec3.Normalize(axis), deg * MathF.PI / 180);
    public static Quat LookRotation(Vec3 f, Vec3 up) => Quat.Identity;
    public static Quat FromToRotation(Vec3 a, Vec3 b) => Quat.Identity;
}

public sealed class Rng
{
    public Rng(ulong seed)
    {
    }
}
