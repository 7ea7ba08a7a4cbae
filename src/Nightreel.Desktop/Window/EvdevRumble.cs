/*
 * Drives gamepad rumble by talking to the Linux event devices directly. Reading Available is what
 * searches for a pad and opens it; Rumble never searches and returns silently while fd is
 * negative, so a caller has to read Available first. Each rumble uploads the effect and then
 * writes an event that starts it. If either step fails, Lost closes the device, and a later read
 * of Available searches again.
 */
using System.Runtime.InteropServices;
using Nightreel.Engine.App;
using Nightreel.Engine.Logging;

namespace Nightreel.Desktop.Window;

/// <summary>
/// Gamepad rumble through the Linux input devices' force feedback (the window library has none on
/// this platform): the first event device that offers a rumble effect gets one effect, updated and
/// played for each rumble. Without such a device, or without the right to open it, nothing happens.
/// </summary>
public sealed partial class EvdevRumble : IHapticsBackend, IDisposable
{
    private const int OpenReadWrite = 2;
    private const ushort EvFf = 0x15;
    private const int FfRumble = 0x50;

    // _IOC(read, 'E', 0x20 + EV_FF, 16) and _IOW('E', 0x80, struct ff_effect of 48 bytes).
    private const ulong GetFfBits = 0x80104535;
    private const ulong UploadEffect = 0x40304580;

    /// <summary>Seconds between looks for a pad while none is found.</summary>
    private const double RescanSeconds = 5;

    private readonly string folder;
    private int fd = -1;
    /// <summary>
    /// An id of -1 asks the kernel for a new effect; a later upload with the id it returned updates
    /// that effect.
    /// </summary>
    private short effectId = -1;
    private DateTime nextScan = DateTime.MinValue;

    public EvdevRumble(string folder = "/dev/input") => this.folder = folder;

    public bool Available
    {
        get
        {
            if (fd < 0 && DateTime.UtcNow >= nextScan)
            {
                // Set before the search so that a failed one also waits five seconds, which spares
                // frequent callers from opening every device each time.
                nextScan = DateTime.UtcNow.AddSeconds(RescanSeconds);
                fd = FindPad();
            }

            return fd >= 0;
        }
    }

    public void Rumble(float strength, float seconds)
    {
        if (fd < 0)
        {
            return;
        }

        // A strength of 0.5 becomes 32767; values below 0 or above 1 are held to the ends of the
        // range, so the cast cannot wrap.
        var magnitude = (ushort)Math.Clamp(strength * ushort.MaxValue, 0, ushort.MaxValue);
        var effect = new FfEffect
        {
            Type = FfRumble,
            Id = effectId,
            Length = (ushort)Math.Clamp(seconds * 1000, 1, ushort.MaxValue),
            Strong = magnitude,
            Weak = magnitude,
        };
        if (Ioctl(fd, UploadEffect, ref effect) < 0)
        {
            Lost("upload");
            return;
        }

        // The kernel writes the assigned id back through the ref argument; keeping it makes the
        // next upload reuse this effect.
        effectId = effect.Id;
        var play = new InputEvent { Type = EvFf, Code = (ushort)effectId, Value = 1 };
        if (Write(fd, ref play, (nint)Marshal.SizeOf<InputEvent>()) < 0)
        {
            Lost("play");
        }
    }

    /// <summary>
    /// Leaves the object usable: Lost calls this as well, and a later read of Available may open a
    /// pad again.
    /// </summary>
    public void Dispose()
    {
        if (fd >= 0)
        {
            _ = Close(fd);
            fd = -1;
        }
    }

    private int FindPad()
    {
        string[] devices;
        try
        {
            devices = Directory.GetFiles(folder, "event*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }

        // Ordinal order makes the choice repeatable, though event10 comes before event2.
        foreach (var path in devices.Order(StringComparer.Ordinal))
        {
            var handle = Open(path, OpenReadWrite);
            if (handle < 0)
            {
                continue;
            }

            var bits = new byte[16];
            // Each effect type is one bit: 0x50 is 80, so rumble is bit 0 of byte 10, within the
            // 16 bytes requested.
            if (Ioctl(handle, GetFfBits, bits) >= 0 && (bits[FfRumble / 8] & (1 << (FfRumble % 8))) != 0)
            {
                Log.Info("Rumble: " + path);
                // Effect ids belong to the open device, so a new one must start without the old
                // id.
                effectId = -1;
                return handle;
            }

            _ = Close(handle);
        }

        return -1;
    }

    private void Lost(string what)
    {
        // The error number is read before Dispose, whose close call would overwrite it.
        Log.Warning($"Rumble {what} failed (error {Marshal.GetLastPInvokeError()}); looking for the pad again later.");
        Dispose();
        effectId = -1;
    }

    /// <summary>
    /// The offsets and the 48 bytes must match the kernel's structure, whose size is also encoded
    /// in UploadEffect. Fields not declared here stay zero.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 48)]
    private struct FfEffect
    {
        [FieldOffset(0)]
        public ushort Type;
        [FieldOffset(2)]
        public short Id;
        [FieldOffset(10)]
        public ushort Length;
        [FieldOffset(16)]
        public ushort Strong;
        [FieldOffset(18)]
        public ushort Weak;
    }

    /// <summary>
    /// Adds up to 24 bytes (8 + 8 + 2 + 2 + 4), the length Write passes; the time fields are left
    /// at zero.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct InputEvent
    {
        public long Seconds;
        public long Microseconds;
        public ushort Type;
        public ushort Code;
        public int Value;
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "ioctl", SetLastError = true)]
    private static partial int Ioctl(int fd, ulong request, ref FfEffect effect);

    [LibraryImport("libc", EntryPoint = "ioctl", SetLastError = true)]
    private static partial int Ioctl(int fd, ulong request, [Out] byte[] bits);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static partial nint Write(int fd, ref InputEvent e, nint count);
}
