namespace Engine.Platform;

public enum PlatformKind
{
    Linux,
    Windows,
    MacOS,
    Android,
    IPhone,
}

/// <summary>
/// Which platform the game runs on. The game changes behaviour on phones (won levels advance and are
/// stored); the desktop is never a phone unless <see cref="Kind"/> is set to pose as one.
/// </summary>
public sealed class PlatformInfo
{
    /// <summary>This machine's platform.</summary>
    public PlatformInfo()
        : this(DetectKind())
    {
    }

    public PlatformInfo(PlatformKind kind)
    {
        Kind = kind;
    }

    /// <summary>Settable so tests and tools can pose as another platform.</summary>
    public PlatformKind Kind { get; set; }

    public string Name => Kind switch
    {
        PlatformKind.Windows => "Windows",
        PlatformKind.MacOS => "macOS",
        PlatformKind.Android => "Android",
        PlatformKind.IPhone => "iPhone",
        _ => "Linux",
    };

    public bool IsAndroid => Kind == PlatformKind.Android;

    public bool IsIPhonePlayer => Kind == PlatformKind.IPhone;

    /// <summary>A phone platform: Android or iPhone.</summary>
    public bool IsMobile => IsAndroid || IsIPhonePlayer;

    public override string ToString() => Name;

    /// <summary>The desktop system this process runs on; other Unix systems count as Linux.</summary>
    public static PlatformKind DetectKind()
    {
        if (OperatingSystem.IsWindows()) return PlatformKind.Windows;
        if (OperatingSystem.IsMacOS()) return PlatformKind.MacOS;
        return PlatformKind.Linux;
    }
}
