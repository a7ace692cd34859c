namespace Game.Tests.Host;

/// <summary>The program as a player starts it, in its own process.</summary>
public class ProgramTests
{
    static readonly Dictionary<string, string?> noDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames x")]
    [InlineData("--seed")]
    [InlineData("soak --levels 3-1")]
    public void A_bad_option_exits_2_with_one_line_and_no_stack_trace(string line)
    {
        var r = TurncoatProcess.Run(line.Split(' '));
        Assert.True(r.ExitCode == 2, r.ToString());
        var only = Assert.Single(r.StderrLines);
        Assert.StartsWith("turncoat: ", only);
        Assert.Empty(r.Stdout);
    }

    [Fact]
    public void A_headless_run_of_ten_frames_exits_0_with_its_summary_line()
    {
        var r = TurncoatProcess.Run(["--headless", "--frames", "10", "--seed", "42"], noDisplay);
        Assert.True(r.ExitCode == 0, r.ToString());
        // The game scene's managers wake in order: the progress store before the game manager.
        var created = r.StdoutLines.Where(l => l.Contains(" created")).Select(l => l.Split(' ')[1]).ToArray();
        Assert.Equal(new[] { "DataManager", "GameManager", "LevelManager" }, created);
        var summary = r.StdoutLines[^1];
        Assert.StartsWith("turncoat headless: 10 frames, 0.17 s game time, seed 42, ended by frame limit, 0 errors logged", summary);
        Assert.EndsWith("a temporary data folder", summary);
        Assert.Empty(r.Stderr);
    }

    [Fact]
    public void A_headless_run_keeps_progress_where_it_is_told()
    {
        string root = Directory.CreateTempSubdirectory("turncoat-test-").FullName;
        try
        {
            string fromEnvironment = Path.Combine(root, "env");
            string fromOption = Path.Combine(root, "option");

            var r = TurncoatProcess.Run(["--headless", "--frames", "1"], new Dictionary<string, string?> { ["TURNCOAT_DATA_DIR"] = fromEnvironment });
            Assert.True(r.ExitCode == 0, r.ToString());
            Assert.EndsWith($"data in {fromEnvironment}", r.Stdout.Trim());
            Assert.True(Directory.Exists(fromEnvironment));

            r = TurncoatProcess.Run(["--headless", "--frames", "1", "--data", fromOption], new Dictionary<string, string?> { ["TURNCOAT_DATA_DIR"] = fromEnvironment });
            Assert.EndsWith($"data in {fromOption}", r.Stdout.Trim());

            string aFile = Path.Combine(root, "file");
            File.WriteAllText(aFile, "");
            r = TurncoatProcess.Run(["--headless", "--frames", "1", "--data", aFile]);
            Assert.True(r.ExitCode == 2, r.ToString());
            var line = Assert.Single(r.StderrLines);
            Assert.StartsWith("turncoat: Cannot create data folder", line);
            Assert.Contains(aFile, line);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData(null, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData(":12345", "DISPLAY=:12345: the X display does not answer")]
    public void Without_a_display_the_window_exits_2_suggesting_headless(string? display, string reason)
    {
        if (!OperatingSystem.IsLinux()) return;
        var r = TurncoatProcess.Run(["--frames", "5"], new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.True(r.ExitCode == 2, r.ToString());
        var only = Assert.Single(r.StderrLines);
        Assert.Contains(reason, only);
        Assert.Contains("--headless", only);
    }
}
