/*
 * Exercises the tween engine on a plain float holder, on nodes and on a component, frame by frame.
 * A test makes a world with TweenWorld.Create, starts tweens through the world's engine or the
 * static Tween entry points, then advances time and compares exact values. Linear builds a float
 * tween with a straight ease, and Run records where the value stands after each frame, so expected
 * arrays read as a timeline. The tests cover easing, loops, delays, time scale, ways of stopping,
 * reuse of handles, failing setters and allocation.
 */
using Engine.Tweening;
using Tests.Shared;

namespace Engine.Tests.Tweening;

public class TweenTests
{
    sealed class Box
    {
        public float x;
        public readonly List<float> seen = new();
    }

    /// <summary>
    /// The straight ease makes expected values plain fractions: with the default duration, a 0.25 s
    /// frame covers a quarter of the way. No target is set here, so a test that stops tweens by
    /// target has to add SetTarget itself.
    /// </summary>
    static TweenHandle Linear(TweenEngine engine, Box box, float end, float duration = 1f) =>
        engine.To(() => box.x, v => box.x = v, end, duration).SetEase(Ease.Linear);

    /// <summary>
    /// Samples after each frame, so the first entry is the value one frame in and the starting
    /// value is not in the list.
    /// </summary>
    static List<float> Run(TestWorld t, Box box, int frames, float dt = 0.25f)
    {
        var values = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            t.World.Frame(dt);
            values.Add(box.x);
        }
        return values;
    }

    [Fact]
    public void Float_tween_moves_to_its_end_with_the_default_ease_and_completes_once()
    {
        using var t = TweenWorld.Create();
        var box = new Box();
        int completed = 0;
        var h = t.World.Tweens.To(() => box.x, v => box.x = v, 4f, 1f).OnComplete(() => completed++);
        Assert.True(h.IsActive);
        // The default ease follows 1 - (1 - t)²: a quarter of the way in time gives 1 - 0.5625 =
        // 0.4375. The fifth frame shows that the value holds at the end and that completion is not
        // reported again.
        Assert.Equal(new[] { 4f * 0.4375f, 4f * 0.75f, 4f * 0.9375f, 4f, 4f }, Run(t, box, 5));
        Assert.Equal(1, completed);
        Assert.False(h.IsActive);

        // A changed default applies to the tween made after it. The box goes back to 0 first,
        // since a tween from 4 to 4 would show no movement.
        t.World.Tweens.DefaultEase = Ease.Linear;
        box.x = 0f;
        t.World.Tweens.To(() => box.x, v => box.x = v, 4f, 1f);
        Assert.Equal(new[] { 1f, 2f }, Run(t, box, 2));
    }

    /// <summary>
    /// The fourth value, at exactly 1 s, tells the kinds apart. Restart already shows the next
    /// pass's 0, so its end value 1 appears just once the last pass is over; Yoyo and Incremental
    /// pass through 1 and then turn back or carry on to 2.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.25f, 0.5f, 0.75f, 0f, 0.25f, 0.5f, 0.75f, 1f, 1f })]
    [InlineData(LoopType.Yoyo, new[] { 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f, 0f })]
    [InlineData(LoopType.Incremental, new[] { 0.25f, 0.5f, 0.75f, 1f, 1.25f, 1.5f, 1.75f, 2f, 2f })]
    public void Two_loops_of_each_kind(LoopType type, float[] expected)
    {
        using var t = TweenWorld.Create();
        var box = new Box();
        int completed = 0;
        Linear(t.World.Tweens, box, 1f).SetLoops(2, type).OnComplete(() => completed++);
        Assert.Equal(expected, Run(t, box, expected.Length));
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Endless_loops_run_until_killed()
    {
        using var t = TweenWorld.Create();
        var box = new Box();
        var h = Linear(t.World.Tweens, box, 1f).SetLoops(-1, LoopType.Yoyo);
        var values = Run(t, box, 43); // 10.75 s: the eleventh pass, going out again
        Assert.True(h.IsActive);
        Assert.Equal(0.75f, values[^1], 4);
        // Four frames earlier is 9.75 s, in the tenth pass. That one runs backwards, so three
        // quarters through it the value is 1 - 0.75 = 0.25.
        Assert.Equal(0.25f, values[^5], 4);
        h.Kill();
        t.World.Frame(0.25f);
        Assert.Equal(0.75f, box.x, 4);
        Assert.Equal(0, t.World.Tweens.RunningCount);
    }

    [Fact]
    public void Start_value_is_read_when_the_delay_ends()
    {
        using var t = TweenWorld.Create();
        var box = new Box();
        bool started = false;
        Linear(t.World.Tweens, box, 10f).SetDelay(0.5f).OnStart(() => started = true);
        t.World.Frame(0.25f);
        Assert.Equal(0f, box.x);
        Assert.False(started);
        box.x = 6f;
        t.World.Frame(0.5f); // the delay ends a quarter second into this frame
        Assert.True(started);
        // The start is the 6 written during the delay. A quarter second of movement remains in the
        // frame, giving 6 + (10 - 6) × 0.25 = 7.
        Assert.Equal(7f, box.x, 4);
    }

    [Fact]
    public void Relative_end_is_added_to_the_start_value_read_at_start()
    {
        using var t = TweenWorld.Create();
        var box = new Box { x = 2f };
        Linear(t.World.Tweens, box, 3f).SetRelative();
        // Moving the box before the first frame shifts the end too: 4 + 3 = 7. An end fixed when
        // the tween was made would have been 5.
        box.x = 4f;
        Assert.Equal(new[] { 4.75f, 5.5f, 6.25f, 7f }, Run(t, box, 4));

        var node = new Node("n") { LocalPosition = new Vec3(1, 2, 3) };
        node.TweenLocalPosition(new Vec3(0, 10, 0), 1f).SetRelative().SetEase(Ease.Linear);
        t.World.Frame(0.5f);
        Assert.Equal(new Vec3(1, 7, 3), node.LocalPosition);
    }

    [Fact]
    public void Colour_tween_after_a_delay_starts_from_the_colour_then()
    {
        using var t = TweenWorld.Create();
        var sprite = ColorRGBA.White;
        bool done = false;
        var end = sprite.WithAlpha(0f);
        Tween.To(() => sprite, c => sprite = c, end, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => done = true);
        sprite = ColorRGBA.Red;
        t.World.Frame(0.5f);
        // This frame lands exactly on the end of the delay, so no movement time is left over and
        // the sprite is still the red it was given meanwhile. Half a second later it is midway
        // between red and transparent white.
        Assert.Equal(ColorRGBA.Red, sprite);
        t.World.Frame(0.5f);
        Assert.Equal(new ColorRGBA(1f, 0.5f, 0.5f, 0.5f), sprite);
        t.World.Frame(0.5f);
        Assert.Equal(end, sprite);
        Assert.True(done);
    }

    [Fact]
    public void From_jumps_to_the_given_value_and_returns_to_the_current_one()
    {
        using var t = TweenWorld.Create();
        var box = new Box { x = 5f };
        Linear(t.World.Tweens, box, 1f).From();
        // From swaps the two ends and writes the given value at once, before a frame has run. The
        // 5 held until then becomes the end, so the box climbs by 1 per quarter second.
        Assert.Equal(1f, box.x);
        Assert.Equal(new[] { 2f, 3f, 4f, 5f }, Run(t, box, 4));
    }

    [Fact]
    public void Real_time_tweens_run_while_game_time_is_stopped()
    {
        using var t = TweenWorld.Create();
        var game = new Box();
        var real = new Box();
        Linear(t.World.Tweens, game, 1f);
        Linear(t.World.Tweens, real, 1f).SetUpdate(true);
        t.World.Time.TimeScale = 0f;
        t.World.Frame(0.5f);
        Assert.Equal(0f, game.x);
        Assert.Equal(0.5f, real.x);
        // At double speed the 0.25 s frame counts as 0.5 s for the game-time tween, while the
        // real-time one adds the plain 0.25 s to its 0.5.
        t.World.Time.TimeScale = 2f;
        t.World.Frame(0.25f);
        Assert.Equal(0.5f, game.x);
        Assert.Equal(0.75f, real.x);
    }

    /// <summary>
    /// After 0.25 s of 4 s the box stands at 8 / 16 = 0.5. A plain kill leaves it there without a
    /// completion; a completing kill writes the end and reports it. The kill callback runs once in
    /// both cases.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 0)]
    [InlineData(true, 8f, 1)]
    public void Kill_stops_where_it_is_or_completes(bool complete, float expected, int completions)
    {
        using var t = TweenWorld.Create();
        var box = new Box();
        int completed = 0, killed = 0;
        var h = Linear(t.World.Tweens, box, 8f, 4f).OnComplete(() => completed++).OnKill(() => killed++);
        t.World.Frame(0.25f);
        h.Kill(complete);
        t.World.Step(10);
        Assert.Equal(expected, box.x);
        Assert.Equal(completions, completed);
        Assert.Equal(1, killed);
        Assert.False(h.IsActive);
    }

    [Fact]
    public void Zero_duration_tween_lands_at_the_first_update()
    {
        using var t = TweenWorld.Create();
        var box = new Box();
        int completed = 0;
        Linear(t.World.Tweens, box, 3f, 0f).OnComplete(() => completed++);
        // Making the tween writes nothing, even with no duration; the end value and the completion
        // both wait for the next frame, however short it is.
        Assert.Equal(0f, box.x);
        t.World.Frame(0.01f);
        Assert.Equal(3f, box.x);
        Assert.Equal(1, completed);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Tweens_of_a_target_complete_or_die_together_and_others_go_on(bool complete, bool withCallbacks)
    {
        using var t = TweenWorld.Create();
        var node = new Node("a");
        var other = new Node("b");
        int completed = 0;
        node.TweenLocalPosition(new Vec3(4, 0, 0), 1f).OnComplete(() => completed++);
        // Still waiting out its delay when the target is stopped. It counts among the three all
        // the same: completing jumps the scale to 3 although the tween had not begun, and killing
        // leaves it at one.
        node.TweenLocalScale(3f, 1f).SetDelay(5f).OnComplete(() => completed++);
        var box = new Box();
        // The setter writes to the box, but SetTarget files the tween under the node, so stopping
        // the node's tweens reaches this one as well.
        Linear(t.World.Tweens, box, 1f).SetTarget(node).OnComplete(() => completed++);
        var others = other.TweenLocalPosition(new Vec3(0, 4, 0), 1f).SetEase(Ease.Linear);
        t.World.Frame(0.25f);
        Assert.True(t.World.Tweens.IsTweening(node));

        int stopped = complete ? t.World.Tweens.Complete(node, withCallbacks) : node.KillTweens();

        Assert.Equal(3, stopped);
        Assert.False(t.World.Tweens.IsTweening(node));
        Assert.Equal(complete ? new Vec3(4, 0, 0) : new Vec3(4 * 0.4375f, 0, 0), node.LocalPosition);
        Assert.Equal(complete ? new Vec3(3f) : Vec3.One, node.LocalScale);
        Assert.Equal(complete ? 1f : 0.25f, box.x);
        Assert.Equal(withCallbacks ? 3 : 0, completed);
        t.World.Frame(0.25f);
        Assert.True(others.IsActive);
        Assert.Equal(new Vec3(0, 2, 0), other.LocalPosition);
    }

    [Fact]
    public void Completing_by_target_leaves_tweens_that_callbacks_start_for_later()
    {
        using var t = TweenWorld.Create();
        var node = new Node("hover");
        int legs = 0;
        // Starts another tween from its own completion, so the node has a new tween as soon as the
        // old one completes. If CompleteTweens also took up tweens started meanwhile, it would
        // never return.
        void Leg()
        {
            legs++;
            node.TweenLocalPosition(new Vec3(legs, 0, 0), 1f).OnComplete(Leg);
        }
        Leg();
        Assert.Equal(1, node.CompleteTweens());
        Assert.Equal(2, legs);
        Assert.True(t.World.Tweens.IsTweening(node));
    }

    [Fact]
    public void Stale_handle_is_harmless_after_its_tween_is_reused()
    {
        using var t = TweenWorld.Create();
        var box = new Box();
        var old = Linear(t.World.Tweens, box, 1f, 0.25f);
        t.World.Frame(0.25f);
        t.World.Frame(0.25f); // recycled by now
        var fresh = Linear(t.World.Tweens, box, 5f);
        Assert.Same(old.tween, fresh.tween); // the pool gave the same object back
        Assert.False(old.IsActive);
        Assert.NotEqual(old, fresh);

        // These calls go to the object that fresh now uses. If the old handle were still obeyed,
        // the box would jump to 5 and the callback would throw; instead fresh moves from 1 towards
        // 5 and stands at 2 after a quarter second.
        old.SetLoops(3).SetDelay(9f).OnComplete(() => throw new InvalidOperationException());
        old.Kill(complete: true);
        old.Complete();
        Assert.True(fresh.IsActive);
        t.World.Frame(0.25f);
        Assert.Equal(2f, box.x);
        Assert.False(default(TweenHandle).IsActive);
        default(TweenHandle).Kill(true);
    }

    /// <summary>
    /// A component target, so the test can destroy a component while its node lives on.
    /// </summary>
    sealed class Holder : Component
    {
        public float value;
    }

    [Fact]
    public void Tween_of_a_destroyed_target_stops_quietly()
    {
        using var t = TweenWorld.Create();
        var node = new Node("gone");
        var holder = new Node("holder").AddComponent<Holder>();
        int completed = 0;
        var a = node.TweenLocalPosition(new Vec3(1, 0, 0), 1f).OnComplete(() => completed++);
        var b = t.World.Tweens.To(() => holder.value, v => holder.value = v, 1f, 1f).SetTarget(holder).OnComplete(() => completed++);
        t.World.Frame(0.25f);
        EngineObject.DestroyImmediate(node);
        EngineObject.Destroy(holder);
        t.World.Frame(0.25f); // the holder goes at the end of this frame
        // Read after the frame in which the holder is destroyed, because its tween may still move
        // the value during that frame. From here on the value has to stay put.
        float left = holder.value;
        t.World.Step(60);
        Assert.False(a.IsActive);
        Assert.False(b.IsActive);
        Assert.Equal(left, holder.value);
        Assert.Equal(0, completed);
        Assert.DoesNotContain(t.World.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Throwing_setter_is_logged_and_stops_only_its_tween()
    {
        using var t = TweenWorld.Create();
        var box = new Box();
        t.World.Tweens.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        Linear(t.World.Tweens, box, 1f);
        t.World.Frame(0.25f);
        // The exception must not leave the update: the healthy tween still gets its quarter, the
        // failing one is dropped from the count, and its message ends up in the log.
        Assert.Equal(0.25f, box.x);
        Assert.Equal(1, t.World.Tweens.RunningCount);
        Assert.Contains(t.World.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    [Fact]
    public void Paused_tween_holds_and_resumes()
    {
        using var t = TweenWorld.Create();
        var box = new Box();
        var h = Linear(t.World.Tweens, box, 1f);
        t.World.Frame(0.25f);
        h.Pause();
        t.World.Frame(0.25f);
        Assert.False(h.IsPlaying);
        Assert.Equal(0.25f, box.x);
        h.Play();
        t.World.Frame(0.25f);
        // The frame spent paused is not caught up: three frames have passed, but the box has moved
        // for two of them.
        Assert.Equal(0.5f, box.x);
    }

    [Fact]
    public void Running_float_tweens_allocate_nothing_per_update()
    {
        using var t = TweenWorld.Create();
        var values = new float[1000];
        for (int i = 0; i < values.Length; i++)
        {
            // The closures need a copy per pass. They would otherwise share the loop variable,
            // which is 1000 when the tweens run and lies outside the array.
            int k = i;
            t.World.Tweens.To(() => values[k], v => values[k] = v, 1f, 10f).SetLoops(-1, LoopType.Yoyo);
        }
        var node = new Node("n");
        node.TweenLocalRotation(new Vec3(0, 360, 0), 1f, RotateMode.FastBeyond360).SetLoops(-1);
        node.PunchScale(Vec3.One, 1f).SetLoops(-1);
        Tween.Sequence().Append(node.TweenLocalPosition(Vec3.One, 1f)).AppendCallback(() => { }).SetLoops(-1, LoopType.Yoyo);
        // With endless loops and a few frames run beforehand, starting up stays out of the
        // measurement. The measured round calls Update directly, which leaves the rest of a frame
        // out of it.
        t.World.Step(3);
        Assert.Equal(0L, Allocations.OfSteadyRound(() =>
        {
            for (int i = 0; i < 100; i++) t.World.Tweens.Update();
        }, warmUps: 0));
    }
}
