using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>Each time its node is shown, shows (or hides) a set of objects.</summary>
#pragma warning disable CS8981 // the scene's names are kept letter for letter
public sealed class setActiveChildsOnEnabled : Component
#pragma warning restore CS8981
{
    public List<Node> setObjects = [];

    public bool to;

    public override void OnEnable()
    {
        foreach (var o in setObjects)
        {
            o.SetActive(to);
        }
    }
}
