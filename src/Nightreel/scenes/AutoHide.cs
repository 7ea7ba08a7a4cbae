using Nightreel.Engine.Scene;
using Nightreel.Engine.Tasks;

namespace Nightreel;

/// <summary>Hides its node a set time after it was shown (indicators and flashes).</summary>
public sealed class AutoHide : Component
{
    /// <summary>Game seconds the node stays visible.</summary>
    public float seconds = 1f;

    private TaskHandle? pending;

    public override void OnEnable()
    {
        pending?.Stop();
        pending = Invoke(() => Node.SetActive(false), seconds);
    }
}
