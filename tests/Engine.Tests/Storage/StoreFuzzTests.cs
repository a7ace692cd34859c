using System.Diagnostics;
using System.Text;
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>
/// Mutated copies of a store file the game writes. Whatever the bytes, opening never throws, never
/// hangs, and either reads the file or keeps it aside byte for byte with one warning. Each case is
/// made from its own seed, printed on failure, so a failing case replays with <see cref="Mutate"/>.
/// </summary>
public sealed class StoreFuzzTests : IDisposable
{
    const int FIRST_SEED = 20_000;
    const int MAX_CASES = 4000;
    static readonly TimeSpan budget = TimeSpan.FromSeconds(1.5);
    static readonly TimeSpan caseLimit = TimeSpan.FromSeconds(10);

    static readonly string[] hostileTokens =
    [
        "null", "true", "1e400", "-2147483649", "2147483648", "0.5", "\"\"", "\"\\uD800\"", "\"\\u0000\"", "[]", "{}",
        "{\"ints\": {}}", new string('[', 200), "\"ints\"", "\"floats\"", "\"strings\"", ",", ":", "//", "/*",
    ];

    readonly DataFolder folder = DataFolder.CreateTemporary();

    public void Dispose() => folder.Dispose();

    static byte[] RealFile()
    {
        using var source = DataFolder.CreateTemporary();
        var store = KeyValueStore.Open(source, log: new Log { Sink = null });
        store.SetInt("level", 12);
        store.SetInt("money", 3450);
        store.SetInt("sound", 1);
        store.SetInt("vibration", 0);
        store.SetInt("tutorial-sample", 2);
        store.SetFloat("volume", 0.75f);
        store.SetString("name", "Ann \"the bold\" ✓");
        store.Flush();
        return File.ReadAllBytes(store.FilePath);
    }

    /// <summary>The mutant of <paramref name="original"/> made from <paramref name="seed"/>.</summary>
    public static byte[] Mutate(byte[] original, int seed)
    {
        var random = new Random(seed);
        var bytes = new List<byte>(original);
        int edits = 1 + random.Next(3);
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(6))
            {
                case 0: // bit flip
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1: // truncation
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 2: // a range dropped
                    bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(12)));
                    break;
                case 3: // a range repeated
                    int length = Math.Min(bytes.Count - at, 1 + random.Next(24));
                    bytes.InsertRange(at, bytes.GetRange(at, length));
                    break;
                case 4: // a hostile token put in
                    bytes.InsertRange(at, Encoding.UTF8.GetBytes(hostileTokens[random.Next(hostileTokens.Length)]));
                    break;
                default: // a random byte
                    bytes[at] = (byte)random.Next(256);
                    break;
            }
        }
        return bytes.ToArray();
    }

    [Fact]
    public async Task Mutated_store_files_open_or_are_kept_aside_and_never_throw()
    {
        byte[] original = RealFile();
        string path = folder.File(KeyValueStore.DEFAULT_FILE_NAME);
        int cases = 0, setAside = 0;
        var clock = Stopwatch.StartNew();
        for (int seed = FIRST_SEED; seed < FIRST_SEED + MAX_CASES && clock.Elapsed < budget; seed++)
        {
            byte[] mutant = Mutate(original, seed);
            foreach (var leftover in Directory.GetFiles(folder.Path)) File.Delete(leftover);
            File.WriteAllBytes(path, mutant);
            var log = new Log { Sink = null };

            string replay = $"seed {seed} (bytes {Convert.ToBase64String(mutant)})";
            KeyValueStore store;
            try
            {
                store = await Task.Run(() => new KeyValueStore(path, log)).WaitAsync(caseLimit);
            }
            catch (TimeoutException)
            {
                Assert.Fail($"{replay}: opening did not finish within {caseLimit.TotalSeconds} s");
                throw;
            }
            catch (Exception e)
            {
                Assert.Fail($"{replay}: {e}");
                throw;
            }

            var warnings = log.Entries;
            if (File.Exists(path))
            {
                Assert.True(warnings.Count == 0, $"{replay}: read, yet warned: {string.Join(" | ", warnings.Select(w => w.Message))}");
            }
            else
            {
                setAside++;
                Assert.Equal(0, store.Count);
                string aside = Assert.Single(Directory.GetFiles(folder.Path));
                Assert.True(mutant.AsSpan().SequenceEqual(File.ReadAllBytes(aside)), $"{replay}: the file kept aside differs");
                var warning = Assert.Single(warnings);
                Assert.DoesNotContain('\n', warning.Message);
            }
            cases++;
        }
        // Both outcomes must have come up, or the mutations test nothing.
        Assert.True(setAside > 0 && setAside < cases, $"{setAside} of {cases} mutants were set aside");
    }
}
