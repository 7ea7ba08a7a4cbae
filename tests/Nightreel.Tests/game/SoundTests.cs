/*
 * Checks how sound clips get from the audio pack into the manager, and at what volume effects and
 * music then play. The constructor builds a small pack, Game starts a harness with a recording
 * backend and hands the pack to the AudioDownloader on request, and WaitForClips steps the host
 * until loading is done. Effects are judged by what the backend recorded, music by the state of
 * the manager's audio source.
 */
using Nightreel.Engine.Audio;
using Nightreel.Engine.Delivery;

namespace Nightreel.Tests;

[Collection(GameStateCollection.Name)]
public sealed class SoundTests : IDisposable
{
    private const string Scenario = """<gamefile><video id="v" en="V"/></gamefile>""";

    private readonly PackFixture packs = new();
    private readonly RecordingAudio audio = new();

    /// <summary>
    /// The three names have different shapes on purpose: one folder, two folders with a dot inside
    /// the file name, and no folder or extension. The bytes are only fillers, because the recording
    /// backend does not decode them.
    /// </summary>
    public SoundTests() => packs.Pack("audiobundle", ("audio/theme.ogg", [1]), ("music/deep/night.wind.ogg", [2]), ("incoming_message", [3]));

    public void Dispose() => packs.Dispose();

    /// <summary>
    /// The backend and the pack are put in place in the setup callback, so the scene's own loading
    /// already finds them. Without the pack a test supplies or removes clips itself.
    /// </summary>
    private GameHarness Game(bool withPack = true) => new(Scenario, g =>
    {
        AudioSystem.Backend = audio;
        if (withPack)
        {
            AudioDownloader.Ensure(g.Host.World).bundle = new PackService(packs.Packs).Open("audiobundle");
        }
    });

    [Fact]
    public void The_audio_pack_clips_are_keyed_by_the_last_segment_of_their_path_and_the_holder_goes()
    {
        using var game = Game();
        WaitForClips(game, () => game.Manager.audioLoaded);
        Assert.Contains("theme.ogg", game.Manager.clips.Keys);
        // Only the folders are cut off: music/deep/night.wind.ogg becomes night.wind.ogg, and the
        // inner dot stays.
        Assert.Contains("night.wind.ogg", game.Manager.clips.Keys);
        Assert.Contains("Manager over audio", game.Lines());
        // The holder is looked for one step after loading, which gives its removal a frame to take
        // effect.
        game.Host.Step();
        Assert.Null(AudioDownloader.instance);

        managerCS.startMusicWithLoop("theme.ogg");
        Assert.Equal("theme", game.Manager.audio!.Clip!.Name);
        Assert.True(game.Manager.audio.Loop);

        // The game scene is built again after the cast scene: the clips are still there, without the pack.
        game.Host.LoadScene(GameScene.Name);
        // The condition reads managerCS.Instance afresh on each turn and accepts null as not
        // loaded, because the rebuilt scene brings a manager of its own.
        WaitForClips(game, () => managerCS.Instance is { audioLoaded: true });
        Assert.Contains("night.wind.ogg", managerCS.Instance!.clips.Keys);
    }

    [Fact]
    public void The_delayed_loader_keys_each_clip_by_its_name_and_ogg()
    {
        using var game = Game();
        WaitForClips(game, () => game.Manager.audioLoaded);
        // The first load is undone by hand, clips and flag both, so that whatever appears later
        // can only come from LoadAudioFiles. The holder needs its pack again because it went away
        // after the first load.
        game.Manager.clips.Clear();
        game.Manager.audioLoaded = false;
        AudioDownloader.Ensure(game.Host.World).bundle = new PackService(packs.Packs).Open("audiobundle");
        game.Manager.StartTask(game.Manager.LoadAudioFiles());
        // One second short of the delay nothing may be loaded yet; the wait below covers the rest
        // of the delay and the reads.
        game.Host.StepSeconds(managerCS.LoadAudioDelaySeconds - 1);
        Assert.Empty(game.Manager.clips);
        WaitForClips(game, () => game.Manager.audioLoaded);
        Assert.Contains("theme.ogg", game.Manager.clips.Keys);
        Assert.Contains("night.wind.ogg", game.Manager.clips.Keys);
    }

    [Theory]
    [InlineData(null, 0f)]
    [InlineData(0.7f, 0.7f)]
    public void Effects_play_once_at_the_stored_effect_volume(float? stored, float expected)
    {
        using var game = Game(withPack: false);
        if (stored is { } v)
        {
            game.Store.SetFloat("SFX", v);
        }
        else
        {
            // The settings screen writes its default when the scene starts; an effect reads none as 0.
            game.Store.DeleteKey("SFX");
        }

        var traced = new List<string>();
        SoundEvents.Played += (clip, what, channel) => traced.Add($"{clip} {what} {channel}");
        // The clip is placed directly under its key, so this test does not depend on a pack or on
        // its loading threads.
        game.Manager.clips["shot_sound"] = new AudioClip("shot_sound", 1, null);
        SFXManager.instance!.ShootSound();
        Assert.Equal([("shot_sound", expected)], audio.OneShots);
        Assert.Equal(["shot_sound play sfx"], traced);
    }

    [Fact]
    public void An_effect_whose_clip_is_missing_stays_silent_and_the_caller_goes_on()
    {
        using var game = Game(withPack: false);
        game.Manager.clips.Remove("incoming_message");
        SFXManager.instance!.PhoneRingSound();
        // The second call shows that a missing clip throws nothing: the code after the silent ring
        // still runs.
        SFXManager.instance.MeteorFistSound();
        Assert.Empty(audio.OneShots);
        Assert.Contains("Missing sound: incoming_message", game.Lines());
    }

    [Fact]
    public void Music_plays_under_the_dialogue_at_a_share_of_the_stored_volume()
    {
        using var game = Game();
        game.Store.SetFloat("Music", 1f);
        game.Host.Step();
        // With the stored volume at 1 the product is the mix share alone, compared to three
        // decimals.
        Assert.Equal(GameScene.MusicMix, game.Manager.audio!.Volume, 3);
    }

    // Asset reads run on other threads: give them real time, not a frame count.
    private static void WaitForClips(GameHarness game, Func<bool> loaded)
    {
        // The limit turns a load that never ends into a failed assertion instead of a hanging run.
        var deadline = System.Diagnostics.Stopwatch.StartNew();
        while (!loaded())
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(20), "the audio pack never loaded");
            game.Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Records one-shot effects instead of playing them, and leaves voices and their timing to
    /// SilentAudio, so music still starts, runs and ends as the host steps.
    /// </summary>
    private sealed class RecordingAudio : IAudioBackend
    {
        private readonly SilentAudio silent = new();

        public List<(string Clip, float Volume)> OneShots { get; } = [];

        public bool IsDeviceReady => true;

        /// <summary>
        /// Any bytes give a clip of length 1 under the requested name, so loading cannot fail on
        /// the content.
        /// </summary>
        public AudioClip? LoadClip(string name, byte[] oggBytes) => new(name, 1f, null);

        public IAudioVoice CreateVoice() => silent.CreateVoice();

        public void PlayOneShot(AudioClip clip, float volume) => OneShots.Add((clip.Name, volume));

        public void Update(double realDeltaSeconds) => silent.Update(realDeltaSeconds);
    }
}
