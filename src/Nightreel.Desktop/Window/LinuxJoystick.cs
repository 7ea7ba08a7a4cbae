using System.Runtime.InteropServices;
using Raylib_cs;

namespace Nightreel.Desktop.Window;

/// <summary>
/// One device of the Linux joystick interface read with the default mapping, for pads whose layout
/// the window library does not know: axes 0/1 are the left stick, the hat (axes 6/7 when the device
/// does not say where its hat is) the d-pad, buttons 0/1/2 the A/B/X slots, button 7 or 9 Start.
/// Reads never block; <see cref="Feed"/> takes the device's bytes, whole records or not.
/// </summary>
public sealed partial class LinuxJoystick : IGamepadState, IDisposable
{
    /// <summary>Bytes of one record: u32 time (ms), s16 value, u8 type, u8 number.</summary>
    public const int EventSize = 8;

    private const byte TypeButton = 1;
    private const byte TypeAxis = 2;
    private const byte TypeInit = 0x80;

    /// <summary>Hat deflection that counts as a d-pad press (hats report -32767, 0 or 32767).</summary>
    private const short HatPressed = 16384;

    // O_RDONLY | O_NONBLOCK | O_CLOEXEC: a started browser does not inherit the device.
    private const int OpenReadNonBlocking = 0x80800;
    private const int TryAgain = 11;
    private const byte AbsHat0X = 0x10;
    private const byte AbsHat0Y = 0x11;

    // _IOR('j', 0x11, u8), _IOR('j', 0x32, u8[ABS_CNT = 64]), _IOC(read, 'j', 0x13, 128).
    private const ulong GetAxisCount = 0x80016a11;
    private const ulong GetAxisMap = 0x80406a32;
    private const ulong GetName = 0x80806a13;

    /// <summary>The pad's slot of each button number; 7 and 9 are both Start, as pads disagree on which it is.</summary>
    private static readonly GamepadButton[] Buttons =
    [
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft,
        GamepadButton.RightFaceUp, GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1,
        GamepadButton.MiddleLeft, GamepadButton.MiddleRight, GamepadButton.LeftThumb, GamepadButton.MiddleRight,
    ];

    private readonly short[] axes = new short[256];
    private readonly bool[] buttons = new bool[256];
    private readonly byte[] readBuffer = new byte[64 * EventSize];
    private readonly byte[] partial = new byte[EventSize];
    private int pending;
    private int fd;

    /// <summary>A device state without a file behind it: bytes come only through <see cref="Feed"/>.</summary>
    public LinuxJoystick(string name, int hatX = 6, int hatY = 7)
    {
        Name = name;
        HatX = hatX;
        HatY = hatY;
        fd = -1;
    }

    public string Name { get; }

    /// <summary>Axis numbers of the hat that serves as the d-pad.</summary>
    public int HatX { get; }

    public int HatY { get; }

    /// <summary>
    /// Opens <paramref name="path"/> for reading without blocking; null (with the error number) when it
    /// cannot be opened. The name and hat come from the device where it tells them.
    /// </summary>
    public static LinuxJoystick? Open(string path, out int error)
    {
        var handle = OpenFile(path, OpenReadNonBlocking);
        if (handle < 0)
        {
            error = Marshal.GetLastPInvokeError();
            return null;
        }

        error = 0;
        var nameBytes = new byte[128];
        var name = Path.GetFileName(path);
        if (Ioctl(handle, GetName, nameBytes) > 0)
        {
            var end = Array.IndexOf(nameBytes, (byte)0);
            name = System.Text.Encoding.UTF8.GetString(nameBytes, 0, end >= 0 ? end : nameBytes.Length);
        }

        var (hatX, hatY) = FindHat(handle);
        return new LinuxJoystick(name, hatX, hatY) { fd = handle };
    }

    /// <summary>
    /// Reads what the device has queued; false when the device is gone (its buttons are then let go).
    /// </summary>
    public bool Pump()
    {
        if (fd < 0)
        {
            return true;
        }

        while (true)
        {
            var n = Read(fd, ref readBuffer[0], readBuffer.Length);
            if (n > 0)
            {
                Feed(readBuffer.AsSpan(0, (int)n));
                continue;
            }

            if (n == 0 || Marshal.GetLastPInvokeError() == TryAgain)
            {
                return true;
            }

            Release();
            return false;
        }
    }

    /// <summary>Applies the records in <paramref name="bytes"/>; a partial record waits for the rest.</summary>
    public void Feed(ReadOnlySpan<byte> bytes)
    {
        while (bytes.Length > 0)
        {
            if (pending > 0 || bytes.Length < EventSize)
            {
                var take = Math.Min(EventSize - pending, bytes.Length);
                bytes[..take].CopyTo(partial.AsSpan(pending));
                pending += take;
                bytes = bytes[take..];
                if (pending < EventSize)
                {
                    return;
                }

                pending = 0;
                Apply(partial);
                continue;
            }

            Apply(bytes[..EventSize]);
            bytes = bytes[EventSize..];
        }
    }

    /// <summary>Lets go of every button and centres every axis.</summary>
    public void Release()
    {
        Array.Clear(axes);
        Array.Clear(buttons);
        pending = 0;
    }

    public bool IsButtonDown(GamepadButton button) => button switch
    {
        GamepadButton.LeftFaceUp => axes[HatY] <= -HatPressed,
        GamepadButton.LeftFaceDown => axes[HatY] >= HatPressed,
        GamepadButton.LeftFaceLeft => axes[HatX] <= -HatPressed,
        GamepadButton.LeftFaceRight => axes[HatX] >= HatPressed,
        _ => AnyButton(button),
    };

    public float GetAxis(GamepadAxis axis) => axis switch
    {
        GamepadAxis.LeftX => Math.Max(-1f, axes[0] / 32767f),
        GamepadAxis.LeftY => Math.Max(-1f, axes[1] / 32767f),
        _ => 0f,
    };

    public void Dispose()
    {
        if (fd >= 0)
        {
            _ = Close(fd);
            fd = -1;
        }

        Release();
    }

    private bool AnyButton(GamepadButton button)
    {
        for (var i = 0; i < Buttons.Length; i++)
        {
            if (Buttons[i] == button && buttons[i])
            {
                return true;
            }
        }

        return false;
    }

    private void Apply(ReadOnlySpan<byte> record)
    {
        // The time stamp (bytes 0-3) is not needed: the frame samples state, and the init flag only
        // marks the state a device reports when it is opened.
        var value = MemoryMarshal.Read<short>(record[4..]);
        var type = (byte)(record[6] & ~TypeInit);
        var number = record[7];
        if (type == TypeButton)
        {
            buttons[number] = value != 0;
        }
        else if (type == TypeAxis)
        {
            axes[number] = value;
        }
    }

    private static (int X, int Y) FindHat(int handle)
    {
        var count = new byte[1];
        var map = new byte[64];
        if (Ioctl(handle, GetAxisCount, count) < 0 || Ioctl(handle, GetAxisMap, map) < 0)
        {
            return (6, 7);
        }

        var span = map.AsSpan(0, Math.Min((int)count[0], map.Length));
        var x = span.IndexOf(AbsHat0X);
        var y = span.IndexOf(AbsHat0Y);
        return x >= 0 && y >= 0 ? (x, y) : (6, 7);
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenFile(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "read", SetLastError = true)]
    private static partial nint Read(int fd, ref byte buffer, nint count);

    [LibraryImport("libc", EntryPoint = "ioctl", SetLastError = true)]
    private static partial int Ioctl(int fd, ulong request, [Out] byte[] result);
}
