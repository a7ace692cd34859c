/*
 * Gives tests a world of their own and a component that records its callbacks. Nodes attach to
 * World.Current, so a TestWorld must be created before the first node and disposed at the end of
 * the test.
 */
namespace Engine.Tests;

/// <summary>A fresh world made current on this thread for the length of a test.</summary>
public sealed class TestWorld : IDisposable
{
    readonly World? previous;

    public TestWorld(WorldOptions? options = null)
    {
        previous = World.Current;
        World = new World(options);
        // With no sink nothing is passed on, but entries are still kept, so tests can read
        // Log.Entries.
        World.Log.Sink = null;
        World.Current = World;
    }

    public World World { get; }

    public void Frames(int count = 1) => World.Step(count);

    public void Dispose()
    {
        // The world is disposed while it is still current, and only then does the earlier one
        // return, which lets test worlds nest.
        World.Dispose();
        World.Current = previous;
    }
}

/// <summary>Records life cycle calls into a shared journal.</summary>
public class Probe : Component
{
    public List<string> journal = new();
    public string label = "";

    void Note(string what) => journal.Add(label + "." + what);

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}
