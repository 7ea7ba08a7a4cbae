namespace Nightreel;

/// <summary>One video pack and the video file names it holds.</summary>
public sealed class BundleElement
{
    public string BundleID = "";
    public List<string> VideoName = [];
}
