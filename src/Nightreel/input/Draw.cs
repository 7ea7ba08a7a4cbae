/*
 * Turns a drag with the primary button into a straight bar on the canvas. Update records the
 * press, the release and the shift state; LateUpdate then moves the end point, adds a finished
 * line to lines and renders. A line still being dragged lives in newline and is not shown until
 * the release. Render matches lines to a pool of bar nodes by index, so emptying lines is enough
 * to hide the bars at the next render.
 */
using System.Numerics;
using Nightreel.Engine.Input;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>Draws a straight line from the press point to the release point; it goes 3 s later or at the next press.</summary>
public sealed class Draw : Component
{
    public const float LineSeconds = 3f;
    public const float Thickness = 8f;

    public Color color = new(1f, 1f, 1f, 0.85f);
    public GUILine newline = new();
    public bool mouseDown;
    public bool mouseUp;
    public bool shift;
    public List<GUILine> lines = [];

    /// <summary>Length of the line being drawn, in canvas units.</summary>
    public float length;

    /// <summary>
    /// Bars made so far, reused by index; the list only grows, and surplus bars are deactivated
    /// rather than removed.
    /// </summary>
    private readonly List<Node> drawn = [];

    /// <summary>A line: start and end in canvas units (origin bottom-left).</summary>
    public sealed class GUILine
    {
        public Vector2 startPt;
        public Vector2 endPt;
    }

    public override void Update()
    {
        var pointer = Pointer();
        if (Input.GetMouseButtonDown(0))
        {
            lines = [];
            newline = new GUILine { startPt = pointer, endPt = Vector2.Zero };
            mouseDown = true;
        }

        if (Input.GetMouseButtonUp(0) && mouseDown)
        {
            mouseDown = false;
            // Hands the finished line to LateUpdate, which clears the flag once it has stored the
            // line.
            mouseUp = true;
        }

        // Releasing button 1 drops the newest stored line; the count check keeps RemoveAt from
        // getting index -1.
        if (Input.GetMouseButtonUp(1) && lines.Count > 0)
        {
            lines.RemoveAt(lines.Count - 1);
        }

        if (Input.GetKeyDown(KeyCode.LeftShift) || Input.GetKeyDown(KeyCode.RightShift))
        {
            shift = true;
        }

        if (Input.GetKeyUp(KeyCode.LeftShift) || Input.GetKeyUp(KeyCode.RightShift))
        {
            shift = false;
        }
    }

    public override void LateUpdate()
    {
        var pointer = Pointer();
        if (mouseDown)
        {
            newline.endPt = pointer;
            if (shift)
            {
                var d = pointer - newline.startPt;
                // The longer axis wins: a drag of (30, 10) is flattened to (30, 0), and a tie goes
                // vertical.
                newline.endPt = MathF.Abs(d.X) > MathF.Abs(d.Y) ? new Vector2(pointer.X, newline.startPt.Y) : new Vector2(newline.startPt.X, pointer.Y);
            }
        }

        if (mouseUp)
        {
            Invoke(DestroyLines, LineSeconds);
            addGUILine(newline);
            newline = new GUILine();
            mouseUp = false;
        }

        Render();
    }

    public void addGUILine(GUILine line) => lines.Add(line);

    public void DestroyLines() => lines = [];

    public void setLinePoints(GUILine line) => length = Vector2.Distance(line.startPt, line.endPt);

    /// <summary>Places one drawn line: a bar <see cref="Thickness"/> thick from <paramref name="pointA"/> to <paramref name="pointB"/>.</summary>
    public void DrawLine(Node bar, Vector2 pointA, Vector2 pointB)
    {
        var d = pointB - pointA;
        // Takes its width from the length field, so setLinePoints must run for the same line
        // first.
        bar.Rect.Place(Vector2.Zero, new Vector2(length, Thickness), pointA, new Vector2(0f, 0.5f));
        // Atan2 gives radians, turned here into degrees: d = (0, 5) gives 90.
        bar.Rect.Rotation = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
    }

    private void Render()
    {
        while (drawn.Count < lines.Count)
        {
            var bar = Node.AddChild("Line");
            bar.AddComponent(new Image { Color = color, RaycastTarget = false });
            drawn.Add(bar);
        }

        for (var i = 0; i < drawn.Count; i++)
        {
            var bar = drawn[i];
            if (i >= lines.Count)
            {
                bar.SetActive(false);
                continue;
            }

            bar.SetActive(true);
            setLinePoints(lines[i]);
            DrawLine(bar, lines[i].startPt, lines[i].endPt);
        }
    }

    private static Vector2 Pointer() =>
        Canvas.ScreenToCanvas(Input.MousePosition, Nightreel.Engine.App.Application.ScreenWidth, Nightreel.Engine.App.Application.ScreenHeight);
}
