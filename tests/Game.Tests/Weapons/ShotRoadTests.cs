using BrioTemplate;
using Engine;
using Engine.Content;
using Game.Tests.UI;

namespace Game.Tests.Weapons;

/// <summary>The shipped game scene: a finger on the play area fires the player's turret and its bullets turn an enemy.</summary>
public class ShotRoadTests
{
    static readonly Vec2 middle = new(270f, 480f);

    [Fact]
    public void A_held_press_fires_the_players_turret_and_its_bullets_turn_an_enemy_after_its_shots_to_change()
    {
        using var s = new GameScreens();
        s.Press("UI/MainPanel/StartButton");
        s.Frames(2);

        var gun = LevelManager.instance!.player!.GetComponentInChildren<GunController>()!;
        Assert.True(gun.CanControl);
        var level = LevelManager.instance!.level!;
        // Only the player's turret shoots here: the level's computer turret would heal the red unit.
        foreach (var computer in level.Node.GetComponentsInChildren<GunAI>()) computer.Enabled = false;

        // A red unit straight ahead of the muzzle, walking towards the player's castle, under fire.
        var fire = gun.firePoint!;
        var ground = fire.Position + fire.Forward * (fire.Position.Y / -fire.Forward.Y);
        var template = s.World.Content.LoadTemplate("templates/stickman")!;
        var node = template.Instantiate(ground - fire.Forward * 1.5f, Quat.Identity, level.stickmanParent);
        var unit = node.GetComponent<StickmanAgent>()!;
        var red = s.World.Content.LoadAsset<TeamScriptable>("teams/red")!;
        unit.ChangeTeam(red, Base.SPAWN_HIT_COUNT);
        Assert.Equal(2, unit.currentTeam);

        s.World.Ui.Pointer.Press(middle, 0);
        s.Frames(1);
        Assert.True(gun.CanFire);
        var bullets = s.World.Scene.Find("PoolManager/Bullets_active")!;
        Assert.Equal(1, bullets.Children.Count(b => b.ActiveSelf && b.GetComponent<Bullet>()!.BulletTeam?.TeamID == 1));

        int frames = 0;
        while (unit.currentTeam != 1 && frames++ < 120) s.Frames(1);
        s.World.Ui.Pointer.Release(middle, 0);
        s.Frames(1);

        Assert.Equal(1, unit.currentTeam);
        Assert.False(gun.CanFire);
        Assert.DoesNotContain(s.World.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void In_a_shipped_level_the_computer_turrets_switch_on_at_the_start_and_the_bound_one_hovers()
    {
        // Level 4 plays levels/level-3: a red turret, and a green one that hovers.
        using var s = new GameScreens(stored: ("level", 4));
        var level = LevelManager.instance!.level!;
        var guns = level.Node.GetComponentsInChildren<GunAI>();
        Assert.Equal(2, guns.Length);
        var hover = Assert.Single(level.Node.GetComponentsInChildren<GunHover>());
        var before = hover.Node.Position;
        s.Frames(30);
        Assert.All(guns, g => Assert.False(g.CanControl));
        Assert.Equal(before, hover.Node.Position);

        s.Press("UI/MainPanel/StartButton");
        Assert.All(guns, g => Assert.True(g.CanControl));
        Assert.Equal(before, hover.StartPoint);
        s.Seconds(3);
        Assert.NotEqual(before, hover.Node.Position);
        Assert.True(Vector3Within(hover.Node.Position - before, GunHover.MOVEMENT_MAGNITUDE));

        // By now both have enemies to shoot at: bullets of red and of green are in flight.
        var bullets = s.World.Scene.Find("PoolManager/Bullets_active")!.Children
            .Where(b => b.ActiveSelf).Select(b => b.GetComponent<Bullet>()!.BulletTeam!.TeamID).Distinct().Order();
        Assert.Equal(new[] { 2, 3 }, bullets);
        Assert.DoesNotContain(s.World.Log.Entries, e => e.Level != LogLevel.Info);
    }

    static bool Vector3Within(Vec3 d, float r) => MathF.Abs(d.X) <= r + 1e-4f && MathF.Abs(d.Y) <= r + 1e-4f && MathF.Abs(d.Z) <= r + 1e-4f;
}
