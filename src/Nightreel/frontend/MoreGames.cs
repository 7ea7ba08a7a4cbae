using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>The "more" panel's link to the other apps.</summary>
public sealed class MoreGames : Component
{
    public void MoreGamesVoid() => MenuLinks.OpenPage(MenuLinks.OtherAppsPage);
}
