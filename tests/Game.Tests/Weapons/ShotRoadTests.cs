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
        Assert.Equal(1, bullets.Children.Count(b => b.ActiveSelf));

        int frames = 0;
        while (unit.currentTeam != 1 && frames++ < 120) s.Frames(1);
        s.World.Ui.Pointer.Release(middle, 0);
        s.Frames(1);

        Assert.Equal(1, unit.currentTeam);
        Assert.False(gun.CanFire);
        Assert.DoesNotContain(s.World.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
