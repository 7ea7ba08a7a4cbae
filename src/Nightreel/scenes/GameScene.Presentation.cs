using System.Numerics;
using Nightreel.Engine.Scene;

namespace Nightreel;

// The presentation's part of the game scene: subtitle, chapter title, evidence notice, the hint layer
// and its floating-hint template, the two fixed hint panels, the in-game hint panel, the hints switch,
// the language manager with its switcher, and the menu texts of the scene's own captions.
public static partial class GameScene
{
    /// <summary>Font sizes on the 1920 x 1080 canvas.</summary>
    public const float SubtitleFontSize = 52;

    public const float TitleFontSize = 84;

    public const float NoticeFontSize = 40;

    public const float FloatingHintFontSize = 40;

    /// <summary>Band height of a floating hint: one placed high (y -320) stays clear of the energy bar.</summary>
    private const float FloatingHintHeight = 96;

    /// <summary>Centre height of the in-game hint panel above the bottom edge, over the direction pad.</summary>
    private const float InGameHintY = 680;

    /// <summary>The icon pictures of the in-game hint panel; the name after "hint_" is the input it serves.</summary>
    public static readonly string[] HintIcons =
    [
        "left", "right", "up", "down", "up_left", "up_right", "move", "defend", "punch", "kick", "shoot",
        "granade", "grenade", "combo", "meteorfist", "meteor_bullet", "grab", "jump", "land", "massage",
        "massage_soft", "open_parachute",
    ];

    /// <summary>Menu texts of captions other parts of the scene lay out: node path under the interface layer, key.</summary>
    private static readonly (string Path, string Key)[] CaptionTexts =
    [
        ("SkipButton/Label", "skip"),
        ("GameOver/Caption", "gameover_title"),
    ];

    private static readonly Color Band = new(0f, 0f, 0f, 1f);

    static partial void BuildPresentation(GameSceneParts parts)
    {
        var manager = parts.Manager;
        var layer = parts.Ui.Find(PresentationLayer) ?? parts.Ui;

        // Languages first: every menu text below finds its manager when it starts.
        var languageNode = parts.Root.AddChild("LanguageManager");
        var languages = languageNode.AddComponent<MenuLanguageManager>();
        manager.languageSaver = languages;

        BuildSubtitle(layer, manager);
        BuildTitle(layer, manager);
        BuildEvidence(layer, manager);
        BuildFloatingHints(layer, manager);
        manager.hint1 = FixedHint(layer, "Hint1", "ui/zdk_hint_joy_move");
        manager.hint2 = FixedHint(layer, "Hint2", "ui/zdk_hint_joy_up");
        var panel = BuildHintPanel(layer, manager);

        var settings = layer.AddChild("PresentationSettings");
        settings.Rect.Place(new Vector2(1f, 1f), new Vector2(560, 200), new Vector2(-300, -230));
        settings.AddComponent(new Image { Color = new Color(0f, 0f, 0f, 0.75f) });
        settings.SetActive(false);
        BuildHintsSwitch(settings, parts.Root.AddChild("HintsSetting"), manager, panel);
        languages.switcherText = BuildLanguageSwitcher(settings, languages);

        foreach (var (path, key) in CaptionTexts)
        {
            if (parts.Ui.Find(path) is { } caption && caption.GetComponent<Text>() is { } text)
            {
                caption.AddComponent(new menuText { Key = key, text = text });
            }
        }
    }

    private static void BuildSubtitle(Node layer, managerCS manager) => manager.subtitleText = SubtitleText(layer, "Subtitle");

    /// <summary>A subtitle line in the game's style; the start scene's intro uses it too.</summary>
    internal static Text SubtitleText(Node parent, string name)
    {
        // Bottom centre, two lines at most, outlined so it reads over any picture.
        var node = parent.AddChild(name);
        node.Rect.Place(new Vector2(0.5f, 0f), new Vector2(1600, 150), new Vector2(0, 140));
        return node.AddComponent(new Text
        {
            Outline = true,
            FontSize = SubtitleFontSize,
            Alignment = TextAnchor.LowerCenter,
            RichText = false,
            BestFit = true,
        });
    }

