/*
 * Plays the shot sound through SFXManager, or nothing while its instance is null.
 */
namespace Nightreel;

public sealed partial class InputManagerScript
{
    partial void PlayShootSound() => SFXManager.instance?.ShootSound();
}
