using Engine;
using Engine.Tweening;

/// <summary>
/// Makes its object drift slowly around a centre, like a hovering helicopter: endless 5-second legs to
/// random points within ±0.5 units of the centre along the object's own sideways and up axes. Idle
/// until <see cref="Initialize"/>, which content binds to an event such as the start of play.
/// </summary>
public class GunHover : Component
{
    public const float MOVEMENT_MAGNITUDE = 0.5f;
    public const float MOVE_DURATION = 5f;

    Vec3 startPoint;
    Vec3 goalOffset;
    bool recalculate;
    bool hovering;
    Action? legDone;

    public Vec3 StartPoint => startPoint;

    protected override void Awake()
    {
        legDone = () => recalculate = true;
    }

    /// <summary>Hovers around the current position, from the next frame on; a running leg finishes first.</summary>
    public void Initialize()
    {
        startPoint = Node.Position;
        // Already hovering: the next leg heads for the new centre. Starting one now would run two legs
        // at once, and each would start another when it ends.
        if (hovering) return;
        hovering = true;
        recalculate = true;
    }

    protected override void Update()
    {
        if (!recalculate) return;
        float x = World.Rules.Range(-1f, 1f);
        float y = World.Rules.Range(-1f, 1f);
        goalOffset = Vec3.Transform(new Vec3(x * MOVEMENT_MAGNITUDE, y * MOVEMENT_MAGNITUDE, 0f), Node.Rotation);
        Node.TweenPosition(startPoint + goalOffset, MOVE_DURATION).SetEase(Ease.InOutSine).OnComplete(legDone);
        recalculate = false;
    }
}
