/*
 * Sends a window the WM_DELETE_WINDOW client message through libX11, so that its program can shut
 * itself down. RequestClose opens its own display connection, builds and sends the event, and
 * closes the connection even if a call throws. The struct is passed by reference to native code,
 * so its fields must keep Xlib's order and sizes.
 */
using System.Runtime.InteropServices;

namespace Nightreel.Desktop.Tests.Window;

/// <summary>Asks an X window to close the way a window manager's close button does (WM_DELETE_WINDOW).</summary>
internal static class X11Window
{
    private const string LibX11 = "libX11.so.6";
    private const int ClientMessage = 33;

    public static bool RequestClose(long window)
    {
        // A null name makes Xlib use DISPLAY.
        var display = XOpenDisplay(null);
        if (display == IntPtr.Zero)
        {
            return false;
        }

        try
        {
            var message = new XClientMessageEvent
            {
                Type = ClientMessage,
                Display = display,
                Window = (IntPtr)window,
                MessageType = XInternAtom(display, "WM_PROTOCOLS", false),
                Format = 32,
                Data0 = XInternAtom(display, "WM_DELETE_WINDOW", false),
            };
            // With an empty event mask the event goes to the client that created the window. A
            // result of 0 means failure.
            var sent = XSendEvent(display, (IntPtr)window, false, IntPtr.Zero, ref message) != 0;
            XFlush(display);
            // True says only that the event was sent; the caller has to wait for the exit.
            return sent;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [DllImport(LibX11)]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport(LibX11)]
    private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);

    [DllImport(LibX11)]
    private static extern int XSendEvent(IntPtr display, IntPtr window, bool propagate, IntPtr eventMask, ref XClientMessageEvent e);

    [DllImport(LibX11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(LibX11)]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>XClientMessageEvent inside the 192-byte XEvent union (64-bit layout).</summary>
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct XClientMessageEvent
    {
        /// <summary>
        /// With padding the fields take 96 bytes, and Size fills the struct up to 192.
        /// </summary>
        public int Type;
        public IntPtr Serial;
        public int SendEvent;
        public IntPtr Display;
        public IntPtr Window;
        public IntPtr MessageType;
        public int Format;
        public IntPtr Data0;
        public IntPtr Data1;
        public IntPtr Data2;
        public IntPtr Data3;
        public IntPtr Data4;
    }
}
