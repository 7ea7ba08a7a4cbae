using System.Runtime.InteropServices;
using Nightreel.Engine.Logging;

namespace Nightreel.Desktop.Window;

/// <summary>
/// Mouse presses as the X server reports them, from a connection of our own (XInput 2 raw button
/// events on the root window). raylib reads the buttons once per frame, so a press released within
/// the same frame never shows there; this sees it. Without an X display or XInput 2 it reports nothing.
/// </summary>
public sealed unsafe class ShortClicks : IDisposable
{
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiAllDevices = 0;

    private readonly nint display;
    private readonly int opcode;
    private readonly bool[] pressed = new bool[3];
    private readonly bool[] released = new bool[3];

    private ShortClicks(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>Connects to the display; null when there is none or it lacks XInput 2.</summary>
    public static ShortClicks? Open()
    {
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0)
            {
                return null;
            }

            int major = 2, minor = 0;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }

            var bits = stackalloc byte[3];
            bits[0] = 0;
            bits[1] = (byte)(1 << (XiRawButtonPress - 8));
            bits[2] = (byte)(1 << (XiRawButtonRelease - 16));
            var mask = new XIEventMask { deviceid = XiAllDevices, mask_len = 3, mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new ShortClicks(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("Short clicks are not watched: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Takes the presses and releases since the last call. Buttons 0 primary, 1 secondary, 2 middle;
    /// true where the server saw that change.
    /// </summary>
    public void Take(out bool[] down, out bool[] up)
    {
        Array.Clear(pressed);
        Array.Clear(released);
        var ev = stackalloc byte[192];
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->type != GenericEvent || cookie->extension != opcode || XGetEventData(display, cookie) == 0)
            {
                continue;
            }

            if (cookie->evtype is XiRawButtonPress or XiRawButtonRelease)
            {
                // X numbers the buttons 1 left, 2 middle, 3 right.
                var detail = *(int*)((byte*)cookie->data + 56);
                var button = detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (button >= 0)
                {
                    (cookie->evtype == XiRawButtonPress ? pressed : released)[button] = true;
                }
            }

            XFreeEventData(display, cookie);
        }

        down = pressed;
        up = released;
    }

    public void Dispose() => XCloseDisplay(display);

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern nuint XDefaultRootWindow(nint display);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport("libX11.so.6")]
    private static extern int XPending(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XNextEvent(nint display, byte* ev);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XGetEventData(nint display, XGenericEventCookie* cookie);

    [DllImport("libX11.so.6")]
    private static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [DllImport("libXi.so.6")]
    private static extern int XIQueryVersion(nint display, ref int major, ref int minor);

    [DllImport("libXi.so.6")]
    private static extern int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
