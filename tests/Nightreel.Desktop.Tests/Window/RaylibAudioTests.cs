/*
 * Plays generated Ogg tones through the raylib backend in one scenario: load, start, run out,
 * pause, resume and stop. The audio device is opened before RaylibAudio is created, and Dispose
 * releases them in the opposite order. Between the steps Pump calls Update with the time that has
 * passed. Ogg has ffmpeg write each clip into a temporary folder and returns its bytes.
 */
using System.Diagnostics;
using System.Globalization;
using Nightreel.Desktop.Sound;
using Nightreel.Engine.Audio;
using Raylib_cs;

namespace Nightreel.Desktop.Tests.Window;

/// <summary>Clips and voices on a real (silent, paced) sound device.</summary>
public sealed class RaylibAudioTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("nightreel-sound-").FullName;
    private RaylibAudio? audio;

    [SoundFact]
    public void Decoded_and_streamed_clips_play_loop_pause_and_end()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        Assert.True(Raylib.IsAudioDeviceReady(), "a sound server is running but raylib opened no device");
        audio = new RaylibAudio();

        // Bytes that are not audio must give null, not an exception.
        Assert.Null(audio.LoadClip("noise", [1, 2, 3, 4]));
        var shortClip = audio.LoadClip("short", Ogg(0.5));
        // Two seconds past StreamAbove, so this clip is streamed while the half-second one is
        // decoded.
        var longClip = audio.LoadClip("long", Ogg(RaylibAudio.StreamAbove + 2));
        Assert.NotNull(shortClip);
        Assert.NotNull(longClip);
        Assert.Equal(0.5, shortClip.Length, 2);

        var once = audio.CreateVoice();
        var looped = audio.CreateVoice();
        var music = audio.CreateVoice();
        once.Play(shortClip, false, 1f);
        looped.Play(shortClip, true, 0.5f);
        music.Play(longClip, false, 0.8f);
        audio.PlayOneShot(shortClip, 0.5f);
        audio.PlayOneShot(longClip, 0.5f);
        Assert.True(once.IsPlaying && looped.IsPlaying && music.IsPlaying);

        // The null sink follows real time only roughly under load: allow it a few seconds.
        Pump(0.7, until: () => !once.IsPlaying);
        Assert.False(once.IsPlaying, "a half-second clip still plays");
        Assert.True(looped.IsPlaying, "a looped clip stopped");
        // At least 0.7 s have been pumped, so 0.2 leaves room for a sink that lags behind.
        Assert.True(music.Time > 0.2, $"the stream stands at {music.Time} s");

        music.Pause();
        var paused = music.Time;
        // Update keeps running during the pause, so a position that still moved would show.
        Pump(0.4);
        Assert.False(music.IsPlaying);
        Assert.Equal(paused, music.Time, 2);

        music.Resume();
        Pump(0.4);
        Assert.True(music.IsPlaying);
        Assert.True(music.Time > paused + 0.1, $"time {music.Time} did not move on from {paused}");

        once.Resume();
        Assert.False(once.IsPlaying); // an ended clip does not resume
        music.Stop();
        looped.Stop();
        Assert.False(music.IsPlaying || looped.IsPlaying);
        Assert.Equal(0, music.Time, 2);
    }

    public void Dispose()
    {
        audio?.Dispose();
        if (Raylib.IsAudioDeviceReady())
        {
            Raylib.CloseAudioDevice();
        }

        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Updates the backend for <paramref name="seconds"/>, then on until the condition holds (at most 5 s).</summary>
    private void Pump(double seconds, Func<bool>? until = null)
    {
        var watch = Stopwatch.StartNew();
        var last = 0.0;
        // The condition can only lengthen the wait: Pump(0.7, until) runs 0.7 s in full, then goes
        // on until the condition holds or 5 s are reached.
        while (watch.Elapsed.TotalSeconds < seconds || (until is not null && !until() && watch.Elapsed.TotalSeconds < 5))
        {
            Thread.Sleep(10);
            var now = watch.Elapsed.TotalSeconds;
            // Passes the measured gap, because Sleep(10) may take longer than 10 ms.
            audio!.Update(now - last);
            last = now;
        }
    }

    private byte[] Ogg(double seconds)
    {
        // The invariant culture keeps the point in 0.5; a decimal comma would end the filter in
        // ffmpeg's syntax.
        var text = seconds.ToString(CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, text + ".ogg");
        Tool.Run("ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100:duration=" + text, "-c:a", "libvorbis", path);
        return File.ReadAllBytes(path);
    }
}
