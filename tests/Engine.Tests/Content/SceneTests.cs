using Engine.Content;

namespace Engine.Tests.Content;

public class SceneTests
{
    [Fact]
    public void A_scene_loads_at_the_end_of_the_frame_and_keeps_survivors()
    {
        using var w = new ContentWorld();
        ManagerFixture.instance = null;
        SceneContent.Install(w.World, w.Library);
        Assert.Equal(new[] { "one", "two", "broken" }, w.World.Scenes.BuildList);
        Assert.Equal(0.025f, w.World.Time.FixedDeltaTime);

        var keeper = new Node("keeper");
        keeper.SurviveSceneLoads();
        var other = new Node("other");

        w.World.Scenes.LoadScene("one");
        Assert.Null(w.World.Scene.Find("Managers"));
        w.Frames();
        Assert.True(other.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Equal(0, w.World.Scenes.ActiveSceneIndex);
        Assert.Equal(new[] { "keeper", "Managers", "UI", "Turret" }, w.World.Scene.Roots.Select(r => r.Name));

        // A binding across roots of the scene, and a manager binding to a manager of the same scene.
        var manager = w.World.Scene.Find("Managers")!.GetComponent<ManagerFixture>()!;
        Assert.Same(manager, ManagerFixture.instance);
        w.World.Scene.Find("UI/Button")!.GetComponent<CastleFixture>()!.onFall.Invoke();
        Assert.Equal(new[] { 2 }, manager.restarts);
        manager.startEvent.Invoke();
        Assert.Equal("start", w.World.Scene.Find("Turret")!.GetComponent<ListenerFixture>()!.heard.Single());

        w.World.Scenes.LoadScene(1);
        w.Frames();
        Assert.True(manager.IsDestroyed);
        Assert.Equal(new[] { "keeper", "Second" }, w.World.Scene.Roots.Select(r => r.Name));
    }

    [Fact]
    public void A_bad_scene_logs_its_error_and_builds_nothing()
    {
        using var w = new ContentWorld();
        SceneContent.Install(w.World, w.Library);
        w.World.Scenes.LoadScene("broken");
        w.Frames();
        Assert.Empty(w.World.Scene.Roots);
        Assert.Contains(w.World.Log.Entries, e => e.Level == LogLevel.Error
            && e.Message == "scenes/broken.json: $.nodes[1].components[0].value: expected a number for int, got a string");
    }
}
