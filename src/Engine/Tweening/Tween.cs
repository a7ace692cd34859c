/*
 * Forwards static calls to the tween engine of whichever world is current at the moment of the
 * call. Nothing is cached here, so changing World.Current redirects later calls, while tweens
 * already made stay with the engine that made them.
 */
namespace Engine.Tweening;

/// <summary>The tween engine of <see cref="World.Current"/>, for game code that has no world at hand.</summary>
public static class Tween
{
    /// <summary>
    /// Throws when there is no current world, and also when that world's Tweens is null, so every
    /// member below fails early instead of returning a dead handle.
    /// </summary>
    public static TweenEngine Engine =>
        World.Current?.Tweens ?? throw new InvalidOperationException("Tweens need a current world: World.Current is not set on this thread.");

    /// <summary>
    /// Only delegates are passed, no owner; set one with SetTarget if the tween should die once
    /// that EngineObject is destroyed, which Advance checks each frame.
    /// </summary>
    public static TweenHandle To(Func<float> getter, Action<float> setter, float end, float duration) => Engine.To(getter, setter, end, duration);
    public static TweenHandle To(Func<Vec2> getter, Action<Vec2> setter, Vec2 end, float duration) => Engine.To(getter, setter, end, duration);
    public static TweenHandle To(Func<Vec3> getter, Action<Vec3> setter, Vec3 end, float duration) => Engine.To(getter, setter, end, duration);
    public static TweenHandle To(Func<Vec4> getter, Action<Vec4> setter, Vec4 end, float duration) => Engine.To(getter, setter, end, duration);
    public static TweenHandle To(Func<ColorRGBA> getter, Action<ColorRGBA> setter, ColorRGBA end, float duration) => Engine.To(getter, setter, end, duration);
    public static TweenHandle To(Func<Quat> getter, Action<Quat> setter, Quat end, float duration) => Engine.To(getter, setter, end, duration);

    /// <summary>
    /// TOps appears only in the constraint, so C# cannot infer it and callers must write both type
    /// arguments.
    /// </summary>
    public static TweenHandle To<T, TOps>(Func<T> getter, Action<T> setter, T end, float duration) where TOps : struct, ITweenOps<T> =>
        Engine.To<T, TOps>(getter, setter, end, duration);

    /// <summary>
    /// Both ends are given, so no getter is needed. One second into a four-second run, raw progress
    /// is 0.25 before easing; a zero duration goes straight to progress 1.
    /// </summary>
    public static TweenHandle Value(float from, float to, float duration, Action<float> setter) => Engine.Value(from, to, duration, setter);
    public static TweenHandle Value(Vec2 from, Vec2 to, float duration, Action<Vec2> setter) => Engine.Value(from, to, duration, setter);
    public static TweenHandle Value(Vec3 from, Vec3 to, float duration, Action<Vec3> setter) => Engine.Value(from, to, duration, setter);
    public static TweenHandle Value(Vec4 from, Vec4 to, float duration, Action<Vec4> setter) => Engine.Value(from, to, duration, setter);
    public static TweenHandle Value(ColorRGBA from, ColorRGBA to, float duration, Action<ColorRGBA> setter) => Engine.Value(from, to, duration, setter);

    public static TweenHandle Value<T, TOps>(T from, T to, float duration, Action<T> setter) where TOps : struct, ITweenOps<T> =>
        Engine.Value<T, TOps>(from, to, duration, setter);

    /// <summary>
    /// Create the sequence and its tweens under the same current world: adding a tween from another
    /// engine throws.
    /// </summary>
    public static SequenceHandle Sequence() => Engine.Sequence();

    /// <inheritdoc cref="TweenEngine.Kill"/>
    public static int Kill(object target, bool complete = false) => Engine.Kill(target, complete);

    /// <inheritdoc cref="TweenEngine.Complete"/>
    public static int Complete(object target, bool withCallbacks = true) => Engine.Complete(target, withCallbacks);

    /// <summary>
    /// Matches the id given with SetId, not the target.
    /// </summary>
    public static int KillById(object id, bool complete = false) => Engine.KillById(id, complete);

    /// <summary>
    /// Asks the current world's engine only, so false does not rule out a tween on the same target
    /// in another world.
    /// </summary>
    public static bool IsTweening(object target) => Engine.IsTweening(target);
}
