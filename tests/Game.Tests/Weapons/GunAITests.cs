/*
 * Tests how GunAI picks a target, turns, fires and freezes, and how GunHover drifts about a
 * centre. The gun tests place a gun and units, call Battle.Begin and then StartPlay, without which
 * the gun has no control; ending play takes control away again. The hover tests need no battle:
 * they add GunHover to a bare node, call Initialize and watch the position frame by frame.
 */
using Engine;
using Game.Tests.Battle;

namespace Game.Tests.Weapons;

public class GunAITests
{
    static readonly TeamScriptable green = BattleFixture.Green;

    [Fact]
    public void The_gun_targets_the_oldest_enemy_and_takes_the_next_once_it_joins_the_guns_team()
    {
        using var w = new WeaponsFixture();
        var gun = w.Gun<GunAI>(WeaponsFixture.Red, new Vec3(0, 3, 0));
        // Created before both enemies, so picking simply the oldest unit would choose this one and
        // fail.
        var own = w.Battle.Unit(WeaponsFixture.Red, new Vec3(-6, 0, 10));
        var a = w.Battle.Unit(WeaponsFixture.Blue, new Vec3(0, 0, 12));
        var b = w.Battle.Unit(green, new Vec3(6, 0, 12)); // any other team is an enemy too
        w.Battle.Begin();
        w.Battle.StartPlay();

        w.Frames(1);
        Assert.Same(a, gun.SelectedAgent);
        Assert.True(gun.CanFire);

        // Once on the gun's team this unit is no longer an enemy, and the next oldest one takes
        // its place.
        a.ChangeTeam(WeaponsFixture.Red, 99);
        w.Frames(1);
        Assert.Same(b, gun.SelectedAgent);

        // Turning towards the target closes about half the angle every 0.35 s; after 3 s it points at it
        // within the aiming error.
        w.Seconds(3);
        var toTarget = Vec3.Normalize(b.Node.Position - gun.Node.Position);
        // From straight ahead, b lies about 29 degrees off. Three seconds give over eight
        // halvings, which leave roughly 0.1 degree, so nearly all of the 12 allowed is for the
        // aiming error.
        Assert.True(MathX.Angle(gun.Node.Forward, toTarget) < 12f, $"{MathX.Angle(gun.Node.Forward, toTarget)}");
        Assert.True(w.Flying > 0);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Without_enemies_the_gun_holds_fire_and_resumes_on_the_frame_after_one_is_spawned()
    {
        using var w = new WeaponsFixture();
        var gun = w.Gun<GunAI>(WeaponsFixture.Red, new Vec3(0, 3, 0));
        w.Battle.Unit(WeaponsFixture.Red, new Vec3(0, 0, 10));
        w.Battle.Begin();
        w.Battle.StartPlay();

        w.Seconds(1);
        Assert.False(gun.CanFire);
        Assert.Null(gun.SelectedAgent);
        Assert.Equal(0, w.Flying);
        Assert.Equal(0f, gun.BarrelSpeed);
        var rest = gun.Node.Rotation;
        Assert.Equal(Quat.Identity, rest);

        w.Battle.Unit(WeaponsFixture.Blue, new Vec3(0, 0, 10));
        w.Frames(1);
        Assert.True(gun.CanFire);
        // The frame that finds the enemy only raises CanFire; the first bullet follows on the next
        // frame.
        Assert.Equal(0, w.Flying);
        w.Frames(1);
        Assert.Equal(1, w.Flying);
    }

    [Fact]
    public void After_the_end_of_play_the_gun_freezes_where_it_is()
    {
        using var w = new WeaponsFixture();
        var gun = w.Gun<GunAI>(WeaponsFixture.Red, new Vec3(0, 3, 0), cooldown: 0.2f);
        w.Battle.Unit(WeaponsFixture.Blue, new Vec3(8, 0, 8));
        w.Battle.Begin();

        // Off before the start, too.
        w.Frames(10);
        Assert.False(gun.CanControl);
        Assert.Equal(Quat.Identity, gun.Node.Rotation);

        w.Battle.StartPlay();
        // Longer than the 0.2 s cooldown, so the gun is turning and its barrel spinning when play
        // ends. A gun still at rest would pass the checks below without having frozen.
        w.Seconds(0.3f);
        w.Manager.Success();
        Assert.False(gun.CanControl);
        Assert.True(gun.CanFire); // switching off leaves the firing flag; the gun just stops running
        var pose = gun.Node.Rotation;
        var spin = gun.barrel!.LocalRotation;
        float speed = gun.BarrelSpeed;
        int flying = w.Flying;
        Assert.True(speed > 0f);

        w.Frames(30);
        Assert.Equal(pose, gun.Node.Rotation);
        Assert.Equal(spin, gun.barrel.LocalRotation);
        Assert.Equal(speed, gun.BarrelSpeed);
        // Thirty frames cover more than two cooldowns, so a gun that kept running would have added
        // bullets.
        Assert.Equal(flying, w.Flying);
    }

    [Fact]
    public void The_aim_keeps_the_roll_and_stays_within_the_limits()
    {
        using var w = new WeaponsFixture();
        // The enemy stands behind the gun; the yaw may not pass ±30 degrees.
        var gun = w.Gun<GunAI>(WeaponsFixture.Red, new Vec3(0, 3, 0), xClamp: new Vec2(-5, 5), yClamp: new Vec2(-30, 30));
        // The roll is set before play, so that any aiming step that rebuilds the rotation from
        // pitch and yaw alone would lose it.
        gun.Node.LocalRotation = QuatX.Euler(0, 0, 20);
        w.Battle.Unit(WeaponsFixture.Blue, new Vec3(12, 0, -2));
        w.Battle.Begin();
        w.Battle.StartPlay();

        for (int i = 0; i < 120; i++)
        {
            w.Frames(1);
            var e = gun.Node.LocalEulerAngles;
            // Euler angles can be reported from 0 to 360, so they are folded round zero before the
            // comparison: 350 becomes -10.
            float pitch = e.X > 180 ? e.X - 360 : e.X, yaw = e.Y > 180 ? e.Y - 360 : e.Y;
            Assert.InRange(pitch, -5.01f, 5.01f);
            Assert.InRange(yaw, -30.01f, 30.01f);
        }
        // The enemy's bearing is about 99 degrees, far beyond the limit, so after two seconds the
        // yaw should rest against its bound of 30.
        Assert.True(MathF.Abs(gun.Node.LocalEulerAngles.Y - 30f) < 0.5f, $"{gun.Node.LocalEulerAngles}");
        Assert.True(MathF.Abs(gun.Node.LocalEulerAngles.Z) > 1f, "the roll was removed");
    }
}

public class GunHoverTests
{
    /// <summary>
    /// The pose is set before the component is added, and nothing moves until the test calls
    /// Initialize, which takes the current position as StartPoint.
    /// </summary>
    static GunHover Hover(WeaponsFixture w, Vec3 position, Quat rotation)
    {
        var node = new Node("Hover") { Position = position, Rotation = rotation };
        return node.AddComponent<GunHover>();
    }

