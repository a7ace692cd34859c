namespace Engine.Tweening;

/// <summary>How a looping tween starts its next repetition.</summary>
public enum LoopType
{
    /// <summary>Each repetition starts again from the start value.</summary>
    Restart,

    /// <summary>Repetitions go there and back in turn (two loops are one out and back).</summary>
    Yoyo,

    /// <summary>Each repetition starts where the last ended and moves by the same change again.</summary>
    Incremental,
}

/// <summary>How a rotation given as Euler angles (degrees) is turned.</summary>
public enum RotateMode
{
    /// <summary>To the end rotation the shortest way (never more than 180 degrees).</summary>
    Fast,

    /// <summary>Through the Euler angles from the start angles to the end angles, so 360 is a full turn.</summary>
    FastBeyond360,

    /// <summary>The angles are an amount turned about the node's own axes, added to the start rotation.</summary>
    LocalAxisAdd,

    /// <summary>The angles are an amount turned about the axes of the rotation's space (world or parent).</summary>
    WorldAxisAdd,
}

/// <summary>
/// The arithmetic a tween needs for a value type: interpolation, and the offsets that relative ends and
/// incremental loops use. Implement it on a struct to tween any type with
/// <see cref="TweenEngine.To{T, TOps}(Func{T}, Action{T}, T, float)"/>.
/// </summary>
public interface ITweenOps<T>
{
    /// <summary>The value at <paramref name="t"/> from <paramref name="from"/> to <paramref name="to"/>; t may leave 0..1 (Back and Elastic eases).</summary>
    T Lerp(T from, T to, float t);

    /// <summary>The value moved by an offset.</summary>
    T Add(T value, T offset);

    /// <summary>The offset that <see cref="Add"/> turns <paramref name="from"/> into <paramref name="to"/> with.</summary>
    T Difference(T to, T from);
}

public readonly struct FloatOps : ITweenOps<float>
{
    public float Lerp(float from, float to, float t) => from + (to - from) * t;
    public float Add(float value, float offset) => value + offset;
    public float Difference(float to, float from) => to - from;
}

public readonly struct Vec2Ops : ITweenOps<Vec2>
{
    public Vec2 Lerp(Vec2 from, Vec2 to, float t) => from + (to - from) * t;
    public Vec2 Add(Vec2 value, Vec2 offset) => value + offset;
    public Vec2 Difference(Vec2 to, Vec2 from) => to - from;
}

public readonly struct Vec3Ops : ITweenOps<Vec3>
{
    public Vec3 Lerp(Vec3 from, Vec3 to, float t) => from + (to - from) * t;
    public Vec3 Add(Vec3 value, Vec3 offset) => value + offset;
    public Vec3 Difference(Vec3 to, Vec3 from) => to - from;
}

public readonly struct Vec4Ops : ITweenOps<Vec4>
{
    public Vec4 Lerp(Vec4 from, Vec4 to, float t) => from + (to - from) * t;
    public Vec4 Add(Vec4 value, Vec4 offset) => value + offset;
    public Vec4 Difference(Vec4 to, Vec4 from) => to - from;
}

/// <summary>Rotations: the shortest way; an offset is a turn applied in the rotation's own frame.</summary>
public readonly struct QuatOps : ITweenOps<Quat>
{
    public Quat Lerp(Quat from, Quat to, float t) => Quat.Normalize(Quat.Slerp(from, to, t));
    public Quat Add(Quat value, Quat offset) => Quat.Normalize(value * offset);
    public Quat Difference(Quat to, Quat from) => Quat.Inverse(from) * to;
}

/// <summary>Colours: all four channels straight (alpha included), unclamped.</summary>
public readonly struct ColorOps : ITweenOps<ColorRGBA>
{
    public ColorRGBA Lerp(ColorRGBA from, ColorRGBA to, float t) => ColorRGBA.LerpUnclamped(from, to, t);
    public ColorRGBA Add(ColorRGBA value, ColorRGBA offset) => value + offset;
    public ColorRGBA Difference(ColorRGBA to, ColorRGBA from) => to - from;
}
