using Nightreel.Engine;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;

namespace Nightreel;

/// <summary>
/// The difficulty selector: copies the chosen level's tuning into the game manager and the move
/// gesture, keeps the level's name under "Difficulty" and shows it. Re-applies the stored level when it starts.
/// </summary>
public sealed class DifficultyManager : Component
{
    static DifficultyManager() => EngineRuntime.RegisterReset(static () => instance = null);

    /// <summary>The selector of the scene, set when it wakes.</summary>
    public static DifficultyManager? instance;

    /// <summary>Shows the chosen level's name.</summary>
    public Text? currentDifficulty;

    /// <summary>The localised-text component of <see cref="currentDifficulty"/>; its key follows the level.</summary>
    public IMenuTextLink? menuText;

    public difficulty easy = new();
    public difficulty medium = new();
    public difficulty hard = new();
    public difficulty insane = new();

    /// <summary>One level's tuning.</summary>
#pragma warning disable CS8981 // the scene's names are kept letter for letter
    public sealed class difficulty
#pragma warning restore CS8981
    {
        /// <summary>Factor on every energy drain step.</summary>
        public float energyMultipiler = 1f;

        /// <summary>Largest distance (canvas units, per axis) between the aim cursor and a target that still hits.</summary>
        public float shootDistance;

        /// <summary>The same tolerance for a target's conditional hit.</summary>
        public float shootConditionDistance;

        /// <summary>Seconds; kept with the level but not applied.</summary>
        public float hintTime;

        /// <summary>Seconds allowed before the first push of a move control.</summary>
        public float moveFirstTime = 1f;

        /// <summary>Seconds allowed between later pushes.</summary>
        public float moveOtherTime = 0.2f;
    }

    /// <summary>The stored value and text key of each level, in the order of the selector's controls.</summary>
    public static readonly (string Stored, string TextKey)[] Levels =
    [
        ("Easy", "difficulty_easy"),
        ("Medium", "difficulty_medium"),
        ("Hard", "difficulty_hard"),
        ("Insane", "difficulty_insane"),
    ];

    /// <summary>The stored level's name, "Medium" when none is stored.</summary>
    public static string Stored => Prefs.GetString("Difficulty", "Medium");

    public override void Awake() => instance = this;

    public override void Start()
    {
        if (!Prefs.HasKey("Difficulty"))
        {
            Prefs.SetString("Difficulty", "Medium");
        }

        var stored = Prefs.GetString("Difficulty", "");
        if (!Select(stored))
        {
            Log.Warning("Unknown difficulty: " + stored);
        }
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    public void Easy() => Choose(easy, 0);

    public void Medium() => Choose(medium, 1);

    public void Hard() => Choose(hard, 2);

    public void Insane() => Choose(insane, 3);

    /// <summary>Selects the level stored as <paramref name="level"/> ("Easy", "Medium", "Hard", "Insane"); false for any other text.</summary>
    public bool Select(string level)
    {
        switch (level)
        {
            case "Easy":
                Easy();
                return true;
            case "Medium":
                Medium();
                return true;
            case "Hard":
                Hard();
                return true;
            case "Insane":
                Insane();
                return true;
            default:
                return false;
        }
    }

    /// <summary>Copies the five applied values of <paramref name="input"/> into the game.</summary>
    public void setUp(difficulty input)
    {
        if (managerCS.Instance is { } manager)
        {
            manager.energyMultipiler = input.energyMultipiler;
            manager.shootDistance = input.shootDistance;
            manager.shootConditonDistance = input.shootConditionDistance;
        }

        Move.firstTime = input.moveFirstTime;
        Move.deltaMove = input.moveOtherTime;
    }

    /// <summary>Nothing: the name's label follows the language by itself.</summary>
    public void UpdateLanguageText()
    {
    }

    private void Choose(difficulty level, int index)
    {
        var (stored, key) = Levels[index];
        setUp(level);
        Prefs.SetString("Difficulty", stored);
        Log.Info("Difficulty: " + stored);
        if (menuText is not null)
        {
            menuText.Key = key;
        }

        if (currentDifficulty is not null)
        {
            currentDifficulty.Content = ProgressionTexts.Get(key);
        }
    }
}
