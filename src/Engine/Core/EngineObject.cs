using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// Anything that lives in a world and can be destroyed: nodes and components. A destroyed object
/// stays a valid C# reference, but game code treats it as none (see <see cref="EngineObjectExtensions.Alive"/>).
/// </summary>
public abstract class EngineObject
{
    internal bool destroyQueued;

    public abstract string Name { get; set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroys the object at the end of this frame, or after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.OwnerWorld.Scene.QueueDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys the object now: OnDisable and OnDestroy run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        switch (obj)
        {
            case Node node: node.World.Scene.DestroyNodeNow(node); break;
            case Component component: component.World.Scene.DestroyComponentNow(component); break;
        }
    }

    internal abstract World OwnerWorld { get; }

    public override string ToString() => Name;
}

public static class EngineObjectExtensions
{
    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool Alive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
