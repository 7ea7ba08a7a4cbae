using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>Hides its node again a set time after each showing.</summary>
public sealed class DisableAfterTime : Component
{
    /// <summary>Seconds of game time.</summary>
    public float DisableTime = 2f;

    public override void OnEnable() => Invoke(() => Node.SetActive(false), DisableTime);
}
