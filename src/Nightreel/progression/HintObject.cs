using Nightreel.Engine.Input;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>A floating text hint: it goes after a few seconds, or at the first press of the pointer.</summary>
public sealed class HintObject : Component
{
    /// <summary>Game seconds a floating hint stays untouched.</summary>
    public const float ShownSeconds = 5f;

    public override void Start() => Invoke(DeleteObject, ShownSeconds);

    public override void Update()
    {
        if (Input.GetMouseButtonDown(0))
        {
            DeleteObject();
        }
    }

    public void DeleteObject() => Node.Destroy();
}
