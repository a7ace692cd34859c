namespace Engine.Physics;

/// <summary>The world's physics space; stepped once per fixed step.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(World world)
    {
        World = world;
    }

    public World World { get; }

    /// <summary>One physics step: bodies move, then trigger and collision events are raised.</summary>
    internal void Step(float dt)
    {
    }
}
