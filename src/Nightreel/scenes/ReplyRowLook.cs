using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>
/// Draws a phone reply row only while it offers a reply: once a reply is sent both texts are emptied,
/// and a blank row with its key cap would read as a choice still open. The row keeps taking presses.
/// </summary>
public sealed class ReplyRowLook : Component
{
    public CanvasGroup? group;
    public Text? text;

    public override void LateUpdate()
    {
        if (group is not null && text is not null)
        {
            group.Alpha = string.IsNullOrEmpty(text.Content) ? 0f : 1f;
        }
    }
}
