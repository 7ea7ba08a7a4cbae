using System.Numerics;
using Nightreel.Engine;
using Nightreel.Engine.App;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Tweens;

namespace Nightreel;

/// <summary>
/// The main menu: its four sliding panels (chapters, continue, more, settings), the start of the game
/// and quitting. A panel slides in from below to (0, 0) and back out to (0, −1080); its holder is
/// hidden once the slide out has finished.
/// </summary>
public sealed class MenuManager : Component
{
    static MenuManager() => EngineRuntime.RegisterReset(static () => instance = null);

    public static MenuManager? instance;

    /// <summary>Seconds a panel takes to slide.</summary>
    public const float MoveTime = 0.3f;

    /// <summary>Where a closed panel waits, below the canvas.</summary>
    public static readonly Vector2 Closed = new(0, -1080);

    public Node? missionsHolder;
    public Node? missions;
    public Node? continueHolder;
    public Node? cont;
    public Node? moreHolder;
    public Node? more;
    public Node? settingsHolder;
    public Node? settings;
    public Ease moveEase = Ease.OutCubic;

    /// <summary>Run before the chapter and continue panels show, so they show the store as it is now.</summary>
    public Action? beforeMissions;
    public Action? beforeContinue;

    private readonly Dictionary<Node, Tween> moves = [];

    public override void Awake()
    {
        instance = this;
        Application.TargetFrameRate = Application.RefreshRate;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    public override void Update()
    {
        // A run started any way at all (a script, the developers' start) takes the screen from the menu.
        if (VCR.isPlaying)
        {
            CloseAllNow();
        }
    }

    public void MissionsOpen()
    {
        beforeMissions?.Invoke();
        Open(missionsHolder, missions);
    }

    public void MissionsClose() => Close(missionsHolder, missions);

    public void ContinueOpen()
    {
        beforeContinue?.Invoke();
        Open(continueHolder, cont);
    }

    public void ContinueClose() => Close(continueHolder, cont);

    public void MoreOpen() => Open(moreHolder, more);

    public void MoreClose() => Close(moreHolder, more);

    public void SettingsOpen() => Open(settingsHolder, settings);

    public void SettingsClose() => Close(settingsHolder, settings);

    /// <summary>Loads the scene at build index 1.</summary>
    public void StartGame() => SceneManager.LoadScene(1);

    public void ExitGame() => Application.Quit();

    /// <summary>Hides the menu and every panel at once.</summary>
    public void CloseAllNow()
    {
        foreach (var (holder, panel) in new[] { (missionsHolder, missions), (continueHolder, cont), (moreHolder, more), (settingsHolder, settings) })
        {
            if (panel is not null && moves.Remove(panel, out var move))
            {
                move.Kill();
            }

            if (holder is not null)
            {
                holder.SetActive(false);
            }
        }

        Node.SetActive(false);
    }

    private void Open(Node? holder, Node? panel)
    {
        if (holder is null || panel is null)
        {
            return;
        }

        // A hidden panel starts below the canvas, so that it is seen to slide in.
        if (!holder.ActiveSelf)
        {
            panel.Rect.AnchoredPosition = Closed;
        }

        holder.SetAsLastSibling();
        holder.SetActive(true);
        Move(panel, Vector2.Zero, null);
    }

    private void Close(Node? holder, Node? panel)
    {
        if (holder is null || panel is null || !holder.ActiveSelf)
        {
            return;
        }

        Move(panel, Closed, () => holder.SetActive(false));
    }

    private void Move(Node panel, Vector2 to, Action? done)
    {
        if (moves.Remove(panel, out var running))
        {
            running.Kill();
        }

        // Panels slide on real time: the menus are also open while the game is paused.
        var tween = panel.MoveAnchored(to, MoveTime).SetEase(moveEase).SetRealTime();
        tween.OnComplete(() =>
        {
            moves.Remove(panel);
            done?.Invoke();
        });
        moves[panel] = tween;
    }
}
