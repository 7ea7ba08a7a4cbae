using System.Text;
using Nightreel.Engine.App;
using Nightreel.Engine.Logging;

namespace Nightreel;

/// <summary>
/// The outside addresses the "more" panel opens. They are settings: each may be replaced by an
/// environment variable of the same name (NIGHTREEL_CONTACT_MAIL, ...). Only web pages (http, https)
/// and the mail address are ever handed to the system.
/// </summary>
public static class MenuLinks
{
    public static string ContactMail { get; set; } = Setting("NIGHTREEL_CONTACT_MAIL", "contact@nightreel.example");

    public static string DonationPage { get; set; } = Setting("NIGHTREEL_DONATION_PAGE", "https://nightreel.example/support");

    public static string OtherAppsPage { get; set; } = Setting("NIGHTREEL_OTHER_APPS_PAGE", "https://nightreel.example/games");

    public static string WebSite { get; set; } = Setting("NIGHTREEL_WEB_SITE", "https://nightreel.example/");

    /// <summary>Opens a web page with the system when it is an absolute http or https address; logs and does nothing otherwise.</summary>
    public static void OpenPage(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("Not a web page, not opened: " + url);
            return;
        }

        Log.Info("Open: " + uri.AbsoluteUri);
        Application.OpenUrl(uri.AbsoluteUri);
    }

    /// <summary>Opens a mail to <paramref name="address"/> with an empty subject and body.</summary>
    public static void OpenMail(string address)
    {
        // One plain address: nothing that could add headers or more recipients.
        if (address.Length == 0 || address.Any(static c => char.IsWhiteSpace(c) || char.IsControl(c) || c is '?' or '&' or ',' or ';' or ':' or '/')
            || address.Count(static c => c == '@') != 1)
        {
            Log.Warning("Not a mail address, not opened: " + address);
            return;
        }

        var url = "mailto:" + address + "?subject=" + MyEscapeURL("") + "&body=" + MyEscapeURL("");
        Log.Info("Open: " + url);
        Application.OpenUrl(url);
    }

    /// <summary>URL-escapes a text in form style, then writes every "+" as "%20".</summary>
    public static string MyEscapeURL(string url)
    {
        var form = new StringBuilder();
        foreach (var b in Encoding.UTF8.GetBytes(url))
        {
            var c = (char)b;
            if (c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '_' or '.' or '*')
            {
                form.Append(c);
            }
            else if (c == ' ')
            {
                form.Append('+');
            }
            else
            {
                form.Append('%').Append(b.ToString("x2"));
            }
        }

        return form.ToString().Replace("+", "%20", StringComparison.Ordinal);
    }

    private static string Setting(string name, string fallback) =>
        Environment.GetEnvironmentVariable(name) is { Length: > 0 } value ? value : fallback;
}
