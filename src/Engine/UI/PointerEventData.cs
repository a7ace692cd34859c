namespace Engine.UI;

public enum PointerButton
{
    Left,
    Right,
    Middle,
}

/// <summary>The receiver found under a screen point.</summary>
public readonly record struct RaycastResult(Node Node, Component Receiver, Canvas Canvas, Vec2 ScreenPosition)
{
    public bool IsValid => Node is not null;
}

/// <summary>
/// The record of one pointer (the mouse, or one finger). The event system keeps one per pointer and
/// updates it in place, so a component that keeps the record from the press reads the pointer's
/// current position while it is held. Positions are screen pixels with the origin at the lower-left
/// corner.
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData(World world, int pointerId)
    {
        World = world;
        PointerId = pointerId;
    }

    public World World { get; }
    public int PointerId { get; }
    public PointerButton Button { get; internal set; }

    /// <summary>Where the pointer is now, in pixels.</summary>
    public Vec2 Position { get; internal set; }

    /// <summary>Where the current (or last) press began, in pixels.</summary>
    public Vec2 PressPosition { get; internal set; }

    /// <summary>The pointer's last movement, in pixels (zero at a press).</summary>
    public Vec2 Delta { get; internal set; }

    /// <summary>True while the button or finger is down.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Quick successive clicks on the same element: 1, 2, ...</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Real time of the last click.</summary>
    public float ClickTime { get; internal set; }

    /// <summary>The node that took the press (it gets the release), none when nothing did.</summary>
    public Node? PointerPress { get; internal set; }

    /// <summary>The receiver that was hit at the press, before looking up for a handler.</summary>
    public Node? RawPointerPress { get; internal set; }

    /// <summary>The node that gets drag events for this press.</summary>
    public Node? PointerDrag { get; internal set; }

    /// <summary>True once the pointer moved past the drag threshold while held.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>Whether releasing over the pressed element counts as a click.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>What was hit at the press.</summary>
    public RaycastResult PointerPressRaycast { get; internal set; }

    /// <summary>What is under the pointer at the latest event.</summary>
    public RaycastResult PointerCurrentRaycast { get; internal set; }

    public bool IsPointerMoving => Delta != Vec2.Zero;

    public override string ToString() =>
        $"pointer {PointerId}: at {Position}, pressed at {PressPosition}, delta {Delta}, {(IsPressed ? "held" : "up")}, on {PointerPress?.Path ?? "nothing"}";
}

/// <summary>Implemented by components that take pointer events; the event system finds them on the pressed node or above it.</summary>
public interface IEventSystemHandler
{
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    /// <summary>The release of a press this node took, wherever the pointer is.</summary>
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler : IEventSystemHandler
{
    /// <summary>A press released over the node that took it.</summary>
    void OnPointerClick(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
