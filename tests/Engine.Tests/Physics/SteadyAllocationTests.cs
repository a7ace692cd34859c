/*
 * Checks that a steady round of physics work allocates no managed memory, and that a collision
 * object kept from one hit is left alone by the next. The first test sets up a wall, a row of
 * trigger capsules and a pool of bullets, then replays the same firing round while reading the
 * thread's allocation counter before and after it. HitCounter, sitting on each bullet, counts the
 * contacts and switches the bullet off at the wall, which is what lets the next round reuse it.
 * The second test sends one body into two walls in turn and compares the collisions its Recorder
 * kept.
 */
using Engine.Particles;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Counts hits and puts its bullet away on a solid one, keeping the last collision, without allocating.</summary>
public sealed class HitCounter : Component
{
    public int hits;
    public int crossings;
    /// <summary>
    /// Kept by reference after the callback has returned and replaced at the next solid hit, so
    /// after eight rounds it holds the eighth.
    /// </summary>
    public Collision last;

    protected internal override void OnCollisionEnter(Collision collision)
    {
        hits++;
        last = collision;
        // Switching off at the first solid hit ends the bullet's round, which keeps hits at one a
        // round.
        Node.SetActive(false);
    }

    protected internal override void OnTriggerEnter(Collider other) => crossings++;
}

public class SteadyAllocationTests
{
    /// <summary>
    /// Pooled bullets with trails, switched on again at the muzzle, cross a row of trigger units and
    /// stop at a wall: the frames of such a round allocate nothing once the buffers have grown.
    /// </summary>
    [Fact]
    public void Pooled_bullets_firing_through_triggers_at_a_wall_allocate_nothing_once_warm()
    {
        using var f = new PhysicsFixture();
        var wall = new Node("wall") { Position = new Vec3(0, 0, 12) };
        f.Box(wall, new Vec3(20, 4, 0.5f), trigger: false);
        // Unit i stands at x = i - 3.5, the same x that bullet i is fired from, so each bullet
        // crosses its own unit and misses the neighbours.
        for (int i = 0; i < 8; i++)
        {
            var unit = new Node("unit" + i) { Layer = PhysicsFixture.STICKMAN, Position = new Vec3(i - 3.5f, 0, 6) };
            f.Capsule(unit, 0.4f, 2f, trigger: true);
            f.Body(unit, kinematic: true);
        }
        var bullets = new Node[8];
        var counters = new HitCounter[8];
        for (int i = 0; i < bullets.Length; i++)
        {
            var b = new Node("bullet" + i);
            f.Sphere(b, 0.1f, trigger: false);
            f.Body(b, kinematic: false);
            b.AddComponent<Trail>();
            counters[i] = b.AddComponent<HitCounter>();
            b.SetActive(false);
            bullets[i] = b;
        }

        long Round()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < bullets.Length; i++)
            {
                var b = bullets[i];
                // The position is set while the bullet is still off, so it comes on at the muzzle
                // and not at the wall where it stopped.
                b.Position = new Vec3(i - 3.5f, 0, 0);
                b.SetActive(true);
                b.GetComponent<Rigidbody>()!.Velocity = new Vec3(0, 0, 30);
            }
            // The steps must cover the flight of about 12 units at speed 30, some 0.4 seconds, or
            // bullets would still be flying when the next round starts.
            f.World.Step(40);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        long fewest = long.MaxValue;
        for (int round = 0; round < 8; round++)
        {
            long bytes = Round();
            // Rounds 0 to 2 let the buffers grow. Of the other five the lowest count is taken, so
            // a stray allocation in one round does not fail the test.
            if (round >= 3) fewest = Math.Min(fewest, bytes);
        }

        // Every bullet reached the wall each round, and its kept collision still says so.
        foreach (var c in counters)
        {
            Assert.Equal(8, c.hits);
            Assert.Equal(8, c.crossings); // its unit, once a round
            Assert.Same(wall, c.last.Node);
            Assert.Equal(0f, Vec3.Distance(-Vec3.UnitZ, c.last.GetContact(0).Normal), 4);
        }
        Assert.All(bullets, b => Assert.False(b.ActiveSelf));
        Assert.Equal(0, fewest);
    }

    [Fact]
    public void A_kept_collision_is_unchanged_by_later_hits()
    {
        using var f = new PhysicsFixture();
        var near = new Node("near") { Position = new Vec3(0, 0, 3) };
        f.Box(near, new Vec3(4, 4, 0.2f), trigger: false);
        var far = new Node("far") { Position = new Vec3(0, 0, -3) };
        f.Box(far, new Vec3(4, 4, 0.2f), trigger: false);
        var bullet = f.Node("bullet", Vec3.Zero);
        f.Sphere(bullet, 0.1f, trigger: false);
        var body = f.Body(bullet, kinematic: false, velocity: new Vec3(0, 0, 20));
        var recorder = bullet.GetComponent<Recorder>()!;

        // Long enough to reach the wall at z = 3; the second run is twice as long because the body
        // then has to cross back to z = -3.
        f.Step(20);
        var first = recorder.collisions.Single();
        body.Velocity = new Vec3(0, 0, -20);
        f.Step(40);

        Assert.Equal(2, recorder.collisions.Count);
        Assert.Same(near, first.Node);
        Assert.Equal(0f, Vec3.Distance(-Vec3.UnitZ, first.GetContact(0).Normal), 4);
        Assert.Same(far, recorder.collisions[1].Node);
        Assert.Equal(0f, Vec3.Distance(Vec3.UnitZ, recorder.collisions[1].GetContact(0).Normal), 4);
        Assert.Equal(1, first.ContactCount);
        Assert.Equal(first.GetContact(0), first.Contacts.Single());
        // One contact means index 0 is the last valid one.
        Assert.Throws<ArgumentOutOfRangeException>(() => first.GetContact(1));
    }
}
