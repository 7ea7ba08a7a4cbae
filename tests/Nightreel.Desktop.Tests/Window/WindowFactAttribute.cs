namespace Nightreel.Desktop.Tests.Window;

/// <summary>A test that needs an X display; skipped, with the reason, when DISPLAY is not set.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No DISPLAY: the window test needs an X server, e.g. `Xvfb :99 -screen 0 1920x1080x24 -nolisten tcp &` and DISPLAY=:99.";
        }
    }
}
