using Nightreel.Engine.App;
using Nightreel.Engine.Input;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;

namespace Nightreel;

/// <summary>The screen shown instead of the game when it cannot start: what is wrong, how to recover, and Quit.</summary>
public static class ProblemScene
{
    public const string Name = "StartupProblem";

    /// <summary>
    /// Looks for a reason the game cannot start (<see cref="StartupProblem.Find"/>); when there is one,
    /// logs it, registers the problem screen and returns its scene name, else null.
    /// </summary>
    public static string? RegisterIfAny(string contentDir, string? testStart, IKeyValueStore store, string? logPath)
    {
        if (StartupProblem.Find(contentDir, testStart, store, logPath) is not { } problem)
        {
            return null;
        }

        Log.Error($"Cannot start: {problem.Title}. {problem.What}");
        Register(problem);
        return Name;
    }

    /// <summary>Registers the screen for <paramref name="problem"/> under <see cref="Name"/>.</summary>
    public static void Register(StartupProblem problem) => SceneManager.Register(Name, world =>
    {
        var root = world.CreateRoot(Name);
        root.Rect.Stretch();
        var view = NoticeView.Build(root, "Problem", "Quit", null);
        view.Title.Content = problem.Title;
        view.Detail.Content = problem.What + "\n\n" + problem.Recovery;
        view.Root.SetActive(true);
        view.First.OnClick.AddListener(Quit);
        root.AddComponent<QuitKeys>();
    });

    private static void Quit()
    {
        Log.Info("Problem screen: quit");
        Application.Quit();
    }

    /// <summary>Enter, keypad Enter and Escape quit too.</summary>
    private sealed class QuitKeys : Component
    {
        public override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Escape))
            {
                Quit();
            }
        }
    }
}
