using System.Runtime.InteropServices;

namespace App.Presenter;

/// <summary>
/// Looks for the display before the window opens. raylib carries on after it fails to reach a
/// display and then crashes the process, so a stale DISPLAY (an X server that has gone, or two
/// <c>xvfb-run -a</c> runs racing for one number) must be caught here, with a message, not as a
/// segmentation fault.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Null when a window can be opened; otherwise what stands in the way.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? x11 = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11))
            return string.IsNullOrEmpty(wayland)
                ? "No display to open the window on (DISPLAY and WAYLAND_DISPLAY are not set)."
                : null;
        return OpenX11(x11);
    }

    // Opens and closes a connection as the window would.
    private static string? OpenX11(string display)
    {
        try
        {
            IntPtr connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero) return $"The display \"{display}\" (DISPLAY) can not be opened: no X server answers there.";
            _ = XCloseDisplay(connection);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "The X library (libX11.so.6) is not installed, so no window can open (the README lists the packages a window needs).";
        }
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)]
    private static extern IntPtr XOpenDisplay(string display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
