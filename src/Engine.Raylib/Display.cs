using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Finds out whether a window can be opened at all. raylib crashes inside window creation when there is
/// no display, so the host asks this first.
/// </summary>
public static partial class Display
{
    /// <summary>The line printed when no window can be opened.</summary>
    public const string NO_DISPLAY_MESSAGE = "turncoat: no display to open a window on ({0}); run with --headless to play without a window";

    /// <summary>True when a window can be opened; otherwise <paramref name="problem"/> says why.</summary>
    public static bool IsAvailable(out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;

        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(x))
        {
            if (XDisplayAnswers(out problem)) return true;
            problem = $"DISPLAY={x}: {problem}";
            return false;
        }

        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(wayland))
        {
            string socket = Path.IsPathRooted(wayland)
                ? wayland
                : Path.Combine(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "/run/user/0", wayland);
            if (File.Exists(socket)) return true;
            problem = $"WAYLAND_DISPLAY={wayland} but {socket} does not exist";
            return false;
        }

        problem = "neither DISPLAY nor WAYLAND_DISPLAY is set";
        return false;
    }

    static bool XDisplayAnswers(out string problem)
    {
        problem = "";
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0)
            {
                problem = "the X display does not answer";
                return false;
            }
            XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            problem = "the X11 client library (libX11.so.6) is not installed";
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            problem = "the X11 client library (libX11.so.6) is unusable";
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
