using Turncoat;
using Turncoat.Tools;

namespace Game.Tests.Autoplay;

public class ToolCommandTests
{
    [Theory]
    [InlineData("balance", "balance", 1ul, LevelRun.DEFAULT_FRAMES, 1, 0, null)]
    [InlineData("balance --levels 4-6 --seed 9 --frames=500", "balance", 9ul, 500, 4, 6, null)]
    [InlineData("soak --levels 1-200 --seed 5", "soak", 5ul, LevelRun.DEFAULT_FRAMES, 1, 200, null)]
    [InlineData("soak --data /tmp/soak --levels=7-7", "soak", 1ul, LevelRun.DEFAULT_FRAMES, 7, 7, "/tmp/soak")]
    public void The_tools_read_their_options(string line, string tool, ulong seed, int frames, int first, int last, string? data)
    {
        var parsed = CommandLine.Parse(line.Split(' '));
        Assert.Null(parsed.Error);
        Assert.Null(parsed.Options);
        Assert.Equal(new ToolRequest { Tool = tool, Seed = seed, Frames = frames, FirstLevel = first, LastLevel = last, DataDir = data }, parsed.Tool);
    }
}
