namespace Engine;

/// <summary>Placeholder: the world is being written.</summary>
public sealed partial class World
{
    [ThreadStatic] static World? current;

    public static World? Current
    {
        get => current;
        set => current = value;
    }

    public Log Log { get; } = new();
}
