using Nightreel.Desktop.Video;

namespace Nightreel.Desktop.Tests.Video;

[Collection("video")]
public sealed class MpvSimpleVideoPlayerTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    [Fact]
    public void Plays_a_data_folder_file_from_a_set_time_to_its_end_with_the_default_sound_output()
    {
        using var simple = new MpvSimpleVideoPlayer();
        var player = (MpvVideoPlayer)simple.Player;
        simple.Url = "rendered/code.mp4";
        simple.SetDirectAudioMute(0, true);

        simple.Play();
        Assert.True(PlayerDriver.StepUntil(() => simple.IsPlaying, Timeout, player));
        simple.Time = 2.5;
        var stillPlaying = simple.IsPlaying;
        Assert.True(PlayerDriver.StepUntil(() => !simple.IsPlaying, Timeout, player));

        // Under load the last picture can reach the frame buffer a step after the end is reported.
        PlayerDriver.StepUntil(() => TestClips.ShownFrame(player) == TestClips.FrameCount - 1, TimeSpan.FromSeconds(2), player);

        // No sound device here falls back to the null output, whose clock still runs to the end.
        Assert.True(stillPlaying);
        Assert.NotEqual("", player.AudioOutput);
        Assert.True(player.IsFinished);
        Assert.Equal(TestClips.FrameCount - 1, TestClips.ShownFrame(player));
        Assert.False(simple.Texture.HasFrame); // no window, so nothing is uploaded
    }
}
