using BrioTemplate;
using Engine;

namespace Game.Tests.Services;

public class DelayManagerTests : IDisposable
{
    readonly GameWorld game = new();
    readonly DelayManager delays;
    int calls;

    public DelayManagerTests()
    {
        delays = new Node("Delays").AddComponent<DelayManager>();
    }

    public void Dispose() => game.Dispose();

    void Count() => calls++;

    static void Boom() => throw new InvalidOperationException("boom");

    [Fact]
    public void Seconds_follow_game_time_and_the_handler_goes_afterwards()
    {
        var handler = delays.Set(0.5f, new(Count));
        Assert.Same(handler, Assert.Single(delays.delayQueue));
        Assert.Same(delays.Node, handler.Node);

        for (int i = 0; i < 4; i++) game.World.Frame(0.1f);
        Assert.Equal(0, calls);

        // Paused time holds the delay back.
        game.World.Time.TimeScale = 0f;
        for (int i = 0; i < 10; i++) game.World.Frame(0.1f);
        Assert.Equal(0, calls);

        game.World.Time.TimeScale = 1f;
        for (int i = 0; i < 2; i++) game.World.Frame(0.1f);
        Assert.Equal(1, calls);
        Assert.True(handler.IsDestroyed);
        Assert.Empty(delays.delayQueue);
        Assert.Null(delays.Node.GetComponent<DelayHandler>());

        game.Frames(60);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Frames_count_frame_ends(int frames)
    {
        var handler = delays.Set(frames, new(Count));
        game.Frames(frames - 1);
        Assert.Equal(0, calls);
        Assert.False(handler.IsDestroyed);

        game.Frames(1);
        Assert.Equal(1, calls);
        Assert.True(handler.IsDestroyed);
        Assert.Empty(delays.delayQueue);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void No_frames_runs_the_callback_before_set_returns(int frames)
    {
        var handler = delays.Set(frames, new(() =>
        {
            calls++;
            Assert.Empty(delays.delayQueue); // the completion step leaves the queue first
        }));

        Assert.Equal(1, calls);
        Assert.True(handler.IsDestroyed);
        Assert.Null(delays.Node.GetComponent<DelayHandler>());
    }

    [Fact]
    public void A_cancelled_delay_never_calls_back()
    {
        var seconds = delays.Set(0.1f, new(Count));
        var frames = delays.Set(2, new(Count));
        seconds.Cancel();
        frames.Cancel();

        Assert.True(seconds.IsDestroyed);
        Assert.True(frames.IsDestroyed);
        game.Frames(30);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Two_delays_are_independent_handlers_on_the_managers_node()
    {
        int a = 0, b = 0;
        var first = delays.Set(1, new(() => a++));
        var second = delays.Set(2, new(() => b++));
        Assert.NotSame(first, second);
        Assert.Equal(new[] { first, second }, delays.delayQueue);

        game.Frames(1);
        Assert.Equal((1, 0), (a, b));
        Assert.Equal(new[] { second }, delays.delayQueue);
        game.Frames(1);
        Assert.Equal((1, 1), (a, b));
    }

    [Fact]
    public void A_handler_carries_one_delay_and_no_callback_is_fine()
    {
        var handler = delays.Set(2, null);
        handler.SetDelay(1, new(Count));
        handler.SetDelay(0.01f, new(Count));

        game.Frames(5);
        Assert.Equal(0, calls);
        Assert.True(handler.IsDestroyed);
        Assert.Empty(delays.delayQueue);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_its_handler_still_goes()
    {
        var handler = delays.Set(1, new(Boom));
        game.Frames(1);

        Assert.True(handler.IsDestroyed);
        Assert.Empty(delays.delayQueue);
        Assert.Contains(game.World.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    [Fact]
    public void The_first_manager_survives_scene_loads_and_a_second_removes_only_its_component()
    {
        Assert.Same(delays, DelayManager.instance);
        Assert.True(delays.Node.SurvivesSceneLoads);

        var other = new Node("Copy");
        var second = other.AddComponent<DelayManager>();
        Assert.True(second.IsDestroyed);
        Assert.False(other.IsDestroyed);
        Assert.False(other.SurvivesSceneLoads);
        Assert.Same(delays, DelayManager.instance);
    }

    [Fact]
    public async Task The_awaitable_delay_runs_on_wall_clock_time_even_when_paused()
    {
        game.World.Time.TimeScale = 0f;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var task = delays.SetAsync(0.15f);
        Assert.False(task.IsCompleted);
        Assert.Empty(delays.delayQueue);

        Assert.Same(task, await Task.WhenAny(task, Task.Delay(10_000)));
        Assert.True(clock.ElapsedMilliseconds >= 140, $"completed after {clock.ElapsedMilliseconds} ms");
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(0f)]
    [InlineData(0.0009f)] // below one millisecond once truncated
    public void An_awaitable_delay_without_whole_milliseconds_is_complete_at_once(float seconds)
    {
        Assert.True(delays.SetAsync(seconds).IsCompleted);
    }
}