    [Fact]
    public void Without_initialize_the_object_never_moves()
    {
        using var w = new WeaponsFixture();
        var hover = Hover(w, new Vec3(1, 4, 2), Quat.Identity);
        w.Seconds(12);
        Assert.Equal(new Vec3(1, 4, 2), hover.Node.Position);
    }

    // Unrotated, the hover axes are world x and y; turned a quarter about y, they are world z and y.
    [Theory]
    [InlineData(0f, 0, 1)]
    [InlineData(90f, 2, 1)]
    public void After_initialize_the_object_drifts_in_its_own_sideways_and_up_plane_within_half_a_unit(float yaw, int side, int up)
    {
        using var w = new WeaponsFixture(seed: 7);
        var start = new Vec3(1, 4, 2);
        var hover = Hover(w, start, QuatX.Euler(0, yaw, 0));
        w.Frames(1);
        hover.Initialize();
        Assert.Equal(start, hover.StartPoint);

        var reach = new float[3];
        for (int i = 0; i < 60 * 30; i++)
        {
            w.Frames(1);
            var offset = hover.Node.Position - start;
            for (int axis = 0; axis < 3; axis++)
            {
                float d = MathF.Abs(axis == 0 ? offset.X : axis == 1 ? offset.Y : offset.Z);
                // The limit holds for each axis by itself, so in a corner of its square the object
                // may be about 0.7 from the start.
                Assert.True(d <= GunHover.MOVEMENT_MAGNITUDE + 1e-4f, $"axis {axis} is {d} away at frame {i}");
                reach[axis] = MathF.Max(reach[axis], d);
            }
        }
        // The axis numbers 0, 1 and 2 add up to 3, so subtracting the two moving ones leaves the
        // still one: 3 - 2 - 1 = 0 for the quarter turn.
        int still = 3 - side - up;
        // The upper bound alone would also pass for an object that never moved, so both hover axes
        // must show real travel.
        Assert.True(reach[side] > 0.2f && reach[up] > 0.2f, string.Join(", ", reach));
        Assert.True(reach[still] < 1e-3f, string.Join(", ", reach));
    }

    [Fact]
    public void Initialize_again_while_hovering_lets_the_running_leg_finish_and_then_hovers_round_the_new_centre()
    {
        using var w = new WeaponsFixture(seed: 3);
        var hover = Hover(w, Vec3.Zero, Quat.Identity);
        hover.Initialize();
        w.Seconds(2);
        var centre = hover.Node.Position;
        hover.Initialize();
        Assert.Equal(centre, hover.StartPoint);

        var moved = new List<Vec3>();
        for (int i = 0; i < 60 * 20; i++)
        {
            w.Frames(1);
            // Starting a second chain of legs beside the running one would show up here as two
            // tweens.
            Assert.True(w.World.Tweens.RunningCount <= 1, $"{w.World.Tweens.RunningCount} legs at frame {i}");
            // The running leg still heads for a point round the old centre and may end more than
            // half a unit from the new one, so samples count only after 3.1 s.
            if (i > 60 * 3.1f) moved.Add(hover.Node.Position - centre);
        }
        Assert.All(moved, d => Assert.True(MathF.Abs(d.X) <= 0.5001f && MathF.Abs(d.Y) <= 0.5001f, $"{d}"));
        Assert.True(moved.Max(d => d.Length()) > 0.2f);
    }
}
