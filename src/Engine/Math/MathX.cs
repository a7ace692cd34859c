namespace Engine;

/// <summary>Scalar and vector helpers the game reaches for every frame. Angles are in degrees.</summary>
public static partial class MathX
{
    public const float DEG2RAD = MathF.PI / 180f;
    public const float RAD2DEG = 180f / MathF.PI;

    /// <summary>Below this a length or a denominator counts as zero.</summary>
    public const float EPSILON = 1e-5f;

    // ---- scalars ----------------------------------------------------------------------------

    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;

    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    /// <summary>From <paramref name="a"/> to <paramref name="b"/> by <paramref name="t"/> clamped to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where <paramref name="value"/> lies between a and b, clamped to 0..1; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value) => a != b ? Clamp01((value - a) / (b - a)) : 0f;

    /// <summary><paramref name="t"/> wrapped into [0, length], never negative (unlike the % operator).</summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    /// <summary>Goes 0 → length → 0 as t grows by 2 × length.</summary>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>The shortest turn from <paramref name="current"/> to <paramref name="target"/>, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float delta = Repeat(target - current, 360f);
        if (delta > 180f) delta -= 360f;
        return delta;
    }

    /// <summary>Like <see cref="Lerp"/>, but takes the shorter way round the circle.</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary>Steps towards <paramref name="target"/> by at most <paramref name="maxDelta"/>, never past it.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + Sign(target - current) * maxDelta;
    }

    /// <summary>Like <see cref="MoveTowards(float, float, float)"/> for angles, taking the shorter way round.</summary>
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        if (-maxDelta < delta && delta < maxDelta) return target;
        return MoveTowards(current, current + delta, maxDelta);
    }

    /// <summary>Equal up to float rounding: a relative tolerance of 1e-6, and a tiny absolute one near zero.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>From <paramref name="from"/> to <paramref name="to"/> with an ease in and out (t clamped).</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }

    /// <summary>1 for zero and positive values, -1 for negative ones (never 0, never throws).</summary>
    public static float Sign(float value) => value >= 0f ? 1f : -1f;

    // ---- vectors ----------------------------------------------------------------------------

    /// <summary>Steps towards <paramref name="target"/> by at most <paramref name="maxDistanceDelta"/>, never past it.</summary>
    public static Vec3 MoveTowards(Vec3 current, Vec3 target, float maxDistanceDelta)
    {
        Vec3 delta = target - current;
        float sqr = delta.LengthSquared();
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta)) return target;
        return current + delta * (maxDistanceDelta / MathF.Sqrt(sqr));
    }

    public static Vec2 MoveTowards(Vec2 current, Vec2 target, float maxDistanceDelta)
    {
        Vec2 delta = target - current;
        float sqr = delta.LengthSquared();
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta)) return target;
        return current + delta * (maxDistanceDelta / MathF.Sqrt(sqr));
    }

    /// <summary>The vector shortened to <paramref name="maxLength"/> when it is longer, else unchanged.</summary>
    public static Vec3 ClampMagnitude(Vec3 vector, float maxLength)
    {
        float sqr = vector.LengthSquared();
        if (sqr <= maxLength * maxLength) return vector;
        return vector * (maxLength / MathF.Sqrt(sqr));
    }

    public static Vec2 ClampMagnitude(Vec2 vector, float maxLength)
    {
        float sqr = vector.LengthSquared();
        if (sqr <= maxLength * maxLength) return vector;
        return vector * (maxLength / MathF.Sqrt(sqr));
    }

    /// <summary>The part of <paramref name="vector"/> along <paramref name="onNormal"/> (any length); zero for a zero normal.</summary>
    public static Vec3 Project(Vec3 vector, Vec3 onNormal)
    {
        float sqr = onNormal.LengthSquared();
        if (sqr < EPSILON * EPSILON) return Vec3.Zero;
        return onNormal * (Vec3.Dot(vector, onNormal) / sqr);
    }

    /// <summary><paramref name="vector"/> with its part along <paramref name="planeNormal"/> removed; unchanged for a zero normal.</summary>
    public static Vec3 ProjectOnPlane(Vec3 vector, Vec3 planeNormal)
    {
        float sqr = planeNormal.LengthSquared();
        if (sqr < EPSILON * EPSILON) return vector;
        return vector - planeNormal * (Vec3.Dot(vector, planeNormal) / sqr);
    }

    /// <summary>The unsigned angle between two directions in degrees, 0..180; 0 when either is zero.</summary>
    public static float Angle(Vec3 from, Vec3 to)
    {
        // atan2 of |cross| and dot stays accurate for tiny and nearly opposite angles, where acos does not.
        float cross = Vec3.Cross(from, to).Length();
        float dot = Vec3.Dot(from, to);
        return (float)System.Math.Atan2(cross, dot) * RAD2DEG;
    }

    /// <summary>
    /// The angle from <paramref name="from"/> to <paramref name="to"/>, positive when the turn about
    /// <paramref name="axis"/> is the positive one (a positive yaw about +y turns +z towards +x).
    /// </summary>
    public static float SignedAngle(Vec3 from, Vec3 to, Vec3 axis)
    {
        Vec3 cross = Vec3.Cross(from, to);
        float angle = (float)System.Math.Atan2(cross.Length(), Vec3.Dot(from, to)) * RAD2DEG;
        return Vec3.Dot(axis, cross) < 0f ? -angle : angle;
    }

    /// <summary>Turns from one vector to the other along the great circle, lerping the length; t clamped to 0..1.</summary>
    public static Vec3 Slerp(Vec3 a, Vec3 b, float t) => SlerpUnclamped(a, b, Clamp01(t));

    public static Vec3 SlerpUnclamped(Vec3 a, Vec3 b, float t)
    {
        float lengthA = a.Length();
        float lengthB = b.Length();
        if (lengthA < EPSILON || lengthB < EPSILON) return Vec3.Lerp(a, b, t);
        Vec3 dirA = a / lengthA;
        Vec3 dirB = b / lengthB;
        Vec3 axis = Vec3.Cross(dirA, dirB);
        float sin = axis.Length();
        float cos = Vec3.Dot(dirA, dirB);
        float angle = MathF.Atan2(sin, cos);
        if (sin < EPSILON)
        {
            if (cos > 0f) return Vec3.Lerp(a, b, t);
            // Opposite directions: any perpendicular axis is a shortest way round.
            axis = Vec3.Cross(dirA, MathF.Abs(dirA.X) < 0.9f ? Vec3.UnitX : Vec3.UnitY);
            sin = axis.Length();
            angle = MathF.PI;
        }
        Vec3 dir = Vec3.Transform(dirA, Quat.CreateFromAxisAngle(axis / sin, angle * t));
        return dir * (lengthA + (lengthB - lengthA) * t);
    }
}