    private static void BuildTitle(Node layer, managerCS manager)
    {
        // Upper middle, on a shaded band that fades with it.
        var node = layer.AddChild("Title");
        node.Rect.Place(new Vector2(0.5f, 1f), new Vector2(1920, 170), new Vector2(0, -370));
        var band = node.AddComponent(new Image { Color = Band, RaycastTarget = false });
        var textNode = node.AddChild("TitleText");
        textNode.Rect.Stretch();
        var text = textNode.AddComponent(new Text { Outline = true, FontSize = TitleFontSize, Alpha = 0f, RichText = false, BestFit = true });
        node.AddComponent(new FollowAlpha { text = text, band = band, alpha = 0.45f });
        manager.titleFadeInFadeOut = node.AddComponent(new FadeInAndOut { isTitle = true, text = text });
        node.SetActive(false);
    }

    private static void BuildEvidence(Node layer, managerCS manager)
    {
        // Top centre, out of the way of the prompts; invisible until a find fades it in.
        var node = layer.AddChild("Evidence");
        node.Rect.Place(new Vector2(0.5f, 1f), new Vector2(900, 90), new Vector2(0, -75));
        var band = node.AddComponent(new Image { Color = Band, RaycastTarget = false });
        var textNode = node.AddChild("EvidenceText");
        textNode.Rect.Stretch();
        var text = textNode.AddComponent(new Text { Outline = true, FontSize = NoticeFontSize, Alpha = 0f, Color = new Color(1f, 0.85f, 0.35f, 0f) });
        textNode.AddComponent(new menuTextTMP { Key = "evidence_found", text = text });
        node.AddComponent(new FollowAlpha { text = text, band = band, alpha = 0.6f });
        manager.evidenceText = text;
    }

