using System.Collections;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Tasks;

namespace Nightreel;

/// <summary>
/// Types a video identifier into the manager's test-start field and starts the run from it, once the
/// scene has settled and the audio pack's clips are in.
/// </summary>
public sealed class TestStart : Component
{
    public string video = "";

    public override void Start() => StartTask(Begin());

    private IEnumerator Begin()
    {
        yield return Wait.Seconds(GameScene.SettleSeconds);
        yield return Wait.Until(static () => managerCS.Instance is not { audioLoaded: false });
        var manager = managerCS.Instance;
        if (manager?.TESTSTARVIDEO is null)
        {
            yield break;
        }

        // A developer's start goes straight into the story: the first-start question waits for a normal start.
        FirstStartManager.instance?.languageMenu?.SetActive(false);
        manager.TESTSTARVIDEO.Content = video;
        manager.TESTMENUSTART();
    }
}
