/*
 * Checks LevelManager's start and end events and their effect on stored progress. Tests listen to
 * endGameEvent or startEvent, call StartGame, Success or Fail directly, and compare what was heard
 * with the levels held by GameManager, DataManager and the file. No frames are run, since the
 * outcomes take effect within the calls.
 */
using BrioTemplate;
using Engine;
using Engine.Platform;

namespace Game.Tests.Flow;

public class LevelManagerTests
{
    [Theory]
    // platform, simulatePhone, level raised by a win
    [InlineData(PlatformKind.Android, false, true)]
    [InlineData(PlatformKind.IPhone, false, true)]
    [InlineData(PlatformKind.Linux, true, true)]
    [InlineData(PlatformKind.Linux, false, false)]
    [InlineData(PlatformKind.Windows, false, false)]
    public void A_win_raises_and_stores_the_level_before_the_end_listeners_run(PlatformKind platform, bool simulatePhone, bool raised)
    {
        using var folder = new TempFolder();
        folder.Store(("level", 4));
        using var game = new GameWorld(FlowScene.Options(folder, platform));
        FlowScene.Load(game.World, g =>
        {
            // The configured level equals the stored one, so each row starts at 4 and only the
            // effect of the win differs.
            g.simulatePhone = simulatePhone;
            g.level = 4;
        });
        // The levels are recorded inside the listener, so a level raised or stored only after the
        // event would show up as 4 instead of 5.
        var seen = new List<(bool success, int playing, int data, int onDisk)>();
        LevelManager.instance!.endGameEvent.AddListener(success =>
            seen.Add((success, GameManager.instance!.level, DataManager.instance!.level, folder.ReadStored("level"))));

        LevelManager.instance.Success();

        int expected = raised ? 5 : 4;
        Assert.Equal(new[] { (true, expected, expected, expected) }, seen);
    }

    /// <summary>
    /// S stands for Success and F for Fail. "SS" must end at level 2, not 3, and "FS" must stay at
    /// 1, because a later call neither announces nor raises anything.
    /// </summary>
    [Theory]
    [InlineData("SS", true)]
    [InlineData("SF", true)]
    [InlineData("FS", false)]
    [InlineData("FF", false)]
    public void Only_the_first_outcome_is_announced(string calls, bool won)
    {
        using var folder = new TempFolder();
        using var game = new GameWorld(FlowScene.Options(folder));
        FlowScene.LoadShipped(game.World);
        var level = LevelManager.instance!;
        var outcomes = new List<bool>();
        level.endGameEvent.AddListener(outcomes.Add);

        foreach (char call in calls)
        {
            if (call == 'S') level.Success();
            else level.Fail();
        }

        Assert.Equal(new[] { won }, outcomes);
        int expected = won ? 2 : 1;
        Assert.Equal(expected, GameManager.instance!.level);
        // After a loss nothing has been written, so the read returns its default for a missing
        // key, int.MinValue.
        Assert.Equal(won ? expected : int.MinValue, folder.ReadStored("level"));
    }

    [Fact]
    public void Start_fires_the_start_event_each_time_and_a_second_level_manager_does_not_take_over()
    {
        using var game = new GameWorld();
        FlowScene.LoadShipped(game.World);
        var first = LevelManager.instance!;
        int starts = 0;
        first.startEvent.AddListener(() => starts++);

        // Unlike a second DataManager, this one is not destroyed; it just does not replace the
        // registered instance.
        var second = new Node("Second").AddComponent<LevelManager>();
        first.StartGame();
        // Starting again is not filtered out, so the listener hears two starts.
        first.StartGame();

        Assert.Same(first, LevelManager.instance);
        Assert.False(second.IsDestroyed);
        Assert.Equal(2, starts);
    }
}
