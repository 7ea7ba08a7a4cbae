namespace Nightreel;

/// <summary>The progress screens' data: the difficulty levels, the chapters in story order and the ending badges.</summary>
public static class ProgressionTables
{
    // Medium plays the story as written: the factor 1 and the move gesture's own limits (1 s, 0.2 s).
    // Easy halves the drain and widens the aim and the move windows by about half again; Hard and
    // Insane tighten them step by step, Insane to a drain twice as fast, a third of Medium's aim
    // margin and half its move time.

    public static DifficultyManager.difficulty Easy() => new()
    {
        energyMultipiler = 0.5f,
        shootDistance = 90f,
        shootConditionDistance = 130f,
        hintTime = 3f,
        moveFirstTime = 1.6f,
        moveOtherTime = 0.35f,
    };

    public static DifficultyManager.difficulty Medium() => new()
    {
        energyMultipiler = 1f,
        shootDistance = 60f,
        shootConditionDistance = 90f,
        hintTime = 2f,
        moveFirstTime = 1f,
        moveOtherTime = 0.2f,
    };

    public static DifficultyManager.difficulty Hard() => new()
    {
        energyMultipiler = 1.5f,
        shootDistance = 40f,
        shootConditionDistance = 60f,
        hintTime = 1f,
        moveFirstTime = 0.75f,
        moveOtherTime = 0.15f,
    };

    public static DifficultyManager.difficulty Insane() => new()
    {
        energyMultipiler = 2f,
        shootDistance = 20f,
        shootConditionDistance = 35f,
        hintTime = 0f,
        moveFirstTime = 0.5f,
        moveOtherTime = 0.1f,
    };

    /// <summary>Chapters in story order: the name the watched list keeps and the video it starts.</summary>
    public static readonly (string Chapter, string Video)[] Chapters =
    [
        ("lights_out", "zdk_prison_break_o"),
        ("the_wall", "zdk_yard_o"),
        ("the_van", "zdk_van_chase_o"),
        ("the_tunnel", "zdk_tunnel_o"),
        ("safehouse", "zdk_safehouse_o"),
        ("downtown", "zdk_downtown_o"),
        ("rooftops", "zdk_rooftops_o"),
        ("the_hill", "zdk_hill_o"),
        ("the_cliff", "zdk_cliff_o"),
        ("the_pool", "zdk_villa_pool_o"),
        ("the_terrace", "zdk_terrace_o"),
        ("the_reel", "zdk_showdown_o"),
    ];

    /// <summary>Karma the meters and bars span, either way: the step of a karma change is 0 from |karma| = 169 on.</summary>
    public const float KarmaRange = 169f;
}
