/*
 * Checks how DataManager moves level, money, sound and vibration between memory and the key-value
 * store. Values are loaded by the time AddComponent returns, so no test runs a frame. A TempFolder
 * outlives the GameWorld that uses it, and its ReadStored opens the file anew, so assertions see
 * what is really on disk and not what the running world remembers.
 */
using BrioTemplate;
using Engine;

namespace Game.Tests.Flow;

public class DataManagerTests
{
    [Fact]
    public void A_first_run_reads_the_defaults_and_writes_nothing()
    {
        // Declared before the world and therefore disposed after it, so the folder is deleted only
        // once the world is gone.
        using var folder = new TempFolder();
        using var game = new GameWorld(FlowScene.Options(folder));

        var data = new Node("DataManager").AddComponent<DataManager>();

        Assert.Same(data, DataManager.instance);
        Assert.Equal((1, 0, true, true), (data.level, data.money, data.sound, data.vibration));
        Assert.True(data.Node.SurvivesSceneLoads);
        // Falling back to a default must not store it: both the store in memory and the disk stay
        // empty.
        Assert.Equal(0, game.World.Store.Count);
        Assert.False(File.Exists(folder.StoreFile));
    }

    [Fact]
    public void Every_setter_reaches_the_file_at_once_and_the_next_run_reads_it_back()
    {
        using var folder = new TempFolder();
        // The block ends this run before the next opens the same file, so the second manager can
        // only get its values from disk.
        using (new GameWorld(FlowScene.Options(folder)))
        {
            var data = new Node("DataManager").AddComponent<DataManager>();

            data.SetLevel(5);
            Assert.Equal(5, folder.ReadStored("level"));
            // Money may go below zero and is stored as it is.
            data.SetMoney(-30);
            Assert.Equal(-30, folder.ReadStored("money"));
            data.SetSound(false);
            Assert.Equal(0, folder.ReadStored("sound"));
            data.SetVibration(false);
            Assert.Equal(0, folder.ReadStored("vibration"));
            // Switching back on shows that a stored 0 is overwritten, and leaves the two switches
            // different, so mixing them up would fail the last check.
            data.SetVibration(true);
            Assert.Equal(1, folder.ReadStored("vibration"));
            Assert.Equal((5, -30, false, true), (data.level, data.money, data.sound, data.vibration));
        }

        using (new GameWorld(FlowScene.Options(folder)))
        {
            var data = new Node("DataManager").AddComponent<DataManager>();
            Assert.Equal((5, -30, false, true), (data.level, data.money, data.sound, data.vibration));
        }
    }

    /// <summary>
    /// The lower limit applies only to the value in memory: a stored -1 plays as level 1 while the
    /// file still says -1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-1, 1)]
    [InlineData(7, 7)]
    public void A_stored_level_below_one_plays_level_one_and_keeps_the_file(int stored, int played)
    {
        using var folder = new TempFolder();
        folder.Store(("level", stored));
        using var game = new GameWorld(FlowScene.Options(folder));

        var data = new Node("DataManager").AddComponent<DataManager>();

        Assert.Equal(played, data.level);
        Assert.Equal(stored, folder.ReadStored("level"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_switch_is_on_only_when_it_is_stored_as_one(int stored, bool on)
    {
        using var folder = new TempFolder();
        folder.Store(("sound", stored), ("vibration", stored));
        using var game = new GameWorld(FlowScene.Options(folder));

        var data = new Node("DataManager").AddComponent<DataManager>();

        Assert.Equal((on, on), (data.sound, data.vibration));
    }

    [Fact]
    public void A_second_copy_removes_its_own_component_at_once_and_nothing_else()
    {
        using var folder = new TempFolder();
        folder.Store(("level", 3), ("money", 40));
        using var game = new GameWorld(FlowScene.Options(folder));
        var first = new Node("DataManager").AddComponent<DataManager>();
        first.SetLevel(4);
        // Changes the store behind the first manager's back; it must go on reporting 40.
        game.World.Store.SetInt("money", 99); // a re-read would pick this up

        var node = new Node("Copy");
        var other = node.AddComponent<Marker>();
        var copy = node.AddComponent<DataManager>();

        Assert.True(copy.IsDestroyed);
        Assert.False(node.IsDestroyed);
        Assert.Equal(new Component[] { other }, node.Components);
        // The copy has to give up before it marks its node to survive scene loads, or an unrelated
        // node would be carried along.
        Assert.False(node.SurvivesSceneLoads);
        Assert.Same(first, DataManager.instance);
        Assert.Equal((4, 40), (first.level, first.money));
    }

    /// <summary>
    /// Does nothing itself; it stands for a neighbouring component that the copy's removal must
    /// leave in place.
    /// </summary>
    sealed class Marker : Component
    {
    }
}
