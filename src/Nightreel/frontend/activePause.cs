using Nightreel.Engine.Input;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Timing;

namespace Nightreel;

/// <summary>The pause button: drawn for 3 s after each press of the pointer, then hidden until the next.</summary>
public sealed class activePause : Component
{
    /// <summary>Seconds the button stays after a press.</summary>
    public const float ShownSeconds = 3f;

    /// <summary>The pause button's picture.</summary>
    public Image? image;

    /// <summary>Seconds since the last press.</summary>
    public float lastClicktimer;

    public override void Update()
    {
        lastClicktimer += Time.UnscaledDeltaTime;
        if (Input.GetMouseButtonDown(0))
        {
            lastClicktimer = 0;
        }

        // Shown only where a pause can hold the story (not over the phone's conversation, say).
        if (image is not null)
        {
            image.Enabled = lastClicktimer <= ShownSeconds && PauseManager.CanPause();
        }
    }
}
