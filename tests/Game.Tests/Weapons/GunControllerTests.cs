using BrioTemplate;
using Engine;
using Engine.Platform;

namespace Game.Tests.Weapons;

public class GunControllerTests
{
    static void Press(WeaponsFixture w) => w.Input.onDown.Invoke();

    static void Release(WeaponsFixture w) => w.Input.onUp.Invoke();

    [Fact]
    public void A_press_before_the_start_of_play_neither_fires_nor_turns_the_gun()
    {
        using var w = new WeaponsFixture();
        var gun = w.Gun<GunController>(WeaponsFixture.Blue, Vec3.Zero);
        w.Battle.Begin();

        Press(w);
        w.Input.onJoystick.Invoke(new Vec2(1, 1));
        w.Frames(30);

        Assert.False(gun.CanFire);
        Assert.Equal(0, w.Flying);
        Assert.Equal(Quat.Identity, gun.Node.LocalRotation);
        Assert.Empty(w.Errors);
    }

    // Shots at frames 1, 8, 15, ...: 7/60 s is the first multiple of the frame above 0.11 s.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 1)]
    [InlineData(8, 2)]
    [InlineData(14, 2)]
    [InlineData(15, 3)]
    [InlineData(22, 4)]
    public void Held_for_some_frames_at_60_per_second_the_gun_fires_every_7th_frame(int heldFrames, int shots)
    {
        using var w = new WeaponsFixture();
        var gun = w.Gun<GunController>(WeaponsFixture.Blue, new Vec3(0, 5, 0), cooldown: 0.11f);
        w.Battle.Begin();
        w.Battle.StartPlay();

        Press(w);
        w.Frames(heldFrames);
        Release(w);
        w.Frames(10);

        Assert.Equal(shots, w.Flying);
        var bullet = w.InUse(0)[0].GetComponent<Bullet>()!;
        Assert.Same(WeaponsFixture.Blue, bullet.BulletTeam);
    }

    [Fact]
    public void A_release_keeps_the_time_left_so_the_next_press_counts_down_from_there()
    {
        using var w = new WeaponsFixture();
        var gun = w.Gun<GunController>(WeaponsFixture.Blue, new Vec3(0, 5, 0), cooldown: 0.105f);
        w.Battle.Begin();
        w.Battle.StartPlay();

        Press(w);
        w.Frames(4); // the shot, then 3 frames: 0.055 s left
        Release(w);
        w.Seconds(10);
        Assert.Equal(0, w.Flying); // the first bullet has expired
        Assert.Equal(0.055f, gun.FireTimer, 4);

        Press(w);
        w.Frames(3);
        Assert.Equal(0, w.Flying);
        w.Frames(1);
        Assert.Equal(1, w.Flying);
    }

    [Fact]
    public void Switching_on_twice_listens_once_so_one_switch_off_deafens_the_gun()
    {
        using var w = new WeaponsFixture();
        var gun = w.Gun<GunController>(WeaponsFixture.Blue, new Vec3(0, 5, 0));
        w.Battle.Begin();
        int before = w.Input.onDown.ListenerCount;

        w.Battle.StartPlay();
        gun.SetStatus(true);
        Assert.True(gun.CanControl);
        Assert.Equal(before + 1, w.Input.onDown.ListenerCount);

        gun.SetStatus(false);
        Press(w);
        w.Frames(5);
        Assert.False(gun.CanFire);
        Assert.Equal(0, w.Flying);
        Assert.Equal(before, w.Input.onDown.ListenerCount);
        Assert.Equal(before, w.Input.onUp.ListenerCount);
    }

    // A gun whose firing flag is set without a finger, to see what switching does to it.
    sealed class ArmedGun : GunController
    {
        public void Arm() => canFire = true;
    }

    [Fact]
    public void Switching_off_a_gun_that_is_already_off_changes_nothing_not_even_the_firing_flag()
    {
        using var w = new WeaponsFixture();
        var gun = w.Gun<ArmedGun>(WeaponsFixture.Blue, new Vec3(0, 5, 0));
        w.Battle.Begin();
        int listeners = w.Input.onUp.ListenerCount;
        gun.Arm();

        gun.SetStatus(false);
        Assert.False(gun.CanControl);
        Assert.True(gun.CanFire);
        Assert.Equal(listeners, w.Input.onUp.ListenerCount);

        // Switching on and off again does clear it.
        gun.SetStatus(true);
        gun.SetStatus(false);
        Assert.False(gun.CanFire);
    }

