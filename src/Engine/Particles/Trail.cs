
namespace Engine.Particles;

/// <summary>
/// A fading streak behind a moving node: while <see cref="emitting"/>, the node's world position is kept as a
/// point whenever it has moved <see cref="minVertexDistance"/> from the last kept one, and each point goes
/// after <see cref="time"/> seconds of game time. The newest point is drawn in <see cref="startColor"/> at
/// <see cref="startWidth"/>, fading with its age to <see cref="endColor"/> and <see cref="endWidth"/>; the
/// drawn line runs on from the newest point to the node itself (<see cref="HeadPosition"/>). The world
/// advances trails once a frame, after animation. Allocates nothing once its point buffer has grown.
/// </summary>
public sealed class Trail : Component, ISlotted
{
    /// <summary>Seconds a point lives.</summary>
    public float time = 0.3f;

    public float startWidth = 0.1f;
    public float endWidth;
    public ColorRGBA startColor = ColorRGBA.White;
    public ColorRGBA endColor = new(1f, 1f, 1f, 0f);

    /// <summary>How far the node moves before another point is kept.</summary>
    public float minVertexDistance = 0.1f;

    /// <summary>Keeps new points while set; the points already kept age out either way.</summary>
    public bool emitting = true;

    // A ring of points, oldest at `first`.
    Vec3[] positions = new Vec3[16];
    float[] births = new float[16];
    int first;
    int count;
    internal int registeredSlot = -1;

    int ISlotted.RegistrySlot
    {
        get => registeredSlot;
        set => registeredSlot = value;
    }

    /// <summary>The number of points kept.</summary>
    public int PositionCount => count;

    /// <summary>Where the drawn streak ends: the node's world position.</summary>
    public Vec3 HeadPosition => Node.Position;

    /// <summary>Point <paramref name="index"/>, 0 the oldest, in world space.</summary>
    public Vec3 GetPosition(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"Trail on '{Node.Path}' has {count} points.");
        return positions[(first + index) % positions.Length];
    }

    /// <summary>Copies the points, oldest first, into <paramref name="destination"/>; returns how many were copied.</summary>
    public int GetPositions(Span<Vec3> destination)
    {
        int n = Math.Min(count, destination.Length);
        for (int i = 0; i < n; i++) destination[i] = positions[(first + i) % positions.Length];
        return n;
    }

    /// <summary>The age in seconds of point <paramref name="index"/>.</summary>
    public float GetAge(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"Trail on '{Node.Path}' has {count} points.");
        return World.Time.GameTime - births[(first + index) % births.Length];
    }

    /// <summary>The colour of a point of that age: <see cref="startColor"/> when new, <see cref="endColor"/> when it goes.</summary>
    public ColorRGBA ColorAt(float age) => ColorRGBA.Lerp(startColor, endColor, time > 0f ? age / time : 1f);

    /// <summary>The width of a point of that age.</summary>
    public float WidthAt(float age) => MathX.Lerp(startWidth, endWidth, time > 0f ? age / time : 1f);

    /// <summary>Forgets every point, so no streak is drawn from where the node was.</summary>
    public void Clear()
    {
        first = 0;
        count = 0;
    }

    /// <summary>Keeps a point now at <paramref name="position"/>, whatever the distance from the last.</summary>
    public void AddPosition(Vec3 position) => Push(position, World.Time.GameTime);

    internal void Simulate()
    {
        float now = World.Time.GameTime;
        while (count > 0 && now - births[first] >= time)
        {
            first = (first + 1) % positions.Length;
            count--;
        }
        if (count == 0) first = 0;
        if (!emitting) return;
        var here = Node.Position;
        if (count > 0)
        {
            var last = positions[(first + count - 1) % positions.Length];
            if (Vec3.DistanceSquared(last, here) < minVertexDistance * minVertexDistance) return;
        }
        Push(here, now);
    }

    void Push(Vec3 position, float birth)
    {
        if (count == positions.Length) Grow();
        int at = (first + count) % positions.Length;
        positions[at] = position;
        births[at] = birth;
        count++;
    }

    void Grow()
    {
        var p = new Vec3[positions.Length * 2];
        var b = new float[positions.Length * 2];
        for (int i = 0; i < count; i++)
        {
            p[i] = positions[(first + i) % positions.Length];
            b[i] = births[(first + i) % births.Length];
        }
        positions = p;
        births = b;
        first = 0;
    }

    // Points a trail keeps at most at 60 frames a second, for which the buffer is sized when the trail
    // is first enabled (made with its object), up to this many.
    const int PRESIZED_MAX = 256;

    protected internal override void OnEnable()
    {
        float points = MathF.Ceiling(time * 60f) + 2f;
        if (positions.Length == 16 && count == 0 && points > 16f)
        {
            int wanted = points >= PRESIZED_MAX ? PRESIZED_MAX : (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)points);
            positions = new Vec3[wanted];
            births = new float[wanted];
        }
        World.Particles.Add(this);
    }

    protected internal override void OnDisable() => World.Particles.Remove(this);
}
