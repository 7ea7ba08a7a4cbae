using System.Numerics;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>Each time its node is shown, resets its scale to 1.</summary>
#pragma warning disable CS8981 // the scene's names are kept letter for letter
public sealed class onEnabledScaleToOne : Component
#pragma warning restore CS8981
{
    public override void OnEnable() => Node.Rect.LocalScale = Vector2.One;
}
