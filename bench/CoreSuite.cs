/*
 * Times whole world frames with 10,000 and then 40,000 components whose update does nothing, which
 * leaves the engine's own cost of a frame. The tween figures come first, from CoreTweens in a
 * world of its own.
 */
using Engine;

namespace Bench;

/// <summary>Frame cost of many components, and the tween engine's cost per tween.</summary>
public sealed class CoreSuite : ISuite
{
    public string Name => "core";

    sealed class Empty : Component
    {
        protected internal override void Update() { }
    }

    public void Run(Report report, string[] args)
    {
        CoreTweens.Run(report);
        double small = FrameWith(10_000);
        double large = FrameWith(40_000);
        report.Figure("frame.components.10000", small, "ms");
        report.Figure("frame.components.40000", large, "ms");
        // Linear cost would give a ratio near 4; the bound is only printed, not enforced.
        report.Note($"ratio 40000/10000: {large / small:F2} (bound 4.5)");
    }

    static double FrameWith(int count)
    {
        var world = new World();
        World.Current = world;
        for (int i = 0; i < count; i++) new Node("n" + i).AddComponent<Empty>();
        double ms = Measure.MedianMs(warmup: 120, runs: 600, () => world.Frame(1f / 60f));
        World.Current = null;
        return ms;
    }
}
