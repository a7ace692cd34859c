using System.Diagnostics;
using BrioTemplate;
using Engine;
using Engine.Content;
using Engine.Navigation;
using Engine.Physics;

namespace Bench;

/// <summary>
/// A whole battle with nobody at the controls, kept at a number of live stickmen: the stress arena
/// (<see cref="StressArena"/>) without turrets. Each size settles for twenty seconds of play (the
/// fighting spreads, and the physics and particle buffers grow to their steady size) before it is
/// measured.
/// Figures: battle.N (ms of simulation per frame at N live units, 1/60 s frames) and battle.alloc
/// (bytes allocated per frame at 500 units, frames without spawns only).
/// Options: --frames F (measured frames per size, default 600), --sizes A,B,... (default 250,500,1000).
/// </summary>
public sealed class BattleSuite : ISuite
{
    const int ALLOC_SIZE = 500;
    const int SETTLE = 1200;

    public string Name => "battle";

    public void Run(Report report, string[] args)
    {
        int frames = 600;
        int[] sizes = [250, 500, 1000];
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            if (args[i] == "--sizes") sizes = args[i + 1].Split(',').Select(s => int.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        }
        // The first arena warms the JIT for the rest.
        using (var warm = new StressArena(250, seed: 99, turrets: false)) warm.Steps(300);

        double alloc = double.NaN;
        foreach (int n in sizes)
        {
            using var arena = new StressArena(n, seed: 7, turrets: false);
            arena.Steps(SETTLE); // the first waves meet, the fighting settles and the buffers have grown
            var run = arena.Measure(frames);
            report.Note($"battle.{n}: {arena.Castles} castles on {arena.Side:0} x {arena.Side:0} ({arena.Side * arena.Side / n:0} square units a unit), {arena.Triangles} navmesh triangles; "
                + $"{run.Live:0} live units on average ({run.WalkingSum * 60.0 / frames:0} walking), {run.Gone} died or stormed in {frames} frames");
            report.Figure($"battle.{n}", run.Mean, "ms");
            if (n == ALLOC_SIZE) alloc = run.AllocPerFrame;
        }
        if (!double.IsNaN(alloc)) report.Figure("battle.alloc", alloc, "B");
    }
}
