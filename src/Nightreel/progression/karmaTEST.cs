using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>Keeps an image's group fully transparent, every frame.</summary>
public sealed class karmaTEST : Component
{
    /// <summary>Not used.</summary>
    public float Alpha;

    public Image? myImage;

    public override void Update()
    {
        if (myImage?.GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = 0f;
        }
    }
}
