using Engine;
using Engine.Tweening;

/// <summary>
/// Spins its node for ever: each repetition turns the local rotation by <see cref="rotateAxis"/> × 360
/// degrees (Euler x, y, z) from where it stood at the start, in <see cref="rotateDuration"/> seconds at
/// constant speed, and the next repetition starts again from there.
/// </summary>
public class RotateTween : Component
{
    /// <summary>Turns per repetition about each local axis; (0, 1, 0) is one full turn about y.</summary>
    public Vec3 rotateAxis;

    /// <summary>Seconds per repetition.</summary>
    public float rotateDuration;

    protected override void Start()
    {
        Node.TweenLocalRotation(rotateAxis * 360f, rotateDuration, RotateMode.FastBeyond360)
            .SetRelative(true)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart);
    }
}
