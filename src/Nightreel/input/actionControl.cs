using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>The highlight of one on-screen button: its active and inactive pictures and its glow (the first child).</summary>
public sealed class actionControl : Component, IButtonHighlight
{
    public string? spriteActive;
    public string? spriteInactive;
    public Image? image;

    /// <summary>The window start of the action prompt that lit the button; "CLEAR_CLEAR" when none.</summary>
    public string last = actionCS.ClearClear;

    public Node? glow;

    /// <summary>Whether the button is lit now.</summary>
    public bool IsLit { get; private set; }

    public override void Awake()
    {
        image ??= GetComponent<Image>();
        if (Node.Children.Count > 0)
        {
            glow = Node.Children[0];
            glow.SetActive(false);
        }

        last = actionCS.ClearClear;
    }

    /// <summary>Lights (true) or unlights (false) the button.</summary>
    public void setSprite(bool toActive)
    {
        if (image is null)
        {
            return;
        }

        IsLit = toActive;
        if (toActive)
        {
            if (glow is { ActiveSelf: false })
            {
                glow.SetActive(true);
            }
        }
        else if (glow is { ActiveSelf: true })
        {
            glow.SetActive(false);
        }

        if ((toActive ? spriteActive : spriteInactive) is { } picture)
        {
            image.Picture = picture;
        }
    }
}
