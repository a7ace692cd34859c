namespace Engine;

/// <summary>The full state of an <see cref="Rng"/>, for saving and restoring a sequence.</summary>
public readonly record struct RngState(ulong Low, ulong High);

/// <summary>
/// A seeded random generator that gives the same sequence for the same seed on every platform and
/// runtime: xoshiro128** seeded through SplitMix64, and only exact float operations (+, ×, ÷, √,
/// comparisons) between the bits and the results, so no library maths can differ between machines.
/// Draws allocate nothing.
/// </summary>
public sealed class Rng
{
    uint s0, s1, s2, s3;

    public Rng(ulong seed)
    {
        ulong mix = seed;
        ulong low = SplitMix64(ref mix);
        ulong high = SplitMix64(ref mix);
        State = new RngState(low, high);
    }

    /// <summary>The same sequence as the <see cref="ulong"/> seed with the same value (negative seeds sign-extend).</summary>
    public Rng(int seed)
        : this(unchecked((ulong)(long)seed))
    {
    }

    public RngState State
    {
        get => new(s0 | (ulong)s1 << 32, s2 | (ulong)s3 << 32);
        set
        {
            s0 = (uint)value.Low;
            s1 = (uint)(value.Low >> 32);
            s2 = (uint)value.High;
            s3 = (uint)(value.High >> 32);
            // The all-zero state is the one state the generator can never leave.
            if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
        }
    }

    static ulong SplitMix64(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>32 random bits.</summary>
    public uint NextUInt()
    {
        uint result = uint.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = uint.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>64 random bits.</summary>
    public ulong NextULong()
    {
        ulong high = NextUInt();
        return high << 32 | NextUInt();
    }

    /// <summary>A whole number in [min, maxExclusive), each equally likely; min when maxExclusive ≤ min.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        uint span = (uint)((long)maxExclusive - min);
        // Multiply-shift with rejection of the few low products that would favour some results.
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = unchecked(0u - span) % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return (int)((long)min + (long)(m >> 32));
    }

    /// <summary>A number between min and max, both ends included (the arguments may come in either order).</summary>
    public float Range(float min, float max)
    {
        float value = min + (max - min) * Value;
        // Rounding can land a hair outside; the ends themselves are in range.
        float low = MathF.Min(min, max);
        float high = MathF.Max(min, max);
        return value < low ? low : value > high ? high : value;
    }

    /// <summary>A float in [0, 1], both ends included, on a grid of 2²⁴ - 1 steps.</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>A double in [0, 1), on a grid of 2⁻⁵³.</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / 9007199254740992.0);

    /// <summary>True or false, equally likely.</summary>
    public bool Bool => (NextUInt() & 0x80000000u) != 0;

    /// <summary>A float in [-1, 1), on a grid of 2⁻²³.</summary>
    float Signed() => ((int)NextUInt() >> 8) * (1f / 8388608f);

    /// <summary>A point uniformly inside the unit ball (length ≤ 1).</summary>
    public Vec3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vec3(Signed(), Signed(), Signed());
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>A point uniformly inside the unit disc (length ≤ 1).</summary>
    public Vec2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vec2(Signed(), Signed());
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>A direction uniformly on the unit sphere.</summary>
    public Vec3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vec3(Signed(), Signed(), Signed());
                float sqr = p.LengthSquared();
                if (sqr <= 1f && sqr > 1e-6f) return p / MathF.Sqrt(sqr);
            }
        }
    }

    /// <summary>A rotation uniformly distributed over all rotations.</summary>
    public Quat Rotation
    {
        get
        {
            // A point uniform in the 4-ball, pushed out to the 3-sphere, is a uniform unit quaternion.
            while (true)
            {
                var q = new Quat(Signed(), Signed(), Signed(), Signed());
                float sqr = q.LengthSquared();
                if (sqr <= 1f && sqr > 1e-6f)
                {
                    float inv = 1f / MathF.Sqrt(sqr);
                    return new Quat(q.X * inv, q.Y * inv, q.Z * inv, q.W * inv);
                }
            }
        }
    }

    /// <summary>Puts the items in a uniformly random order, in place.</summary>
    public void Shuffle<T>(IList<T> items)
    {
        for (int i = items.Count - 1; i > 0; i--)
        {
            int j = Range(0, i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }

    /// <summary>
    /// A new generator seeded from this one's next draws: its sequence is unrelated to this one's,
    /// and the same fork point always gives the same child.
    /// </summary>
    public Rng Fork() => new(NextULong());
}
