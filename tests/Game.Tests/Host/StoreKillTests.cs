using System.Diagnostics;
using System.Text.Json;
using Engine;
using Engine.Storage;
using Turncoat;

namespace Game.Tests.Host;

/// <summary>
/// The real program storing progress as fast as it can is killed (SIGKILL on Linux and macOS) at random
/// moments once it has begun to store. After every kill the store holds one whole round of writes,
/// never a torn or empty file, and never an older round than the last kill left.
/// </summary>
public sealed class StoreKillTests : IDisposable
{
    const int SEED = 7001;
    const int MAX_ROUNDS = 40;
    static readonly TimeSpan budget = TimeSpan.FromSeconds(4);

    readonly string folder = Directory.CreateTempSubdirectory("turncoat-kill-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_killed_run_leaves_the_last_whole_write_and_never_a_corrupt_file()
    {
        var random = new Random(SEED);
        string file = Path.Combine(folder, KeyValueStore.DEFAULT_FILE_NAME);
        int stored = 0, rounds = 0, advanced = 0;
        var clock = Stopwatch.StartNew();
        while (rounds < MAX_ROUNDS && clock.Elapsed < budget)
        {
            int killAfterMs = random.Next(0, 30);
            var before = File.Exists(file) ? File.GetLastWriteTimeUtc(file) : DateTime.MinValue;
            using (var process = TurncoatProcess.Start([ProgressChurnTool.COMMAND, folder]))
            {
                try
                {
                    // Killed only once it has begun to store, at a random moment after that.
                    var waiting = Stopwatch.StartNew();
                    while (!process.HasExited && (!File.Exists(file) || File.GetLastWriteTimeUtc(file) == before))
                    {
                        Assert.True(waiting.Elapsed < TimeSpan.FromSeconds(30), $"round {rounds}: the churn stored nothing within 30 s");
                        Thread.Sleep(1);
                    }
                    if (process.HasExited) Assert.Fail($"round {rounds}: the churn ended by itself: {process.StandardError.ReadToEnd()}");
                    Thread.Sleep(killAfterMs);
                }
                finally
                {
                    process.Kill();
                    process.WaitForExit();
                }
            }

            string where = $"round {rounds} (killed {killAfterMs} ms after start, seed {SEED})";
            if (stored > 0 || File.Exists(file))
            {
                // The file is whole JSON by itself, not only as the store reads it.
                byte[] bytes = File.ReadAllBytes(file);
                try
                {
                    using var doc = JsonDocument.Parse(bytes);
                    Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
                }
                catch (JsonException e)
                {
                    Assert.Fail($"{where}: the file of {bytes.Length} bytes is not whole JSON: {e.Message}");
                }
                var log = new Log { Sink = null };
                var store = new KeyValueStore(file, log);
                Assert.True(log.Entries.Count == 0, $"{where}: {string.Join(" | ", log.Entries.Select(e => e.Message))}");
                int level = store.GetInt(ProgressChurnTool.LEVEL);
                Assert.True(level >= stored, $"{where}: level went back from {stored} to {level}");
                Assert.Equal(unchecked(level * 3), store.GetInt(ProgressChurnTool.MONEY));
                Assert.Equal(ProgressChurnTool.CheckText(level), store.GetString(ProgressChurnTool.CHECK));
                if (level > stored) advanced++;
                stored = level;
            }
            Assert.Empty(Directory.GetFiles(folder, "*" + KeyValueStore.CORRUPT_SUFFIX + "*"));
            rounds++;
        }
        Assert.True(advanced > 0, $"no run of {rounds} got to store anything");
    }
}
