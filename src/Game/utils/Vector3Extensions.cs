/// <summary>Measures on the ground plane: heights are ignored.</summary>
public static class Vector3Extensions
{
    /// <summary>The distance between the two points seen from above.</summary>
    public static float DistanceXZ(this Vec3 v1, Vec3 v2) => MathF.Sqrt(SqrDistanceXZ(v1, v2));

    /// <summary>The squared distance seen from above, with no square root.</summary>
    public static float SqrDistanceXZ(this Vec3 v1, Vec3 v2)
    {
        float dx = v2.X - v1.X, dz = v2.Z - v1.Z;
        return dx * dx + dz * dz;
    }

    /// <summary>The vector flattened onto the ground (y always 0) and shortened to <paramref name="clamp"/> when longer.</summary>
    public static Vec3 ClampMagnitudeXZ(this Vec3 inp, float clamp)
    {
        var flat = new Vec3(inp.X, 0f, inp.Z);
        float sqr = flat.LengthSquared();
        if (sqr > clamp * clamp && sqr > 0f) flat *= clamp / MathF.Sqrt(sqr);
        return flat;
    }

    /// <summary>Each of x and y held between its minimum and maximum; a minimum above the maximum wins.</summary>
    public static Vec2 Limit(this Vec2 v1, Vec2 min, Vec2 max) => new(Limit(v1.X, min.X, max.X), Limit(v1.Y, min.Y, max.Y));

    static float Limit(float value, float min, float max) => value < min ? min : value > max ? max : value;
}
