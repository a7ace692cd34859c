namespace Engine.Navigation;

/// <summary>The world's navigation: navmesh, agents, obstacles; advanced once per frame.</summary>
public sealed class NavigationWorld
{
    internal NavigationWorld(World world)
    {
        World = world;
    }

    public World World { get; }

    /// <summary>Agents steer and move.</summary>
    internal void Update(float dt)
    {
    }
}
