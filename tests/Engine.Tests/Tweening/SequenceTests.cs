using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class SequenceTests
{
    sealed class Probe
    {
        public float x, y, z;
        public readonly List<string> calls = new();
    }

    static TweenHandle X(TweenEngine e, Probe p, float end, float duration) => e.To(() => p.x, v => p.x = v, end, duration).SetEase(Ease.Linear);
    static TweenHandle Y(TweenEngine e, Probe p, float end, float duration) => e.To(() => p.y, v => p.y = v, end, duration).SetEase(Ease.Linear);
    static TweenHandle Z(TweenEngine e, Probe p, float end, float duration) => e.To(() => p.z, v => p.z = v, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void Append_join_insert_interval_and_callbacks_keep_their_times()
    {
        using var t = TweenWorld.Create();
        var e = t.World.Tweens;
        var p = new Probe();
        int completed = 0;
        var s = e.Sequence()
            .Append(X(e, p, 1f, 1f))
            .Join(Y(e, p, 2f, 0.5f))
            .AppendInterval(0.5f)
            .AppendCallback(() => p.calls.Add("end"))
            .Insert(0.5f, Z(e, p, 1f, 0.5f))
            .InsertCallback(0.25f, () => p.calls.Add("quarter"))
            .OnComplete(() => completed++);
        Assert.Equal(1.5f, s.Duration);
        Assert.Equal(1, e.RunningCount);

        t.World.Frame(0.25f);
        Assert.Equal((0.25f, 1f, 0f), (p.x, p.y, p.z));
        Assert.Equal(new[] { "quarter" }, p.calls);
        t.World.Frame(0.5f);
        Assert.Equal((0.75f, 2f, 0.5f), (p.x, p.y, p.z));
        t.World.Frame(0.5f);
        Assert.Equal((1f, 2f, 1f), (p.x, p.y, p.z));
        Assert.Single(p.calls);
        t.World.Frame(0.25f);
        Assert.Equal(new[] { "quarter", "end" }, p.calls);
        Assert.Equal(1, completed);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Appended_tweens_read_their_start_when_reached_and_prepend_shifts_everything()
    {
        using var t = TweenWorld.Create();
        var e = t.World.Tweens;
        var p = new Probe();
        e.Sequence().Append(X(e, p, 1f, 1f)).Append(X(e, p, 3f, 1f)).PrependInterval(1f);
        t.World.Frame(1f);
        Assert.Equal(0f, p.x);
        t.World.Frame(1.5f);
        Assert.Equal(2f, p.x, 4);
    }

    [Fact]
    public void Callbacks_at_the_start_run_in_order_at_the_next_update_or_on_completion()
    {
        using var t = TweenWorld.Create();
        var e = t.World.Tweens;
        var p = new Probe();
        e.Sequence().AppendCallback(() => p.calls.Add("a")).AppendCallback(() => p.calls.Add("b"));
        Assert.Empty(p.calls);
        t.World.Frame(0.01f);
        Assert.Equal(new[] { "a", "b" }, p.calls);

        p.calls.Clear();
        TweenHandle h = e.Sequence().InsertCallback(0f, () => p.calls.Add("c")).Append(X(e, p, 5f, 1f));
        h.Kill(complete: true);
        Assert.Equal(new[] { "c" }, p.calls);
        Assert.Equal(5f, p.x);
    }

    [Fact]
    public void Restart_loop_rewinds_so_the_earliest_start_value_wins()
    {
        using var t = TweenWorld.Create();
        var e = t.World.Tweens;
        var p = new Probe();
        e.Sequence().AppendInterval(0.5f).Append(X(e, p, 1f, 1f)).Append(X(e, p, 3f, 1f)).SetLoops(-1);
        t.World.Frame(2f);
        Assert.Equal(2f, p.x);
        t.World.Frame(0.5f); // 2.5 s: the second pass, still in its opening interval
        Assert.Equal(0f, p.x);
        t.World.Frame(1f);
        Assert.Equal(0.5f, p.x);
    }

    [Fact]
    public void Yoyo_loops_play_the_timeline_back_and_pass_callbacks_both_ways()
    {
        using var t = TweenWorld.Create();
        var e = t.World.Tweens;
        var p = new Probe();
        int completed = 0;
        e.Sequence()
            .Append(X(e, p, 1f, 1f))
            .Join(Y(e, p, 2f, 1f))
            .InsertCallback(0.5f, () => p.calls.Add("mid"))
            .SetLoops(2, LoopType.Yoyo)
            .SetUpdate(true)
            .OnComplete(() => completed++);
        t.World.Time.TimeScale = 0f;
        t.World.Frame(0.75f);
        Assert.Equal((0.75f, 1.5f), (p.x, p.y));
        t.World.Frame(0.5f);
        Assert.Equal((0.75f, 1.5f), (p.x, p.y));
        Assert.Single(p.calls);
        t.World.Frame(0.5f);
        Assert.Equal((0.25f, 0.5f), (p.x, p.y));
        Assert.Equal(2, p.calls.Count);
        t.World.Frame(0.5f);
        Assert.Equal((0f, 0f), (p.x, p.y));
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Sequence_owns_its_tweens()
    {
        using var t = TweenWorld.Create();
        var e = t.World.Tweens;
        var node = new Node("hand");
        var scale = node.TweenLocalScale(2f, 1f);
        var s = e.Sequence().Append(scale).SetLoops(-1, LoopType.Yoyo);
        t.World.Frame(0.25f);
        Assert.Equal(1, e.RunningCount);
        Assert.Equal(0, node.KillTweens()); // target kills reach top-level tweens only
        scale.Kill();
        Assert.True(scale.IsActive);
        Assert.Throws<InvalidOperationException>(() => s.Append(node.TweenLocalPosition(Vec3.One, 1f)));
        Assert.Throws<InvalidOperationException>(() => e.Sequence().Append(e.To(() => 0f, _ => { }, 1f, 1f).SetLoops(-1)));
        s.Kill();
        Assert.False(scale.IsActive);
        t.World.Frame(0.25f);
        Assert.Equal(2, e.RunningCount); // the two tweens refused above run on their own
    }

    [Fact]
    public void Nested_sequence_and_sequence_ease()
    {
        using var t = TweenWorld.Create();
        var e = t.World.Tweens;
        var p = new Probe();
        var inner = e.Sequence().Append(X(e, p, 1f, 1f)).SetLoops(2, LoopType.Yoyo);
        e.Sequence().AppendInterval(1f).Append(inner).SetEase(Ease.InQuad);
        // 3 s long, eased InQuad: real 1.5 s is timeline 0.75 s, still in the interval.
        t.World.Frame(1.5f);
        Assert.Equal(0f, p.x);
        t.World.Frame(0.75f); // real 2.25 s is timeline 1.6875 s: the inner yoyo is going out
        Assert.Equal(0.6875f, p.x, 4);
        t.World.Frame(0.75f); // 3 s in: timeline 3 s, the inner yoyo is back at its start
        Assert.Equal(0f, p.x, 4);
        Assert.Equal(0, e.RunningCount);
    }

    [Fact]
    public void Callback_that_kills_its_looping_sequence_ends_it_at_once()
    {
        using var t = TweenWorld.Create();
        var e = t.World.Tweens;
        var p = new Probe();
        SequenceHandle s = default;
        s = e.Sequence().Append(X(e, p, 1f, 0.1f)).AppendCallback(() =>
        {
            p.calls.Add("end");
            if (p.calls.Count == 2) s.Kill();
        }).SetLoops(-1);
        t.World.Frame(1f); // ten repetitions in one frame, stopped at the second
        Assert.Equal(2, p.calls.Count);
        Assert.False(s.IsActive);
    }
}
