using Engine;
using Engine.Content;

namespace Game.Tests.Services;

public class PoolManagerTests : IDisposable
{
    readonly GameWorld game = new();
    readonly PoolManager manager;

    public PoolManagerTests()
    {
        manager = new Node("Pools").AddComponent<PoolManager>();
        manager.Node.Position = new Vec3(10f, 0f, 0f);
    }

    public void Dispose() => game.Dispose();

    /// <summary>A holder with <paramref name="count"/> inactive objects, placed apart so their poses tell them apart.</summary>
    static Node Holder(string name, int count)
    {
        var holder = new Node(name);
        holder.Position = new Vec3(0f, 5f, 0f);
        for (int i = 0; i < count; i++)
        {
            var item = new Node(name + i, holder);
            item.LocalPosition = new Vec3(i + 1, 0f, 0f);
            item.SetActive(false);
        }
        return holder;
    }

    PoolManager.Pool Start(params Node[] holders)
    {
        manager.pools = holders.Select(h => new PoolManager.Pool { poolParent = h }).ToArray();
        game.Frames(1);
        return manager.pools[0];
    }

    static string[] Names(Node holder) => holder.Children.Select(c => c.Name).ToArray();

    [Fact]
    public void Start_puts_a_template_copy_first_and_makes_the_in_use_holder()
    {
        var bullets = Holder("Bullets", 2);
        var pool = Start(bullets);

        Assert.Equal(new[] { "Bullets0(Clone)_preserved", "Bullets0", "Bullets1" }, Names(bullets));
        var template = bullets.GetChild(0);
        Assert.False(template.ActiveSelf);
        Assert.Equal(bullets.GetChild(1).LocalPosition, template.LocalPosition);

        Assert.NotNull(pool.activePoolParent);
        Assert.Equal("Bullets_active", pool.activePoolParent!.Name);
        Assert.Same(manager.Node, pool.activePoolParent.Parent);
        Assert.Equal(Vec3.Zero, pool.activePoolParent.Position); // made at the origin, world placement kept
        Assert.Empty(game.World.Log.Entries);
    }

    [Fact]
    public void One_scene_object_is_handed_out_first_then_copies_of_the_template()
    {
        var marks = Holder("Marks", 1);
        var pool = Start(marks);
        var placed = marks.GetChild(1);
        var worldBefore = placed.Position;

        var first = manager.GetObjFromPool(0);
        Assert.Same(placed, first);
        Assert.True(first!.ActiveSelf);
        Assert.Same(pool.activePoolParent, first.Parent);
        Assert.Equal(worldBefore, first.Position); // re-parented with its world placement
        Assert.Equal(new[] { "Marks0(Clone)_preserved" }, Names(marks));

        var second = manager.GetObjFromPool(0);
        Assert.NotSame(first, second);
        Assert.Equal("Marks0(Clone)_preserved(Clone)", second!.Name);
        Assert.True(second.ActiveSelf);
        Assert.Same(pool.activePoolParent, second.Parent);
        Assert.Equal(marks.GetChild(0).LocalPosition, second.LocalPosition); // the template's placement, relative to the in-use holder
        Assert.Equal(new[] { first, second }, pool.activePoolParent!.Children);
        Assert.False(marks.GetChild(0).ActiveSelf); // the template itself is never touched
    }

    [Fact]
    public void A_refill_takes_back_every_deactivated_object_in_order_and_reuse_is_first_in_first_out()
    {
        var bullets = Holder("B", 5);
        var pool = Start(bullets);
        var taken = Enumerable.Range(0, 4).Select(_ => manager.GetObjFromPool(0)!).ToArray();
        Assert.Equal(new[] { "B0", "B1", "B2", "B3" }, taken.Select(t => t.Name));

        taken[2].SetActive(false);
        taken[1].SetActive(false);
        taken[0].SetActive(false);
        Assert.Equal(4, pool.activePoolParent!.ChildCount); // nothing goes back before the refill
        game.Frames(1);

        Assert.Equal(new[] { "B0(Clone)_preserved", "B4", "B0", "B1", "B2" }, Names(bullets));
        Assert.Equal(new[] { taken[3] }, pool.activePoolParent.Children);
        // B4 was idle before the returned ones, so it goes first.
        Assert.Equal(new[] { "B4", "B0", "B1" }, Enumerable.Range(0, 3).Select(_ => manager.GetObjFromPool(0)!.Name));
    }

    [Fact]
    public void An_object_reactivated_before_the_refill_stays_in_use()
    {
        var pool = Start(Holder("B", 2));
        var bullet = manager.GetObjFromPool(0)!;
        bullet.SetActive(false);
        bullet.SetActive(true);
        game.Frames(1);

        Assert.Same(pool.activePoolParent, bullet.Parent);
        Assert.NotSame(bullet, manager.GetObjFromPool(0));
    }

