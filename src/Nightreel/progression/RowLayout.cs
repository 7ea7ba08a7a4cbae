using System.Numerics;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>Centres its shown children in one row, <see cref="spacing"/> canvas units apart (controls some of which may be hidden).</summary>
public sealed class RowLayout : Component
{
    public float spacing = 40f;

    public override void LateUpdate()
    {
        var shown = Node.Children.Where(static c => c.ActiveSelf).ToList();
        var width = shown.Sum(static c => c.Rect.SizeDelta.X) + (spacing * Math.Max(0, shown.Count - 1));
        var x = -width / 2;
        foreach (var child in shown)
        {
            var w = child.Rect.SizeDelta.X;
            child.Rect.AnchorMin = child.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
            child.Rect.AnchoredPosition = new Vector2(x + (w / 2), 0);
            x += w + spacing;
        }
    }
}
