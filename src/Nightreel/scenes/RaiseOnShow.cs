using System.Numerics;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>Puts the phone's handset back up whenever the conversation opens, wherever the player left it.</summary>
public sealed class RaiseOnShow : Component
{
    public Node? handset;
    public Vector3 raised;

    public override void OnEnable()
    {
        if (handset is not null)
        {
            Node.World?.Tweens.KillAll(handset);
            handset.Rect.AnchoredPosition = new Vector2(raised.X, raised.Y);
        }
    }
}
