using System.Diagnostics;
using Nightreel.Engine.Logging;
using Raylib_cs;

namespace Nightreel.Desktop.Window;

/// <summary>
/// Every device of the Linux joystick interface (<c>js0</c>, <c>js1</c>, ... in the input folder),
/// read as one pad with the default mapping. The folder is looked at again every
/// <see cref="RescanInterval"/>: new devices are opened, vanished ones closed and their buttons let go.
/// </summary>
public sealed class LinuxJoysticks : IGamepadState, IDisposable
{
    private readonly string folder;
    private readonly Dictionary<string, LinuxJoystick> devices = new(StringComparer.Ordinal);
    private readonly HashSet<string> refused = new(StringComparer.Ordinal);
    private readonly HashSet<string> present = new(StringComparer.Ordinal);
    private readonly List<string> gone = [];
    private long nextScan;

    public LinuxJoysticks(string folder = "/dev/input", TimeSpan? rescanInterval = null)
    {
        this.folder = folder;
        RescanInterval = rescanInterval ?? TimeSpan.FromSeconds(1);
    }

    public TimeSpan RescanInterval { get; }

    /// <summary>Devices open now.</summary>
    public int Count => devices.Count;

    /// <summary>Looks for plugged and unplugged devices when it is time, then reads what every device has queued.</summary>
    public void Poll()
    {
        var now = Stopwatch.GetTimestamp();
        if (now >= nextScan)
        {
            nextScan = now + (long)(RescanInterval.TotalSeconds * Stopwatch.Frequency);
            Scan();
        }

        gone.Clear();
        foreach (var (path, device) in devices)
        {
            if (!device.Pump())
            {
                gone.Add(path);
            }
        }

        foreach (var path in gone)
        {
            Remove(path);
        }
    }

    public bool IsButtonDown(GamepadButton button)
    {
        foreach (var device in devices.Values)
        {
            if (device.IsButtonDown(button))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The largest deflection of the axis on any device.</summary>
    public float GetAxis(GamepadAxis axis)
    {
        var value = 0f;
        foreach (var device in devices.Values)
        {
            var v = device.GetAxis(axis);
            if (MathF.Abs(v) > MathF.Abs(value))
            {
                value = v;
            }
        }

        return value;
    }

    public void Dispose()
    {
        foreach (var device in devices.Values)
        {
            device.Dispose();
        }

        devices.Clear();
    }

    private void Scan()
    {
        present.Clear();
        try
        {
            if (Directory.Exists(folder))
            {
                foreach (var path in Directory.EnumerateFiles(folder, "js*"))
                {
                    if (IsJoystickName(Path.GetFileName(path)))
                    {
                        present.Add(path);
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable folder has no devices we can use.
        }

        gone.Clear();
        foreach (var path in devices.Keys)
        {
            if (!present.Contains(path))
            {
                gone.Add(path);
            }
        }

        foreach (var path in gone)
        {
            Remove(path);
        }

        refused.IntersectWith(present);
        foreach (var path in present)
        {
            if (devices.ContainsKey(path))
            {
                continue;
            }

            // The device's rights are often set a moment after it appears: keep trying, warn once.
            var device = LinuxJoystick.Open(path, out var error);
            if (device is null)
            {
                if (refused.Add(path))
                {
                    Log.Warning($"Joystick {Path.GetFileName(path)} cannot be read (error {error}).");
                }

                continue;
            }

            refused.Remove(path);
            devices.Add(path, device);
            // A pad raylib knows shows up here too; it is read only while raylib reports no gamepad.
            Log.Info($"Joystick connected: {device.Name} ({Path.GetFileName(path)}), default mapping while no mapped gamepad is connected");
        }
    }

    private void Remove(string path)
    {
        if (devices.Remove(path, out var device))
        {
            device.Dispose();
            Log.Info($"Joystick disconnected: {device.Name} ({Path.GetFileName(path)})");
        }
    }

    private static bool IsJoystickName(string name) => name.Length > 2 && name.AsSpan(2).IndexOfAnyExceptInRange('0', '9') < 0;
}
