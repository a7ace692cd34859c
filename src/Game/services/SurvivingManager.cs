using Engine;

namespace BrioTemplate;

/// <summary>Registration of the managers that live for the whole run and survive scene loads.</summary>
public static class SurvivingManager
{
    /// <summary>
    /// Makes <paramref name="self"/> the instance and keeps its node across scene loads, unless a live
    /// instance exists: then the copy (from a reloaded scene) removes its own component at once and the
    /// caller does nothing else.
    /// </summary>
    public static bool Claim<T>(ref T? instance, T self) where T : Component
    {
        if (instance.Alive() && instance != self)
        {
            EngineObject.DestroyImmediate(self);
            return false;
        }
        instance = self;
        self.Node.SurviveSceneLoads();
        return true;
    }
}
