namespace Engine;

/// <summary>
/// The build list of scenes and loading by index or name. A load takes effect at the end of the
/// frame: the old scene goes (survivors kept), then the builder makes the new one.
/// </summary>
public sealed class SceneManager
{
    readonly World world;
    readonly List<string> buildList = new();
    int requested = -1;

    internal SceneManager(World world)
    {
        this.world = world;
    }

    /// <summary>Builds the content of the named scene into the world's scene (set by the content system).</summary>
    public Action<World, string>? Builder { get; set; }

    public IReadOnlyList<string> BuildList => buildList;

    /// <summary>Index in the build list of the scene built last; -1 before any.</summary>
    public int ActiveSceneIndex { get; private set; } = -1;

    public string? ActiveSceneName => ActiveSceneIndex >= 0 ? buildList[ActiveSceneIndex] : null;

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<int, string>? Loaded;

    public void SetBuildList(IEnumerable<string> scenes)
    {
        buildList.Clear();
        buildList.AddRange(scenes);
    }

    public int IndexOf(string name) => buildList.IndexOf(name);

    /// <summary>Asks for a load at the end of this frame.</summary>
    public void LoadScene(int index)
    {
        if (index < 0 || index >= buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"No scene {index} in the build list ({buildList.Count} scenes).");
        requested = index;
    }

    public void LoadScene(string name)
    {
        int index = buildList.IndexOf(name);
        if (index < 0) throw new ArgumentException($"No scene '{name}' in the build list.", nameof(name));
        requested = index;
    }

    /// <summary>Replaces the current scene now (hosts use it for the first scene).</summary>
    public void LoadSceneNow(int index)
    {
        LoadScene(index);
        ProcessRequestedLoad();
    }

    internal void ProcessRequestedLoad()
    {
        if (requested < 0) return;
        int index = requested;
        requested = -1;
        var previous = World.Current;
        World.Current = world;
        try
        {
            world.Scene.Clear(keepSurvivors: true);
            ActiveSceneIndex = index;
            Builder?.Invoke(world, buildList[index]);
            Loaded?.Invoke(index, buildList[index]);
        }
        finally
        {
            World.Current = previous;
        }
    }
}
