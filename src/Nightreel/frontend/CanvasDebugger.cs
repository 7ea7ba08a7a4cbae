using System.Numerics;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>A diagnostic aid: places its test image at set canvas coordinates every frame.</summary>
public sealed class CanvasDebugger : Component
{
    public Node? testImage;

    /// <summary>Canvas units from the bottom-left corner.</summary>
    public Vector2 coordinates;

    private Node? canvas;

    public override void Start() => canvas = Node.World?.Find("Canvas");

    public override void Update()
    {
        if (testImage is null)
        {
            return;
        }

        testImage.Rect.AnchorMin = Vector2.Zero;
        testImage.Rect.AnchorMax = Vector2.Zero;
        if (canvas is not null && !ReferenceEquals(testImage.Parent, canvas))
        {
            testImage.SetParent(canvas);
        }

        testImage.Rect.AnchoredPosition = coordinates;
    }
}
