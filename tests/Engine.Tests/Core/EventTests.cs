/*
 * Checks GameEvent and Callback: listener order, removal, changes made during an invocation,
 * argument passing and equality. Small listeners write to a list or counter, and the tests compare
 * that record after each Invoke.
 */
namespace Engine.Tests;

public class EventTests
{
    sealed class Listener
    {
        readonly List<string> log;
        readonly string name;

        public Listener(List<string> log, string name)
        {
            this.log = log;
            this.name = name;
        }

        public void OnEvent(int value) => log.Add($"{name}:{value}");
    }

    [Fact]
    public void Listeners_run_in_registration_order_and_removal_takes_one_registration_of_that_target()
    {
        var log = new List<string>();
        var e = new GameEvent<int>();
        var a = new Listener(log, "a");
        var b = new Listener(log, "b");
        e.AddListener(a.OnEvent);
        e.AddListener(b.OnEvent);
        e.AddListener(a.OnEvent);
        e.Invoke(1);
        Assert.Equal(new[] { "a:1", "b:1", "a:1" }, log);

        log.Clear();
        // Each mention of b.OnEvent creates a new delegate object, so removal has to match on
        // target and method, not on the delegate's reference.
        Assert.True(e.RemoveListener(b.OnEvent)); // same method, other target: only b's goes
        Assert.True(e.RemoveListener(a.OnEvent)); // one of a's two registrations
        e.Invoke(2);
        Assert.Equal(new[] { "a:2" }, log);
        Assert.False(e.RemoveListener(b.OnEvent));
    }

    [Fact]
    public void An_invocation_runs_over_the_listeners_as_they_were_when_it_began()
    {
        var log = new List<string>();
        var e = new GameEvent();
        // Declared ahead of First so the local function can capture it; it is assigned before the
        // first Invoke, which is when First reads it.
        Action? second = null;
        void First()
        {
            log.Add("first");
            e.RemoveListener(second!);
            e.AddListener(() => log.Add("added"));
        }
        second = () => log.Add("second");
        e.AddListener(First);
        e.AddListener(second);
        e.Invoke();
        Assert.Equal(new[] { "first", "second" }, log);
        log.Clear();
        e.Invoke();
        // The listener added during the first call now runs, and the removed one is gone. The
        // listener that First adds this time has to wait for a later Invoke.
        Assert.Equal(new[] { "first", "added" }, log.Take(2));
    }

    [Fact]
    public void Events_take_up_to_three_arguments()
    {
        string got = "";
        var e = new GameEvent<int, string, bool>();
        e.AddListener((a, b, c) => got = $"{a}{b}{c}");
        e.Invoke(1, "x", true);
        Assert.Equal("1xTrue", got);
    }

    sealed class Target
    {
        public int calls;
        public void Fire() => calls++;
        public void Other() { }
    }

    [Fact]
    public void Callbacks_compare_by_method_alone()
    {
        var a = new Target();
        var b = new Target();
        Callback ca = (Action)a.Fire;
        Callback cb = (Action)b.Fire;
        Assert.Equal(ca, cb);
        Assert.Equal(ca.GetHashCode(), cb.GetHashCode());
        Assert.NotEqual(ca, (Callback)(Action)a.Other);
        // The callback was made from b but runs on a, because the target is supplied at the call.
        cb.InvokeOn(a);
        Assert.Equal(1, a.calls);
        Assert.Equal(0, b.calls);
    }
}
