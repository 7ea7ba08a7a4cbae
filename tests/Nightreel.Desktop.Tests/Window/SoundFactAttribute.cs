namespace Nightreel.Desktop.Tests.Window;

/// <summary>A test that needs a sound server (the test runner starts a PulseAudio null sink); skipped without one.</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        var socket = string.IsNullOrEmpty(runtime) ? null : Path.Combine(runtime, "pulse", "native");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")) && (socket is null || !File.Exists(socket)))
        {
            Skip = "No sound server: start PulseAudio with a null sink (see ./run-tests) for the sound test.";
        }
    }
}
