using System.Numerics;
using Nightreel.Engine.App;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>
/// Keeps a panel at its aspect ratio: on screens less than twice as wide as high it fits inside its
/// parent; on wider ones its width follows its height.
/// </summary>
public sealed class RatioPanel : Component
{
    /// <summary>Width over height the panel keeps.</summary>
    public float aspectRatio = 16f / 9f;

    /// <summary>True while the width follows the height (screens at least twice as wide as high).</summary>
    public bool HeightControlsWidth { get; private set; }

    public override void Update()
    {
        var height = Math.Max(1, Application.ScreenHeight);
        HeightControlsWidth = Application.ScreenWidth / height >= 2;
        if (Node.Parent is not { } parent)
        {
            return;
        }

        var room = parent.Rect.Layout;
        var size = HeightControlsWidth || room.Width / room.Height > aspectRatio
            ? new Vector2(room.Height * aspectRatio, room.Height)
            : new Vector2(room.Width, room.Width / aspectRatio);
        Node.Rect.AnchorMin = new Vector2(0.5f, 0.5f);
        Node.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
        Node.Rect.SizeDelta = size;
    }
}
