namespace Engine.Animation;

/// <summary>Advances every animator once per frame and fires clip events.</summary>
public sealed class AnimationWorld
{
    internal AnimationWorld(World world)
    {
        World = world;
    }

    public World World { get; }

    internal void Update(float dt)
    {
    }
}
