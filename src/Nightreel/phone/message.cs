using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>A chat bubble of the conversation panel: the sender's portrait and the text.</summary>
#pragma warning disable CS8981 // the scenario's names are kept letter for letter
public sealed class message : Component
#pragma warning restore CS8981
{
    public Image? picture;
    public Text? messageText;
}
