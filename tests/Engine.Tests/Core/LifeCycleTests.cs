/*
 * Checks when components receive their callbacks: waking, enabling, starting, the update passes,
 * disabling and destruction. Probes write each call into a shared journal, which a test clears
 * after setup and compares after running frames. The order of creation matters throughout, because
 * the update passes visit components in that order. Further components spawn, destroy or throw
 * during Update, to check that the scene's iteration holds up.
 */
namespace Engine.Tests;

public class LifeCycleTests
{
    // No physics step fits in a 1/60 s frame, so the journals show only the per-frame calls.
    static readonly WorldOptions noSteps = new() { FixedDeltaTime = 1f };

    /// <summary>
    /// On an active node, Awake and OnEnable have already run inside AddComponent and went into the
    /// probe's own first list. The shared journal therefore gets those two calls only when the node
    /// was inactive here and wakes later.
    /// </summary>
    static Probe AddProbe(Node node, List<string> journal, string label)
    {
        var p = node.AddComponent<Probe>();
        p.journal = journal;
        p.label = label;
        return p;
    }

    [Fact]
    public void Awake_then_start_then_updates_in_creation_order_with_late_update_after_every_update()
    {
        using var t = new TestWorld(noSteps);
        var journal = new List<string>();
        // Awake happens inside AddComponent, so labels are set afterwards and the first note is unlabelled.
        var a = new Node("a").AddComponent<Probe>();
        a.journal = journal;
        a.label = "a";
        var b = AddProbe(new Node("b"), journal, "b");
        journal.Clear();
        t.Frames(2);
        Assert.Equal(new[]
        {
            "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate",
            "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate",
        }, journal);
    }

