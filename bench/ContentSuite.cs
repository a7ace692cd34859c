/*
 * Compares the cost of four ways to get a small tree of nodes: loading its template from disk,
 * building it from the loaded template, copying a live instance, and plain code as a baseline. The
 * template is written to a temporary folder first, and the folder is removed at the end. PerCall
 * times the last three in batches under a holder node that is thrown away. BenchUnit and BenchPart
 * are the component types that the template names, so its type, field and method names have to
 * match theirs.
 */
using System.Diagnostics;
using Engine;
using Engine.Content;

namespace Bench;

/// <summary>
/// Content: parsing a template, building it from its parsed form, and copying a live tree.
/// `dotnet run -c Release --project bench -- content`
/// </summary>
public sealed class ContentSuite : ISuite
{
    public string Name => "content";

    /// <summary>
    /// Besides plain values it holds node references (body, detector, owner) and an event entry
    /// that names a method, so building a unit also has links to resolve.
    /// </summary>
    const string UNIT = """
    {
      "name": "Unit",
      "components": [
        {"type": "BenchUnit", "speed": 3.5, "lives": 4, "label": "unit", "offset": [0, 1, 0],
         "body": {"node": "Body"}, "detector": {"node": "Detector"}, "hits": [1, 2, 3],
         "onHit": [{"node": "Body", "component": "BenchPart", "method": "Flash", "arg": 2}]}
      ],
      "children": [
        {"name": "Body", "components": [{"type": "BenchPart", "weight": 1}], "children": [
          {"name": "Head", "position": [0, 1.6, 0], "components": [{"type": "BenchPart"}]},
          {"name": "ArmL", "position": [-0.4, 1.2, 0], "components": [{"type": "BenchPart"}]},
          {"name": "ArmR", "position": [0.4, 1.2, 0], "components": [{"type": "BenchPart"}]},
          {"name": "LegL", "position": [-0.2, 0.5, 0], "components": [{"type": "BenchPart"}]},
          {"name": "LegR", "position": [0.2, 0.5, 0], "components": [{"type": "BenchPart"}]}
        ]},
        {"name": "Detector", "active": false, "components": [{"type": "BenchPart", "weight": 2, "owner": {"node": "."}}]},
        {"name": "Marker"}
      ]
    }
    """;

    public void Run(Report report, string[] args)
    {
        // The process id keeps two runs at the same time from sharing a folder and deleting each
        // other's files.
        string root = Path.Combine(Path.GetTempPath(), "turncoat-bench-content-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        File.WriteAllText(Path.Combine(root, "templates", "unit.json"), UNIT);
        try
        {
            var world = new World();
            World.Current = world;
            world.Log.Sink = null;

            // A new library for each run makes the figure cover reading and parsing, not a
            // template kept from an earlier load.
            double parse = Measure.MedianMs(3, 21, () => new ContentLibrary(root).LoadTemplate("templates/unit"));
            report.Figure("content.parse.unit", parse * 1000, "us");

            var template = new ContentLibrary(root).LoadTemplate("templates/unit")!;
            report.Figure("content.instantiate.unit", PerCall(world, holder => template.Instantiate(holder)), "us");

            var source = template.Instantiate();
            report.Figure("content.copy.unit", PerCall(world, holder => Instantiator.Instantiate(source, holder)), "us");

            // The baseline makes the nodes and components only: no field values, positions or
            // links are set.
            report.Figure("content.code.unit", PerCall(world, holder =>
            {
                var r = new Node(world, "Unit", holder);
                r.AddComponent<BenchUnit>();
                var b = new Node(world, "Body", r);
                b.AddComponent<BenchPart>();
                for (int k = 0; k < 5; k++) new Node(world, "P", b).AddComponent<BenchPart>();
                var d = new Node(world, "Detector", r);
                d.SetActive(false);
                d.AddComponent<BenchPart>();
                new Node(world, "Marker", r);
            }), "us");
            var holder = new Node("holder");
            // A hundred copies go in first, so the cost of the first calls is not counted as
            // allocation per copy.
            for (int i = 0; i < 100; i++) Instantiator.Instantiate(source, holder);
            report.Figure("content.copy.alloc", Measure.AllocatedPerRun(1000, () => Instantiator.Instantiate(source, holder)), "B");
            report.Note("9 nodes and 9 components per unit; us per call, median of 15 batches of 1000; content.code.unit builds the same tree in code");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    static double PerCall(World world, Action<Node> make)
    {
        const int BATCH = 1000;
        var times = new double[15];
        // Runs -3 to -1 are warm-up and their times are dropped. The other 15 are kept, and after
        // sorting index 7 is the median. A batch of 1000 that takes 5 ms gives 5 us per call.
        for (int run = -3; run < times.Length; run++)
        {
            var holder = new Node(world, "holder");
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < BATCH; i++) make(holder);
            double us = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000 / BATCH;
            // Destroying the batch comes after the clock is read, so it is not charged to the
            // calls, and the next batch starts with an empty holder.
            EngineObject.DestroyImmediate(holder);
            if (run >= 0) times[run] = us;
        }
        Array.Sort(times);
        return times[times.Length / 2];
    }
}

public sealed class BenchUnit : Component
{
    public float speed;
    public int lives;
    public string label = "";
    public System.Numerics.Vector3 offset;
    public Node? body;
    public Node? detector;
    public List<int> hits = new();
    public GameEvent<int> onHit = new();
}

public sealed class BenchPart : Component
{
    public float weight;
    public BenchUnit? owner;
    [NonSerialized] public int flashes;

    public void Flash(int times) => flashes += times;
}
