using System.Runtime.InteropServices;

namespace VelaCortex.Desktop.Hosting;

/// <summary>
/// Whether a window can open at all. On Linux the window library needs a reachable X11 display (XWayland included), and
/// without one it crashes inside its own start-up instead of failing, so the program asks first.
/// </summary>
public static partial class DisplayCheck
{
    public const string NoDisplay = "No display: set DISPLAY to a running X server (or XWayland), or run with --headless.";

    /// <summary>Why no window can open, or null when one can (or the platform needs no display server).</summary>
    public static string? Missing(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return NoDisplay;
        }

        return CanOpen(display) ? null : $"No display: the X server of DISPLAY={display} cannot be reached; run with --headless to go without a window.";
    }

    private static bool CanOpen(string display)
    {
        try
        {
            var connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero)
            {
                return false;
            }

            _ = XCloseDisplay(connection);
            return true;
        }
        catch (DllNotFoundException)
        {
            // Without the X library here the window library cannot use X either; let it report for itself.
            return true;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
