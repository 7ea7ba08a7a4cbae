using System.Collections;
using Nightreel.Engine;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;
using Nightreel.Engine.Tasks;
using Nightreel.Engine.Timing;

namespace Nightreel;

/// <summary>The game scene's first-start language question and the new-game confirmation over a saved run.</summary>
public sealed class FirstStartManager : Component
{
    static FirstStartManager() => EngineRuntime.RegisterReset(static () => instance = null);

    public static FirstStartManager? instance;

    public Node? languageMenu;
    public Node? newGamePopUp;
    public Node? menu;
    public bool started;

    public override void Awake()
    {
        instance = this;
        MenuLanguageManager.firstStartStarted = static () => instance?.started == true;
    }

    private double startedAt;

    public override void Start()
    {
        startedAt = Time.GameTime;
        if (!Prefs.HasKey("Started"))
        {
            languageMenu?.SetActive(true);
            started = true;
        }
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>The main menu's new game: asks first when a saved run would be thrown away.</summary>
    public void newGame()
    {
        if (Prefs.HasKey("CP|videoName"))
        {
            newGamePopUp?.SetActive(true);
            return;
        }

        StartNewGame();
    }

    /// <summary>The confirmation's yes: the saved run goes and a new game starts.</summary>
    public void ConfirmNewGame()
    {
        newGamePopUp?.SetActive(false);
        StartNewGame();
    }

    /// <summary>The confirmation's no: back to the menu, the saved run kept.</summary>
    public void CancelNewGame() => newGamePopUp?.SetActive(false);

    /// <summary>A language button of the first-start chooser: switches the menu language (which marks the first start done) and closes the chooser.</summary>
    public void chooseLanguage(string code)
    {
        if (MenuLanguageManager.instance is { } languages)
        {
            languages.changeLang(code);
        }
        else
        {
            // A scene without the menu language's component still keeps the choice.
            if (started)
            {
                Prefs.SetInt("Started", 1);
            }

            Prefs.SetString("Language", code);
            Log.Info("Language: " + code);
        }

        languageMenu?.SetActive(false);
    }

    // The run starts once the scene has settled (the video controller refuses seeks in its first moments)
    // and the audio pack's clips are in, so an early press is kept, not lost.
    private void StartNewGame()
    {
        menu?.SetActive(false);
        StartTask(WhenReady());
    }

    private IEnumerator WhenReady()
    {
        yield return Wait.Until(() => Time.GameTime - startedAt >= GameScene.SettleSeconds && managerCS.Instance is not { audioLoaded: false });
        managerCS.Instance?.startNewGame();
    }
}
