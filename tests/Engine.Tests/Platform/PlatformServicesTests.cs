/*
 * Covers three small platform services: platform identity, vibration requests and the analytics
 * log. The vibration and analytics tests pass in their own clocks where times are compared, so
 * expected times are exact. The analytics tests work in a temporary data folder that is disposed
 * of with the test, and read problems back from the log's entries.
 */
using Tests.Shared;
using Engine.Platform;
using Engine.Storage;

namespace Engine.Tests.Platform;

public sealed class PlatformServicesTests
{
    [Fact]
    public void the_desktop_is_not_a_phone()
    {
        // Kind is left unset here, so the answer comes from the machine running the test, which
        // has to be one of the three desktops.
        var platform = new PlatformInfo();

        Assert.Contains(platform.Name, new[] { "Linux", "Windows", "macOS" });
        Assert.False(platform.IsMobile);
        Assert.False(platform.IsAndroid);
        Assert.False(platform.IsIPhonePlayer);
    }

    [Theory]
    [InlineData(PlatformKind.Linux, "Linux", false, false)]
    [InlineData(PlatformKind.Windows, "Windows", false, false)]
    [InlineData(PlatformKind.MacOS, "macOS", false, false)]
    [InlineData(PlatformKind.Android, "Android", true, false)]
    [InlineData(PlatformKind.IPhone, "iPhone", false, true)]
    public void a_platform_can_be_posed_as(PlatformKind kind, string name, bool android, bool iPhone)
    {
        var platform = new PlatformInfo { Kind = kind };

        Assert.Equal(name, platform.Name);
        Assert.Equal(android, platform.IsAndroid);
        Assert.Equal(iPhone, platform.IsIPhonePlayer);
        Assert.Equal(android || iPhone, platform.IsMobile);
    }

    [Fact]
    public void vibration_records_requests_in_order_and_announces_each()
    {
        double now = 1.5;
        // The lambda captures the variable and not its value, so assigning now later moves the
        // service's clock.
        var vibration = new VibrationService(() => now);
        var heard = new List<VibrationRequest>();
        vibration.Requested += heard.Add;

        vibration.SelectionTick();
        now = 2.25;
        vibration.MediumImpact();
        vibration.SelectionTick();

        // Numbering starts at 1, and each request carries the clock's time at the moment it was
        // made.
        var expected = new[]
        {
            new VibrationRequest(1, VibrationKind.SelectionTick, 1.5),
            new VibrationRequest(2, VibrationKind.MediumImpact, 2.25),
            new VibrationRequest(3, VibrationKind.SelectionTick, 2.25),
        };
        Assert.Equal(expected, vibration.Requests);
        Assert.Equal(expected, heard);

        vibration.Clear();
        Assert.Empty(vibration.Requests);
        vibration.MediumImpact();
        // Clear drops the kept requests but not the numbering: three were made before it, so the
        // next one is 4.
        Assert.Equal(4, Assert.Single(vibration.Requests).Sequence);
    }

    [Fact]
    public void vibration_keeps_only_the_latest_requests()
    {
        var vibration = new VibrationService { Capacity = 3 };

        // Five requests into room for three push out 1 and 2; the list runs from oldest to newest,
        // so index 2 holds 5.
        for (int i = 0; i < 5; i++) vibration.SelectionTick();

        Assert.Equal(new long[] { 3, 4, 5 }, vibration.Requests.Select(r => r.Sequence));
        Assert.Equal(5, vibration.Requests[2].Sequence);

        vibration.Capacity = 2; // shrinking keeps the latest
        Assert.Equal(new long[] { 4, 5 }, vibration.Requests.Select(r => r.Sequence));
        vibration.Capacity = 40; // and growing keeps them all, then fills past the first block
        // The kept 4 and 5 plus thirty new ones, 6 to 35, make 32 entries, still under the
        // capacity of 40.
        for (int i = 0; i < 30; i++) vibration.MediumImpact();
        Assert.Equal(Enumerable.Range(4, 32).Select(i => (long)i), vibration.Requests.Select(r => r.Sequence));
        // Ten more, 36 to 45, would make 42 entries, so the two oldest drop out and 6 to 45
        // remain.
        for (int i = 0; i < 10; i++) vibration.MediumImpact();
        Assert.Equal(Enumerable.Range(6, 40).Select(i => (long)i), vibration.Requests.Select(r => r.Sequence));

        // Once full, a request costs no allocation (the run's long tail of shots).
        Assert.Equal(0, Allocations.OfSteadyRound(() =>
        {
            // A hundred requests replace the 40 kept ones two and a half times over, so the reuse
            // of full storage is measured too. No warm-up is asked for, as the calls above have
            // already filled it.
            for (int i = 0; i < 100; i++) vibration.SelectionTick();
        }, warmUps: 0));
    }

    [Fact]
    public void analytics_appends_one_line_a_run_and_ignores_a_second_initialize()
    {
        using var folder = DataFolder.CreateTemporary();
        var log = new Log { Sink = null };
        var firstRun = new AnalyticsService(log, () => new DateTime(2025, 3, 4, 5, 6, 7, 890, DateTimeKind.Utc));
        var secondRun = new AnalyticsService(log, () => new DateTime(2025, 3, 5, 0, 0, 0, DateTimeKind.Utc));

        Assert.False(firstRun.IsInitialized);
        Assert.True(firstRun.Initialize(folder.Path, "level 3 seed 7"));
        // The second call returns false and its text must not reach the file, which is checked by
        // the exact lines below.
        Assert.False(firstRun.Initialize(folder.Path, "again"));
        Assert.True(firstRun.IsInitialized);
        // A second service on the same folder stands for a later run: it must append to the file,
        // and the line break in its text becomes a space so that a run stays on one line.
        Assert.True(secondRun.Initialize(folder.Path, "two\nlines"));

        string[] lines = File.ReadAllLines(folder.File(AnalyticsService.LOG_FILE_NAME));
        Assert.Equal(new[] { "2025-03-04T05:06:07.890Z level 3 seed 7", "2025-03-05T00:00:00.000Z two lines" }, lines);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void an_unwritable_analytics_log_is_a_warning_not_a_crash()
    {
        using var folder = DataFolder.CreateTemporary();
        // An ordinary file stands where the folder should be, so a log file cannot be created
        // beneath it.
        string notAFolder = folder.File("file");
        File.WriteAllText(notAFolder, "");
        var log = new Log { Sink = null };
        var analytics = new AnalyticsService(log);

        // True here means that this was the first call, not that the line was written; the failure
        // shows only as the warning in the log.
        Assert.True(analytics.Initialize(notAFolder, "session"));

        Assert.True(analytics.IsInitialized);
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(notAFolder, warning.Message);
    }
}
