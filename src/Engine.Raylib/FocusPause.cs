namespace Engine.Raylib;

/// <summary>
/// Pauses a world while its window has lost the focus and resumes it when the focus comes back. Game time
/// stops (time scale 0); when it resumes, the time scale the game had goes back, unless the game set
/// another one meanwhile. A window that never had the focus (a display with no window manager) is not
/// paused, since nothing was taken from it.
/// </summary>
public sealed class FocusPause
{
    bool hadFocus;
    float keptTimeScale = 1f;

    /// <summary>True while the world is held because the window lost the focus.</summary>
    public bool Paused { get; private set; }

    /// <summary>Call once a frame, before the world's frame, with whether the window has the focus.</summary>
    public void Update(bool focused, Time time)
    {
        if (focused)
        {
            hadFocus = true;
            if (!Paused) return;
            Paused = false;
            if (time.TimeScale == 0f) time.TimeScale = keptTimeScale;
            return;
        }
        if (!hadFocus || Paused) return;
        Paused = true;
        keptTimeScale = time.TimeScale;
        time.TimeScale = 0f;
    }
}
