using Engine.Platform;

namespace Engine.Storage;

/// <summary>
/// The folder where progress, settings and the analytics log live. A folder named on the command line
/// wins, then <see cref="ENVIRONMENT_VARIABLE"/>, then the user's data folder of the operating system.
/// Headless runs and tools use <see cref="CreateTemporary"/> so they never touch a player's progress.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string ENVIRONMENT_VARIABLE = "TURNCOAT_DATA_DIR";

    DataFolder(string path, bool isTemporary)
    {
        Path = path;
        IsTemporary = isTemporary;
    }

    /// <summary>Full path of the folder; it exists and is writable.</summary>
    public string Path { get; }

    /// <summary>Made by <see cref="CreateTemporary"/>; <see cref="Dispose"/> removes it.</summary>
    public bool IsTemporary { get; }

    /// <summary>Path of a file inside this folder.</summary>
    public string File(string fileName) => System.IO.Path.Combine(Path, fileName);

    public override string ToString() => Path;

    /// <summary>
    /// Resolves, creates and checks the data folder. <paramref name="environment"/> looks up an
    /// environment variable (the process environment by default); <paramref name="system"/> picks the
    /// operating system's convention (this machine's by default).
    /// </summary>
    /// <exception cref="StorageError">The folder cannot be created or written.</exception>
    public static DataFolder Resolve(string? explicitFolder = null, Func<string, string?>? environment = null, PlatformKind? system = null)
    {
        string path = ResolvePath(explicitFolder, environment ?? Environment.GetEnvironmentVariable, system ?? PlatformInfo.DetectKind());
        return Open(path);
    }

    /// <summary>Where the data folder is, without touching the disk.</summary>
    public static string ResolvePath(string? explicitFolder, Func<string, string?> environment, PlatformKind system)
    {
        if (explicitFolder is not null)
        {
            if (string.IsNullOrWhiteSpace(explicitFolder)) throw new StorageError("The data folder named is empty.", explicitFolder);
            return explicitFolder;
        }
        string? named = environment(ENVIRONMENT_VARIABLE);
        if (!string.IsNullOrWhiteSpace(named)) return named;
        return DefaultPath(system, environment);
    }

    /// <summary>The operating system's per-user data folder for the game.</summary>
    public static string DefaultPath(PlatformKind system, Func<string, string?> environment)
    {
        switch (system)
        {
            case PlatformKind.Windows:
                string? appData = environment("APPDATA");
                if (!string.IsNullOrWhiteSpace(appData)) return Join(system, appData, "Turncoat");
                return Join(system, Join(system, Join(system, Home(system, environment), "AppData"), "Roaming"), "Turncoat");
            case PlatformKind.MacOS:
                return Join(system, Join(system, Join(system, Home(system, environment), "Library"), "Application Support"), "Turncoat");
            default:
                // A relative XDG_DATA_HOME is invalid by the XDG rules and is ignored.
                string? xdg = environment("XDG_DATA_HOME");
                if (!string.IsNullOrWhiteSpace(xdg) && xdg.StartsWith('/')) return Join(system, xdg, "turncoat");
                return Join(system, Join(system, Join(system, Home(system, environment), ".local"), "share"), "turncoat");
        }
    }

    /// <summary>Creates (if needed) and checks a named folder.</summary>
    /// <exception cref="StorageError">The folder cannot be created or written.</exception>
    public static DataFolder Open(string path) => new(Prepare(path), isTemporary: false);

    /// <summary>A fresh, empty folder under the system's temporary folder.</summary>
    /// <exception cref="StorageError">No temporary folder can be made.</exception>
    public static DataFolder CreateTemporary()
    {
        string where = System.IO.Path.GetTempPath();
        try
        {
            return new DataFolder(Directory.CreateTempSubdirectory("turncoat-").FullName, isTemporary: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StorageError($"Cannot create a temporary data folder in {where}: {StorageError.OneLine(e.Message)}", where, e);
        }
    }

    /// <summary>Removes a temporary folder and everything in it; a named folder is left alone.</summary>
    public void Dispose()
    {
        if (!IsTemporary) return;
        try
        {
            if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove temporary data folder {Path}: {StorageError.OneLine(e.Message)}");
        }
    }

    static string Prepare(string path)
    {
        string full;
        try
        {
            full = System.IO.Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new StorageError($"Data folder {path} is not a usable path: {StorageError.OneLine(e.Message)}", path, e);
        }
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new StorageError($"Cannot create data folder {full}: {StorageError.OneLine(e.Message)}", full, e);
        }
        // Permissions tell only part of the story (read-only mounts, quotas): try a real write.
        string probe = System.IO.Path.Combine(full, ".write-check-" + System.IO.Path.GetRandomFileName());
        try
        {
            using var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            stream.WriteByte(0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StorageError($"Cannot write to data folder {full}: {StorageError.OneLine(e.Message)}", full, e);
        }
        return full;
    }

    static string Home(PlatformKind system, Func<string, string?> environment)
    {
        string? home = environment(system == PlatformKind.Windows ? "USERPROFILE" : "HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home))
            throw new StorageError($"Cannot find the home folder for the data folder; set {ENVIRONMENT_VARIABLE} to name one.", "");
        return home;
    }

    // Joined by the convention of the target system, not of the machine running the code.
    static string Join(PlatformKind system, string folder, string name)
    {
        char separator = system == PlatformKind.Windows ? '\\' : '/';
        string trimmed = folder.TrimEnd('/', '\\');
        if (trimmed.Length == 0) trimmed = folder.Length > 0 ? "" : ".";
        return trimmed + separator + name;
    }
}
