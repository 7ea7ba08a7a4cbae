using Nightreel.Engine.App;
using Nightreel.Engine.Input;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>
/// Tells the player that a video failed, naming it and the reason, and offers a way on: Retry, and
/// back to the menu (or Quit while the scene has no menu). Enter retries; Escape goes to the menu
/// (it never quits: a key pressed out of habit must not close the game).
/// </summary>
public sealed class VideoNotice : Component
{
    public VCR? vcr;
    public NoticeView? view;

    /// <summary>True while the notice is up.</summary>
    public bool IsShown => view?.Root.ActiveSelf == true;

    public override void Start()
    {
        if (vcr is not null)
        {
            vcr.VideoFailed += Show;
        }

        view?.First.OnClick.AddListener(Retry);
        view?.Second?.OnClick.AddListener(WayOn);
    }

    public override void OnDestroy()
    {
        if (vcr is not null)
        {
            vcr.VideoFailed -= Show;
        }
    }

    public override void Update()
    {
        if (!IsShown)
        {
            return;
        }

        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            Retry();
        }
        else if (Input.GetKeyDown(KeyCode.Escape) && managerCS.Instance?.Menu is not null)
        {
            WayOn();
        }
    }

    /// <summary>Shows the notice for <paramref name="failure"/>.</summary>
    public void Show(VideoFailure failure)
    {
        if (view is null)
        {
            return;
        }

        var retry = failure.FromCheckpoint
            ? UiText.Get("video_retry_checkpoint", "Retry plays on from the last checkpoint.")
            : UiText.Get("video_retry_open", "Retry tries to open it again.");
        var way = managerCS.Instance?.Menu is not null
            ? UiText.Get("video_way_menu", "Menu goes back to the main menu.")
            : UiText.Get("video_way_quit", "Quit closes the game.");
        view.Title.Content = UiText.Get("video_cannot_play", "This video cannot be played");

        // The file and the reason are diagnostics (the player passes them on); the rest is the player's language.
        view.Detail.Content = $"\"{failure.Video}\": {failure.Why}.\n\n{retry} {way}\n" + UiText.Get("video_progress_kept", "Your saved progress is kept.");
        view.Root.SetActive(true);
        Cursor.Visible = true;
    }

    private void Retry()
    {
        if (!IsShown)
        {
            return;
        }

        view!.Root.SetActive(false);
        vcr?.RetryFailedVideo();
    }

    private void WayOn()
    {
        if (!IsShown)
        {
            return;
        }

        view!.Root.SetActive(false);
        var manager = managerCS.Instance;
        if (manager?.Menu is not null)
        {
            Log.Info("Video notice: back to the menu");
            vcr!.failure = null;
            manager.ShowMainMenu();
            return;
        }

        Log.Info("Video notice: quit");
        Application.Quit();
    }
}
