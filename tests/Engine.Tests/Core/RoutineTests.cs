/*
 * Checks routines started on a component: when each kind of wait resumes, what stops a routine,
 * and how one routine waits for another. StartRoutine runs a routine up to its first yield at
 * once, so counts and logs already hold one entry before any frame is run. Local iterator methods
 * record their progress, and the tests step the world and compare. Frame lengths are chosen so
 * that the expected frame and step numbers can be worked out by hand.
 */
using System.Collections;

namespace Engine.Tests;

public class RoutineTests
{
    sealed class Host : Component
    {
    }

    /// <summary>
    /// Each entry carries the frame and physics step counts at the moment of resumption, so a wait
    /// that ends too early or too late changes the text.
    /// </summary>
    static IEnumerator Record(List<string> log, World world, object? wait, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            log.Add($"step{i}@f{world.Time.FrameCount}/p{world.Time.FixedStepCount}");
            yield return wait;
        }
        log.Add($"end@f{world.Time.FrameCount}/p{world.Time.FixedStepCount}");
    }

    /// <summary>
    /// For game seconds, frames of 0.02 s first pass 0.05 at 0.06, in frame 3. The second wait
    /// counts from there and is due at 0.11, which frame 6 reaches at 0.12.
    /// </summary>
    public static TheoryData<string, string[]> Waits => new()
    {
        // The first step runs inside StartRoutine (frame 0); then one frame, step, or end of frame each.
        { "next frame", new[] { "step0@f0/p0", "step1@f1/p1", "end@f2/p2" } },
        { "physics step", new[] { "step0@f0/p0", "step1@f1/p1", "end@f2/p2" } },
        { "end of frame", new[] { "step0@f0/p0", "step1@f1/p1", "end@f2/p2" } },
        { "game seconds", new[] { "step0@f0/p0", "step1@f3/p3", "end@f6/p6" } },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_at_its_point(string kind, string[] expected)
    {
        // A frame of 0.02 s holds exactly one physics step, so steps and frames line up.
        using var t = new TestWorld();
        var host = new Node("h").AddComponent<Host>();
        var log = new List<string>();
        object? wait = kind switch
        {
            "next frame" => null,
            "physics step" => WaitForPhysicsStep.instance,
            "end of frame" => WaitForEndOfFrame.instance,
            _ => new WaitForSeconds(0.05f),
        };
        host.StartRoutine(Record(log, t.World, wait, 2));
        // Eight frames are more than the longest case needs, so an extra resumption after the end
        // would show up as well.
        for (int i = 0; i < 8; i++) t.World.Frame(0.02f);
        Assert.Equal(expected, log);
    }

    [Fact]
    public void Waits_resume_within_the_frame_in_order_physics_then_frame_then_end_of_frame()
    {
        using var t = new TestWorld();
        var host = new Node("h").AddComponent<Host>();
        var order = new List<string>();
        IEnumerator Wait(string name, object? wait)
        {
            yield return wait;
            order.Add(name);
        }
        // The routines start in the reverse of the expected order, so the result must come from
        // the points of the frame and not from the order of starting.
        host.StartRoutine(Wait("end", WaitForEndOfFrame.instance));
        host.StartRoutine(Wait("frame", null));
        host.StartRoutine(Wait("physics", WaitForPhysicsStep.instance));
        t.World.Frame(0.02f);
        Assert.Equal(new[] { "physics", "frame", "end" }, order);
    }

    [Fact]
    public void Real_seconds_pass_while_game_time_is_frozen()
    {
        using var t = new TestWorld();
        var host = new Node("h").AddComponent<Host>();
        bool game = false, real = false;
        IEnumerator Game() { yield return new WaitForSeconds(0.1f); game = true; }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.1f); real = true; }
        host.StartRoutine(Game());
        host.StartRoutine(Real());
        t.World.Time.TimeScale = 0f;
        // Ten frames of 1/60 s make about 0.167 s of unscaled time, enough for the 0.1 s wait,
        // while game time stays at zero.
        t.World.Step(10);
        Assert.True(real);
        Assert.False(game);
    }

    [Fact]
    public void A_routine_stops_when_its_node_is_deactivated_or_its_component_destroyed_but_not_when_disabled()
    {
        using var t = new TestWorld();
        var host = new Node("h").AddComponent<Host>();
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }

        var handle = host.StartRoutine(Tick());
        host.Enabled = false;
        t.Frames(2);
        // One tick came from StartRoutine and one from each of the two frames, although the
        // component was disabled.
        Assert.Equal(3, ticks);
        Assert.True(handle.IsRunning);

        host.Node.SetActive(false);
        Assert.False(handle.IsRunning);
        // Activating the node again must not revive the routine, so the count stays at 3.
        host.Node.SetActive(true);
        t.Frames(2);
        Assert.Equal(3, ticks);

        var again = host.StartRoutine(Tick());
        EngineObject.DestroyImmediate(host);
        Assert.False(again.IsRunning);
        t.Frames(1);
        // The fourth tick is the new routine's first step inside StartRoutine; destroying the
        // component prevents any more.
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void Stopping_by_handle_is_final_and_a_stale_handle_is_harmless()
    {
        using var t = new TestWorld();
        var host = new Node("h").AddComponent<Host>();
        int a = 0, b = 0;
        IEnumerator Count(Func<int> bump) { while (true) { bump(); yield return null; } }
        var first = host.StartRoutine(Count(() => a++));
        host.StopRoutine(first);
        t.Frames(3); // the stopped routine's slot is recycled
        var second = host.StartRoutine(Count(() => b++));
        first.Stop(); // stale: must not stop the routine that reuses the slot
        t.Frames(2);
        // The first routine counted once while starting and was then stopped. The second counts
        // once at its start and once in each of two frames, which gives 3.
        Assert.Equal(1, a);
        Assert.Equal(3, b);
        Assert.True(second.IsRunning);
    }

    [Fact]
    public void Nested_routines_and_handles_are_awaited()
    {
        using var t = new TestWorld();
        var host = new Node("h").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner done"); }
        IEnumerator Outer()
        {
            // Yielding an iterator runs it as part of this routine, while yielding a handle waits
            // for a routine that was started separately.
            yield return Inner();
            log.Add("outer after inner");
            // The first "inner" of this run is logged inside StartRoutine, before the outer
            // routine begins to wait on the handle.
            var h = host.StartRoutine(Inner());
            yield return h;
            log.Add("outer after handle");
        }
        host.StartRoutine(Outer());
        t.Frames(4);
        Assert.Equal(new[] { "inner", "inner done", "outer after inner", "inner", "inner done", "outer after handle" }, log);
    }
}
