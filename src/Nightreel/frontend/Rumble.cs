using Nightreel.Engine.App;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;

namespace Nightreel;

/// <summary>
/// Vibration with the switch on: a short rumble when the hit flash shows and a long one when the
/// game-over screen shows (on desktop, the gamepad's motors where the pad has them).
/// </summary>
public sealed class Rumble : Component
{
    private bool hitShown;
    private bool gameOverShown;

    public override void Update()
    {
        var on = Prefs.GetInt("Vibration", 0) == 1;
        var manager = managerCS.Instance;
        var hitNow = manager?.hit is { ActiveInHierarchy: true };
        var overNow = manager?.gameOver is { ActiveInHierarchy: true };
        if (on && hitNow && !hitShown)
        {
            Haptics.Vibrate(0.6f, 0.15f);
        }

        if (on && overNow && !gameOverShown)
        {
            Haptics.Vibrate(1f, 0.6f);
        }

        hitShown = hitNow;
        gameOverShown = overNow;
    }
}
