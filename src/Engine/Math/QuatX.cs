namespace Engine;

/// <summary>
/// Rotation helpers over System.Numerics quaternions, in degrees. A positive angle about an axis is
/// System.Numerics' positive angle, so in this space a positive yaw (about +y) turns +z towards +x and a
/// positive pitch (about +x) tilts +z down towards -y. Euler angles apply z, then x, then y.
/// </summary>
public static class QuatX
{
    /// <summary>The rotation of Euler angles in degrees: about z, then about x, then about y.</summary>
    public static Quat Euler(Vec3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    public static Quat Euler(float x, float y, float z)
    {
        // Half angles in double keep large inputs (720°, -450°) as exact as small ones.
        const double HALF = System.Math.PI / 360.0;
        var (sx, cx) = System.Math.SinCos(x * HALF);
        var (sy, cy) = System.Math.SinCos(y * HALF);
        var (sz, cz) = System.Math.SinCos(z * HALF);
        // qy * qx * qz, multiplied out.
        return new Quat(
            (float)(cy * sx * cz + sy * cx * sz),
            (float)(sy * cx * cz - cy * sx * sz),
            (float)(cy * cx * sz - sy * sx * cz),
            (float)(cy * cx * cz + sy * sx * sz));
    }

    /// <summary>
    /// Euler angles in degrees, each in [0, 360), such that <see cref="Euler(Vec3)"/> gives the rotation
    /// back. The pitch is read in -90..90 (so 0..90 or 270..360); at ±90 yaw and roll turn about the
    /// same axis and the whole turn is given to the yaw, with roll 0.
    /// </summary>
    public static Vec3 ToEuler(Quat q)
    {
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        double length = System.Math.Sqrt(x * x + y * y + z * z + w * w);
        if (!(length > 0)) return Vec3.Zero;
        x /= length;
        y /= length;
        z /= length;
        w /= length;

        // With half angles P, Y, R: w ± x carry cos(Y ∓ R) and y ∓ z carry sin(Y ∓ R), scaled by
        // cos P ± sin P. Reading the sum and the difference of yaw and roll this way stays exact right
        // up to the lock, where one of the two scales vanishes.
        double plus = System.Math.Sqrt((w + x) * (w + x) + (y - z) * (y - z));   // |cos P + sin P|
        double minus = System.Math.Sqrt((w - x) * (w - x) + (y + z) * (y + z));  // |cos P - sin P|
        double pitch = System.Math.PI / 2 - 2 * System.Math.Atan2(minus, plus);
        double sum = System.Math.Atan2(y + z, w - x);   // (yaw + roll) / 2
        double diff = System.Math.Atan2(y - z, w + x);  // (yaw - roll) / 2

        const double LOCK = 1e-5;
        double yaw, roll;
        if (minus < LOCK)
        {
            // Nose straight down: only yaw - roll is defined.
            yaw = 2 * diff;
            roll = 0;
        }
        else if (plus < LOCK)
        {
            // Nose straight up: only yaw + roll is defined.
            yaw = 2 * sum;
            roll = 0;
        }
        else
        {
            yaw = sum + diff;
            roll = sum - diff;
        }
        return new Vec3(WrapDegrees(pitch), WrapDegrees(yaw), WrapDegrees(roll));
    }

    static float WrapDegrees(double radians)
    {
        double degrees = radians * (180.0 / System.Math.PI) % 360.0;
        if (degrees < 0) degrees += 360.0;
        float result = (float)degrees;
        return result >= 360f ? 0f : result;
    }

    /// <summary>A turn of <paramref name="degrees"/> about <paramref name="axis"/> (any length); identity for a zero axis.</summary>
    public static Quat AngleAxis(float degrees, Vec3 axis)
    {
        float length = axis.Length();
        if (!(length > MathX.EPSILON)) return Quat.Identity;
        return Quat.CreateFromAxisAngle(axis / length, degrees * MathX.DEG2RAD);
    }

    /// <summary>
    /// The rotation that points +z along <paramref name="forward"/> with +y as near
    /// <paramref name="up"/> as it can be. A zero forward gives identity; a forward along up turns +z
    /// onto it the shortest way.
    /// </summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        float length = forward.Length();
        if (!(length > MathX.EPSILON)) return Quat.Identity;
        Vec3 f = forward / length;
        Vec3 right = Vec3.Cross(up, f);
        float rightLength = right.Length();
        if (!(rightLength > 1e-6f * up.Length())) return FromToRotation(Vec3.UnitZ, f);
        right /= rightLength;
        // Re-orthogonalise: for an up nearly along forward the cross product carries rounding.
        right = Vec3.Normalize(right - f * Vec3.Dot(right, f));
        Vec3 u = Vec3.Cross(f, right);
        return FromBasis(right, u, f);
    }

    public static Quat LookRotation(Vec3 forward) => LookRotation(forward, Vec3.UnitY);

