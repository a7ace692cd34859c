/*
 * Drives particle systems frame by frame and compares counts, ages, colours and positions with
 * values worked out by hand. Tests that simulate open a TestWorld, build quiet systems with
 * System, set bursts or a rate, call Play and then step the world with Frames or one tiny frame.
 * Play itself emits nothing; the next frame does. A particle from a burst at time 0 ends its first
 * frame with age 0, so later ages and distances count one frame fewer than were run. Default
 * lifetimes of 10 s outlast the runs, so counts there are totals of what was emitted.
 */
using Engine.Content;
using Engine.Particles;
using Engine.Rendering;

namespace Engine.Tests.Particles;

public class ParticleSystemTests
{
    // Frames of an eighth of a second keep every sum of times exact in binary.
    const float DT = 0.125f;

    /// <summary>
    /// Red and blue share no channel, so a blend of the two has r + b = 1 and shows the share of
    /// each directly.
    /// </summary>
    static readonly ColorRGBA red = new(1f, 0f, 0f, 1f);
    static readonly ColorRGBA blue = new(0f, 0f, 1f, 1f);

    /// <summary>A stopped, non-looping system that emits only what a test gives it.</summary>
    static ParticleSystem System(string name = "Effect", Node? parent = null, float lifetime = 10f, float duration = 1f)
    {
        var node = new Node(name, parent);
        // The node is inactive while the component is added and set up, so playOnAwake is already
        // false when the system becomes active. Without this order it could start before the test
        // has given it any bursts.
        node.SetActive(false);
        var ps = node.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false;
        ps.main.looping = false;
        ps.main.duration = duration;
        ps.main.startLifetime = new FloatRange(lifetime);
        // With no speed and no rate, particles stay where they start and come only from bursts,
        // unless a test sets otherwise.
        ps.main.startSpeed = new FloatRange(0f);
        ps.emission.rateOverTime = 0f;
        node.SetActive(true);
        return ps;
    }

    /// <summary>
    /// Eight frames make one second.
    /// </summary>
    static void Frames(TestWorld t, int n) { for (int i = 0; i < n; i++) t.World.Frame(DT); }

    [Fact]
    public void Bursts_fire_their_counts_at_their_times_and_cycles()
    {
        using var t = new TestWorld();
        var ps = System(duration: 2f);
        // Expected totals: 12 at time 0, then 3 at 0.5 and 3 more at 0.5 + 0.25 = 0.75, which
        // gives 18. The burst at 5 s lies beyond the duration of 2 s.
        ps.emission.bursts = [new ParticleBurst(0f, 12), new ParticleBurst(0.5f, 3, cycles: 2, interval: 0.25f), new ParticleBurst(5f, 100)];
        ps.Play();
        Assert.Equal(0, ps.ParticleCount); // emission happens when the frame simulates

        Frames(t, 1);
        Assert.Equal(12, ps.ParticleCount);
        // Four frames end exactly at 0.5 s, and a burst due at the very end of a frame belongs to
        // that frame.
        Frames(t, 3); // t = 0.5: the first cycle of the second burst
        Assert.Equal(15, ps.ParticleCount);
        Frames(t, 2); // t = 0.75
        Assert.Equal(18, ps.ParticleCount);
        // This makes 26 frames or 3.25 s: past the duration but well within the 10 s lifetime, so
        // the 18 particles are still alive.
        Frames(t, 20); // past the end: a burst later than the duration never fires
        Assert.Equal(18, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying); // until the last particle has died
    }

