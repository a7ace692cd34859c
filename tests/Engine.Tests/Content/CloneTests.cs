using System.Numerics;
using Engine.Content;

namespace Engine.Tests.Content;

public class CloneTests
{
    static void Near(Vec3 expected, Vec3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_copy_points_inside_references_at_the_copies_and_keeps_outside_ones()
    {
        using var w = new ContentWorld();
        var outside = new Node("outside").AddComponent<CounterFixture>();
        var source = w.Template("templates/castle").Instantiate();
        var castle = source.GetComponent<CastleFixture>()!;
        castle.SetRunState(9);
        castle.title = "changed at run time";
        var foreign = new PoolEntry { label = "foreign", poolParent = outside.Node };
        castle.pools = new[] { castle.pools[0], foreign };

        var copy = Instantiator.Instantiate(source);
        var c = copy.GetComponent<CastleFixture>()!;

        Assert.Equal("Castle(Clone)(Clone)", copy.Name);
        Assert.Equal("Lives", copy.GetChild(0).Name);
        // Stored fields are copied; run-time state starts from the initialisers.
        Assert.Equal(("changed at run time", 5, 42), (c.title, c.lives, c.Secret));
        Assert.Equal(1, c.RunState);
        // Inside references lead to the copies, outside ones are kept, assets are shared.
        Assert.Same(copy.Find("Lives"), c.livesNode);
        Assert.Same(copy.Find("Lives")!.GetComponent<CounterFixture>(), c.counter);
        Assert.Same(c, c.self);
        Assert.Same(copy.Find("Pool"), c.pools[0].poolParent);
        Assert.Same(outside.Node, c.pools[1].poolParent);
        Assert.Same(castle.team, c.team);
        Assert.Same(castle.spawn, c.spawn);
        // Lists, arrays and records are the copy's own.
        Assert.NotSame(castle.pools, c.pools);
        Assert.NotSame(castle.pools[0], c.pools[0]);
        Assert.NotSame(castle.pools[0].counts, c.pools[0].counts);
        c.words.Add("only in the copy");
        Assert.Equal(2, castle.words.Count);
        // Content bindings were made again for the copies.
        c.onFall.Invoke();
        Assert.Equal(new[] { "Add 5", "Say fallen" }, c.counter!.calls);
        Assert.Empty(castle.counter!.calls);
        // Awake ran before the call returned; the inactive part waits.
        Assert.Equal(1, c.awakeCount);
        var bullet = copy.Find("Pool/Bullet")!.GetComponent<CounterFixture>()!;
        Assert.Equal(0, bullet.awakeCount);
        copy.Find("Pool")!.SetActive(true);
        Assert.Equal(1, bullet.awakeCount);
    }

    [Fact]
    public void An_inactive_copy_wakes_when_first_activated()
    {
        using var w = new ContentWorld();
        var pool = new Node("pool");
        var item = new Node("item", pool);
        item.AddComponent<CounterFixture>().value = 4;
        item.SetActive(false);

        var copy = Instantiator.Instantiate(item, pool);
        Assert.Same(pool, copy.Parent);
        Assert.False(copy.ActiveSelf);
        var counter = copy.GetComponent<CounterFixture>()!;
        Assert.Equal((4, 0), (counter.value, counter.awakeCount));
        copy.SetActive(true);
        Assert.Equal(1, counter.awakeCount);

        // A disabled component stays disabled in the copy.
        var disabled = new Node("d").AddComponent<CounterFixture>();
        disabled.Enabled = false;
        Assert.False(Instantiator.Instantiate(disabled).Enabled);
    }

    [Fact]
    public void Copies_keep_the_local_pose_under_a_parent_and_the_world_pose_without_one()
    {
        using var w = new ContentWorld();
        var a = new Node("a") { LocalPosition = new Vec3(10, 0, 0) };
        var b = new Node("b") { LocalPosition = new Vec3(0, 0, 50) };
        var source = new Node("s", a) { LocalPosition = new Vec3(1, 2, 3), LocalScale = new Vec3(3) };

        Near(new Vec3(1, 2, 3), Instantiator.Instantiate(source, b).LocalPosition);
        var root = Instantiator.Instantiate(source);
        Assert.Null(root.Parent);
        Near(new Vec3(11, 2, 3), root.Position);
        Near(new Vec3(3), root.LocalScale);
        var placed = Instantiator.Instantiate(source, new Vec3(0, 5, 0), Quat.Identity, b);
        Near(new Vec3(0, 5, 0), placed.Position);
        Near(new Vec3(0, 5, -50), placed.LocalPosition);
    }

    [Fact]
    public void Copying_a_node_under_itself_copies_only_what_was_there()
    {
        using var w = new ContentWorld();
        var source = new Node("s");
        new Node("child", source);
        var copy = Instantiator.Instantiate(source, source);
        Assert.Same(source, copy.Parent);
        Assert.Equal(new[] { "child" }, copy.Children.Select(c => c.Name));
        Assert.Equal(2, source.ChildCount);
    }

    [Fact]
    public void Copying_a_component_gives_the_copys_matching_component()
    {
        using var w = new ContentWorld();
        var node = new Node("n");
        node.AddComponent<CounterFixture>();
        var second = node.AddComponent<CounterFixture>();
        second.value = 2;
        var copy = Instantiator.Instantiate(second);
        Assert.NotSame(second, copy);
        Assert.Equal(2, copy.value);
        Assert.Same(copy.Node.Components[1], copy);
    }
}
