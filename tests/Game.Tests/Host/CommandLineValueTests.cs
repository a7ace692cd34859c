using Turncoat;

namespace Game.Tests.Host;

/// <summary>Values on the command line that are out of range, missing or of the wrong kind.</summary>
public class CommandLineValueTests
{
    [Theory]
    [InlineData("--level 0", "--level needs a level number of at least 1, got '0'")]
    [InlineData("--level -1", "--level needs a level number of at least 1, got '-1'")]
    [InlineData("--level 2147483648", "got '2147483648'")]
    [InlineData("--level +3", "got '+3'")]
    [InlineData("--level=", "got ''")]
    [InlineData("--level", "--level needs a value (a level number)")]
    [InlineData("--level --headless", "--level needs a value (a level number)")]
    [InlineData("--frames ten", "--frames needs a whole number of frames of at least 1, got 'ten'")]
    [InlineData("--frames 1e3", "got '1e3'")]
    [InlineData("--frames 0x10", "got '0x10'")]
    [InlineData("--headless --frames", "--frames needs a value (a number of frames)")]
    [InlineData("--seed 99999999999999999999", "--seed needs a whole number from 0 to 18446744073709551615, got '99999999999999999999'")]
    [InlineData("--seed 1.5", "got '1.5'")]
    [InlineData("--seed=", "got ''")]
    [InlineData("--data=", "--data needs a folder, got an empty value")]
    [InlineData("--data --headless", "--data needs a value (a folder)")]
    [InlineData("-x", "unknown option '-x'")]
    [InlineData("--", "unknown option '--'")]
    [InlineData("--Level 3", "unknown option '--Level'")]
    [InlineData("--level 3 --level 4", "--level is given more than once")]
    [InlineData("--level=3 --level 4", "--level is given more than once")]
    [InlineData("churn-progress", "churn-progress takes one data folder")]
    public void A_bad_value_is_one_line_naming_the_option_and_the_value(string line, string expected)
    {
        var result = CommandLine.Parse(line.Split(' '));
        Assert.Null(result.Options);
        Assert.NotNull(result.Error);
        Assert.StartsWith("turncoat: ", result.Error);
        Assert.Contains(expected, result.Error);
        Assert.DoesNotContain('\n', result.Error);
    }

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