    [Fact]
    public void A_looping_system_fires_its_bursts_every_cycle_and_rate_spreads_evenly()
    {
        using var t = new TestWorld();
        var ps = System(duration: 0.5f);
        ps.main.looping = true;
        ps.emission.bursts = [new ParticleBurst(0f, 2)];
        // At 8 per second each frame of 0.125 s adds exactly one particle.
        ps.emission.rateOverTime = 8f;
        ps.Play();
        Frames(t, 7); // 0.875 s: cycles started at 0 and 0.5, and 7 from the rate
        Assert.Equal(2 * 2 + 7, ps.ParticleCount);
        // One second has passed: bursts at 0, 0.5 and 1 give 6, and the rate gives 8.
        Frames(t, 1); // the third cycle starts exactly at the end of this frame
        Assert.Equal(3 * 2 + 8, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime_and_then_the_system_stops()
    {
        using var t = new TestWorld();
        // The duration is shorter than the lifetime, so emission is already over when the
        // particles die and their death alone ends the play.
        var ps = System(lifetime: 0.5f, duration: 0.25f);
        ps.emission.bursts = [new ParticleBurst(0f, 5)];
        ps.Play();
        Frames(t, 1);
        Assert.Equal(5, ps.ParticleCount);
        // Born in this frame and not yet aged by it.
        Assert.Equal(0f, ps.Particles[0].NormalizedAge);

        // Three frames after birth the age is 0.375 s, and 0.375 / 0.5 = 0.75.
        Frames(t, 3); // 0.375 s old
        Assert.Equal(5, ps.ParticleCount);
        Assert.Equal(0.75f, ps.Particles[0].NormalizedAge);
        Assert.True(ps.IsPlaying);

        // The age now equals the lifetime of 0.5 s exactly, which already counts as dead. The
        // system stops in the same frame, not one later.
        Frames(t, 1);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void Colour_over_lifetime_and_by_speed_multiply_the_start_colour_at_the_particle_time()
    {
        using var t = new TestWorld();
        var ps = System(lifetime: 1f);
        ps.main.startColor = new ParticleColor(new ColorRGBA(1f, 1f, 1f, 0.5f));
        // The speed has no effect on the lifetime gradient; it is there for the check by speed at
        // the end.
        ps.main.startSpeed = new FloatRange(5f);
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = new ParticleColor(new Gradient(
            [new(red, 0f), new(blue, 1f)],
            [new(1f, 0f), new(0f, 1f)]));
        ps.emission.bursts = [new ParticleBurst(0f, 1)];
        ps.Play();
        Frames(t, 1);
        Assert.Equal(new ColorRGBA(1f, 0f, 0f, 0.5f), ps.Particles[0].color);

        // Two more frames age the particle to 0.25 s of 1 s. Red to blue gives (0.75, 0, 0.25),
        // and the gradient's alpha of 0.75 times the start alpha of 0.5 gives 0.375. The start
        // colour must stay as it was, because each frame's colour is worked out from it; writing
        // the result back would darken the particle more every frame.
        Frames(t, 2); // a quarter of its life
        Assert.Equal(new ColorRGBA(0.75f, 0f, 0.25f, 0.375f), ps.Particles[0].color);
        Assert.Equal(new ColorRGBA(1f, 1f, 1f, 0.5f), ps.Particles[0].startColor);

        ps.colorOverLifetime.enabled = false;
        ps.colorBySpeed.enabled = true;
        // Speed 5 is halfway through the range, so black to white gives 0.5 grey. The gradient's
        // alpha is 1, which leaves the start alpha of 0.5, and nothing of the disabled lifetime
        // colour may remain.
        ps.colorBySpeed.range = new Vec2(0f, 10f);
        ps.colorBySpeed.color = new ParticleColor(Gradient.FromTo(ColorRGBA.Black, ColorRGBA.White));
        Frames(t, 1);
        Assert.Equal(new ColorRGBA(0.5f, 0.5f, 0.5f, 0.5f), ps.Particles[0].color); // speed 5 of 0..10
    }

    /// <summary>
    /// The colour keys are red at 0, green at 0.5 and blue at 1; alpha runs from 1 to 0. Blend at
    /// 0.25 is halfway from red to green, but only a quarter along the alpha keys, hence 0.75.
    /// Times outside 0..1 take the end keys. Fixed takes the first key at or after the time: 0.5 is
    /// still green, 0.6 is blue, and alpha is 0 from its key at 1.
    /// </summary>
    [Theory]
    [InlineData(GradientMode.Blend, -1f, 1f, 0f, 0f, 1f)]
    [InlineData(GradientMode.Blend, 0.25f, 0.5f, 0.5f, 0f, 0.75f)]
    [InlineData(GradientMode.Blend, 0.75f, 0f, 0.5f, 0.5f, 0.25f)]
    [InlineData(GradientMode.Blend, 2f, 0f, 0f, 1f, 0f)]
    [InlineData(GradientMode.Fixed, 0.25f, 0f, 1f, 0f, 0f)]
    [InlineData(GradientMode.Fixed, 0.5f, 0f, 1f, 0f, 0f)]
    [InlineData(GradientMode.Fixed, 0.6f, 0f, 0f, 1f, 0f)]
    public void A_gradient_blends_or_holds_its_colour_and_alpha_keys_apart(GradientMode mode, float time, float r, float g, float b, float a)
    {
        // Given out of order: the keys are sorted.
        var gradient = new Gradient(
            [new(blue, 1f), new(red, 0f), new(new ColorRGBA(0f, 1f, 0f), 0.5f)],
            [new(1f, 0f), new(0f, 1f)], mode);
        Assert.Equal(new[] { 0f, 0.5f, 1f }, gradient.colorKeys.Select(k => k.time));
        var c = gradient.Evaluate(time);
        Assert.Equal(r, c.r, 5);
        Assert.Equal(g, c.g, 5);
        Assert.Equal(b, c.b, 5);
        Assert.Equal(a, c.a, 5);
    }

    [Fact]
    public void Start_colours_pick_between_two_colours_and_draw_from_the_looks_generator_only()
    {
        using var t = new TestWorld();
        var ps = System();
        ps.main.startColor = new ParticleColor(red, blue);
        ps.main.startSize = new FloatRange(0.5f, 1.5f);
        ps.emission.bursts = [new ParticleBurst(0f, 200)];
        // The state of the rules generator is read before the play and must be the same after 200
        // particles have drawn random colours and sizes. Effects that drew from it would change
        // the outcome of the game's rules.
        var rules = t.World.Rules.State;
        ps.Play();
        Frames(t, 1);

        Assert.Equal(rules, t.World.Rules.State);
        var colors = ps.Particles.ToArray().Select(p => p.startColor).ToArray();
        // Each colour must lie on the line from red to blue, not have its channels drawn
        // separately.
        Assert.All(colors, c => Assert.Equal(1f, c.r + c.b, 5));
        // With an even spread, the chance that 200 draws all miss the top tenth is 0.9 to the
        // power 200, less than one in a billion.
        Assert.Contains(colors, c => c.r > 0.9f);
        Assert.Contains(colors, c => c.b > 0.9f);
        Assert.All(ps.Particles.ToArray(), p => Assert.InRange(p.size, 0.5f, 1.5f));
    }

    [Fact]
    public void Stop_ends_the_play_and_either_lets_particles_live_out_or_clears_them()
    {
        using var t = new TestWorld();
        var ps = System(lifetime: 0.5f);
        ps.main.looping = true;
        ps.emission.rateOverTime = 8f;
        ps.Play();
        // One particle a frame from the rate.
        Frames(t, 2);
        Assert.Equal(2, ps.ParticleCount);

        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        // A stopped system is still alive while it has particles, although it neither plays nor
        // emits; IsStopped becomes true only once they are gone.
        Assert.True(ps.IsAlive);
        Frames(t, 1);
        Assert.Equal(2, ps.ParticleCount); // no new ones, the old ones live on
        // Five frames, or 0.625 s, have now passed since the stop, more than the lifetime of 0.5 s
        // even for the youngest particle.
        Frames(t, 4);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);

        ps.Play();
        Frames(t, 2);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying); // clearing does not stop it
        Frames(t, 1);
        Assert.Equal(1, ps.ParticleCount);

        // Clearing as well leaves nothing to wait for, so the system is stopped at once, without
        // another frame.
        ps.Stop(stopBehavior: ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void Playing_again_while_playing_starts_the_cycle_again_and_keeps_the_particles()
    {
        using var t = new TestWorld();
        var ps = System(duration: 1f);
        ps.emission.bursts = [new ParticleBurst(0f, 3)];
        ps.Play();
        Frames(t, 4);
        Assert.Equal(0.5f, ps.Time);
        Assert.Equal(3, ps.ParticleCount);

        // Only the clock goes back to 0. The first burst's 3 particles live on, and the next frame
        // fires the burst again, which makes 6.
        ps.Play();
        Assert.Equal(0f, ps.Time);
        Frames(t, 1);
        Assert.Equal(6, ps.ParticleCount);
        Assert.Equal(DT, ps.Time);

        // Thirteen frames since the restart are 1.625 s, past the duration of 1 s. The oldest
        // particles are about 2 s old, so none has died and the next play brings the count to 9.
        Frames(t, 12); // past the end of a non-looping cycle: emission stops, the play goes on while particles live
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        ps.Play(); // a finished system plays from the start
        Frames(t, 1);
        Assert.Equal(9, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void Play_stop_and_clear_with_children_reach_active_descendants_in_hierarchy_order()
    {
        using var t = new TestWorld();
        var root = System("Root");
        var a = System("A", root.Node);
        var a1 = System("A1", a.Node);
        var b = System("B", root.Node);
        var off = System("Off", root.Node);
        off.Node.SetActive(false);
        // The inactive system gets a burst too, so that reaching it by mistake would show in the
        // total.
        foreach (var ps in new[] { root, a, a1, b, off }) ps.emission.bursts = [new ParticleBurst(0f, 1)];

        // Depth first: a parent comes before its children, and the whole branch under one child
        // before the next sibling.
        Assert.Equal(new[] { root, a, a1, b }, root.GetComponentsInChildren<ParticleSystem>());

        a.Play(withChildren: false);
        Assert.True(a.IsPlaying);
        Assert.False(a1.IsPlaying);

        // This plays a system that is already playing. No frame has run since its first start, so
        // it still fires its burst only once and the total below is 4, not 5.
        root.Play();
        Assert.All(new[] { root, a, a1, b }, ps => Assert.True(ps.IsPlaying));
        Assert.False(off.IsPlaying);
        Frames(t, 1);
        Assert.Equal(4, t.World.Particles.ParticleCount);

        // Reaches the node and its child, but neither the parent nor the sibling.
        a.Clear();
        Assert.Equal(new[] { 1, 0, 0, 1 }, new[] { root, a, a1, b }.Select(ps => ps.ParticleCount));
        root.Stop(withChildren: false);
        Assert.False(root.IsPlaying);
        Assert.True(b.IsPlaying);
        // The root has already stopped, yet the call must still pass down to the children that are
        // playing.
        root.Stop(stopBehavior: ParticleStopBehavior.StopEmittingAndClear);
        Assert.All(new[] { root, a, a1, b }, ps => Assert.True(ps.IsStopped));
    }

    [Fact]
    public void World_particles_stay_where_they_were_born_and_local_ones_follow_the_node()
    {
        using var t = new TestWorld();
        var local = System("Local");
        var world = System("World");
        world.main.simulationSpace = ParticleSimulationSpace.World;
        foreach (var ps in new[] { local, world })
        {
            // Without a shape a particle starts at the node's origin and moves along its +z, which
            // makes the position exact.
            ps.shape.enabled = false;
            ps.main.startSpeed = new FloatRange(2f);
            ps.emission.bursts = [new ParticleBurst(0f, 1)];
            ps.Node.Position = new Vec3(10f, 0f, 0f);
            ps.Node.LocalScale = new Vec3(2f);
            ps.Play();
        }
        Frames(t, 1);
        // The nodes move after the particles are born; only the local system's particle may be
        // carried along.
        foreach (var ps in new[] { local, world }) ps.Node.Position = new Vec3(-10f, 0f, 0f);
        Frames(t, 1);

        // World space: born at the node with its scale, moving along its +z at twice the speed.
        var w = world.Particles[0];
        // Speed 2 times scale 2 over one frame gives 4 x 0.125 = 0.5 along z, and x stays at the
        // 10 where the node stood at birth.
        Assert.Equal(new Vec3(10f, 0f, 4f * DT), w.position);
        Assert.Equal(2f, world.SizeToWorld * w.size);
        // Local space: the same motion in the node's space, drawn through its current matrix.
        var l = local.Particles[0];
        Assert.Equal(new Vec3(0f, 0f, 2f * DT), l.position);
        // The matrix doubles the local 0.25 to the same 0.5 and adds the node's present position
        // of -10.
        Assert.Equal(new Vec3(-10f, 0f, 4f * DT), Vec3.Transform(l.position, local.SimulationToWorld));
        Assert.Equal(2f, local.SizeToWorld * l.size);
    }

    [Fact]
    public void Gravity_pulls_world_down_whatever_the_node_is_turned_to()
    {
        using var t = new TestWorld();
        var ps = System();
        ps.shape.enabled = false;
        ps.main.gravityModifier = 1f;
        // A quarter turn about z makes the node's own down point sideways in the world, so gravity
        // applied in node space without conversion would show up in X.
        ps.Node.Rotation = QuatX.Euler(0f, 0f, 90f);
        ps.emission.bursts = [new ParticleBurst(0f, 1)];
        ps.Play();
        Frames(t, 2);
        // The velocity is kept in simulation space and must be turned into world space first. Of
        // the two frames only the second accelerates the particle: 9.81 x 0.125 = 1.226.
        var worldVelocity = Vec3.TransformNormal(ps.Particles[0].velocity, ps.SimulationToWorld);
        Assert.Equal(0f, worldVelocity.X, 4);
        Assert.Equal(-9.81f * DT, worldVelocity.Y, 4);
    }

    public static TheoryData<ParticleShapeType> Shapes => new()
    {
        ParticleShapeType.Sphere, ParticleShapeType.Hemisphere, ParticleShapeType.Cone, ParticleShapeType.Circle,
        ParticleShapeType.Box, ParticleShapeType.Mesh,
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_shape_starts_particles_inside_it_moving_the_way_it_faces(ParticleShapeType type)
    {
        using var t = new TestWorld();
        var ps = System();
        ps.shape.shapeType = type;
        // One set of sizes serves every shape; each case below checks against the ones that bound
        // it.
        ps.shape.radius = 2f;
        ps.shape.angle = 30f;
        ps.shape.boxSize = new Vec3(1f, 2f, 3f);
        ps.shape.mesh = Mesh.Primitive(PrimitiveShape.Box);
        ps.shape.meshShapeType = ParticleMeshShapeType.Vertex;
        ps.main.startSpeed = new FloatRange(1f);
        ps.main.startLifetime = new FloatRange(100f);
        ps.emission.bursts = [new ParticleBurst(0f, 300)];
        ps.Play();
        // At speed 1 a particle can move only a millionth of a unit in this frame, so its position
        // stands for its starting point within the tolerances below.
        t.World.Frame(1e-6f); // born, barely moved
        var mesh = Mesh.Primitive(PrimitiveShape.Box);

        foreach (var p in ps.Particles.ToArray())
        {
            var at = p.position;
            var along = Vec3.Normalize(p.velocity);
            Assert.Equal(1f, p.velocity.Length(), 4);
            switch (type)
            {
                case ParticleShapeType.Sphere:
                    Assert.True(at.Length() <= 2.001f);
                    Assert.True(Vec3.Dot(along, at) >= -1e-4f); // outwards
                    break;
                case ParticleShapeType.Hemisphere:
                    Assert.True(at.Length() <= 2.001f && at.Z >= -1e-4f);
                    break;
                case ParticleShapeType.Cone:
                    // Particles start on the flat base disc at z = 0 and spread at most 30 degrees
                    // from +z, so the z part of the direction is at least cos 30 = 0.866.
                    Assert.True(MathF.Abs(at.Z) < 1e-4f && new Vec2(at.X, at.Y).Length() <= 2.001f);
                    Assert.True(along.Z >= MathF.Cos(30f * MathX.DEG2RAD) - 1e-4f);
                    break;
                case ParticleShapeType.Circle:
                    Assert.True(MathF.Abs(at.Z) < 1e-4f && at.Length() <= 2.001f);
                    // Motion stays within the plane of the circle.
                    Assert.Equal(0f, along.Z, 4);
                    break;
                case ParticleShapeType.Box:
                    // Limits are half of the box size (1, 2, 3), with a little tolerance.
                    Assert.True(MathF.Abs(at.X) <= 0.5001f && MathF.Abs(at.Y) <= 1.0001f && MathF.Abs(at.Z) <= 1.5001f);
                    Assert.Equal(Vec3.UnitZ, along);
                    break;
                case ParticleShapeType.Mesh:
                    // A vertex of the box (corners repeat, one a face) with its own normal.
                    Assert.Contains(Enumerable.Range(0, mesh.VertexCount),
                        i => Vec3.Distance(mesh.Vertices[i], at) < 1e-3f && Vec3.Distance(mesh.Normals[i], along) < 1e-3f);
                    break;
            }
        }
    }

    [Fact]
    public void The_rim_of_a_sphere_and_the_triangles_of_a_mesh_are_emission_shapes_too()
    {
        using var t = new TestWorld();
        var rim = System("Rim");
        rim.shape.shapeType = ParticleShapeType.Sphere;
        rim.shape.radius = 3f;
        // Zero thickness leaves only the surface, so every start is exactly one radius from the
        // centre.
        rim.shape.radiusThickness = 0f;
        var tri = System("Triangles");
        tri.shape.shapeType = ParticleShapeType.Mesh;
        tri.shape.meshShapeType = ParticleMeshShapeType.Triangle;
        var mesh = new Mesh("Floor");
        // The winding agrees with the given normals: (0, 0, 1) x (1, 0, 0) = +Y. Points inside the
        // triangle satisfy x >= 0, z >= 0 and x + z <= 1.
        mesh.SetData([new(0f, 0f, 0f), new(0f, 0f, 1f), new(1f, 0f, 0f)], [Vec3.UnitY, Vec3.UnitY, Vec3.UnitY], [0, 1, 2]);
        tri.shape.mesh = mesh;
        foreach (var ps in new[] { rim, tri })
        {
            ps.main.startSpeed = new FloatRange(1f);
            ps.emission.bursts = [new ParticleBurst(0f, 100)];
            ps.Play();
        }
        t.World.Frame(1e-6f);

        Assert.All(rim.Particles.ToArray(), p => Assert.Equal(3f, p.position.Length(), 2));
        Assert.All(tri.Particles.ToArray(), p =>
        {
            Assert.True(p.position.X >= -1e-4f && p.position.Z >= -1e-4f && p.position.X + p.position.Z <= 1.0001f);
            Assert.Equal(0f, p.position.Y, 3);
            Assert.Equal(Vec3.UnitY, Vec3.Normalize(p.velocity)); // the triangle's front faces up
        });
    }

    [Fact]
    public void A_copy_has_settings_of_its_own_and_plays_on_awake_when_asked()
    {
        using var t = new TestWorld();
        var original = System();
        original.colorOverLifetime.color = new ParticleColor(Gradient.FromTo(red, blue));
        original.emission.bursts = [new ParticleBurst(0f, 2)];
        // Set only after the original became active, so it does not start the original; the copy
        // becomes active with the flag set and plays at once.
        original.main.playOnAwake = true;

        var copy = Instantiator.Instantiate(original);
        Assert.True(copy.IsPlaying);
        Assert.False(original.IsPlaying);
        // Edits reach into the key and burst arrays of the copy. If the copy shared them with the
        // original, the original would change too.
        copy.colorOverLifetime.color.gradient!.colorKeys[0].color = ColorRGBA.Black;
        copy.emission.bursts[0].count = 5;
        Assert.Equal(red, original.colorOverLifetime.color.gradient!.colorKeys[0].color);
        Assert.Equal(2, original.emission.bursts[0].count);

        Frames(t, 1);
        Assert.Equal(5, copy.ParticleCount);
        Assert.Equal(0, original.ParticleCount);

        copy.Node.SetActive(false); // leaving the world stops and clears it
        Assert.True(copy.IsStopped);
        Assert.DoesNotContain(copy, t.World.Particles.Systems);
    }

    [Fact]
    public void Max_particles_caps_what_lives_at_once()
    {
        using var t = new TestWorld();
        var ps = System();
        ps.main.maxParticles = 7;
        ps.emission.bursts = [new ParticleBurst(0f, 20)];
        ps.Play();
        Frames(t, 1);
        Assert.Equal(7, ps.ParticleCount);
        // Emitting directly is held to the same cap, with no frame in between.
        ps.Emit(3);
        Assert.Equal(7, ps.ParticleCount);
    }
}
