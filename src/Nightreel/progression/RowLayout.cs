using System.Numerics;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>
/// Centres its shown children in one row (or, <see cref="vertical"/>, one column from the top down),
/// <see cref="spacing"/> canvas units apart (controls some of which may be hidden).
/// </summary>
public sealed class RowLayout : Component
{
    public float spacing = 40f;

    public bool vertical;

    // Index loops: the layout runs every frame and must not allocate.
    public override void LateUpdate()
    {
        var children = Node.Children;
        var length = 0f;
        var shown = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
            {
                length += Along(children[i].Rect.SizeDelta);
                shown++;
            }
        }

        length += spacing * Math.Max(0, shown - 1);
        var at = -length / 2;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf)
            {
                continue;
            }

            var size = Along(child.Rect.SizeDelta);
            child.Rect.AnchorMin = child.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
            child.Rect.AnchoredPosition = vertical ? new Vector2(0, -(at + (size / 2))) : new Vector2(at + (size / 2), 0);
            at += size + spacing;
        }
    }

    private float Along(Vector2 size) => vertical ? size.Y : size.X;
}
