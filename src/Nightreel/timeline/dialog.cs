using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>One dialog panel: a caption and a button that jumps to the prompt's target.</summary>
#pragma warning disable CS8981 // the scene's own name for it
public sealed class dialog : Component
#pragma warning restore CS8981
{
    public Text? text;
    public Button? button;

    /// <summary>Target time in ms.</summary>
    public int goTo;

    public string? videoName;
    public string? timeStampname;

    /// <summary>The panel itself.</summary>
    public Node Panel => Node;

    /// <summary>The panel button's press: a jump without karma.</summary>
    public void seekWithDialog()
    {
        if (!string.IsNullOrEmpty(videoName) && !string.IsNullOrEmpty(timeStampname))
        {
            VCR.player?.seek(goTo, videoName, timeStampname);
        }
    }
}
