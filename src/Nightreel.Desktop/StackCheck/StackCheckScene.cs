/*
 * Builds a test screen from public positions and flat colours, so a pixel check can compare
 * against the same values the nodes are made from. Register hands Build to the scene manager under
 * Name. Build writes a temporary PNG, then creates the nodes under one root through Box and Label,
 * which both position through Place. The root also carries the component that deletes the picture
 * and the one that drives the animation.
 */
using System.Numerics;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Shaping;
using Raylib_cs;
using EngineImage = Nightreel.Engine.Scene.Image;
using SColor = Nightreel.Engine.Scene.Color;

namespace Nightreel.Desktop.StackCheck;

/// <summary>
/// The screen the executable opens on until the start scene exists: a picture, texts in every
/// script the game needs, a button that counts clicks and a tween. Flat colours stand at known
/// canvas places so the window smoke test can check the screen's pixels.
/// </summary>
public static class StackCheckScene
{
    public const string Name = "StackCheck";

    /// <summary>Canvas point (y up) that only the background covers.</summary>
    public static readonly Vector2 BackgroundPoint = new(300, 400);

    /// <summary>
    /// Left, bottom, width and height with y up, so the picture covers x 80 to 480 and y 560 to
    /// 960.
    /// </summary>
    public static readonly Rect PictureRect = new(80, 560, 400, 400);

    public static readonly Rect SwatchRect = new(80, 80, 160, 160);

    public static readonly Rect ButtonRect = new(760, 120, 400, 160);

    /// <summary>A point on the button clear of its caption.</summary>
    public static readonly Vector2 ButtonColourPoint = new(790, 140);

    public static readonly Rgb Background = new(20, 32, 46);

    /// <summary>The picture's quadrants: top-left, top-right, bottom-left, bottom-right.</summary>
    public static readonly Rgb[] PictureQuadrants = [new(230, 60, 60), new(60, 200, 90), new(60, 110, 230), new(240, 240, 240)];

    public static readonly Rgb Swatch = new(224, 176, 32);

    public static readonly Rgb ButtonIdle = new(46, 107, 230);

    public static readonly Rgb ButtonClicked = new(240, 140, 40);

    public static readonly Rgb ButtonClickedAgain = new(40, 190, 170);

    public const string Latin = "Árvíztűrő tükörfúrógép · Şişli ţară";

    public const string Cyrillic = "Съешь же ещё этих мягких французских булок";

    /// <summary>Shown through the Arabic shaper (presentation forms in display order).</summary>
    public const string Arabic = "مرحبا العربية";

    public const string Chinese = "中文字体测试：你好，世界";

    public const string Rich = "<b>Bold</b> <i>italic</i> <color=#FF7070>colour</color> <size=56>size</size>";

    public static void Register() => SceneManager.Register(Name, Build);

    /// <summary>Writes the check picture (four flat quadrants) as a PNG and returns its path.</summary>
    public static string WritePicture(string folder)
    {
        Directory.CreateDirectory(folder);
        // The process id keeps two running copies from overwriting or deleting each other's
        // picture; a second call in the same process and folder reuses the same name.
        var path = Path.Combine(folder, $"nightreel-stack-check-{Environment.ProcessId}.png");
        // The whole 64 by 64 image starts in the top-left colour, and three 32-pixel squares then
        // cover the other quadrants. Image rows count downwards, unlike canvas y, so (0, 32) is
        // the bottom-left one.
        var image = Raylib.GenImageColor(64, 64, PictureQuadrants[0].ToRaylib());
        Raylib.ImageDrawRectangle(ref image, 32, 0, 32, 32, PictureQuadrants[1].ToRaylib());
        Raylib.ImageDrawRectangle(ref image, 0, 32, 32, 32, PictureQuadrants[2].ToRaylib());
        Raylib.ImageDrawRectangle(ref image, 32, 32, 32, 32, PictureQuadrants[3].ToRaylib());
        Raylib.ExportImage(image, path);
        // The pixels live in native memory that the garbage collector does not free.
        Raylib.UnloadImage(image);
        return path;
    }

