/*
 * Builds the screens around the start of a run: the language chooser, the question before a new
 * game replaces a saved one, and a simple start menu when the manager has none. All of them report
 * to one FirstStartManager, which receives the menu, chooser and question nodes here. The chooser
 * and the question are built hidden. FocusWiring finds them, and the "NewGameNo" button, by node
 * name, so a rename must be made in both places.
 */
using System.Numerics;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Shaping;
using Nightreel.Engine.Storage;

namespace Nightreel;

public static partial class GameScene
{
    static partial void BuildDelivery(GameSceneParts parts)
    {
        var first = parts.Root.AddChild("FirstStart").AddComponent<FirstStartManager>();
        first.menu = parts.Manager.Menu ?? StandInMenu(parts, first);

        // Made fully opaque, because the panel colour's own alpha of 0.94 would let the picture
        // show through.
        var languageMenu = DeliveryUi.Fill(parts.Ui, "LanguageMenu", DeliveryUi.Panel with { A = 1f });
        DeliveryUi.Localise(DeliveryUi.Label(languageMenu, "Heading", "Choose your language", 64, new Vector2(1400, 100), new Vector2(0, 360)), "menu_choose_language");
        for (var i = 0; i < Languages.All.Count; i++)
        {
            // Each language by its own name, so every player finds theirs whatever is shown now.
            var code = Languages.All[i].Code;
            var name = Languages.OwnName(code);
            // Three columns, filled row by row: the fifth language (i = 4) gets column 1 and row
            // 1, which places it at (0, 60).
            var column = i % 3;
            var row = i / 3;
            var text = ArabicShaper.ContainsArabic(name) ? ArabicShaper.Shape(name) : name;
            // No text key is passed, so no menuText can replace the language's own name. The
            // handler captures code, which is declared anew in each pass.
            DeliveryUi.Button(languageMenu, "Language_" + code, text, new Vector2(440, 110), new Vector2((column - 1) * 480, 200 - (row * 140)),
                () => first.chooseLanguage(code));
        }

        languageMenu.SetActive(false);
        first.languageMenu = languageMenu;

        // A run started without the menus (the developers' test start) is not held up by the question.
        parts.Root.AddChild("LanguageMenuWatch").AddComponent(new ShowWhen { target = languageMenu, condition = () => languageMenu.ActiveSelf && !VCR.isPlaying });

        var popUp = DeliveryUi.Fill(parts.Ui, "NewGamePopUp", new Color(0f, 0f, 0f, 0.7f));
        var box = DeliveryUi.Box(popUp, "Box", new Vector2(1200, 480), Vector2.Zero, DeliveryUi.Panel);
        DeliveryUi.Localise(DeliveryUi.Label(box, "Question", "Start a new game? Your saved progress will be lost.", 44, new Vector2(1100, 200), new Vector2(0, 80)), "menu_new_game_confirm");
        DeliveryUi.Button(box, "NewGameYes", "New game", new Vector2(380, 110), new Vector2(-220, -130), first.ConfirmNewGame, "menu_new_game");
        DeliveryUi.Button(box, "NewGameNo", "Keep my game", new Vector2(380, 110), new Vector2(220, -130), first.CancelNewGame, "menu_keep_game");
        popUp.SetActive(false);
        first.newGamePopUp = popUp;
    }

    /// <summary>A plain start menu for a scene built without the main menu: a new game, or the saved run.</summary>
    private static Node StandInMenu(GameSceneParts parts, FirstStartManager first)
    {
        var menu = DeliveryUi.Fill(parts.Ui, "StartMenu", DeliveryUi.Panel);
        DeliveryUi.Label(menu, "Title", "NIGHTREEL", 140, new Vector2(1400, 200), new Vector2(0, 240), DeliveryUi.Accent);
        DeliveryUi.Button(menu, "NewGameButton", "New game", new Vector2(480, 110), new Vector2(0, 0), first.newGame, "menu_new_game");
        var resume = DeliveryUi.Button(menu, "ContinueButton", "Continue", new Vector2(480, 110), new Vector2(0, -150), key: "menu_continue", onClick: () =>
        {
            // The key is checked again at the click, and without a manager instance nothing
            // happens and the menu stays open. Otherwise the menu is hidden before checkpoint 0 is
            // loaded.
            if (Prefs.HasKey("CP|videoName") && managerCS.Instance is { } manager)
            {
                menu.SetActive(false);
                manager.loadCheckpoint(0);
            }
        });
        // The condition sits on the menu rather than on the button it shows and hides, so it does
        // not depend on the button being active.
        menu.AddComponent(new ShowWhen { target = resume.Node, condition = static () => Prefs.HasKey("CP|videoName") });

        // A run started some other way (the developers' test start) takes the screen.
        parts.Root.AddChild("StartMenuWatch").AddComponent(new ShowWhen { target = menu, condition = () => menu.ActiveSelf && !VCR.isPlaying });
        return menu;
    }
}
