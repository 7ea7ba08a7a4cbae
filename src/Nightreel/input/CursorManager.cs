using System.Numerics;
using Nightreel.Engine;
using Nightreel.Engine.App;
using Nightreel.Engine.Input;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>
/// The aim cursor: anchored at the top-left corner of the cursor area, it follows the mouse on a
/// desktop, or the floating joystick (centre at rest) otherwise.
/// </summary>
public sealed class CursorManager : Component
{
    static CursorManager() => EngineRuntime.RegisterReset(static () => movingCursor = false);

    public static bool movingCursor;

    public Slider? slider;
    public Joystick? joystick;

    /// <summary>The aim cursor element.</summary>
    public Node? rect;

    public Node? canvas;
    public int cursorSpeed;

    /// <summary>The cursor follows the mouse.</summary>
    public bool isPC = true;

    /// <summary>Size of the cursor area, in canvas units.</summary>
    public float horizontalMax;
    public float verticalMax;

    /// <summary>The element whose size is the cursor area.</summary>
    public Node? referenceImage;

    public float Horizontal;
    public float Vertical;

    public override void Start() => UpdateValue();

    /// <summary>Reads the cursor area's size again.</summary>
    public void UpdateValue()
    {
        if (referenceImage is not null)
        {
            var size = referenceImage.Rect.Layout;
            horizontalMax = size.Width;
            verticalMax = size.Height;
        }

        movingCursor = true;
    }

    public void setSens()
    {
        if (slider is not null)
        {
            cursorSpeed = (int)slider.Value;
        }
    }

    public override void Update()
    {
        if (rect is null)
        {
            return;
        }

        rect.SetActive(VCR.isPlaying);
        if (isPC)
        {
            // The pointer's place on the canvas, taken into the area's frame (origin its top-left corner).
            var canvasPoint = Canvas.ScreenToCanvas(Input.MousePosition, Application.ScreenWidth, Application.ScreenHeight);
            var area = referenceImage?.Rect.WorldRect ?? Canvas.Bounds;
            rect.Rect.AnchoredPosition = new Vector2(canvasPoint.X - area.X, canvasPoint.Y - area.YMax);
            return;
        }

        if (!movingCursor)
        {
            return;
        }

        if (referenceImage is not null)
        {
            var size = referenceImage.Rect.Layout;
            horizontalMax = size.Width;
            verticalMax = size.Height;
        }

        var h = joystick?.Horizontal ?? 0;
        var v = joystick?.Vertical ?? 0;
        Horizontal = h;
        Vertical = v;
        rect.Rect.AnchoredPosition = new Vector2((horizontalMax * 0.5f) + (h * horizontalMax * 0.5f), (v * verticalMax * 0.5f) - (verticalMax * 0.5f));
    }
}
