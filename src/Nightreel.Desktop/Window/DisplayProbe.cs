using System.Runtime.InteropServices;

namespace Nightreel.Desktop.Window;

/// <summary>
/// Checks that the X display can be opened before raylib tries: raylib's window start crashes the
/// process when its windowing library cannot reach the display.
/// </summary>
public static class DisplayProbe
{
    private const string LibX11 = "libX11.so.6";

    /// <summary>True when the display in DISPLAY accepts a connection; otherwise why not.</summary>
    public static bool CanOpen(out string reason)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no display (DISPLAY is not set); the game needs a desktop session";
            return false;
        }

        try
        {
            var handle = XOpenDisplay(null);
            if (handle == IntPtr.Zero)
            {
                reason = $"cannot open the display {display}";
                return false;
            }

            XCloseDisplay(handle);
            reason = "";
            return true;
        }
        catch (DllNotFoundException)
        {
            reason = "the X11 library (libx11-6) is not installed";
            return false;
        }
    }

    [DllImport(LibX11)]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport(LibX11)]
    private static extern int XCloseDisplay(IntPtr display);
}
