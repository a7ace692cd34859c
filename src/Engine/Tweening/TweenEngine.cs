namespace Engine.Tweening;

/// <summary>Runs every tween and sequence once per frame.</summary>
public sealed class TweenEngine
{
    internal TweenEngine(World world)
    {
        World = world;
    }

    public World World { get; }

    internal void Update()
    {
    }
}
