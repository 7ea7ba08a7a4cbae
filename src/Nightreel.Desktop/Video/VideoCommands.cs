namespace Nightreel.Desktop.Video;

/// <summary>The "video" sub-commands of the launcher.</summary>
public static class VideoCommands
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("usage: nightreel video probe|frame|bench ...");
        return 2;
    }
}
