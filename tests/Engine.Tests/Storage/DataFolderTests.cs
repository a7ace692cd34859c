using Engine.Platform;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class DataFolderTests
{
    /// <summary>An environment made of "NAME=value;NAME=value", so tests never touch the process's own.</summary>
    static Func<string, string?> Environment(string variables)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string pair in variables.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            int equals = pair.IndexOf('=');
            table[pair[..equals]] = pair[(equals + 1)..];
        }
        return name => table.TryGetValue(name, out string? value) ? value : null;
    }

    [Theory]
    [InlineData("/games/mine", "TURNCOAT_DATA_DIR=/env/dir;HOME=/home/ann", PlatformKind.Linux, "/games/mine")]
    [InlineData(null, "TURNCOAT_DATA_DIR=/env/dir;HOME=/home/ann", PlatformKind.Linux, "/env/dir")]
    [InlineData(null, "TURNCOAT_DATA_DIR=;HOME=/home/ann", PlatformKind.Linux, "/home/ann/.local/share/turncoat")]
    [InlineData(null, "HOME=/home/ann/", PlatformKind.Linux, "/home/ann/.local/share/turncoat")]
    [InlineData(null, "XDG_DATA_HOME=/xdg/data;HOME=/home/ann", PlatformKind.Linux, "/xdg/data/turncoat")]
    [InlineData(null, "XDG_DATA_HOME=relative/data;HOME=/home/ann", PlatformKind.Linux, "/home/ann/.local/share/turncoat")]
    [InlineData(null, "APPDATA=C:\\Users\\ann\\AppData\\Roaming;USERPROFILE=C:\\Users\\ann", PlatformKind.Windows, "C:\\Users\\ann\\AppData\\Roaming\\Turncoat")]
    [InlineData(null, "USERPROFILE=C:\\Users\\ann", PlatformKind.Windows, "C:\\Users\\ann\\AppData\\Roaming\\Turncoat")]
    [InlineData(null, "HOME=/Users/ann;XDG_DATA_HOME=/xdg", PlatformKind.MacOS, "/Users/ann/Library/Application Support/Turncoat")]
    [InlineData("C:\\Play", "TURNCOAT_DATA_DIR=D:\\env", PlatformKind.Windows, "C:\\Play")]
    public void folder_named_wins_then_the_environment_then_the_system_default(string? named, string variables, PlatformKind system, string expected)
    {
        Assert.Equal(expected, DataFolder.ResolvePath(named, Environment(variables), system));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void an_empty_folder_name_is_an_error(string named)
    {
        Assert.Throws<StorageError>(() => DataFolder.ResolvePath(named, Environment(""), PlatformKind.Linux));
    }

    [Fact]
    public void resolving_creates_missing_folders()
    {
        using var root = DataFolder.CreateTemporary();
        string wanted = Path.Combine(root.Path, "a", "b");
        string fromEnvironment = Path.Combine(root.Path, "env");

        var named = DataFolder.Resolve(wanted, Environment("TURNCOAT_DATA_DIR=" + fromEnvironment));
        var byEnvironment = DataFolder.Resolve(null, Environment("TURNCOAT_DATA_DIR=" + fromEnvironment));

        Assert.Equal(wanted, named.Path);
        Assert.True(Directory.Exists(wanted));
        Assert.False(named.IsTemporary);
        Assert.Equal(fromEnvironment, byEnvironment.Path);
        Assert.True(Directory.Exists(fromEnvironment));
        Assert.Empty(Directory.GetFiles(wanted));
    }

    [Fact]
    public void a_folder_that_cannot_be_created_is_one_clear_error_naming_it()
    {
        using var root = DataFolder.CreateTemporary();
        string file = root.File("taken");
        File.WriteAllText(file, "a file, not a folder");
        string wanted = Path.Combine(file, "data");

        var error = Assert.Throws<StorageError>(() => DataFolder.Resolve(wanted));

        Assert.Contains(wanted, error.Message);
        Assert.Equal(wanted, error.Path);
        Assert.DoesNotContain('\n', error.Message);
    }

    [Fact]
    public void temporary_folders_are_fresh_and_removed_when_done()
    {
        var first = DataFolder.CreateTemporary();
        var second = DataFolder.CreateTemporary();
        File.WriteAllText(first.File("progress.json"), "{}");

        Assert.NotEqual(first.Path, second.Path);
        Assert.True(first.IsTemporary);
        Assert.Empty(Directory.GetFileSystemEntries(second.Path));

        first.Dispose();
        second.Dispose();
        Assert.False(Directory.Exists(first.Path));
        Assert.False(Directory.Exists(second.Path));
    }

    [Fact]
    public void a_named_folder_is_never_removed()
    {
        using var root = DataFolder.CreateTemporary();
        var named = DataFolder.Open(root.File("kept"));

        named.Dispose();

        Assert.True(Directory.Exists(named.Path));
    }
}
