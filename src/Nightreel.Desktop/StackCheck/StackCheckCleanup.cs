using Nightreel.Engine.Scene;

namespace Nightreel.Desktop.StackCheck;

/// <summary>Removes the picture the stack check wrote when the screen goes away.</summary>
public sealed class StackCheckCleanup(string picturePath) : Component
{
    public override void OnDestroy()
    {
        try
        {
            File.Delete(picturePath);
        }
        catch (IOException)
        {
            // A leftover file in the temp folder is harmless.
        }
    }
}
