using Engine;
using Engine.Content;
using Engine.Storage;

namespace Bench;

/// <summary>
/// What the start costs for its safety checks: reading and checking every shipped content file, opening
/// the progress store, and one atomic flush of it (temporary file, flush to disk, rename).
/// `dotnet run -c Release --project bench -- startcheck`
/// </summary>
public sealed class StartCheckSuite : ISuite
{
    public string Name => "startcheck";

    public void Run(Report report, string[] args)
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        _ = typeof(BrioTemplate.DataManager); // the game's component types are found in loaded assemblies
        int files = Directory.GetFiles(content, "*.json", SearchOption.AllDirectories).Length;
        double first = Measure.MedianMs(0, 1, () => Check(content));
        report.Figure("startcheck.content.first", first, "ms");
        report.Figure("startcheck.content.warm", Measure.MedianMs(2, 9, () => Check(content)), "ms");

        using var folder = DataFolder.CreateTemporary();
        var log = new Log { Sink = null };
        var store = KeyValueStore.Open(folder, log: log);
        store.SetInt("level", 12);
        store.SetInt("money", 3450);
        store.SetInt("sound", 1);
        store.SetInt("vibration", 1);
        store.SetInt("tutorial-sample", 2);
        store.Flush();
        report.Figure("startcheck.store.open", Measure.MedianMs(20, 201, () => KeyValueStore.Open(folder, log: log)) * 1000, "us");
        int level = 0;
        report.Figure("startcheck.store.flush", Measure.MedianMs(5, 101, () =>
        {
            store.SetInt("level", ++level);
            store.Flush();
        }) * 1000, "us");
        report.Note($"{files} content files; the first check includes loading and compiling the loader; a flush syncs to disk, so it measures the disk as much as the code");
    }

    static void Check(string root)
    {
        var errors = new ContentLibrary(root).Validate();
        if (errors.Count > 0) throw new InvalidOperationException(errors[0].Message);
    }
}
