namespace Nightreel.Desktop.Video;

/// <summary>
/// The current picture of a player as a GPU texture. Its fourth channel is undefined: draw it
/// with blending off.
/// </summary>
public interface IVideoTexture
{
    bool HasFrame { get; }

    Raylib_cs.Texture2D Texture { get; }

    /// <summary>Size of the video picture in pixels.</summary>
    int Width { get; }

    int Height { get; }
}
