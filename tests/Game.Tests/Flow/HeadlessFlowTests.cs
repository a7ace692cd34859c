/*
 * Plays the shipped scene through a win, a restart, a loss and another restart, then compares the
 * events raised and the exact info lines with what is expected. The log is also passed to the test
 * output through its sink. Since the whole list is compared in order, adding, removing or
 * rewording an info message means changing this test.
 */
using BrioTemplate;
using Engine;
using Xunit.Abstractions;

namespace Game.Tests.Flow;

/// <summary>The game scene run headless through a win, a restart and a loss, as its log shows it.</summary>
public class HeadlessFlowTests(ITestOutputHelper output)
{
    [Fact]
    public void The_log_shows_the_managers_in_order_a_level_played_and_a_restart_that_keeps_progress()
    {
        using var folder = new TempFolder();
        using var game = new GameWorld(FlowScene.Options(folder));
        game.World.Log.Sink = e => output.WriteLine($"{e.Level.ToString().ToLowerInvariant()}: {e.Message}");
        FlowScene.LoadShipped(game.World);
        var events = new List<string>();
        // Listeners belong to one LevelManager, and a restart brings a new one, so this has to be
        // called again after the first restart.
        void Listen()
        {
            LevelManager.instance!.startEvent.AddListener(() => events.Add("start"));
            LevelManager.instance.endGameEvent.AddListener(won => events.Add(won ? "won" : "lost"));
        }

        Listen();
        game.Frames(30);
        LevelManager.instance!.StartGame();
        game.Frames(30);
        LevelManager.instance.Success();
        GameManager.instance!.RestartScene();
        // Lets the restarted scene come up before listening again.
        game.Frames(1);
        Listen();
        game.Frames(30);
        LevelManager.instance.StartGame();
        LevelManager.instance.Fail();
        GameManager.instance.RestartScene();
        game.Frames(1);

        Assert.Equal(new[] { "start", "won", "start", "lost" }, events);
        // The data and game managers are logged once because they survive scene loads, while a
        // level manager is logged for each of the three loads. The win moves level 1 to 2, and the
        // loss keeps 2.
        Assert.Equal(new[]
        {
            "DataManager created: level 1, money 0, sound on, vibration on",
            "GameManager created: level 1, money 0, Linux, won levels advance",
            "LevelManager created for level 1",
            "Level 1 started",
            "Level 1 won",
            "LevelManager created for level 2",
            "Level 2 started",
            "Level 2 lost",
            "LevelManager created for level 2",
        }, FlowScene.InfoLines(game.World));
        Assert.Equal(2, folder.ReadStored("level"));
        Assert.DoesNotContain(game.World.Log.Entries, e => e.Level != LogLevel.Info);
    }
}
