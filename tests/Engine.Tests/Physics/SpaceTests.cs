/*
 * Checks the physics world's pair finding and overlap queries against slower, simpler answers, and
 * checks how node scale and layer settings feed into them. Two larger tests hang a small component
 * on their colliders, PairWatcher or EventLog, which turns trigger messages into pairs of ids.
 * They step the world and compare those pairs with a test of every pair or with counts worked out
 * by hand. The layer tests at the end load LayerSettings from JSON and need no world.
 */
using System.Text.Json;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsFixture;

namespace Engine.Tests.Physics;

public class SpaceTests
{
    /// <summary>
    /// Many kinematic bodies of every shape, on three layers, wandering over small cells: after every
    /// step the pairs the events say are touching must be exactly the pairs a test of every pair finds,
    /// and sphere overlaps must match a test of every collider.
    /// </summary>
    [Fact]
    public void Events_and_overlaps_match_a_test_of_every_pair_as_bodies_wander()
    {
        using var f = new PhysicsFixture();
        // Radii go up to 2.3, so with cells of 1.5 one collider can spread over several of them.
        f.Physics.CellSize = 1.5f;
        // The fixed seed repeats the same walk, so the step number in a failure message can be
        // reached again.
        var rng = new Random(3);
        var colliders = new List<Collider>();
        var touching = new HashSet<(int, int)>();
        int layerOf(int i) => i % 3 == 0 ? STICKMAN : i % 3 == 1 ? DETECTOR : 0;
        for (int i = 0; i < 160; i++)
        {
            var node = new Node("n" + i) { Layer = layerOf(i), Position = new Vec3(rng.Next(-12, 12), 0, rng.Next(-12, 12)) };
            Collider c = (i % 4) switch
            {
                0 => node.AddComponent<SphereCollider>(),
                1 => node.AddComponent<CapsuleCollider>(),
                2 => node.AddComponent<BoxCollider>(),
                _ => node.AddComponent<SphereCollider>(),
            };
            if (c is SphereCollider s) s.radius = 0.3f + (float)rng.NextDouble() * 2f;
            if (c is BoxCollider b) b.size = new Vec3(0.5f + (float)rng.NextDouble() * 3, 1, 0.5f + (float)rng.NextDouble());
            c.isTrigger = i % 5 != 0;
            if (i % 7 != 0) node.AddComponent<Rigidbody>().isKinematic = true; // a few stay static
            // Wired up before the first step: a message arriving earlier would find self null and
            // miss the shared set.
            var watcher = node.AddComponent<PairWatcher>();
            watcher.touching = touching;
            watcher.self = c;
            colliders.Add(c);
        }
        var buffer = new Collider[256];
        for (int step = 0; step < 40; step++)
        {
            foreach (var c in colliders)
            {
                // Every seventh node, 23 of the 160, has no body and stays where it was put, so
                // moving bodies also meet static colliders.
                if (c.AttachedBody is null) continue;
                c.Node.Position += new Vec3((float)rng.NextDouble() - 0.5f, 0, (float)rng.NextDouble() - 0.5f) * 0.8f;
                c.Node.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, (float)rng.NextDouble() * 6f);
            }
            // From here on the test below leaves out pairs of these two layers, so those already
            // touching must exit in this very step even where they still overlap.
            if (step == 20) f.Physics.Layers.SetCollision(0, DETECTOR, false);
            f.Step();

            // Applies the rules by hand: at least one trigger, at least one body, layers that may
            // meet, then the exact shapes. The list is in creation order and the ids rise with it,
            // so (a.Id, b.Id) puts the lower id first, as the watchers do.
            var expected = new HashSet<(int, int)>();
            for (int i = 0; i < colliders.Count; i++)
                for (int j = i + 1; j < colliders.Count; j++)
                {
                    var (a, b) = (colliders[i], colliders[j]);
                    if (!a.isTrigger && !b.isTrigger) continue;
                    if (a.AttachedBody is null && b.AttachedBody is null) continue;
                    if (!f.Physics.Layers.Collides(a.Node.Layer, b.Node.Layer)) continue;
                    if (Geometry.Overlap(a.WorldShape, b.WorldShape)) expected.Add((a.Id, b.Id));
                }
            Assert.True(expected.SetEquals(touching), $"step {step}: missing {string.Join(" ", expected.Except(touching))}, extra {string.Join(" ", touching.Except(expected))}");

            for (int q = 0; q < 10; q++)
            {
                var centre = new Vec3(rng.Next(-14, 14), (float)rng.NextDouble() - 0.5f, rng.Next(-14, 14));
                float radius = (float)rng.NextDouble() * 4f;
                // Even rounds ask for all layers and odd ones for detectors alone, and every third
                // round leaves triggers out. Both calls need the same arguments. With 160
                // colliders the buffer of 256 cannot fill up and cut the slow answer short.
                int mask = q % 2 == 0 ? -1 : 1 << DETECTOR;
                var got = f.Physics.OverlapSphere(centre, radius, mask, includeTriggers: q % 3 != 0);
                int n = f.Physics.OverlapSphereBruteForce(centre, radius, buffer, mask, includeTriggers: q % 3 != 0);
                Assert.Equal(buffer.Take(n).OrderBy(c => c.Id), got.OrderBy(c => c.Id));
            }
        }
        // Two empty sets would match as well, so this makes sure the walk really leaves pairs
        // touching.
        Assert.True(touching.Count > 20);
    }

    /// <summary>
    /// Events go out in the order of the pairs' ids (lower id, then higher) whether the ids lie close
    /// together or far apart, as they do once many components have come and gone: a crowd of spheres
    /// all touching each other, another one after a gap in the ids.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3000)]
    [InlineData(20000)]
    public void Enters_and_exits_follow_the_pairs_ids_however_far_apart_the_ids_lie(int gap)
    {
        using var f = new PhysicsFixture();
        var events = new List<(bool enter, int a, int b)>();
        var crowd = new List<Node>();
        // The spheres have radius 1 and stand 0.05 apart. Even 24 of them put the first and last
        // centres only 1.15 apart, less than 2, so they all touch each other.
        void Crowd(int count, Vec3 at)
        {
            for (int i = 0; i < count; i++)
            {
                var node = new Node("s" + crowd.Count) { Position = at + new Vec3(i * 0.05f, 0, 0) };
                var c = f.Sphere(node, 1f, trigger: true);
                f.Body(node, kinematic: true);
                var log = node.AddComponent<EventLog>();
                log.self = c;
                log.events = events;
                crowd.Add(node);
            }
        }
        Crowd(24, Vec3.Zero);
        var filler = new Node("filler");
        // Adding components uses up ids, which pushes the second crowd's ids away from the
        // first's.
        for (int i = 0; i < gap; i++) filler.AddComponent<Filler>();
        Crowd(6, new Vec3(50, 0, 0));

        f.Step();
        // 276 pairs in the first crowd and 15 in the second, which is out of the first one's reach
        // at x 50. A pair counts once because EventLog writes on one side only.
        Assert.Equal(24 * 23 / 2 + 6 * 5 / 2, events.Count);
        Assert.All(events, e => Assert.True(e.enter));
        Assert.Equal(events.OrderBy(e => e.a).ThenBy(e => e.b), events);

        // Every other sphere of the first crowd walks off together: the pairs they leave exit, in order too.
        events.Clear();
        // The 12 walkers share one offset, so only the 12 * 12 = 144 pairs of a walker and a
        // stayer come apart.
        for (int i = 0; i < 24; i += 2) crowd[i].Position += new Vec3(0, 0, 30);
        f.Step();
        Assert.Equal(12 * 12, events.Count(e => !e.enter)); // the walkers still touch each other
        Assert.Equal(events.OrderBy(e => e.enter).ThenBy(e => e.a).ThenBy(e => e.b), events);
    }

    /// <summary>
    /// A body that roams far leaves a trail of empty cells behind; once they outnumber the cells in use
    /// they are taken away and used again. Pairs, events and queries around the colliders that stay
    /// must not notice, and the roamer still meets them when it comes back.
    /// </summary>
    [Fact]
    public void Cells_a_roaming_body_left_empty_are_taken_away_without_disturbing_the_rest()
    {
        using var f = new PhysicsFixture();
        f.Physics.CellSize = 1f;
        var zone = f.Node("zone", Vec3.Zero, DETECTOR);
        f.Sphere(zone, 3f, trigger: true);
        var units = new List<Node>();
        // Units stand exactly 1 apart with capsules of radius 0.5, so neighbours just touch, and
        // that counts as overlap. The small detectors reach no neighbour and share the zone's
        // layer, so they add nothing: 5 pairs with the zone and 4 of neighbours give 18 lines.
        for (int i = 0; i < 5; i++) units.Add(f.Unit("U" + i, new Vec3(i - 2, 0, 1), detectorRadius: 0.1f).unit);
        var roamer = f.Node("roamer", new Vec3(40, 0, 40));
        f.Sphere(roamer, 0.3f, trigger: true);
        f.Body(roamer, kinematic: true);
        f.Step();
        Assert.Equal(18, f.log.Count); // the zone and each unit, and each unit and the next, both ways
        f.log.Clear();

        var buffer = new Collider[64];
        for (int step = 0; step < 900; step++)
        {
            // Walks a 30 by 30 grid from 40 to 127 on x and z, far from the units. Stops lie 3
            // apart and the sphere is 0.6 wide, so with cells of 1 it leaves its old cells behind
            // at each stop.
            roamer.Position = new Vec3(40 + step % 30 * 3, 0, 40 + step / 30 * 3);
            f.Step();
            if (step % 150 != 0) continue;
            var got = f.Physics.OverlapSphere(Vec3.Zero, 3.5f);
            int n = f.Physics.OverlapSphereBruteForce(Vec3.Zero, 3.5f, buffer);
            Assert.Equal(buffer.Take(n).OrderBy(c => c.Id), got.OrderBy(c => c.Id));
        }
        Assert.Empty(f.log);
        // The mask lets only the units' capsules through, so the ray ignores the zone and the
        // detectors and must find U0, the first along x.
        Assert.True(f.Physics.Raycast(new Vec3(-10, 0.5f, 1), Vec3.UnitX, out var hit, 100f, 1 << STICKMAN));
        Assert.Equal("U0", hit.Collider!.Node.Name);

        roamer.Position = new Vec3(0, 0, 0);
        f.Step();
        Assert.Contains("zone+roamer", f.log);
        Assert.Contains("roamer+zone", f.log);
    }

    sealed class Filler : Component
    {
    }

    /// <summary>Notes each trigger message on the side of the lower id.</summary>
    sealed class EventLog : Component
    {
        public List<(bool, int, int)> events = new();
        public Collider? self;

        protected internal override void OnTriggerEnter(Collider other)
        {
            if (self!.Id < other.Id) events.Add((true, self.Id, other.Id));
        }

        protected internal override void OnTriggerExit(Collider other)
        {
            if (self!.Id < other.Id) events.Add((false, self.Id, other.Id));
        }
    }

    /// <summary>Keeps the set of touching pairs as its collider's trigger messages tell it.</summary>
    sealed class PairWatcher : Component
    {
        public HashSet<(int, int)> touching = new();
        public Collider? self;

        // Each pair is told to both sides; only the side with the lower id keeps the books.
        protected internal override void OnTriggerEnter(Collider other)
        {
            // Add returns false for a pair already in the set, so a second enter with no exit
            // between fails the assertion. Remove does the same below for an exit without an
            // enter.
            if (self!.Id < other.Id) Assert.True(touching.Add((self.Id, other.Id)), "entered twice");
        }

        protected internal override void OnTriggerExit(Collider other)
        {
            if (self!.Id < other.Id) Assert.True(touching.Remove((self.Id, other.Id)), "left without entering");
        }
    }

    /// <summary>
    /// Parent and node scales multiply to (2, 3, 1). The sphere follows the largest: 0.5 * 3 = 1.5.
    /// The capsule along x gets radius 0.5 * 3 = 1.5 from its sides and half height 1 * 2 = 2 from
    /// its axis, which leaves 2 - 1.5 = 0.5 for the half segment. The box scales each axis by
    /// itself, and its case does not use the two numbers.
    /// </summary>
    [Theory]
    [InlineData("sphere", 1.5f, 0f)]
    [InlineData("capsule", 1.5f, 0.5f)]
    [InlineData("box", 0f, 0f)]
    public void The_node_scale_sizes_the_shape(string kind, float radius, float halfSegment)
    {
        using var t = new TestWorld();
        var parent = new Node("p") { LocalScale = new Vec3(2, 1, 1) };
        var node = new Node("n", parent) { LocalScale = new Vec3(1, 3, 1), Position = new Vec3(1, 2, 3) };
        Collider c = kind switch
        {
            "sphere" => node.AddComponent<SphereCollider>(),
            "capsule" => node.AddComponent<CapsuleCollider>(),
            _ => node.AddComponent<BoxCollider>(),
        };
        if (c is CapsuleCollider cap) cap.direction = 0; // along x: scale 2, sides 3 and 1
        var s = c.WorldShape;
        Assert.Equal(new Vec3(1, 2, 3), s.Center);
        if (kind == "box")
        {
            Assert.Equal(new Vec3(1f, 1.5f, 0.5f), s.HalfExtents);
            return;
        }
        Assert.Equal(radius, s.Radius, 5);
        Assert.Equal(halfSegment, Vec3.Distance(s.A, s.B) / 2f, 5);
    }

    [Fact]
    public void Layers_load_from_the_project_physics_section()
    {
        var layers = new LayerSettings();
        using var doc = JsonDocument.Parse("""
            {"layers": ["Default", "", "Ground", "Stickman", "StickmanDetector"],
             "ignore": [["StickmanDetector", "StickmanDetector"], ["Ground", "Stickman"]]}
            """);
        layers.LoadFromJson(doc.RootElement);
        // A name's index in the array is its layer number: Stickman stands fourth, so it is 3.
        Assert.Equal(3, layers.NameToLayer("Stickman"));
        Assert.Equal(-1, layers.NameToLayer("Water"));
        Assert.Equal("Ground", layers.LayerToName(2));
        Assert.Equal("", layers.LayerToName(1));
        Assert.Equal((1 << 3) | (1 << 4), layers.GetMask("Stickman", "StickmanDetector"));
        Assert.False(layers.Collides(4, 4));
        // The section lists Ground before Stickman; asking the other way round gives the same
        // answer.
        Assert.False(layers.Collides(3, 2));
        Assert.True(layers.Collides(3, 4));
        Assert.True(layers.Collides(0, 0));
        // An unknown name gives -1 from NameToLayer but an exception from GetMask.
        Assert.Contains("'Water'", Assert.Throws<ArgumentException>(() => layers.GetMask("Water")).Message);
    }

    [Fact]
    public void Layers_load_as_project_json_lays_them_out_with_gaps_and_a_collision_matrix()
    {
        using var doc = JsonDocument.Parse("""
            {"layers": ["Default", null, "UI", "Stickman", "StickmanDetector", "Bullet"],
             "collisionMatrix": {"ignore": [["Bullet", "StickmanDetector"], ["StickmanDetector", "StickmanDetector"]]}}
            """);
        var whole = new LayerSettings();
        whole.LoadFromJson(doc.RootElement, "project.json");
        var parts = new LayerSettings();
        // Names and matrix handed over separately must give the same settings as the whole
        // section. The ignore list sits inside collisionMatrix here, not beside the layers.
        parts.Load(new[] { "Default", "", "UI", "Stickman", "StickmanDetector", "Bullet" }, doc.RootElement.GetProperty("collisionMatrix"));
        foreach (var layers in new[] { whole, parts })
        {
            Assert.Equal(-1, layers.NameToLayer(""));
            Assert.Equal(5, layers.NameToLayer("Bullet"));
            Assert.False(layers.Collides(5, 4));
            Assert.False(layers.Collides(4, 4));
            Assert.True(layers.Collides(5, 3));
        }
        // The second argument of LoadFromJson starts the path in the error, and [0][1] is the
        // second name of the first pair.
        using var bad = JsonDocument.Parse("""{"layers": ["Default"], "collisionMatrix": {"ignore": [["Default", "Bulet"]]}}""");
        Assert.StartsWith("project.json.collisionMatrix.ignore[0][1]: unknown layer 'Bulet'",
            Assert.Throws<FormatException>(() => whole.LoadFromJson(bad.RootElement, "project.json")).Message);
    }

    /// <summary>
    /// Without a second argument the path in the error starts with "physics". Indexes count from 0,
    /// so layers[2] is the repeated third name.
    /// </summary>
    [Theory]
    [InlineData("""{"layers": ["Default", "A"], "ignore": [["A", "B"]]}""", "physics.ignore[0][1]: unknown layer 'B'")]
    [InlineData("""{"layers": ["Default", "A", "A"]}""", "physics.layers[2]: layer name 'A' is already used by layer 1")]
    [InlineData("""{"layers": ["Default"], "ignore": [["Default"]]}""", "physics.ignore[0]: expected a pair")]
    [InlineData("""{"layers": 3}""", "physics.layers: expected an array")]
    public void Bad_layer_sections_name_the_place_and_the_problem(string json, string message)
    {
        var layers = new LayerSettings();
        using var doc = JsonDocument.Parse(json);
        var e = Assert.Throws<FormatException>(() => layers.LoadFromJson(doc.RootElement));
        Assert.StartsWith(message, e.Message);
        Assert.Equal(0, layers.NameToLayer("Default")); // nothing half-loaded
        // In the first case A is a valid name and the fault lies only in the ignore list, so this
        // shows that names are not kept from a section that fails later on.
        Assert.Equal(-1, layers.NameToLayer("A"));
    }
}
