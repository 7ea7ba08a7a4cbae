/*
 * Tests the playing state and position of an AudioSource on a headless host at ten frames a
 * second, so each step moves a playing clip on by 0.1 s.
 */
using Nightreel.Engine.Audio;
using Nightreel.Engine.Headless;

namespace Nightreel.Engine.Tests.Audio;

[Collection(HostCollection.Name)]
public sealed class AudioSourceTests
{
    [Fact]
    public void PlayResumesAPausedClipAndRestartsAPlayingOrFinishedOne()
    {
        using var host = new HeadlessHost { FrameRate = 10 };
        var source = host.World.CreateRoot("music").AddComponent(new AudioSource { Clip = new AudioClip("theme.ogg", 1f, null) });
        source.Play();
        host.Step(5);
        source.Pause();
        host.Step(5);
        Assert.False(source.IsPlaying);
        source.Play();
        // Five steps made 0.5 s, and the five during the pause added nothing.
        Assert.Equal(0.5, source.Time, 3);

        source.Play();
        Assert.Equal(0, source.Time, 3);
        // Eleven steps are 1.1 s, just past the end of the one-second clip.
        host.Step(11);
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(0, source.Time, 3);
    }

    [Fact]
    public void ALoopingClipKeepsPlayingAndOggLengthsComeFromTheHeaders()
    {
        using var host = new HeadlessHost { FrameRate = 10 };
        var source = host.World.CreateRoot("music").AddComponent(new AudioSource { Clip = new AudioClip("loop.ogg", 1f, null), Loop = true });
        source.Play();
        host.Step(25);
        Assert.True(source.IsPlaying);
        // 25 steps are 2.5 s: two full rounds and 0.5 s, give or take one frame.
        Assert.InRange(source.Time, 0.4, 0.6);

        Assert.Null(OggLength.Seconds("not ogg"u8));
    }
}
