namespace Turncoat;

/// <summary>
/// Where a run keeps its progress. Kept behind this one class so the platform layer's data folder can take
/// over the rules in one place.
/// </summary>
public static class DataFolders
{
    public const string ENVIRONMENT_VARIABLE = "TURNCOAT_DATA_DIR";

    /// <summary>The folder named by <paramref name="explicitFolder"/> (--data), else by TURNCOAT_DATA_DIR, else none.</summary>
    public static string? Named(string? explicitFolder)
    {
        if (!string.IsNullOrWhiteSpace(explicitFolder)) return explicitFolder;
        string? fromEnvironment = Environment.GetEnvironmentVariable(ENVIRONMENT_VARIABLE);
        return string.IsNullOrWhiteSpace(fromEnvironment) ? null : fromEnvironment;
    }

    /// <summary>The player's own folder: XDG data home on Linux, APPDATA on Windows, Application Support on macOS.</summary>
    public static string UserFolder()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Turncoat");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Application Support", "Turncoat");
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg, "turncoat");
    }

    /// <summary>
    /// The folder for a run, created if missing: a named one; else a fresh temporary one for headless runs
    /// (so they never touch a player's progress); else the player's own.
    /// </summary>
    public static (string Path, bool Temporary) ForRun(string? explicitFolder, bool headless)
    {
        string? named = Named(explicitFolder);
        if (named is not null) return (Create(Path.GetFullPath(named)), false);
        if (headless) return (Directory.CreateTempSubdirectory("turncoat-").FullName, true);
        return (Create(UserFolder()), false);
    }

    static string Create(string folder)
    {
        if (File.Exists(folder)) throw new IOException($"'{folder}' is a file, not a folder");
        Directory.CreateDirectory(folder);
        return folder;
    }
}
