using Engine.UI;

namespace Engine.Raylib;

/// <summary>
/// Turns what the window reports each frame into the interface's pointer input: the mouse is a finger
/// (pointer 0), so it presses when its left button goes down, moves while held and releases when the
/// button comes up. Extra touch points, where the platform reports them, are pointers 1 and up.
/// </summary>
public sealed class WindowPointer
{
    /// <summary>A touch point as the window reports it: its id and where it is, top-left origin.</summary>
    public readonly record struct Touch(int Id, Vec2 WindowPosition);

    bool mouseHeld;
    readonly Dictionary<int, (int pointer, Vec2 position)> touches = new();
    readonly List<int> gone = new();
    readonly HashSet<int> seen = new();
    int nextPointer = 1;

    /// <summary>A sample in the interface's pixels (origin lower left) from a window position (origin upper left).</summary>
    public static PointerSample Sample(Vec2 windowPosition, int screenHeight, bool down, bool pressed, bool released) =>
        new(ToScreen(windowPosition, screenHeight), down, pressed, released);

    public static Vec2 ToScreen(Vec2 windowPosition, int screenHeight) => new(windowPosition.X, screenHeight - windowPosition.Y);

    /// <summary>True while the mouse holds pointer 0 down.</summary>
    public bool MouseHeld => mouseHeld;

    /// <summary>Feeds one frame's mouse state. The button state decides, so a press or release the window saw between frames is never lost.</summary>
    public void FeedMouse(PointerInput input, in PointerSample sample)
    {
        if (sample.Down && !mouseHeld)
        {
            input.Press(sample.Position);
            mouseHeld = true;
        }
        else if (!sample.Down && mouseHeld)
        {
            input.Release(sample.Position);
            mouseHeld = false;
        }
        else if (mouseHeld)
        {
            input.Move(sample.Position); // ignored when the pointer did not move
        }
    }

    /// <summary>
    /// Feeds the touch points beyond the first (the first is the mouse on every desktop platform) in
    /// window coordinates: new ids press, known ones move, missing ones release where they were last.
    /// </summary>
    public void FeedTouches(PointerInput input, ReadOnlySpan<Touch> extra, int screenHeight)
    {
        seen.Clear();
        foreach (var t in extra)
        {
            seen.Add(t.Id);
            var p = ToScreen(t.WindowPosition, screenHeight);
            if (touches.TryGetValue(t.Id, out var known))
            {
                input.Move(p, known.pointer);
                touches[t.Id] = (known.pointer, p);
            }
            else
            {
                int pointer = nextPointer++;
                touches[t.Id] = (pointer, p);
                input.Press(p, pointer);
            }
        }
        if (touches.Count == seen.Count) return;
        gone.Clear();
        foreach (var (id, _) in touches)
            if (!seen.Contains(id)) gone.Add(id);
        foreach (int id in gone)
        {
            var (pointer, p) = touches[id];
            touches.Remove(id);
            input.Release(p, pointer);
        }
        if (touches.Count == 0) nextPointer = 1;
    }
}
