/*
 * Drives ClockSimpleVideoPlayer by hand, one sixtieth of a second per Update, so playback time
 * follows from the calls made. The constructor writes an MP4 with only a 130-second header into a
 * temporary folder and makes that folder the persistent data path; Dispose puts the static path
 * back and deletes the folder.
 */
using Nightreel.Engine.App;
using Nightreel.Engine.Headless;
using Nightreel.Engine.Video;

namespace Nightreel.Engine.Tests.Video;

[Collection(HostCollection.Name)]
public sealed class SimpleVideoPlayerTests : IDisposable
{
    private const double Frame = 1.0 / 60;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path as it was before
    /// the test replaced it.
    /// </summary>
    private readonly string previousDataPath = Application.PersistentDataPath;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "nightreel-simple-tests-" + Guid.NewGuid());
    private readonly ClockSimpleVideoPlayer simple = new();

    public SimpleVideoPlayerTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "rendered"));
        Application.PersistentDataPath = folder;
        File.WriteAllBytes(Path.Combine(folder, "rendered", "end.mp4"),
            Mp4DurationTests.Box("moov", Mp4DurationTests.MovieHeader(0, 1000, 130_000)));
    }

    [Fact]
    public void The_cast_scene_flow_plays_from_a_later_time_to_the_end()
    {
        simple.Url = "rendered/end.mp4";
        Assert.False(simple.Player.HasMediaInfo);

        simple.Play();
        simple.Update(Frame);
        Assert.True(simple.IsPlaying);
        simple.Time = 125.24;
        var playingDuringSeek = simple.IsPlaying;
        var frames = 0;
        // From 125.24 s there are 4.76 s left, or 285.6 frames, so the loop ends after about 286
        // updates, 4.77 s. The cap of 600 frames keeps a player that does not stop from hanging
        // the test.
        while (simple.IsPlaying && frames++ < 60 * 10)
        {
            simple.Update(Frame);
        }

        Assert.True(playingDuringSeek);
        Assert.InRange(frames / 60.0, 4.7, 4.8);
        Assert.Equal(130.0, simple.Time, 6);
        Assert.True(simple.Player.IsFinished);
    }

    [Fact]
    public void A_time_set_before_playing_is_where_playback_begins()
    {
        simple.Url = Path.Combine(folder, "rendered", "end.mp4");
        simple.Time = 10;

        simple.Play();
        simple.Update(Frame);
        simple.Update(Frame);

        // Two updates would add 0.033 s; the bound of 10.02 leaves room for one frame's advance
        // only.
        Assert.InRange(simple.Time, 10.0, 10.02);
        Assert.True(simple.IsPlaying);
    }

    [Fact]
    public void Muting_track_0_mutes_the_sound_and_other_tracks_are_ignored()
    {
        simple.SetDirectAudioMute(3, true);
        Assert.False(simple.Player.IsMuted);

        simple.SetDirectAudioMute(0, true);
        Assert.True(simple.Player.IsMuted);
    }

    [Fact]
    public void Play_without_a_file_does_nothing()
    {
        simple.Play();
        simple.Update(Frame);

        Assert.False(simple.IsPlaying);
        Assert.Null(simple.Player.MediaPath);
    }

    [Fact]
    public void The_factory_hands_out_headless_players_until_a_host_sets_its_own()
    {
        var custom = new ClockVideoPlayer();
        VideoPlayerFactory.Create = () => custom;
        Assert.Same(custom, VideoPlayerFactory.Create());

        VideoPlayerFactory.Reset();

        Assert.IsType<ClockVideoPlayer>(VideoPlayerFactory.Create());
        // The custom delegate returns one shared instance, so getting a different one shows that
        // Reset took effect.
        Assert.NotSame(custom, VideoPlayerFactory.Create());
        Assert.IsType<ClockSimpleVideoPlayer>(VideoPlayerFactory.CreateSimple());
    }

    public void Dispose()
    {
        simple.Dispose();
        Application.PersistentDataPath = previousDataPath;
        Directory.Delete(folder, recursive: true);
    }
}
