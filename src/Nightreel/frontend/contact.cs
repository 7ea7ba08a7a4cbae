/*
 * Passes a call to Open on to MenuLinks.OpenPage with the web-site link, keeping no state.
 */
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>The "more" panel's web-site link.</summary>
#pragma warning disable CS8981 // the scene's names are kept letter for letter
public sealed class contact : Component
#pragma warning restore CS8981
{
    public void Open() => MenuLinks.OpenPage(MenuLinks.WebSite);
}
