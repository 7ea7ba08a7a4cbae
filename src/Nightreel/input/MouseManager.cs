using System.Numerics;
using Nightreel.Engine;
using Nightreel.Engine.App;
using Nightreel.Engine.Input;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Timing;

namespace Nightreel;

/// <summary>
/// The pointer in fractions of the 16:9 picture (origin bottom-left), whatever the window's shape:
/// side bars (pillar-box) or top and bottom bars (letter-box) are taken off first.
/// </summary>
public sealed class MouseManager : Component
{
    static MouseManager() => EngineRuntime.RegisterReset(static () => mousePos = Vector2.Zero);

    /// <summary>The pointer in picture fractions, 0..1 per axis, refreshed every frame.</summary>
    public static Vector2 mousePos;

    /// <summary>Game seconds since the component was enabled.</summary>
    public float timer;

    /// <summary>Width of each side bar, height of each top and bottom bar, in pixels.</summary>
    public int minusX;
    public int minusY;

    /// <summary>Size of the 16:9 picture in pixels.</summary>
    public int screenHeight;
    public int screenWidth;

    /// <summary>The pointer in 1920 x 1080 units, for inspection.</summary>
    public Vector2 mP;

    private int measuredWidth = -1;
    private int measuredHeight = -1;

    public override void OnEnable() => timer = 0;

    public override void OnDisable() => Log.Info("MouseManager enabled for " + timer.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");

    public override void Start()
    {
        // Prompts read the pointer of this frame, whichever component runs first.
        actionCS.mousePos = getMousePosition;
        Measure();
    }

    public override void Update()
    {
        // A desktop window changes size (full screen, resizing); measure again when it does.
        if (Application.ScreenWidth != measuredWidth || Application.ScreenHeight != measuredHeight)
        {
            Measure();
        }

        mousePos = getMousePosition();
        mP = mousePos * new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        timer += Time.DeltaTime;
    }

    /// <summary>The pointer in picture fractions; a pointer on a bar gives 0 or 1 on that axis.</summary>
    public Vector2 getMousePosition() => ToPicture(Input.MousePosition);

    /// <summary>A point in window pixels (origin bottom-left) in picture fractions.</summary>
    public Vector2 ToPicture(Vector2 pointer)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            return Vector2.Zero;
        }

        return new Vector2(Axis(pointer.X - minusX, screenWidth), Axis(pointer.Y - minusY, screenHeight));
    }

    /// <summary>Measures the picture inside a window of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public void Measure(int width, int height)
    {
        measuredWidth = width;
        measuredHeight = height;
        minusX = 0;
        minusY = 0;
        if (height <= 0 || width <= 0)
        {
            screenWidth = screenHeight = 0;
            return;
        }

        if ((float)width / height > 1.7777778f)
        {
            minusX = (int)((width - (height * 1920f / 1080f)) * 0.5f);
            screenWidth = (int)(height * 1920f / 1080f);
            screenHeight = height;
            Log.Info("xDelta: " + minusX);
        }
        else
        {
            minusY = (int)((height - (width * 1080f / 1920f)) * 0.5f);
            screenHeight = (int)(width * 1080f / 1920f);
            screenWidth = width;
            Log.Info("yDelta: " + minusY);
        }
    }

    private void Measure() => Measure(Application.ScreenWidth, Application.ScreenHeight);

    private static float Axis(float p, int size)
    {
        var clamped = p > size ? size : p < 0 ? 0 : (int)p;
        return (float)clamped / size;
    }
}
