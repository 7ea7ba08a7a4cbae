using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>Gives a group the opacity of an image after every frame's tweens (a meter's frame fading with its bars).</summary>
public sealed class AlphaFollower : Component
{
    public Image? source;

    public CanvasGroup? group;

    public override void LateUpdate()
    {
        if (source is not null && group is not null)
        {
            group.Alpha = source.Alpha;
        }
    }
}
