using BrioTemplate;
using Engine;
using Engine.Content;
using Engine.Platform;
using Engine.Storage;

namespace Game.Tests.Flow;

/// <summary>A data folder of the test's own that outlives its worlds, so a second run can read the first's file.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = Directory.CreateTempSubdirectory("turncoat-flow-").FullName;
    }

    public string Path { get; }

    public string StoreFile => System.IO.Path.Combine(Path, KeyValueStore.DEFAULT_FILE_NAME);

    /// <summary>What a fresh run would read from the file on disk now.</summary>
    public int ReadStored(string key, int missing = int.MinValue) => new KeyValueStore(StoreFile).GetInt(key, missing);

    public void Store(params (string key, int value)[] entries)
    {
        var store = new KeyValueStore(StoreFile);
        foreach (var (key, value) in entries) store.SetInt(key, value);
        store.Flush();
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>The game scene: the shipped one from content, or one built in code with other scene values.</summary>
public static class FlowScene
{
    public const string NAME = "game";

    /// <summary>Loads content/scenes/game.json as the host does.</summary>
    public static void LoadShipped(World world)
    {
        SceneContent.Install(world);
        world.Scenes.LoadSceneNow(world.Scenes.IndexOf(NAME));
    }

    /// <summary>
    /// The managers of the shipped scene, in its order, built in code; <paramref name="configure"/> sets
    /// the game manager's scene values before it wakes, on every build of the scene, as a scene file would.
    /// </summary>
    public static void Load(World world, Action<GameManager>? configure = null)
    {
        world.Scenes.SetBuildList(new[] { NAME });
        world.Scenes.Builder = (w, _) => Build(configure);
        world.Scenes.LoadSceneNow(0);
    }

    static void Build(Action<GameManager>? configure)
    {
        new Node("DataManager").AddComponent<DataManager>();
        var gameNode = new Node("GameManager");
        gameNode.SetActive(false);
        var game = gameNode.AddComponent<GameManager>();
        configure?.Invoke(game);
        gameNode.SetActive(true);
        new Node("LevelManager").AddComponent<LevelManager>();
    }

    public static WorldOptions Options(TempFolder folder, PlatformKind platform = PlatformKind.Linux)
        => new() { DataFolder = folder.Path, Platform = platform };

    public static string[] InfoLines(World world)
        => world.Log.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message).ToArray();
}
