/*
 * Leaves the work to MenuLinks, which checks the address before opening a mail and escapes "a b"
 * as "a%20b".
 */
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>The "more" panel's mail link.</summary>
public sealed class SendMail : Component
{
    public void SendEmailVoid() => MenuLinks.OpenMail(MenuLinks.ContactMail);

    public static string MyEscapeURL(string url) => MenuLinks.MyEscapeURL(url);
}