    private static void Build(World world)
    {
        var root = world.CreateRoot("StackCheck");
        root.Rect.Stretch();
        var picturePath = WritePicture(Path.GetTempPath());
        root.AddComponent(new StackCheckCleanup(picturePath));

        var background = Box(root, "Background", Canvas.Bounds, Background);
        background.GetComponent<EngineImage>()!.RaycastTarget = false;

        var picture = Box(root, "Picture", PictureRect, new Rgb(255, 255, 255));
        picture.GetComponent<EngineImage>()!.Picture = picturePath;
        Box(root, "Swatch", SwatchRect, Swatch);

        Label(root, "Title", new Rect(560, 980, 1300, 80), "Nightreel — stack check", 60);
        Label(root, "Latin", new Rect(560, 880, 1300, 80), Latin, 52);
        Label(root, "Cyrillic", new Rect(560, 790, 1300, 80), Cyrillic, 48);
        // Only this text goes through a shaper first; the constant itself holds the unshaped
        // letters.
        Label(root, "Arabic", new Rect(560, 700, 1300, 80), ArabicShaper.Shape(Arabic), 52);
        Label(root, "Chinese", new Rect(560, 610, 1300, 80), Chinese, 52);
        var rich = Label(root, "Rich", new Rect(560, 520, 1300, 80), Rich, 44);
        rich.Outline = true;

        var button = Box(root, "Button", ButtonRect, ButtonIdle);
        var buttonImage = button.GetComponent<EngineImage>()!;
        var click = button.AddComponent<Button>();
        click.TargetGraphic = buttonImage;
        var caption = Label(button, "Caption", new Rect(0, 0, ButtonRect.Width, ButtonRect.Height), "Click me", 44);
        caption.Node.Rect.Stretch();
        caption.Alignment = TextAnchor.MiddleCenter;
        // Captured by the listener below, so the count belongs to this build of the screen and
        // starts at zero with each new one.
        var clicks = 0;
        click.OnClick.AddListener(() =>
        {
            clicks++;
            // Odd clicks give ButtonClicked and even ones ButtonClickedAgain, so each click
            // changes the colour and the idle colour does not come back.
            buttonImage.Color = (clicks % 2 == 1 ? ButtonClicked : ButtonClickedAgain).ToColor();
            caption.Content = $"Clicks: {clicks}";
        });

        // The square's centre starts at (660, 440) and slides sideways only. Its half diagonal is
        // about 85, so even while turning it stays above y 355, clear of the button and the dial,
        // which both end at y 280.
        var mover = Box(root, "Mover", new Rect(600, 380, 120, 120), new Rgb(250, 220, 60));
        var dial = Box(root, "Dial", new Rect(1640, 100, 180, 180), new Rgb(200, 90, 220));
        var dialImage = dial.GetComponent<EngineImage>()!;
        dialImage.Type = ImageType.Filled;
        dialImage.FillMethod = FillMethod.Radial360;
        root.AddComponent(new StackCheckMotion(mover, dialImage));
    }

    private static Node Box(Node parent, string name, Rect rect, Rgb colour)
    {
        var node = parent.AddChild(name);
        Place(node, rect);
        node.AddComponent(new EngineImage { Color = colour.ToColor() });
        return node;
    }

    private static Text Label(Node parent, string name, Rect rect, string content, float size)
    {
        var node = parent.AddChild(name);
        Place(node, rect);
        return node.AddComponent(new Text { Content = content, FontSize = size, Alignment = TextAnchor.MiddleLeft, Color = SColor.White });
    }

    /// <summary>
    /// Turns a corner-based rectangle into a size and a centre with a matching middle pivot:
    /// PictureRect becomes 400 by 400 around (280, 760).
    /// </summary>
    private static void Place(Node node, Rect rect) =>
        node.Rect.Place(Vector2.Zero, new Vector2(rect.Width, rect.Height), rect.Center, new Vector2(0.5f, 0.5f));
}

/// <summary>An 8-bit colour as the screen shows it.</summary>
public readonly record struct Rgb(byte R, byte G, byte B)
{
    /// <summary>
    /// Scales each channel from 0-255 to 0-1, so 51 becomes 0.2 and 255 becomes 1.
    /// </summary>
    public SColor ToColor() => new(R / 255f, G / 255f, B / 255f);

    public Raylib_cs.Color ToRaylib() => new(R, G, B, (byte)255);
}
