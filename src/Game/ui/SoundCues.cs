using Engine;

namespace BrioTemplate;

/// <summary>
/// Plays named sounds of the sound manager for this scene's interface and events. The sound manager
/// survives scene loads while its copy in a reloaded scene removes itself, so scene bindings go
/// through this component, which reaches the live manager through its instance.
/// </summary>
public class SoundCues : Component
{
    public string winSound = "win";
    public string loseSound = "lose";

    public void Play(string name)
    {
        var sounds = SoundManager.instance;
        if (sounds.Alive()) sounds.Play(name);
    }

    /// <summary>The win or the lose sound, for the level manager's end event.</summary>
    public void PlayEnd(bool success) => Play(success ? winSound : loseSound);
}
