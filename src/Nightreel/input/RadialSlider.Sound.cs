/*
 * Sounds the dial's parachute success, silently skipped while SFXManager.instance is null.
 */
namespace Nightreel;

public sealed partial class RadialSlider
{
    partial void PlayParachuteSound() => SFXManager.instance?.ParasuitSound();
}
