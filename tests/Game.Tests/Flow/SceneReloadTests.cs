using BrioTemplate;
using Engine;

namespace Game.Tests.Flow;

public class SceneReloadTests
{
    [Fact]
    public void A_restart_keeps_level_and_money_and_the_copies_remove_themselves_at_once()
    {
        using var folder = new TempFolder();
        using var game = new GameWorld(FlowScene.Options(folder));
        FlowScene.LoadShipped(game.World);
        game.Frames(2);
        var data = DataManager.instance!;
        var manager = GameManager.instance!;
        var oldLevel = LevelManager.instance!;
        manager.AddMoney(25);
        oldLevel.Success();
        manager.levelCount = 12; // run-time changes to a survivor stay
        game.World.Store.SetInt("level", 40); // a manager reading the store again would pick this up

        manager.RestartScene();
        game.Frames(1); // the load happens at the end of this frame; nothing of the new scene has started

        Assert.Same(data, DataManager.instance);
        Assert.Same(manager, GameManager.instance);
        Assert.Equal((2, 25, 12), (manager.level, manager.money, manager.levelCount));
        Assert.Equal((2, 25), (data.level, data.money));
        Assert.Single(game.World.Scene.FindAll<DataManager>());
        Assert.Single(game.World.Scene.FindAll<GameManager>());
        var copies = game.World.Scene.Roots.Where(n => n.Name is "DataManager" or "GameManager" && n.Components.Count == 0).ToArray();
        Assert.Equal(2, copies.Length);
        Assert.All(copies, n => Assert.False(n.SurvivesSceneLoads));

        var newLevel = LevelManager.instance!;
        Assert.NotSame(oldLevel, newLevel);
        Assert.True(oldLevel.IsDestroyed);
        var outcomes = new List<bool>();
        newLevel.endGameEvent.AddListener(outcomes.Add);
        newLevel.Fail();
        Assert.Equal(new[] { false }, outcomes);

        manager.RestartScene();
        game.Frames(1);
        Assert.Equal(2, game.World.Scene.Roots.Count(n => n.Name == "DataManager"));
        Assert.Equal((2, 25), (GameManager.instance!.level, GameManager.instance.money));
    }

    [Fact]
    public void Opening_a_scene_by_name_or_index_replaces_the_current_one()
    {
        using var game = new GameWorld();
        FlowScene.Load(game.World);
        var manager = GameManager.instance!;
        var level = LevelManager.instance!;
        game.World.Scenes.SetBuildList(new[] { FlowScene.NAME, "other" });

        manager.OpenScene("other");
        game.Frames(1);
        Assert.Equal(1, game.World.Scenes.ActiveSceneIndex);
        Assert.True(level.IsDestroyed);

        manager.OpenScene(0);
        game.Frames(1);
        Assert.Equal(0, game.World.Scenes.ActiveSceneIndex);
        Assert.Same(manager, GameManager.instance);
    }
}
