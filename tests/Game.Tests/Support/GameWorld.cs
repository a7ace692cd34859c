using BrioTemplate;
using Engine;

// Managers are process-wide singletons: game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Game.Tests;

/// <summary>A fresh world with the managers' instances cleared, current for the length of a test.</summary>
public sealed class GameWorld : IDisposable
{
    public GameWorld(WorldOptions? options = null)
    {
        GameReset.ClearInstances();
        World = new World(options);
        World.Log.Sink = null;
        World.Current = World;
    }

    public World World { get; }

    public void Frames(int count = 1) => World.Step(count);

    public void Dispose()
    {
        World.Dispose();
        GameReset.ClearInstances();
    }
}