    [Fact]
    public void Start_comes_before_the_first_fixed_update_and_runs_once()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        AddProbe(new Node("a"), journal, "a");
        journal.Clear();
        // The two steps use 0.04 s and leave 0.01 s over. Start must come before the physics
        // steps, although they run ahead of Update.
        t.World.Frame(0.05f); // two physics steps of 0.02
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, journal);
        journal.Clear();
        t.World.Frame(0.01f);
        Assert.DoesNotContain("a.Start", journal);
    }

    [Fact]
    public void Inactive_node_wakes_on_first_activation_and_deactivation_disables()
    {
        using var t = new TestWorld(noSteps);
        var journal = new List<string>();
        var root = new Node("root");
        var child = new Node("child", root);
        // Only the parent is switched off, yet the child counts as inactive too, so the probe
        // added to it must not wake.
        root.SetActive(false);
        AddProbe(child, journal, "c");
        Assert.Empty(journal);
        Assert.False(child.ActiveInHierarchy);

        root.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, journal);
        journal.Clear();
        root.SetActive(false);
        Assert.Equal(new[] { "c.OnDisable" }, journal);
        journal.Clear();
        t.Frames(1);
        Assert.Empty(journal); // no start or update while inactive
        root.SetActive(true);
        t.Frames(1);
        // Awake does not come again, as it runs once. Start does appear, because no frame had run
        // during the first activation and it was still due.
        Assert.Equal(new[] { "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate" }, journal);
    }

    [Fact]
    public void Disabled_component_does_not_start_until_enabled()
    {
        using var t = new TestWorld(noSteps);
        var journal = new List<string>();
        var p = AddProbe(new Node("n"), journal, "p");
        p.Enabled = false;
        // Switching the probe off has just noted an OnDisable in the shared journal, which this
        // clear removes.
        journal.Clear();
        t.Frames(1);
        Assert.Empty(journal);
        p.Enabled = true;
        t.Frames(1);
        Assert.Equal(new[] { "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_end_of_frame_and_destroy_immediate_at_once()
    {
        using var t = new TestWorld(noSteps);
        var journal = new List<string>();
        var node = new Node("n");
        var p = AddProbe(node, journal, "p");
        t.Frames(1);
        journal.Clear();

        EngineObject.Destroy(node);
        Assert.False(node.IsDestroyed);
        Assert.True(node.Alive());
        // A destroyed node still gets the whole frame, so Update and LateUpdate come before
        // OnDisable and OnDestroy in the journal.
        t.Frames(1);
        Assert.True(node.IsDestroyed);
        Assert.True(p.IsDestroyed);
        Assert.False(((EngineObject?)node).Alive());
        Assert.Equal(new[] { "p.Update", "p.LateUpdate", "p.OnDisable", "p.OnDestroy" }, journal);
        Assert.DoesNotContain(node, t.World.Scene.Roots);

        var other = new Node("o");
        var q = AddProbe(other, journal, "q");
        journal.Clear();
        // Only the component is destroyed here; its node lives on and merely stops returning it.
        EngineObject.DestroyImmediate(q);
        Assert.True(q.IsDestroyed);
        Assert.Null(other.GetComponent<Probe>());
        Assert.Equal(new[] { "q.OnDisable", "q.OnDestroy" }, journal);
    }

    [Fact]
    public void Destroy_with_delay_waits_for_game_time()
    {
        using var t = new TestWorld(noSteps);
        var node = new Node("n");
        EngineObject.Destroy(node, 0.5f);
        // At 1/60 s a frame, 29 frames make about 0.483 s and 31 make about 0.517 s. Frame 30
        // falls on the limit itself and is not checked, so float rounding cannot decide the
        // result.
        t.World.Step(29);
        Assert.False(node.IsDestroyed);
        t.World.Step(2);
        Assert.True(node.IsDestroyed);
    }

    sealed class Spawner : Component
    {
        public List<string> journal = new();
        public int spawned;

        protected internal override void Update()
        {
            journal.Add("spawner.Update");
            // The counter lets the probe be created only in the first Update, while the scene is
            // in the middle of its update pass.
            if (spawned++ == 0)
            {
                var probe = new Node("late").AddComponent<Probe>();
                probe.journal = journal;
                probe.label = "late";
            }
        }
    }

    sealed class Killer : Component
    {
        public Component? victim;
        /// <summary>
        /// The victim goes at once, during the pass. The next frame makes the same call on a
        /// component that is already destroyed.
        /// </summary>
        protected internal override void Update() => DestroyImmediate(victim);
    }

    [Fact]
    public void Components_added_or_destroyed_while_the_scene_iterates_are_neither_skipped_nor_repeated()
    {
        using var t = new TestWorld(noSteps);
        var journal = new List<string>();
        // The killer must be created first, so that its Update removes the victim before the pass
        // reaches it. The spawner comes last, so its new probe is added behind the component being
        // updated.
        var killer = new Node("killer").AddComponent<Killer>();
        var victim = AddProbe(new Node("victim"), journal, "victim");
        var after = AddProbe(new Node("after"), journal, "after");
        var spawner = new Node("spawner").AddComponent<Spawner>();
        spawner.journal = journal;
        killer.victim = victim;
        journal.Clear();

        t.Frames(1);
        // The victim dies before its Update; the one after it still runs exactly once; the new
        // component waits for the next frame's Start.
        Assert.Equal(1, journal.Count(e => e == "after.Update"));
        Assert.DoesNotContain("victim.Update", journal);
        Assert.DoesNotContain("late.Update", journal);
        journal.Clear();
        t.Frames(1);
        // "LateUpdate" also ends with "Update", so the second condition is needed to keep just the
        // Update calls.
        Assert.Equal(new[] { "after.Update", "spawner.Update", "late.Update" }, journal.Where(e => e.EndsWith("Update") && !e.EndsWith("LateUpdate")));
    }

    sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_with_node_and_component_and_the_frame_goes_on()
    {
        using var t = new TestWorld(noSteps);
        var journal = new List<string>();
        new Node("bad").AddComponent<Thrower>();
        // Created after the throwing component, so its Update can only appear if the pass goes on
        // past the exception.
        AddProbe(new Node("good"), journal, "good");
        t.Frames(1);
        Assert.Contains("good.Update", journal);
        var error = Assert.Single(t.World.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("boom", error.Message);
        Assert.Contains("Thrower", error.Message);
        Assert.Contains("'bad'", error.Message);
    }
}
