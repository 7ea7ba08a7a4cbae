namespace Nightreel.Engine.Video;

/// <summary>A player that can say which file it really opened, where that is not the path it was given resolved as usual.</summary>
public interface IVideoFile
{
    /// <summary>The file the last open went to, or null.</summary>
    string? OpenedFile { get; }
}
