namespace Engine.UI;

public enum PointerInputKind
{
    Press,
    Move,
    Release,
}

/// <summary>One raw pointer change, in screen pixels with the origin at the lower-left corner.</summary>
public readonly record struct PointerInputEvent(PointerInputKind Kind, Vec2 Position, int PointerId, PointerButton Button);

/// <summary>
/// Raw pointer input for the interface. The window backend puts the mouse (pointer 0, y flipped to
/// a lower-left origin) and touches here; tests do the same to press where a person would. Everything
/// queued is delivered, in order, at step 5 of the next frame.
/// </summary>
public sealed class PointerInput
{
    readonly UiSystem ui;
    readonly List<PointerInputEvent> queue = new();
    readonly Dictionary<int, Vec2> positions = new();
    readonly HashSet<int> held = new();

    internal PointerInput(UiSystem ui)
    {
        this.ui = ui;
    }

    /// <summary>Events waiting for the next delivery.</summary>
    public int PendingCount => queue.Count;

    internal List<PointerInputEvent> Queue => queue;

    /// <summary>The last position given for a pointer (what the next event starts from).</summary>
    public Vec2 PositionOf(int pointerId = 0) => positions.GetValueOrDefault(pointerId);

    /// <summary>Whether a pointer is down, counting events not yet delivered.</summary>
    public bool IsHeld(int pointerId = 0) => held.Contains(pointerId);

    public void Press(Vec2 pixels, int pointerId = 0, PointerButton button = PointerButton.Left)
    {
        if (!Valid(pixels, nameof(Press))) return;
        positions[pointerId] = pixels;
        held.Add(pointerId);
        queue.Add(new PointerInputEvent(PointerInputKind.Press, pixels, pointerId, button));
    }

    public void Move(Vec2 pixels, int pointerId = 0)
    {
        if (!Valid(pixels, nameof(Move))) return;
        if (positions.TryGetValue(pointerId, out var last) && last == pixels) return;
        positions[pointerId] = pixels;
        queue.Add(new PointerInputEvent(PointerInputKind.Move, pixels, pointerId, PointerButton.Left));
    }

    public void Release(Vec2 pixels, int pointerId = 0)
    {
        if (!Valid(pixels, nameof(Release))) return;
        positions[pointerId] = pixels;
        held.Remove(pointerId);
        queue.Add(new PointerInputEvent(PointerInputKind.Release, pixels, pointerId, PointerButton.Left));
    }

    /// <summary>Releases a pointer where it was last.</summary>
    public void Release(int pointerId = 0) => Release(PositionOf(pointerId), pointerId);

    /// <summary>A press and its release at one point, delivered in the same frame.</summary>
    public void Tap(Vec2 pixels, int pointerId = 0)
    {
        Press(pixels, pointerId);
        Release(pixels, pointerId);
    }

    /// <summary>Presses at a point given in canvas units (tests place presses on laid-out elements).</summary>
    public void PressAtCanvas(Vec2 units, int pointerId = 0) => Press(ui.CanvasToScreen(units), pointerId);

    public void MoveAtCanvas(Vec2 units, int pointerId = 0) => Move(ui.CanvasToScreen(units), pointerId);

    public void ReleaseAtCanvas(Vec2 units, int pointerId = 0) => Release(ui.CanvasToScreen(units), pointerId);

    bool Valid(Vec2 p, string what)
    {
        if (float.IsFinite(p.X) && float.IsFinite(p.Y)) return true;
        ui.World.Log.Write(LogLevel.Warning, $"Pointer input: {what} at {p} ignored, the position is not a finite number.");
        return false;
    }
}
