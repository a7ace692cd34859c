/*
 * Drives TimerManager by whole physics steps and checks when timers and frame counters fire, how
 * they are stopped and how their holders leave the lists. Each step runs the timer pass first and
 * the frame counter pass second, which decides whether something started by a callback fires in
 * the same step or the next. Probes write their names into one shared log, so its order is the
 * order of the calls. The constructor gives each test its own world and manager.
 */
using Tests.Shared;
using Engine;

namespace Game.Tests.Services;

public class TimerManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this world is already current when
    /// the manager's node is created.
    /// </summary>
    readonly GameWorld game = new();
    readonly TimerManager timers;
    readonly List<string> log = new();

    public TimerManagerTests()
    {
        timers = new Node("Timers").AddComponent<TimerManager>();
    }

    public void Dispose() => game.Dispose();

    /// <summary>Records its calls; two probes share their methods, as two objects of one class do.</summary>
    sealed class Probe
    {
        readonly List<string> log;
        readonly string name;

        public Probe(List<string> log, string name)
        {
            this.log = log;
            this.name = name;
        }

        /// <summary>
        /// Runs after the name is logged, so a probe's own entry comes before those of anything it
        /// sets off. Only Fire invokes it.
        /// </summary>
        public Action? then;

        public void Fire()
        {
            log.Add(name);
            then?.Invoke();
        }

        public void Other() => log.Add(name + ".other");

        public void Boom() => throw new InvalidOperationException("boom");
    }

    Probe NewProbe(string name) => new(log, name);

    // Frames of exactly one physics step each (the default step is 0.02 s).
    void PhysicsSteps(int count)
    {
        for (int i = 0; i < count; i++) game.World.Frame(0.02f);
    }

    /// <summary>
    /// Each step subtracts 0.02 and then tests for a value below zero. 0.04 goes to 0.02, 0 and
    /// -0.02 and fires at step 3, while 0 and -1 are already below zero after step 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(-1f, 1)]
    [InlineData(0.02f, 2)] // exactly one step length: remaining 0, not yet below 0
    [InlineData(0.04f, 3)]
    [InlineData(0.05f, 3)] // 0.03, 0.01, then -0.01
    public void A_timer_fires_once_at_the_first_step_that_leaves_it_below_zero(float duration, int firingStep)
    {
        var p = NewProbe("p");
        timers.StartTimer(duration, new(p.Fire));

        // When firingStep is 1 this runs no step at all, so the empty log shows that StartTimer
        // never calls back by itself.
        PhysicsSteps(firingStep - 1);
        Assert.Empty(log);
        PhysicsSteps(1);
        Assert.Equal(new[] { "p" }, log);
        Assert.Empty(timers.timers);
        PhysicsSteps(5);
        Assert.Single(log);
    }

    /// <summary>
    /// A count of 3 goes to 2, 1 and 0 and fires on reaching 0 at step 3. Counts of 0 or less fire
    /// at the first step, as 1 does.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(0, 1)]
    [InlineData(-2, 1)]
    public void A_frame_counter_fires_once_at_its_step(int frameCount, int firingStep)
    {
        var p = NewProbe("p");
        timers.StartFrame(frameCount, new(p.Fire));

        PhysicsSteps(firingStep - 1);
        Assert.Empty(log);
        PhysicsSteps(1);
        Assert.Equal(new[] { "p" }, log);
        Assert.Empty(timers.framers);
        PhysicsSteps(5);
        Assert.Single(log);
    }

    [Fact]
    public void Only_physics_steps_advance_timers()
    {
        var p = NewProbe("p");
        timers.StartTimer(0.05f, new(p.Fire));
        timers.StartFrame(2, new(p.Other));

        // With a time scale of 0 frames still pass but no physics step comes, so neither kind of
        // holder moves.
        game.World.Time.TimeScale = 0f;
        game.Frames(20);
        Assert.Empty(log);

        // Frames of half a step: the third physics step comes with the sixth frame.
        game.World.Time.TimeScale = 1f;
        // Five frames of 0.01 s make two steps: the counter of 2 has fired and the timer stands at
        // 0.01. The sixth frame completes the third step and takes it to -0.01.
        for (int i = 0; i < 5; i++) game.World.Frame(0.01f);
        Assert.Equal(new[] { "p.other" }, log);
        game.World.Frame(0.01f);
        Assert.Equal(new[] { "p.other", "p" }, log);
    }

    [Fact]
    public void Stop_matches_the_method_alone_so_another_targets_timer_is_the_one_disabled()
    {
        var a = NewProbe("a");
        var b = NewProbe("b");
        timers.StartTimer(0.1f, new(a.Fire));
        timers.StartTimer(0.1f, new(b.Fire));

        // Both probes' Fire is the same method, and a's holder comes first in the list, so asking
        // for b's disables a's and b still fires.
        timers.StopTimer(new(b.Fire));
        Assert.True(timers.timers[0].disabled);
        // Disabling clears the method at once, although the holder stays listed until a step
        // removes it.
        Assert.Null(timers.timers[0].mInfo);
        Assert.False(timers.timers[1].disabled);

        PhysicsSteps(1);
        Assert.Single(timers.timers); // the disabled holder leaves at its next step
        PhysicsSteps(10);
        Assert.Equal(new[] { "b" }, log);
    }

    [Fact]
    public void Stop_takes_the_first_pending_timer_and_the_first_pending_frame_counter()
    {
        var a = NewProbe("a");
        var b = NewProbe("b");
        // Each Stop call takes one timer and one frame counter. The first call removes a's pair,
        // and the second, again matching by method, removes b's.
        timers.StartTimer(0f, new(a.Fire));
        timers.StartTimer(0f, new(b.Fire));
        timers.StartFrame(1, new(a.Fire));
        timers.StartFrame(1, new(b.Fire));

        timers.Stop(new(a.Fire));
        timers.Stop(new(a.Fire)); // the first holder no longer matches: the second goes
        timers.Stop(new(a.Other)); // no pending holder has it: nothing happens

        PhysicsSteps(1);
        Assert.Empty(log);
        Assert.Empty(timers.timers);
        Assert.Empty(timers.framers);
        // A stop that matches nothing is not reported as an error.
        Assert.Empty(game.World.Log.Entries);
    }

    [Fact]
    public void Stop_all_by_method_reaches_every_target_and_stop_all_reaches_everything()
    {
        var a = NewProbe("a");
        var b = NewProbe("b");
        timers.StartTimer(0f, new(a.Fire));
        timers.StartTimer(0f, new(b.Fire));
        timers.StartTimer(0f, new(a.Other));
        timers.StartFrame(1, new(b.Fire));
        timers.StartFrame(1, new(a.Other));

        // Matching by method also reaches b's timer and b's frame counter. The two holders of
        // Other survive, one in each list, hence the two identical entries.
        timers.StopAll(new(a.Fire));
        PhysicsSteps(1);
        Assert.Equal(new[] { "a.other", "a.other" }, log);

        log.Clear();
        timers.StartTimer(0.1f, new(a.Fire));
        timers.StartTimer(0.1f, new(a.Other));
        timers.StartFrame(2, new(b.Fire));
        timers.StopAll();
        // Ten steps last 0.2 s, long enough for all three holders to have fired had they not been
        // stopped.
        PhysicsSteps(10);
        Assert.Empty(log);
        Assert.Empty(timers.timers);
        Assert.Empty(timers.framers);
    }

    [Fact]
    public void Finished_and_disabled_holders_leave_and_the_rest_keep_their_order()
    {
        var probes = Enumerable.Range(0, 6).Select(i => NewProbe("p" + i)).ToArray();
        timers.StartTimer(0f, new(probes[0].Fire));
        timers.StartTimer(1f, new(probes[1].Fire));
        timers.StartTimer(0f, new(probes[2].Fire));
        timers.StartTimer(1f, new(probes[3].Other));
        timers.StartTimer(0f, new(probes[4].Fire));
        timers.StartTimer(1f, new(probes[5].Fire));
        // Other is used for this holder so that the stop cannot match p1, the earlier pending
        // holder of Fire.
        timers.StopTimer(new(probes[3].Other));
        var started = NewProbe("late");
        // Adds to the list while its pass is still running, so removing finished holders must not
        // lose or misplace the newcomer.
        probes[4].then = () => timers.StartTimer(1f, new(started.Fire));

        PhysicsSteps(1);

        Assert.Equal(new[] { "p0", "p2", "p4" }, log);
        // p0, p2 and p4 have fired and p3 was disabled, leaving p1 and p5 in their old order with
        // the new holder at the end.
        Assert.Equal(new object[] { probes[1], probes[5], started }, timers.timers.Select(t => t.trgt!).ToArray());
    }

    [Fact]
    public void A_frame_counter_started_by_a_timer_callback_fires_in_the_same_step_after_the_others()
    {
        var t = NewProbe("timer");
        var f = NewProbe("framer");
        var g = NewProbe("g");
        // Started before the timer yet logged after it, because the timer pass comes first. The
        // counter g joins the list during that pass, behind f, and is reached when the counters
        // run.
        timers.StartFrame(1, new(f.Fire));
        timers.StartTimer(0f, new(t.Fire));
        t.then = () => timers.StartFrame(1, new(g.Fire));

        PhysicsSteps(1);
        Assert.Equal(new[] { "timer", "framer", "g" }, log);
    }

    [Fact]
    public void Holders_started_where_their_pass_is_over_wait_for_the_next_step()
    {
        var t = NewProbe("timer");
        var h = NewProbe("h");
        var f = NewProbe("framer");
        var k = NewProbe("k");
        timers.StartTimer(0f, new(t.Fire));
        // h is added during the timer pass but is not visited by it, even with a duration of 0.
        t.then = () => timers.StartTimer(0f, new(h.Fire));
        timers.StartFrame(1, new(f.Fire));
        // k is added during the frame counter pass, when the timer pass of this step is already
        // over. It stands behind h, so the next step calls h first.
        f.then = () => timers.StartTimer(0f, new(k.Fire));

        PhysicsSteps(1);
        Assert.Equal(new[] { "timer", "framer" }, log);
        PhysicsSteps(1);
        Assert.Equal(new[] { "timer", "framer", "h", "k" }, log);
    }

    [Fact]
    public void A_timer_stopped_by_an_earlier_callback_of_its_pass_never_fires()
    {
        var first = NewProbe("first");
        var second = NewProbe("second");
        timers.StartTimer(0f, new(first.Fire));
        timers.StartTimer(0f, new(second.Other));
        // Stopping by Other picks the second holder for certain; Fire would also describe the
        // holder whose callback is running.
        first.then = () => timers.StopTimer(new(second.Other));

        PhysicsSteps(1);
        Assert.Equal(new[] { "first" }, log);
        Assert.Empty(timers.timers); // dropped in that same pass
        PhysicsSteps(3);
        Assert.Equal(new[] { "first" }, log);
    }

    [Fact]
    public void A_failing_callback_is_logged_by_name_and_the_pass_goes_on()
    {
        var a = NewProbe("a");
        timers.StartTimer(0f, new(a.Boom));
        timers.StartTimer(0f, new(a.Fire));
        timers.StartFrame(1, new(a.Other));

        // The second step shows that the failing timer has left the list: a retry would log
        // another error and break the Single check below.
        PhysicsSteps(2);

        Assert.Equal(new[] { "a", "a.other" }, log);
        Assert.Empty(timers.timers);
        var error = Assert.Single(game.World.Log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("Probe.Boom", error.Message);
        Assert.Contains("boom", error.Message);
    }

    /// <summary>
    /// A component rather than a Probe, because the test needs a target the engine can destroy.
    /// </summary>
    sealed class Owner : Component
    {
        public int calls;

        public void Fire() => calls++;
    }

    [Fact]
    public void A_callback_runs_even_when_its_target_was_destroyed()
    {
        var owner = new Node("Owner").AddComponent<Owner>();
        timers.StartTimer(0f, new(owner.Fire));
        // Destroying the component does not stop its pending timer: the holder still refers to the
        // object, and its method is called without a check for destruction.
        EngineObject.DestroyImmediate(owner);

        PhysicsSteps(1);
        Assert.Equal(1, owner.calls);
    }

    [Fact]
    public void A_holder_retargeted_by_hand_calls_the_method_on_its_new_target()
    {
        var a = NewProbe("a");
        var b = NewProbe("b");
        timers.StartTimer(0f, new(a.Fire));
        // The holder keeps the method and its target apart, so changing trgt redirects the call
        // while mInfo still names Fire. The new target has to be an object that has that method.
        timers.timers[0].trgt = b;

        PhysicsSteps(1);
        Assert.Equal(new[] { "b" }, log);
    }

    [Fact]
    public void The_first_live_manager_is_the_instance()
    {
        Assert.Same(timers, TimerManager.instance);
        var second = new Node("Other").AddComponent<TimerManager>();
        Assert.Same(timers, TimerManager.instance);

        // With the first manager gone, the older second one is not the one that ends up as the
        // instance; the manager created afterwards is.
        EngineObject.DestroyImmediate(timers.Node);
        var third = new Node("Third").AddComponent<TimerManager>();
        Assert.Same(third, TimerManager.instance);
        Assert.NotSame(second, TimerManager.instance);
    }

    [Fact]
    public void A_missing_callback_is_reported_and_nothing_is_added()
    {
        timers.StartTimer(1f, null!);
        timers.StopAll((Callback)null!);

        Assert.Empty(timers.timers);
        // One error comes from StartTimer and one from StopAll. Neither throws on null.
        Assert.Equal(2, game.World.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("no callback given")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_holder_used_again_serves_only_its_new_callback(bool frameCounter)
    {
        var a = NewProbe("a");
        var b = NewProbe("b");
        // a's holder is stopped, leaves its list at the next step, and is handed to b.
        if (frameCounter) timers.StartFrame(3, new(a.Fire));
        else timers.StartTimer(0.05f, new(a.Fire));
        timers.Stop(new Callback(a.Fire));
        PhysicsSteps(1);
        // Both forms fire at the second step from here: the counter goes 2, 1, 0 and the timer
        // 0.03, 0.01, -0.01.
        if (frameCounter) timers.StartFrame(2, new(b.Other));
        else timers.StartTimer(0.03f, new(b.Other));

        PhysicsSteps(1);
        Assert.Empty(log);
        // a's original holder would have been due at this very step, so anything left over from it
        // would show up in the log beside b's entry.
        PhysicsSteps(1);
        Assert.Equal(new[] { "b.other" }, log);
        // A stop naming a's method finds nothing left to stop.
        timers.Stop(new Callback(a.Fire));
        PhysicsSteps(5);
        Assert.Equal(new[] { "b.other" }, log);
        Assert.Empty(timers.timers);
        Assert.Empty(timers.framers);
    }

    [Fact]
    public void Timers_started_and_run_out_again_and_again_allocate_nothing()
    {
        var probes = new Callback[8];
        // Built once outside the round, because creating callbacks inside it would itself
        // allocate.
        for (int i = 0; i < probes.Length; i++) probes[i] = new Callback(NewProbe("p" + i).Fire);

        void Round()
        {
            for (int i = 0; i < probes.Length; i++)
            {
                timers.StartTimer(0.01f * i, probes[i]);
                timers.StartFrame(i, probes[i]);
            }
            // One timer per round is stopped, so the path for disabled holders is measured as
            // well. The longest counter needs 7 steps, so 10 empty both lists before the next
            // round.
            timers.StopTimer(probes[3]);
            PhysicsSteps(10);
            // Clear keeps the list's capacity, so later rounds can log without growing it.
            log.Clear();
        }

        Assert.Equal(0, Allocations.OfSteadyRound(Round));
        Assert.Empty(timers.timers);
    }
}
