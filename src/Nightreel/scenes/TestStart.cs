using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>
/// Types a video identifier into the manager's test-start field and starts the run from it, a moment
/// after the scene starts: the video controller refuses seeks in its first 0.2 s.
/// </summary>
public sealed class TestStart : Component
{
    /// <summary>Game seconds to wait before starting.</summary>
    public const float SettleSeconds = 0.25f;

    public string video = "";

    public override void Start() => Invoke(Begin, SettleSeconds);

    private void Begin()
    {
        var manager = managerCS.Instance;
        if (manager?.TESTSTARVIDEO is null)
        {
            return;
        }

        manager.TESTSTARVIDEO.Content = video;
        manager.TESTMENUSTART();
    }
}
