using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>
/// Fades the on-screen direction pad out while the final video plays its epilogue and credits, so no
/// control sits over the text; a key lit by a prompt of that video brings it back.
/// </summary>
public sealed class PadInFinalVideo : Component
{
    public CanvasGroup? group;
    public actionControl?[] keys = [];

    /// <summary>The pad's opacity while it shows.</summary>
    public float shownAlpha = 1f;

    public override void LateUpdate()
    {
        if (group is null)
        {
            return;
        }

        var hide = VCR.player is { isEnd: true } && !Array.Exists(keys, static k => k is { IsLit: true });
        group.Alpha = hide ? 0f : shownAlpha;
        group.BlocksRaycasts = !hide;
    }
}
