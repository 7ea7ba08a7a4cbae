using Nightreel.Engine.App;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>Allows both landscape orientations and neither portrait one.</summary>
public sealed class AutoRotation : Component
{
    public const string Landscape = "LandscapeLeft,LandscapeRight";

    public override void Start() => Application.Orientation = Landscape;
}
