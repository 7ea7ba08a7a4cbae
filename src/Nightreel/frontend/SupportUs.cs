using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>The "more" panel's donation link.</summary>
public sealed class SupportUs : Component
{
    public void SupportUsVoid() => MenuLinks.OpenPage(MenuLinks.DonationPage);
}
