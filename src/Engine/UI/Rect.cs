/*
 * Stores a lower-left corner and a size, and computes edges, corners and centre from those four
 * floats on each read, so nothing derived can go stale. Sizes are taken as given: no constructor
 * or factory reorders or clamps them, and the tests and intersection assume they are not negative.
 */
using System.Globalization;

namespace Engine.UI;

/// <summary>An axis-aligned rectangle: x and y of its lower-left corner, width and height (y up).</summary>
public struct Rect : IEquatable<Rect>
{
    /// <summary>
    /// Writing x or y moves the whole rectangle, since the far edges are sums; writing width or
    /// height moves only the far edge.
    /// </summary>
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public Rect(Vec2 position, Vec2 size)
        : this(position.X, position.Y, size.X, size.Y)
    {
    }

    /// <summary>
    /// Subtracts without sorting, so min must be the lower-left: (2, 1) and (5, 3) give 3 by 2, but
    /// swapped they give -3 by -2.
    /// </summary>
    public static Rect FromMinMax(Vec2 min, Vec2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public readonly Vec2 Position => new(x, y);
    public readonly Vec2 Size => new(width, height);
    public readonly Vec2 Min => new(x, y);
    public readonly Vec2 Max => new(x + width, y + height);
    public readonly Vec2 Center => new(x + width * 0.5f, y + height * 0.5f);
    public readonly float XMin => x;
    public readonly float YMin => y;
    public readonly float XMax => x + width;
    public readonly float YMax => y + height;

    /// <summary>True when the point lies inside or on the edge.</summary>
    public readonly bool Contains(Vec2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    /// <summary>
    /// Strict comparisons, unlike Contains: rectangles that only share an edge do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect other) =>
        other.x < x + width && other.x + other.width > x && other.y < y + height && other.y + other.height > y;

    /// <summary>The common part of two rectangles; empty (zero size) when they do not meet.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        // Spans 0..4 and 6..9 give x0 = 6 and x1 = 4, so the size becomes zero instead of -2.
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    /// <summary>
    /// Exact float comparison with no tolerance.
    /// </summary>
    public readonly bool Equals(Rect other) => x == other.x && y == other.y && width == other.width && height == other.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(x:{x:0.###}, y:{y:0.###}, w:{width:0.###}, h:{height:0.###})");
}
