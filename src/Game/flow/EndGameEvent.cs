using Engine;

namespace BrioTemplate;

/// <summary>The end of a level; the argument is true for a won level.</summary>
public class EndGameEvent : GameEvent<bool>
{
}
