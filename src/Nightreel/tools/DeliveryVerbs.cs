using Nightreel.Engine.Delivery;
using Nightreel.Engine.Headless;
using Nightreel.Engine.Scene;

namespace Nightreel.Tools;

/// <summary>
/// The replay's start-up: the <c>start</c> verb (a script that begins with it plays from the loading screen
/// through the splash, the intro and the first-start question) and the <c>scene</c> and <c>sound</c> trace kinds.
/// </summary>
internal sealed class DeliveryVerbs : IReplayVerbs
{
    public const string Start = "start";

    private string? active;
    private IReplayContext? run;

    public IReadOnlyCollection<string> Verbs { get; } = [Start];

    /// <summary>
    /// Registers the scenes and returns the first one: the loading screen (which hands over the audio pack and
    /// leads to the start scene) for a script that begins with <c>start</c>, else the game scene with the audio
    /// pack's clips handed over at once.
    /// </summary>
    public static string Prepare(HeadlessHost host, bool fromStart)
    {
        DeliverySettings.InstallVideos = false;
        DeliverySettings.VideoServer = false;
        if (fromStart)
        {
            InstallScene.Register();
            StartScene.Register();
            CastScene.Register();
            return InstallScene.Name;
        }

        // The game scene alone plays as a returning player: the first-start questions belong to the start scene's way in.
        host.Store.SetInt("Started", 1);
        var packs = new PackService(DeliverySettings.ResolvedPacksFolder).Install();
        if (packs.Open("audiobundle") is { } audio)
        {
            AudioDownloader.Ensure(host.World).bundle = audio;
        }

        CastScene.Register();
        return GameScene.Name;
    }

    public string? Check(string[] words) => words.Length == 1 ? null : "start takes no arguments";

    public int? Run(IReplayContext run, ReplayStep step) => null;

    public void Attach(IReplayContext context)
    {
        run = context;
        SceneManager.SceneLoaded += OnSceneLoaded;
        SoundEvents.Played += OnSound;
        if (SceneManager.ActiveScene is { } first)
        {
            OnSceneLoaded(first);
        }
    }

    public void Detach(IReplayContext context)
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        SoundEvents.Played -= OnSound;
        run = null;
    }

    private void OnSceneLoaded(string name)
    {
        if (run is not { } r)
        {
            return;
        }

        if (active is { } previous)
        {
            Scene(r, previous, "unloaded");
        }

        active = name;
        Scene(r, name, "loaded");
        Scene(r, name, "active");
    }

    private static void Scene(IReplayContext r, string name, string what) => r.Emit("scene", w =>
    {
        w.WriteString("name", name);
        w.WriteString("what", what);
    });

    private void OnSound(string clip, string what, string channel) => run?.Emit("sound", w =>
    {
        w.WriteString("clip", clip);
        w.WriteString("what", what);
        w.WriteString("channel", channel);
    });
}
