using System.Numerics;
using Nightreel.Engine.Input;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Timing;

namespace Nightreel;

/// <summary>While the pointer is held a trail follows it, and the drag is classified as a swipe left, right, up or down.</summary>
public sealed class DragControl : Component
{
    public Trail? trail;

    public bool isUp;
    public bool isDown;
    public bool isLeft;
    public bool isRight;

    /// <summary>Seconds of continuous fast motion in each direction.</summary>
    public float up;
    public float down;
    public float left;
    public float right;

    /// <summary>Pointer speed that counts as fast, in pixels per second.</summary>
    public float sensivity = 1500f;

    /// <summary>Seconds of fast motion that make a swipe.</summary>
    public float minimumTime = 0.05f;

    public Vector2 lastPos;

    /// <summary>The trail's length in seconds as the scene set it.</summary>
    public float trailTime;

    public override void Start()
    {
        if (trail is not null)
        {
            trailTime = trail.time;
            trail.time = 0;
            trail.Node.SetActive(false);
        }

        lastPos = Input.MousePosition;
    }

    public override void OnEnable() => resetTime();

    public override void OnDisable()
    {
        trail?.Node.SetActive(false);
        isUp = isDown = isLeft = isRight = false;
        resetTime();
    }

    public void resetTime() => up = down = left = right = 0;

    public override void Update()
    {
        var dt = Time.DeltaTime;
        var pointer = Input.MousePosition;
        if (Input.GetMouseButtonUp(0))
        {
            movetomouseposition.isDraw = false;
            if (trail is not null)
            {
                trail.time = 0;
                trail.Node.SetActive(false);
            }
        }

        if (Input.GetMouseButton(0) && dt > 0)
        {
            movetomouseposition.isDraw = true;
            if (trail is not null)
            {
                trail.Node.SetActive(true);
                trail.time = trailTime;
            }

            var v = (pointer - lastPos) / dt;
            left = -v.X > sensivity ? left + dt : 0;
            right = v.X > sensivity ? right + dt : 0;
            up = v.Y > sensivity ? up + dt : 0;
            down = -v.Y > sensivity ? down + dt : 0;
        }
        else if (!Input.GetMouseButton(0))
        {
            resetTime();
        }

        Classify();
        lastPos = pointer;
    }

    private void Classify()
    {
        bool l = false, r = false, d = false, u = false;
        if (left > minimumTime)
        {
            l = true;
            Log.Info("left");
            right = down = up = 0;
        }
        else if (right > minimumTime)
        {
            r = true;
            Log.Info("right");
            left = down = up = 0;
        }
        else if (down > minimumTime)
        {
            d = true;
            Log.Info("down");
            left = right = up = 0;
        }
        else if (up > minimumTime)
        {
            u = true;
            Log.Info("up");
            left = right = down = 0;
        }

        isLeft = l;
        isRight = r;
        isDown = d;
        isUp = u;
    }
}

/// <summary>Moves its element to the pointer every frame, so the trail follows it.</summary>
#pragma warning disable CS8981 // the scene's own name for it
public sealed class movetomouseposition : Component
#pragma warning restore CS8981
{
    /// <summary>The pointer is held.</summary>
    public static bool isDraw;

    public Node? rect;

    public override void Update()
    {
        var target = rect ?? Node;
        var canvas = Canvas.ScreenToCanvas(Input.MousePosition, Nightreel.Engine.App.Application.ScreenWidth, Nightreel.Engine.App.Application.ScreenHeight);
        target.Rect.Position = canvas;
    }
}

/// <summary>A fading line of dots along the recent positions of its element, <see cref="time"/> seconds long.</summary>
public sealed class Trail : Component
{
    private readonly List<(Vector2 Point, double At)> points = [];
    private readonly List<Image> dots = [];

    /// <summary>How long a point stays, in seconds; 0 empties the trail.</summary>
    public float time = 0.25f;

    public int dotCount = 24;
    public float dotSize = 26f;
    public Color color = new(1f, 0.85f, 0.3f, 0.8f);

    /// <summary>The layer the dots are drawn in (canvas positions); the element's parent by default.</summary>
    public Node? layer;

    public override void Start()
    {
        var host = layer ?? Node.Parent ?? Node;
        for (var i = 0; i < dotCount; i++)
        {
            var dot = host.AddChild("TrailDot");
            dot.Rect.Place(Vector2.Zero, new Vector2(dotSize, dotSize), Vector2.Zero);
            var image = dot.AddComponent(new Image { Picture = "controls/joystick_knob", Color = color.WithAlpha(0), RaycastTarget = false });
            dots.Add(image);
        }
    }

    public override void OnDisable()
    {
        points.Clear();
        foreach (var dot in dots)
        {
            dot.Alpha = 0;
        }
    }

    public override void LateUpdate()
    {
        var now = Time.GameTime;
        if (time > 0)
        {
            points.Add((Node.Rect.Position, now));
        }

        var kept = 0;
        for (var i = 0; i < points.Count; i++)
        {
            if (!(now - points[i].At > time))
            {
                points[kept++] = points[i];
            }
        }

        points.RemoveRange(kept, points.Count - kept);
        var shown = Math.Min(points.Count, dots.Count);
        for (var i = 0; i < dots.Count; i++)
        {
            var dot = dots[i];
            // Unused dots stay in place, transparent: the trail is feedback, not a change of the interface.
            if (i >= shown)
            {
                dot.Alpha = 0;
                continue;
            }

            var (point, _) = points[points.Count - shown + i];
            dot.Node.Rect.AnchoredPosition = point;
            var fraction = (i + 1f) / shown;
            dot.Color = color.WithAlpha(color.A * fraction);
            dot.Node.Rect.LocalScale = new Vector2(0.4f + (0.6f * fraction));
        }
    }
}
