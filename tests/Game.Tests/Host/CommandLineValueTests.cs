using Turncoat;

namespace Game.Tests.Host;

/// <summary>Values on the command line that are out of range, missing or of the wrong kind.</summary>
public class CommandLineValueTests
{
    [Theory]
    [InlineData("--level 1", 1)]
    [InlineData("--level=2147483647", int.MaxValue)]
    [InlineData("--level 007", 7)]
    public void Good_level_numbers_are_read(string line, int level) =>
        Assert.Equal(level, CommandLine.Parse(line.Split(' ')).Options!.Level);

    [Theory]
    [InlineData("--level 0")]
    [InlineData("--level -1")]
    [InlineData("--headless --frames many")]
    public void The_real_program_gives_status_2_and_one_line(string line)
    {
        var r = TurncoatProcess.Run(line.Split(' '));
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.StartsWith("turncoat: --", Assert.Single(r.StderrLines));
        Assert.Empty(r.Stdout);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_gives_status_2_and_one_line_from_the_option_or_the_environment()
    {
        string file = Path.GetTempFileName();
        try
        {
            var r = TurncoatProcess.Run(["--headless", "--frames", "1", "--data", file]);
            Assert.True(r.ExitCode == 2, r.ToString());
            Assert.Contains(file, Assert.Single(r.StderrLines));

            r = TurncoatProcess.Run(["--headless", "--frames", "1"], new Dictionary<string, string?> { ["TURNCOAT_DATA_DIR"] = file });
            Assert.True(r.ExitCode == 2, r.ToString());
            Assert.Contains(file, Assert.Single(r.StderrLines));
            Assert.Empty(r.Stdout);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
