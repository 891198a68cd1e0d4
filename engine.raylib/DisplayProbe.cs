using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Tells, before the window library is asked for a window, whether there is a display to open it on. The
/// library crashes the process when it cannot open one, so the reason has to be found out first. Its
/// windows go through X11 only: a Wayland session needs its X server (DISPLAY) as well.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>Why no window can be opened here, in one sentence; null when the display answers.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "There is no display (neither DISPLAY nor WAYLAND_DISPLAY is set)."
                : "Only a Wayland display is set (WAYLAND_DISPLAY), and the window needs X11: set DISPLAY to an X server, such as the session's XWayland.";
        try
        {
            // No name opens the display the window library will open: the one in the C runtime's environment.
            nint connection = XOpenDisplay(null);
            if (connection == 0) return $"The X display '{display}' cannot be reached.";
            XCloseDisplay(connection);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "The X client library (libX11.so.6) is not installed.";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
