using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>
/// Types a video identifier into the manager's test-start field and starts the run from it, once the
/// scene has settled.
/// </summary>
public sealed class TestStart : Component
{
    public string video = "";

    public override void Start() => Invoke(Begin, GameScene.SettleSeconds);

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
