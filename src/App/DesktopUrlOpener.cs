using System.Diagnostics;

namespace App;

/// <summary>Starts the desktop's own opener for a web address, as one argument (never through a shell).</summary>
internal static class DesktopUrlOpener
{
    public static void Open(string url)
    {
        var start = OperatingSystem.IsWindows() ? new ProcessStartInfo("rundll32") { ArgumentList = { "url.dll,FileProtocolHandler", url } }
            : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open") { ArgumentList = { url } }
            : new ProcessStartInfo("xdg-open") { ArgumentList = { url } };
        start.UseShellExecute = false;
        using var process = Process.Start(start);
    }
}
