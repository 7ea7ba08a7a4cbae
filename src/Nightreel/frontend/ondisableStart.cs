using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>Hides its node when it first starts: the node is up for one frame so its components start.</summary>
#pragma warning disable CS8981 // the scene's names are kept letter for letter
public sealed class ondisableStart : Component
#pragma warning restore CS8981
{
    public override void Start() => Node.SetActive(false);
}
