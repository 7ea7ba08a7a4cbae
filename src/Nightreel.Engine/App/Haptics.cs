namespace Nightreel.Engine.App;

/// <summary>A device that can shake in the player's hands (a gamepad's rumble motors).</summary>
public interface IHapticsBackend
{
    /// <summary>True when a device that can rumble is connected.</summary>
    bool Available { get; }

    /// <summary>Rumbles at <paramref name="strength"/> (0..1) for <paramref name="seconds"/>.</summary>
    void Rumble(float strength, float seconds);
}

/// <summary>Vibration: the host's rumble device, when it has one. Class-wide, reset with the engine.</summary>
public static class Haptics
{
    public static IHapticsBackend? Backend { get; set; }

    /// <summary>Rumbles the connected device, if any; nothing otherwise.</summary>
    public static void Vibrate(float strength, float seconds)
    {
        if (Backend is { Available: true } device && seconds > 0)
        {
            device.Rumble(Math.Clamp(strength, 0f, 1f), seconds);
        }
    }

    internal static void Reset() => Backend = null;
}
