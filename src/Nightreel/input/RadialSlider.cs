using Nightreel.Engine.Input;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>A dial the player turns by dragging; letting go past nine tenths triggers its target channel.</summary>
public sealed partial class RadialSlider : Component
{
    /// <summary>The handle element that turns.</summary>
    public Node? button;

    /// <summary>The channel the slider triggers.</summary>
    public actionCS? target;

    public Slider? slider;

    /// <summary>1: the parachute, which plays its sound on success.</summary>
    public int type;

    public void ValueChange(float valueTemp)
    {
        if (button is not null)
        {
            button.Rect.Rotation = valueTemp / 100f * 180f / 360f * -360f;
        }
    }

    public void Success()
    {
        if (type == 1)
        {
            PlayParachuteSound();
        }

        InputManagerScript.Report("slider", "success");
        target?.action(true);
        Log.Info("Success" + actionCS.time.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public override void Update()
    {
        if (slider is null)
        {
            return;
        }

        ValueChange(slider.Value * 45f);
        target?.action(false);
        if (Input.GetMouseButtonUp(0) && slider.Value > 0.9f)
        {
            Success();
        }

        if (!Input.GetMouseButtonDown(0) && !Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0))
        {
            slider.Value = 0;
        }
    }

    // The sound component plays the parachute; without one it is silent.
    partial void PlayParachuteSound();
}
