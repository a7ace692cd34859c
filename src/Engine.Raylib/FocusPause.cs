namespace Engine.Raylib;

/// <summary>
/// Holds a world while its window has lost the focus and lets it go on when the focus comes back. Game
/// time stops (time scale 0) and the sound falls silent (master volume 0); when it resumes, the time
/// scale and the volume go back to what they were, unless the game set others meanwhile. A window that
/// never had the focus (a display with no window manager) is not held, since nothing was taken from it.
/// </summary>
public sealed class FocusPause
{
    bool hadFocus;
    float keptTimeScale = 1f;
    float keptVolume = 1f;

    /// <summary>True while the world is held because the window lost the focus.</summary>
    public bool Paused { get; private set; }

    /// <summary>Call once a frame, before the world's frame, with whether the window has the focus.</summary>
    public void Update(bool focused, World world)
    {
        var time = world.Time;
        var audio = world.Audio;
        if (focused)
        {
            hadFocus = true;
            if (!Paused) return;
            Paused = false;
            if (time.TimeScale == 0f) time.TimeScale = keptTimeScale;
            if (audio.MasterVolume == 0f) audio.MasterVolume = keptVolume;
            return;
        }
        if (!hadFocus || Paused) return;
        Paused = true;
        keptTimeScale = time.TimeScale;
        time.TimeScale = 0f;
        keptVolume = audio.MasterVolume;
        audio.MasterVolume = 0f;
    }
}
