using Turncoat.Tools;

namespace Game.Tests.Autoplay;

public class BalanceToolTests
{
    [Theory]
    // Long enough for level 1 to end either way; then too short for autoplay to win it.
    [InlineData(12_000, 0, "won")]
    [InlineData(600, BalanceTool.FAILED, "undecided")]
    public void Balance_tables_both_ways_of_playing_and_fails_unless_autoplay_wins(int frames, int exitCode, string autoplayOutcome)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = BalanceTool.Run(new ToolRequest { Tool = "balance", FirstLevel = 1, LastLevel = 1, Frames = frames }, output, errors);

        Assert.True(code == exitCode, $"exit {code}\n{output}\n{errors}");
        var rows = output.ToString().Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("1 ")).ToArray();
        Assert.Equal(BalanceTool.SEEDS, rows.Length);
        Assert.All(rows, row => Assert.Matches($@"^1\s+\d\s+(won|lost|undecided)\s+\d+\.\d s\s+{autoplayOutcome}\s+\d+\.\d s$", row));
        Assert.Contains("s run time", output.ToString());
        if (exitCode == 0) Assert.Empty(errors.ToString());
        else Assert.Equal(BalanceTool.SEEDS, errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }
}
