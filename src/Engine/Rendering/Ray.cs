namespace Engine;

/// <summary>A half line: an origin and a unit direction. Cameras make them; physics casts them.</summary>
public readonly struct Ray : IEquatable<Ray>
{
    public Ray(Vec3 origin, Vec3 direction)
    {
        Origin = origin;
        float length = direction.Length();
        Direction = length > 1e-12f ? direction / length : Vec3.UnitZ;
    }

    public Vec3 Origin { get; }

    /// <summary>Always of length one (a zero direction becomes +z).</summary>
    public Vec3 Direction { get; }

    /// <summary>The point <paramref name="distance"/> units along the ray.</summary>
    public Vec3 GetPoint(float distance) => Origin + Direction * distance;

    public bool Equals(Ray other) => Origin == other.Origin && Direction == other.Direction;
    public override bool Equals(object? obj) => obj is Ray other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(Origin, Direction);
    public static bool operator ==(Ray a, Ray b) => a.Equals(b);
    public static bool operator !=(Ray a, Ray b) => !a.Equals(b);
    public override string ToString() => $"Ray(origin {Origin}, direction {Direction})";
}