    [Fact]
    public void A_deactivated_object_is_not_handed_out_before_the_refill()
    {
        var pool = Start(Holder("B", 1));
        var first = manager.GetObjFromPool(0)!;
        first.SetActive(false);

        var second = manager.GetObjFromPool(0)!; // none idle: a copy, not the deactivated one
        Assert.NotSame(first, second);
        Assert.Equal("B0(Clone)_preserved(Clone)", second.Name);

        game.Frames(1);
        Assert.Same(first, manager.GetObjFromPool(0));
        Assert.Equal(2, pool.activePoolParent!.ChildCount);
    }

    [Fact]
    public void Only_the_objects_own_flag_counts_as_in_use()
    {
        var pool = Start(Holder("B", 2));
        var bullet = manager.GetObjFromPool(0)!;
        pool.activePoolParent!.SetActive(false);
        game.Frames(1);
        Assert.Same(pool.activePoolParent, bullet.Parent);
    }

    [Fact]
    public void An_object_destroyed_while_in_use_just_leaves_the_holder()
    {
        var pool = Start(Holder("B", 3));
        var a = manager.GetObjFromPool(0)!;
        var b = manager.GetObjFromPool(0)!;
        EngineObject.Destroy(a);
        b.SetActive(false);
        game.Frames(2);

        Assert.Empty(pool.activePoolParent!.Children);
        Assert.Equal(new[] { "B0(Clone)_preserved", "B2", "B1" }, Names(pool.poolParent!));
    }

    [Fact]
    public void An_empty_holder_logs_the_error_once_and_the_other_pools_work()
    {
        var bullets = Holder("Bullets", 1);
        var empty = Holder("Empty", 0);
        var marks = Holder("Marks", 1);
        Start(bullets, empty, marks);

        var start = Assert.Single(game.World.Log.Entries);
        Assert.Equal(LogLevel.Error, start.Level);
        Assert.Equal("Please add pool object to the pool parent(Empty)", start.Message);
        Assert.Same(empty, start.Context);
        Assert.Equal("Empty_active", manager.pools[1].activePoolParent!.Name);

        Assert.Equal("Bullets0", manager.GetObjFromPool(0)!.Name);
        Assert.Equal("Marks0", manager.GetObjFromPool(2)!.Name);

        game.World.Log.Clear();
        Assert.Null(manager.GetObjFromPool(1));
        Assert.Null(manager.GetObjFromPool(1));
        var ask = Assert.Single(game.World.Log.Entries);
        Assert.Equal(LogLevel.Error, ask.Level);
        Assert.Contains("'Empty'", ask.Message);
        Assert.Contains("no template", ask.Message);

        game.Frames(3); // refills pass over the broken pool quietly
        Assert.Single(game.World.Log.Entries);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(int.MaxValue)]
    public void An_id_outside_the_pools_gives_none_and_one_error(int id)
    {
        Start(Holder("B", 1));
        Assert.Null(manager.GetObjFromPool(id));
        Assert.Null(manager.GetObjFromPool(id));

        var error = Assert.Single(game.World.Log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains($"no pool with id {id}", error.Message);
        Assert.NotNull(manager.GetObjFromPool(0));
    }

    [Fact]
    public void Asking_before_start_gives_none_and_says_why()
    {
        manager.pools = new[] { new PoolManager.Pool { poolParent = Holder("B", 1) } };
        Assert.Null(manager.GetObjFromPool(0));
        Assert.Contains(game.World.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("not started"));
    }

    [Fact]
    public void The_first_live_manager_is_the_instance()
    {
        Assert.Same(manager, PoolManager.instance);
        var second = new Node("Other").AddComponent<PoolManager>();
        Assert.Same(manager, PoolManager.instance);
        Assert.False(second.IsDestroyed);
    }

    [Fact]
    public void Pools_are_set_up_from_content()
    {
        string root = Path.Combine(Path.GetTempPath(), "pool-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            File.WriteAllText(Path.Combine(root, "pools.json"), """
                {"name": "Services", "components": [{"type": "PoolManager", "pools": [{"poolParent": {"node": "Bullets"}}]}],
                 "children": [{"name": "Bullets", "children": [{"name": "Bullet", "active": false}]}]}
                """);
            var library = new ContentLibrary(root);
            library.Attach(game.World);
            var built = library.LoadTemplate("pools")!.Instantiate();
            game.Frames(1);

            var pools = built.GetComponent<PoolManager>()!;
            Assert.Equal(new[] { "Bullet(Clone)_preserved", "Bullet" }, Names(built.Find("Bullets")!));
            Assert.Equal("Bullet", pools.GetObjFromPool(0)!.Name);
            Assert.Same(built, pools.pools[0].activePoolParent!.Parent);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
