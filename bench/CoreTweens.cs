using Engine;
using Engine.Tweening;

namespace Bench;

/// <summary>Cost per running float tween per frame, and what a frame of them allocates.</summary>
static class CoreTweens
{
    public static void Run(Report report)
    {
        using var world = new World();
        World.Current = world;
        var values = new float[10_000];
        for (int i = 0; i < values.Length; i++)
        {
            int k = i;
            world.Tweens.To(() => values[k], v => values[k] = v, 1f, 1000f).SetLoops(-1, LoopType.Yoyo);
        }
        world.Frame(1f / 60f);
        // The update loop needs a long warm-up before the tiered JIT settles.
        double ms = Measure.MedianMs(warmup: 2000, runs: 1000, () => world.Tweens.Update());
        report.Figure("tween.update", ms * 1e6 / values.Length, "ns");
        for (int i = 0; i < 120; i++) world.Frame(1f / 60f); // first frames size the subsystems' buffers
        report.Figure("tween.alloc", Measure.AllocatedPerRun(600, () => world.Frame(1f / 60f)), "B");
        World.Current = null;
    }
}
