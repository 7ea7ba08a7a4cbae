using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>Hands the channel on its node to the input manager as one of the four direction channels, which it drives every frame.</summary>
public sealed class DirectionChannel : Component
{
    public InputSettings.Keys direction;

    public override void Start()
    {
        if (InputManagerScript.Current is not { } input || GetComponent<actionCS>() is not { } channel)
        {
            return;
        }

        switch (direction)
        {
            case InputSettings.Keys.Up:
                input.up = channel;
                break;
            case InputSettings.Keys.Down:
                input.down = channel;
                break;
            case InputSettings.Keys.Left:
                input.left = channel;
                break;
            case InputSettings.Keys.Right:
                input.right = channel;
                break;
        }
    }
}
