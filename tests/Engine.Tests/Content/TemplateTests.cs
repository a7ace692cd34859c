/*
 * Builds node trees from JSON templates and checks what comes out: poses, fields, references,
 * nested overrides and event bindings. Each test opens a ContentWorld, takes a template by its
 * key, calls Instantiate and reads the tree back through Find and GetComponent. The expected names
 * and numbers come from the castle, level and turret templates, so a change to those must be
 * matched here. The manager test also depends on the static ManagerFixture.instance, which belongs
 * to no single world and is set by hand.
 */
using System.Numerics;
using Engine.Content;

namespace Engine.Tests.Content;

public class TemplateTests
{
    static void Near(Vec3 expected, Vec3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Instantiate_sets_pose_fields_and_references_before_awake()
    {
        using var w = new ContentWorld();
        // The offset of 100 tells the two poses apart: the template's (1, 2, 3) must read back
        // unchanged as the local position, while world x becomes 100 + 1 = 101.
        var parent = new Node("parent") { LocalPosition = new Vec3(100, 0, 0) };
        var root = w.Template("templates/castle").Instantiate(parent);

        Assert.Equal("Castle(Clone)", root.Name);
        Assert.Same(parent, root.Parent);
        Assert.Equal("Enemy", root.Tag);
        Assert.Equal(6, root.Layer);
        Near(new Vec3(1, 2, 3), root.LocalPosition);
        Near(new Vec3(101, 2, 3), root.Position);
        Near(new Vec3(2, 2, 2), root.LocalScale);
        Near(Vec3.UnitX, Vec3.Transform(Vec3.UnitZ, root.LocalRotation)); // a yaw of 90° turns +z into +x

        var castle = root.GetComponent<CastleFixture>()!;
        var lives = root.Find("Lives")!;
        var pool = root.Find("Pool")!;
        Assert.Equal((5, 1.5f, "keep", Mode.Attack, 42), (castle.lives, castle.speed, castle.title, castle.mode, castle.Secret));
        Assert.Equal(new Vec3(0, 1, 0), castle.offset);
        Assert.Equal(new[] { 1, 2, 3 }, castle.numbers);
        Assert.Equal(new[] { "a", "b" }, castle.words);
        Assert.Same(lives, castle.livesNode);
        Assert.Same(lives.GetComponent<CounterFixture>(), castle.counter);
        Assert.Same(castle, castle.self);
        Assert.Same(pool, castle.pools[0].poolParent);
        Assert.Equal(new[] { 4, 5 }, castle.pools[0].counts);
        // The template reference resolves to the library's own object, so loading the same key
        // again must give that one instance.
        Assert.Same(w.Library.LoadTemplate("templates/turret"), castle.spawn);
        Assert.Equal(7, lives.GetComponent<CounterFixture>()!.value);
        Near(new Vec3(0, 3, 0), lives.LocalPosition);

        // Awake ran on return, after the whole tree and its fields were set.
        Assert.Equal(1, castle.awakeCount);
        // The castle's Awake saw 7, the value set on its child Lives, so a child's fields are
        // filled before its parent wakes.
        Assert.Equal(7, castle.counterValueAtAwake);
        // The inactive child waits until it is activated.
        var bullet = pool.Find("Bullet")!.GetComponent<CounterFixture>()!;
        Assert.Equal(0, bullet.awakeCount);
        pool.SetActive(true);
        Assert.Equal(1, bullet.awakeCount);
    }

    [Fact]
    public void Each_build_is_fresh_and_a_world_pose_can_be_given()
    {
        using var w = new ContentWorld();
        var template = w.Template("templates/castle");
        var parent = new Node("parent") { LocalPosition = new Vec3(0, 10, 0) };
        // The pose passed in is a world pose and replaces the template's position: under a parent
        // at y = 10, world (5, 0, 0) becomes local (5, -10, 0). Scale has no argument here and
        // stays the template's 2.
        var a = template.Instantiate(new Vec3(5, 0, 0), Quat.Identity, parent);
        var b = template.Instantiate();
        Near(new Vec3(5, 0, 0), a.Position);
        Near(new Vec3(5, -10, 0), a.LocalPosition);
        Near(new Vec3(2, 2, 2), a.LocalScale);
        Near(new Vec3(1, 2, 3), b.Position);
        var ca = a.GetComponent<CastleFixture>()!;
        var cb = b.GetComponent<CastleFixture>()!;
        // Lists and nested objects must be new for each build, or a change to one castle would
        // show in the other. Node references must likewise point into the tree of their own build.
        Assert.NotSame(ca.words, cb.words);
        Assert.NotSame(ca.pools[0], cb.pools[0]);
        Assert.Same(b.Find("Pool"), cb.pools[0].poolParent);
    }

    [Fact]
    public void Nested_templates_keep_their_own_references_and_take_the_outer_keys()
    {
        using var w = new ContentWorld();
        var level = w.Template("templates/level").Instantiate();
        var west = level.Find("West")!;
        var east = level.Find("East")!;
        Near(new Vec3(-10, 0, 0), west.LocalPosition);
        Assert.Equal("Enemy", west.Tag);
        // The outer template replaces the nested castle's Enemy tag on East, while layer 6 still
        // comes through from the castle.
        Assert.Equal("Untagged", east.Tag);
        Assert.Equal(6, east.Layer);

        var westCastle = west.GetComponent<CastleFixture>()!;
        // Both castles have a child named Lives, so each reference must resolve inside its own
        // nested tree.
        Assert.Same(west.Find("Lives"), westCastle.livesNode);
        Assert.Same(east.Find("Lives"), east.GetComponent<CastleFixture>()!.livesNode);

        // The outer template reaches into the nested ones by path.
        var outer = level.GetComponent<CastleFixture>()!;
        Assert.Same(east.Find("Lives"), outer.livesNode);
        Assert.Same(west.Find("Lives")!.GetComponent<CounterFixture>(), outer.counter);

        // Added components and children come after the nested template's own.
        Assert.Equal(99, east.GetComponents<CounterFixture>().Single().value);
        Assert.Equal(new[] { "Lives", "Pool", "Flag" }, east.Children.Select(c => c.Name));
    }

    [Fact]
    public void Events_bound_in_a_template_call_the_bound_component_with_the_constant_or_the_event_argument()
    {
        using var w = new ContentWorld();
        var root = w.Template("templates/castle").Instantiate();
        var castle = root.GetComponent<CastleFixture>()!;
        var counter = root.Find("Lives")!.GetComponent<CounterFixture>()!;
        castle.onFall.Invoke();
        castle.onHit.Invoke(3);
        // The two onFall bindings pass stored constants and run in order; Hit receives the 3 given
        // to Invoke.
        Assert.Equal(new[] { "Add 5", "Say fallen", "Hit 3" }, counter.calls);

        // A destroyed listener is skipped.
        EngineObject.DestroyImmediate(counter);
        castle.onFall.Invoke();
        Assert.Equal(3, counter.calls.Count);
    }

    [Fact]
    public void A_template_listens_to_a_managers_event_through_its_instance()
    {
        using var w = new ContentWorld();
        // The static field may still hold a manager from elsewhere, so it is cleared first. The
        // new manager must exist before the turret is built, because the listeners are bound
        // during Instantiate.
        ManagerFixture.instance = null;
        var manager = new Node("managers").AddComponent<ManagerFixture>();
        Assert.Same(manager, ManagerFixture.instance);

        var turret = w.Template("templates/turret").Instantiate().GetComponent<ListenerFixture>()!;
        manager.startEvent.Invoke();
        manager.endEvent.Invoke(true);
        Assert.Equal(new[] { "start", "end True", "ended" }, turret.heard);

        // A copy listens too.
        var copy = Instantiator.Instantiate(turret);
        manager.startEvent.Invoke();
        // Single also shows that the copy did not take over the three lines its source had already
        // heard.
        Assert.Equal("start", copy.heard.Single());

        // Without a manager the binding is skipped with a warning.
        ManagerFixture.instance = null;
        var lonely = w.Template("templates/turret").Instantiate().GetComponent<ListenerFixture>()!;
        Assert.Empty(lonely.heard);
        Assert.Contains(w.World.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("templates/turret.json: $.components[0].listen[0]: no live ManagerFixture instance"));
    }
}
