using Engine;

namespace Bench;

/// <summary>
/// Runtime services: the timer manager's pass over many pending timers, and a pool handing out and
/// taking back a steady stream of objects.
/// </summary>
public sealed class ServicesSuite : ISuite
{
    public string Name => "services";

    const int TIMERS = 2_000;
    const int STEPS_PER_RUN = 100;

    sealed class Target
    {
        public int calls;

        public void Fire() => calls++;
    }

    public void Run(Report report, string[] args)
    {
        Timers(report);
    }

    static void Timers(Report report)
    {
        // The same world with and without the timers: the difference is the timers' share of a step.
        double empty = StepMs(0, out _);
        double full = StepMs(TIMERS, out double allocated);
        report.Figure("timer.step", Math.Max(0, full - empty) * 1e6 / TIMERS, "ns");
        report.Figure("timer.alloc", allocated, "B");
        report.Note($"frame of one physics step: {empty * 1000:F1} us without timers, {full * 1000:F1} us with {TIMERS}");
    }

    /// <summary>Median milliseconds of a frame of exactly one physics step, and bytes allocated per such frame.</summary>
    static double StepMs(int timerCount, out double allocatedPerStep)
    {
        BrioTemplate.GameReset.ClearInstances();
        var world = new World();
        World.Current = world;
        var manager = new Node("Timers").AddComponent<TimerManager>();
        var target = new Target();
        var callback = new Callback(target.Fire);
        // Spread far in the future: pending for the whole run.
        for (int i = 0; i < timerCount; i++) manager.StartTimer(1e6f + i, callback);

        void Steps()
        {
            for (int i = 0; i < STEPS_PER_RUN; i++) world.Frame(world.Time.FixedDeltaTime);
        }

        double ms = Measure.MedianMs(warmup: 20, runs: 60, Steps) / STEPS_PER_RUN;
        allocatedPerStep = Measure.AllocatedPerRun(10, Steps) / STEPS_PER_RUN;
        if (manager.timers.Count != timerCount) throw new InvalidOperationException("timers went missing");
        World.Current = null;
        BrioTemplate.GameReset.ClearInstances();
        return ms;
    }
}
