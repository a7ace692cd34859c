namespace Engine.Tweening;

/// <summary>
/// Tween shortcuts on a node's pose. Each tween's target is the node, so <see cref="KillTweens"/> and
/// <see cref="CompleteTweens"/> find it, and it stops quietly once the node is destroyed. Start values
/// are read when the tween starts (after its delay); with SetRelative the end is an offset from them.
/// </summary>
public static class NodeTweens
{
    public static TweenHandle TweenPosition(this Node node, Vec3 end, float duration) =>
        Engine(node).NodeTo(node, NodeProperty.Position, NodeMotion.To, end, Quat.Identity, duration);

    public static TweenHandle TweenLocalPosition(this Node node, Vec3 end, float duration) =>
        Engine(node).NodeTo(node, NodeProperty.LocalPosition, NodeMotion.To, end, Quat.Identity, duration);

    public static TweenHandle TweenLocalScale(this Node node, Vec3 end, float duration) =>
        Engine(node).NodeTo(node, NodeProperty.LocalScale, NodeMotion.To, end, Quat.Identity, duration);

    /// <summary>Uniform scale: every axis to <paramref name="end"/>.</summary>
    public static TweenHandle TweenLocalScale(this Node node, float end, float duration) =>
        node.TweenLocalScale(new Vec3(end), duration);

    /// <summary>The local scale on x only; the other axes are left to whatever else changes them.</summary>
    public static TweenHandle TweenLocalScaleX(this Node node, float end, float duration) =>
        Engine(node).NodeTo(node, NodeProperty.LocalScaleX, NodeMotion.To, new Vec3(end, 0f, 0f), Quat.Identity, duration);

    public static TweenHandle TweenLocalScaleY(this Node node, float end, float duration) =>
        Engine(node).NodeTo(node, NodeProperty.LocalScaleY, NodeMotion.To, new Vec3(end, 0f, 0f), Quat.Identity, duration);

    public static TweenHandle TweenLocalScaleZ(this Node node, float end, float duration) =>
        Engine(node).NodeTo(node, NodeProperty.LocalScaleZ, NodeMotion.To, new Vec3(end, 0f, 0f), Quat.Identity, duration);

    /// <summary>World rotation, the shortest way. Relative: the end turns the start in the node's own frame.</summary>
    public static TweenHandle TweenRotation(this Node node, Quat end, float duration) =>
        Engine(node).NodeTo(node, NodeProperty.Rotation, NodeMotion.To, Vec3.Zero, end, duration);

    public static TweenHandle TweenLocalRotation(this Node node, Quat end, float duration) =>
        Engine(node).NodeTo(node, NodeProperty.LocalRotation, NodeMotion.To, Vec3.Zero, end, duration);

    /// <summary>
    /// World rotation to Euler angles in degrees. <see cref="RotateMode.Fast"/> turns the shortest way;
    /// <see cref="RotateMode.FastBeyond360"/> goes through the angles from the node's current Euler angles,
    /// so (0, 0, -360) from rest is one whole clockwise turn; the axis-add modes turn by the angles.
    /// </summary>
    public static TweenHandle TweenRotation(this Node node, Vec3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(node, NodeProperty.Rotation, eulerDegrees, duration, mode);

    /// <inheritdoc cref="TweenRotation(Node, Vec3, float, RotateMode)"/>
    public static TweenHandle TweenLocalRotation(this Node node, Vec3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(node, NodeProperty.LocalRotation, eulerDegrees, duration, mode);

    static TweenHandle Rotate(Node node, NodeProperty property, Vec3 euler, float duration, RotateMode mode) => mode switch
    {
        RotateMode.FastBeyond360 => Engine(node).NodeTo(node, property, NodeMotion.Euler, euler, Quat.Identity, duration),
        RotateMode.LocalAxisAdd => Engine(node).NodeTo(node, property, NodeMotion.LocalAxisAdd, euler, Quat.Identity, duration),
        RotateMode.WorldAxisAdd => Engine(node).NodeTo(node, property, NodeMotion.WorldAxisAdd, euler, Quat.Identity, duration),
        _ => Engine(node).NodeTo(node, property, NodeMotion.To, Vec3.Zero, QuatX.Euler(euler), duration),
    };

    /// <summary>
    /// Punches the local position by <paramref name="strength"/>: it swings out and back
    /// <paramref name="vibrato"/> times with shrinking swings and ends exactly at rest (see
    /// <see cref="Easing.Punch"/>); <paramref name="elasticity"/> 0 never passes rest on the far side, 1 swings as far.
    /// </summary>
    public static TweenHandle PunchPosition(this Node node, Vec3 strength, float duration, int vibrato = 10, float elasticity = 1f) =>
        Engine(node).NodePunch(node, NodeProperty.LocalPosition, strength, duration, vibrato, elasticity);

    /// <inheritdoc cref="PunchPosition"/>
    public static TweenHandle PunchScale(this Node node, Vec3 strength, float duration, int vibrato = 10, float elasticity = 1f) =>
        Engine(node).NodePunch(node, NodeProperty.LocalScale, strength, duration, vibrato, elasticity);

    /// <summary>Punches the local rotation by Euler angles in degrees, about the node's own axes.</summary>
    public static TweenHandle PunchRotation(this Node node, Vec3 strengthDegrees, float duration, int vibrato = 10, float elasticity = 1f) =>
        Engine(node).NodePunch(node, NodeProperty.LocalRotation, strengthDegrees, duration, vibrato, elasticity);

    /// <summary>Kills the running tweens whose target is this node; see <see cref="TweenEngine.Kill"/>.</summary>
    public static int KillTweens(this Node node, bool complete = false) => Engine(node).Kill(node, complete);

    /// <summary>Completes the running tweens whose target is this node; see <see cref="TweenEngine.Complete"/>.</summary>
    public static int CompleteTweens(this Node node, bool withCallbacks = true) => Engine(node).Complete(node, withCallbacks);

    static TweenEngine Engine(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        return node.World.Tweens;
    }
}
