using Nightreel.Engine.Video;

namespace Nightreel.Desktop.Video;

/// <summary>The simple player of the start and cast scenes on a libmpv instance.</summary>
public sealed class MpvSimpleVideoPlayer() : SimpleVideoPlayer(new MpvVideoPlayer())
{
    /// <summary>The picture for the display surface.</summary>
    public IVideoTexture Texture => (MpvVideoPlayer)Player;
}