    private static void BuildFloatingHints(Node layer, managerCS manager)
    {
        var hints = layer.AddChild("HintCanvas");
        hints.Rect.Stretch();
        manager.hintCanvas = hints;

        // A scenario hint places a copy at its (x, -y) from the picture's centre.
        var template = layer.AddChild("HintObject");
        template.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(1100, FloatingHintHeight), Vector2.Zero);
        var band = template.AddComponent(new Image { Color = Band, RaycastTarget = false });
        var textNode = template.AddChild("HintText");
        textNode.Rect.Stretch();
        var text = textNode.AddComponent(new Text { Outline = true, FontSize = FloatingHintFontSize, RichText = false, BestFit = true });
        template.AddComponent(new FollowAlpha { text = text, band = band, alpha = 0.55f });
        template.AddComponent<HintObject>();
        template.SetActive(false);
        manager.hintObject = template;
    }

    private static Node FixedHint(Node layer, string name, string picture)
    {
        // Above the subtitle, centred; it plays a few times and goes, or at the first key or press.
        var node = layer.AddChild(name);
        node.Rect.Place(new Vector2(0.5f, 0f), new Vector2(420, 300), new Vector2(0, 430));
        node.AddComponent(new Image { Picture = picture, RaycastTarget = false, PreserveAspect = true });
        node.AddComponent(new HintAnimation { lenght = 1.5f, playBackCount = 3 });
        node.SetActive(false);
        return node;
    }

    private static HintManager BuildHintPanel(Node layer, managerCS manager)
    {
        // Bottom left, just above the on-screen direction pad (never over its keys): up to three icons joined by plus signs.
        var node = layer.AddChild("InGameHint");
        node.Rect.Place(new Vector2(0f, 0f), new Vector2(460, 130), new Vector2(270, InGameHintY));
        var panel = new HintManager { isInGame = true, spriteImages = [.. HintIcons.Select(static n => "hints/hint_" + n)] };
        for (var i = 0; i < 3; i++)
        {
            var slot = node.AddChild("HintSlot" + (i + 1));
            slot.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(112, 112), new Vector2((i - 1) * 160, 0));
            panel.hintOptions.Add(slot.AddComponent(new Image { RaycastTarget = false, PreserveAspect = true }));
            slot.SetActive(false);
        }

        // The two-input layout has its sign between the first two slots; the three-input one both signs.
        panel.plus1 = Plus(node, "Plus1", [-80]);
        panel.plus2 = Plus(node, "Plus2", [-80, 80]);
        node.AddComponent(panel);
        manager.inGameHintManager = panel;
        return panel;
    }

    private static Node Plus(Node parent, string name, float[] xs)
    {
        var node = parent.AddChild(name);
        node.Rect.Stretch();
        foreach (var x in xs)
        {
            var sign = node.AddChild("Sign");
            sign.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(48, 48), new Vector2(x, 0));
            sign.AddComponent(new Image { Picture = "ui/plus", RaycastTarget = false });
        }

        node.SetActive(false);
        return node;
    }

    private static void BuildHintsSwitch(Node settings, Node owner, managerCS manager, HintManager panel)
    {
        var row = settings.AddChild("HintsSwitch");
        row.Rect.Place(new Vector2(0.5f, 1f), new Vector2(520, 80), new Vector2(0, -55));
        Label(row, "Label", new Vector2(0f, 0.5f), new Vector2(200, 70), new Vector2(100, 0), "settings_hints");
        var on = Choice(row, "HintsOn", new Vector2(275, 0), "settings_on");
        var off = Choice(row, "HintsOff", new Vector2(420, 0), "settings_off");

        // The switch runs on a node that is always up, so the panel follows the stored value in every screen.
        var hints = owner.AddComponent(new HintActivate { hintObject = panel.Node, on = on, off = off });
        manager.hintsSaver = hints;
    }

    private static Text BuildLanguageSwitcher(Node settings, MenuLanguageManager languages)
    {
        var row = settings.AddChild("LanguageSwitcher");
        row.Rect.Place(new Vector2(0.5f, 0f), new Vector2(520, 80), new Vector2(0, 55));
        Label(row, "Label", new Vector2(0f, 0.5f), new Vector2(200, 70), new Vector2(100, 0), "menu_language");
        Arrow(row, "LanguagePrevious", new Vector2(240, 0), "<", () => languages.StepLanguage(-1));
        Arrow(row, "LanguageNext", new Vector2(480, 0), ">", () => languages.StepLanguage(1));
        var name = row.AddChild("LanguageName");
        name.Rect.Place(new Vector2(0f, 0.5f), new Vector2(190, 70), new Vector2(360, 0));
        return name.AddComponent(new Text { FontSize = 34, RichText = false, BestFit = true });
    }

    private static void Label(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 position, string key)
    {
        var node = parent.AddChild(name);
        node.Rect.Place(anchor, size, position);
        var text = node.AddComponent(new Text { FontSize = 34, RichText = false, BestFit = true, Alignment = TextAnchor.MiddleLeft });
        node.AddComponent(new menuText { Key = key, text = text });
    }

    private static Toggle Choice(Node parent, string name, Vector2 position, string key)
    {
        var node = parent.AddChild(name);
        node.Rect.Place(new Vector2(0f, 0.5f), new Vector2(130, 64), position);
        node.AddComponent(new Image { Color = new Color(1f, 1f, 1f, 0.15f) });
        var mark = node.AddChild("Checkmark");
        mark.Rect.Stretch();
        mark.AddComponent(new Image { Color = new Color(0.95f, 0.7f, 0.2f, 0.8f), RaycastTarget = false });
        Label(node, "Label", new Vector2(0.5f, 0.5f), new Vector2(120, 60), Vector2.Zero, key);
        node.Find("Label")!.GetComponent<Text>()!.Alignment = TextAnchor.MiddleCenter;
        return node.AddComponent(new Toggle { Checkmark = mark });
    }

    private static void Arrow(Node parent, string name, Vector2 position, string caption, Action press)
    {
        var node = parent.AddChild(name);
        node.Rect.Place(new Vector2(0f, 0.5f), new Vector2(64, 64), position);
        node.AddComponent(new Image { Color = new Color(1f, 1f, 1f, 0.15f) });
        node.AddComponent<Button>().OnClick.AddListener(press);
        var label = node.AddChild("Label");
        label.Rect.Stretch();
        label.AddComponent(new Text { Content = caption, FontSize = 40, RichText = false });
    }
}
