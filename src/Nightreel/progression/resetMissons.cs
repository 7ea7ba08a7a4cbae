using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;

namespace Nightreel;

/// <summary>Wipes the whole key-value store: settings, key bindings, unlocked chapters and progress.</summary>
public sealed class resetMissons : Component
{
    public void reset()
    {
        Log.Info("Everything stored is deleted");
        Prefs.DeleteAll();
    }
}