    /// <summary>The rotation whose images of +x, +y, +z are the given orthonormal axes.</summary>
    static Quat FromBasis(Vec3 r, Vec3 u, Vec3 f)
    {
        // Columns r, u, f of the rotation matrix; pick the best conditioned of the four formulas.
        float m00 = r.X, m10 = r.Y, m20 = r.Z;
        float m01 = u.X, m11 = u.Y, m21 = u.Z;
        float m02 = f.X, m12 = f.Y, m22 = f.Z;
        float trace = m00 + m11 + m22;
        Quat q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quat((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quat(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quat((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quat((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Quat.Normalize(q);
    }

    /// <summary>The shortest turn that carries direction <paramref name="from"/> onto <paramref name="to"/>; identity if either is zero.</summary>
    public static Quat FromToRotation(Vec3 from, Vec3 to)
    {
        // In double: for nearly opposite directions the turn's w is a tiny difference of near-equal terms.
        double ax = from.X, ay = from.Y, az = from.Z;
        double bx = to.X, by = to.Y, bz = to.Z;
        double lengths = System.Math.Sqrt((ax * ax + ay * ay + az * az) * (bx * bx + by * by + bz * bz));
        if (!(lengths > (double)MathX.EPSILON * MathX.EPSILON)) return Quat.Identity;
        double cx = ay * bz - az * by;
        double cy = az * bx - ax * bz;
        double cz = ax * by - ay * bx;
        double dot = ax * bx + ay * by + az * bz;
        double cross = System.Math.Sqrt(cx * cx + cy * cy + cz * cz);
        if (dot < 0 && cross < 1e-12 * lengths)
        {
            // Opposite: half a turn about any axis square to from.
            Vec3 a = Vec3.Normalize(from);
            Vec3 axis = Vec3.Normalize(Vec3.Cross(a, MathF.Abs(a.X) < 0.9f ? Vec3.UnitX : Vec3.UnitY));
            return new Quat(axis, 0f);
        }
        // (a × b, |a||b| + a·b) is the turn with half the angle doubled up: normalised, it is the turn.
        double w = lengths + dot;
        double n = System.Math.Sqrt(cx * cx + cy * cy + cz * cz + w * w);
        return new Quat((float)(cx / n), (float)(cy / n), (float)(cz / n), (float)(w / n));
    }

    /// <summary>Spherical interpolation the shorter way round, t clamped to 0..1.</summary>
    public static Quat Slerp(Quat a, Quat b, float t) => SlerpUnclamped(a, b, MathX.Clamp01(t));

    /// <summary>Spherical interpolation the shorter way round; t outside 0..1 carries on along the same arc.</summary>
    public static Quat SlerpUnclamped(Quat a, Quat b, float t)
    {
        float cos = Quat.Dot(a, b);
        if (cos < 0f)
        {
            b = -b;
            cos = -cos;
        }
        if (cos > 0.9995f)
        {
            // Nearly the same rotation: a normalised lerp is exact to float precision here.
            return Quat.Normalize(new Quat(
                a.X + (b.X - a.X) * t,
                a.Y + (b.Y - a.Y) * t,
                a.Z + (b.Z - a.Z) * t,
                a.W + (b.W - a.W) * t));
        }
        double theta = System.Math.Acos(cos);
        double sin = System.Math.Sin(theta);
        float wa = (float)(System.Math.Sin((1 - t) * theta) / sin);
        float wb = (float)(System.Math.Sin(t * theta) / sin);
        return Quat.Normalize(new Quat(
            wa * a.X + wb * b.X,
            wa * a.Y + wb * b.Y,
            wa * a.Z + wb * b.Z,
            wa * a.W + wb * b.W));
    }

    /// <summary>
    /// Turns <paramref name="from"/> towards <paramref name="to"/> by at most
    /// <paramref name="maxDegreesDelta"/>; returns <paramref name="to"/> itself once within reach.
    /// </summary>
    public static Quat RotateTowards(Quat from, Quat to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle == 0f || maxDegreesDelta >= angle) return to;
        return SlerpUnclamped(from, to, maxDegreesDelta / angle);
    }

    /// <summary>The angle of the turn between two rotations in degrees, 0..180.</summary>
    public static float Angle(Quat a, Quat b)
    {
        // The turn a⁻¹b: its half angle from the vector part and |w|, which is exact for tiny turns.
        Quat d = Quat.Conjugate(a) * b;
        double vector = System.Math.Sqrt((double)d.X * d.X + (double)d.Y * d.Y + (double)d.Z * d.Z);
        double angle = 2 * System.Math.Atan2(vector, System.Math.Abs((double)d.W));
        return (float)(angle * (180.0 / System.Math.PI));
    }

    public static Quat Inverse(Quat q) => Quat.Inverse(q);

    /// <summary>The unit quaternion along <paramref name="q"/>; identity when q is zero or not a number.</summary>
    public static Quat Normalize(Quat q)
    {
        float length = q.Length();
        if (!(length > 1e-12f) || float.IsInfinity(length)) return Quat.Identity;
        return new Quat(q.X / length, q.Y / length, q.Z / length, q.W / length);
    }

    public static Vec3 Forward(Quat q) => Vec3.Transform(Vec3.UnitZ, q);
    public static Vec3 Right(Quat q) => Vec3.Transform(Vec3.UnitX, q);
    public static Vec3 Up(Quat q) => Vec3.Transform(Vec3.UnitY, q);
}