    // One joystick frame at 60 per second turns by at most 15 / 60 = 0.25 degrees; pitch about x goes
    // up for a drag up, yaw right for a drag right; angles above 180 count as negative before clamping;
    // the roll is always removed.
    [Theory]
    [InlineData(5f, 10f, 0f, 1f, 0f, 5f, 10.25f)] // drag right: yaw right
    [InlineData(5f, 10f, 0f, 0f, 1f, 4.75f, 10f)] // drag up: nose up
    [InlineData(19.9f, 0f, 0f, 0f, -1f, 20f, 0f)] // past the upper pitch limit: held there
    [InlineData(-9.9f, 0f, 0f, 0f, 1f, -10f, 0f)] // past the lower pitch limit
    [InlineData(0f, 199.9f, 0f, 0.4f, 0f, 0f, -160f)] // 200 counts as -160, inside the limits
    [InlineData(0f, 169.9f, 0f, 1f, 0f, 0f, 170f)] // past the upper yaw limit
    [InlineData(3f, 4f, 30f, 0f, 0f, 3f, 4f)] // no drag: only the roll goes
    public void The_joystick_turns_the_gun_within_its_limits(float pitch, float yaw, float roll, float dx, float dy, float newPitch, float newYaw)
    {
        using var w = new WeaponsFixture();
        var gun = w.Gun<GunController>(WeaponsFixture.Blue, new Vec3(0, 5, 0), xClamp: new Vec2(-10, 20), yClamp: new Vec2(-170, 170));
        w.Battle.Begin();
        w.Battle.StartPlay();
        gun.Node.LocalRotation = QuatX.Euler(pitch, yaw, roll);

        w.Input.onJoystick.Invoke(new Vec2(dx, dy));

        var expected = QuatX.Euler(newPitch, newYaw, 0f);
        Assert.True(QuatX.Angle(expected, gun.Node.LocalRotation) < 0.01f,
            $"expected {new Vec3(newPitch, newYaw, 0)}, got {gun.Node.LocalEulerAngles}");
    }

    [Fact]
    public void When_play_ends_with_the_finger_down_firing_stops_at_once_and_the_barrel_spins_down_over_half_a_second()
    {
        using var w = new WeaponsFixture();
        var gun = w.Gun<GunController>(WeaponsFixture.Blue, new Vec3(0, 5, 0));
        w.Battle.Begin();
        w.Battle.StartPlay();
        Press(w);
        w.Frames(15);
        Assert.Equal(15 * GunBase.BARREL_RPM / 60f, gun.BarrelSpeed, 2); // spinning up: 0.5 s to full speed
        w.Frames(30);
        Assert.Equal(GunBase.BARREL_MAX_SPEED, gun.BarrelSpeed);
        int shots = w.Flying;
        var spin = gun.barrel!.LocalRotation;

        w.Manager.Fail();
        Assert.False(gun.CanFire);
        Assert.False(gun.CanControl);
        w.Frames(15);
        Assert.Equal(GunBase.BARREL_MAX_SPEED / 2, gun.BarrelSpeed, 2);
        Assert.NotEqual(spin, gun.barrel.LocalRotation);
        w.Frames(15);
        Assert.Equal(0f, gun.BarrelSpeed, 3);
        Assert.Equal(shots, w.Flying);

        // The finger is no longer heard.
        Release(w);
        Press(w);
        w.Frames(5);
        Assert.Equal(shots, w.Flying);
    }

    [Fact]
    public void Each_shot_punches_the_barrel_ticks_the_vibration_when_it_is_on_and_flashes_the_muzzle_in_the_team_colour()
    {
        using var w = new WeaponsFixture();
        var data = new Node("DataManager").AddComponent<DataManager>();
        var gun = w.Gun<GunController>(WeaponsFixture.Red, new Vec3(0, 5, 0));
        w.Battle.Begin();
        Assert.Equal(WeaponsFixture.Red.TeamColor, gun.muzzleParticle!.GetComponent<ParticleColorChanger>()!.CurrentColor);
        w.Battle.StartPlay();

        Press(w);
        w.Frames(1);
        Assert.Single(w.World.Vibration.Requests, r => r.Kind == VibrationKind.SelectionTick);
        Assert.True(gun.muzzleParticle.IsPlaying);
        // The punch (0.8 × 0.11 s) swings the barrel's length only, never below rest, and ends at rest.
        var lengths = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            w.Frames(1);
            lengths.Add(gun.barrel!.LocalScale.X);
            Assert.Equal(1f, gun.barrel.LocalScale.Y);
        }
        Assert.True(lengths.Max() > 1.1f, string.Join(", ", lengths));
        Assert.All(lengths, l => Assert.True(l >= 1f - 1e-4f));
        Assert.Equal(1f, lengths[^1], 4);
        w.Frames(1);
        Assert.Equal(2, w.Flying);

        data.SetVibration(false);
        w.Frames(7);
        Assert.Equal(3, w.Flying);
        Assert.Equal(2, w.World.Vibration.Requests.Count(r => r.Kind == VibrationKind.SelectionTick));
    }
}
