using Nightreel.Engine.Scene;
using Nightreel.Engine.Tasks;

namespace Nightreel;

/// <summary>A caption that hides itself 3 seconds after it is shown.</summary>
public sealed class FailedText : Component
{
    /// <summary>Game seconds the caption stays up.</summary>
    public const float ShownSeconds = 3f;

    private TaskHandle? pending;

    public override void OnEnable()
    {
        pending?.Stop();
        pending = Invoke(SwitchOff, ShownSeconds);
    }

    public void SwitchOff() => Node.SetActive(false);
}
