/*
 * Decodes OGG clips and plays them on raylib's audio device. LoadClip stores a ClipData as the
 * clip's handle; PlayOneShot and the voices read it back to choose between an alias of a decoded
 * sound and a stream over the kept bytes. Update must be called regularly, as it feeds the
 * streams, restarts looping sounds and notices when playback has ended. The backend owns clips,
 * voices and one-shot streams, and Dispose releases everything that plays a clip before the clip's
 * data.
 */
using System.Runtime.InteropServices;
using Nightreel.Engine.Audio;
using Nightreel.Engine.Logging;
using Raylib_cs;

namespace Nightreel.Desktop.Sound;

/// <summary>
/// Sound through raylib's device. Short clips are decoded once into a sound; long ones (music) keep
/// their OGG bytes and stream them, one stream per voice. Use only while
/// <see cref="Raylib.IsAudioDeviceReady"/>; without a device the host uses <see cref="SilentAudio"/>.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Clips at most this long (seconds) are decoded whole; longer ones are streamed.</summary>
    public const double StreamAbove = 10.0;

    /// <summary>
    /// How many times one decoded clip can overlap itself as a one-shot.
    /// </summary>
    private const int OneShotAliases = 4;

    private readonly List<Voice> voices = [];
    /// <summary>
    /// Long one-shots still playing; Update unloads each when it ends, and Dispose unloads the
    /// rest.
    /// </summary>
    private readonly List<Music> oneShotStreams = [];
    /// <summary>
    /// Loaded clips stay here, with their native memory, until the backend is disposed.
    /// </summary>
    private readonly List<ClipData> clips = [];

    public bool IsDeviceReady => Raylib.IsAudioDeviceReady();

    public AudioClip? LoadClip(string name, byte[] oggBytes)
    {
        // The length is needed before decoding because it selects the route: exactly 10 seconds is
        // still decoded whole.
        var length = OggLength.Seconds(oggBytes);
        if (length is null)
        {
            Log.Error($"Sound {name} is not Ogg Vorbis.");
            return null;
        }

        if (length > StreamAbove)
        {
            var data = ClipData.Streamed(oggBytes);
            // Opened only to find out now, rather than at the first Play, whether the data can be
            // decoded. The data is not in clips yet, so the failure path has to free it itself.
            var probe = data.OpenStream();
            if (!Raylib.IsMusicValid(probe))
            {
                data.Dispose();
                Log.Error($"Sound {name} cannot be decoded.");
                return null;
            }

            Raylib.UnloadMusicStream(probe);
            clips.Add(data);
            return new AudioClip(name, (float)length.Value, data);
        }

        var wave = Raylib.LoadWaveFromMemory(".ogg", oggBytes);
        if (!Raylib.IsWaveValid(wave))
        {
            Log.Error($"Sound {name} cannot be decoded.");
            return null;
        }

        var sound = Raylib.LoadSoundFromWave(wave);
        // The sound holds its own copy of the samples, so the wave can go.
        Raylib.UnloadWave(wave);
        var decoded = ClipData.Decoded(sound);
        clips.Add(decoded);
        return new AudioClip(name, (float)length.Value, decoded);
    }

    public IAudioVoice CreateVoice()
    {
        var voice = new Voice(this);
        voices.Add(voice);
        return voice;
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        // A clip whose handle is not this backend's data is ignored.
        if (clip.Handle is not ClipData data)
        {
            return;
        }

        if (data.IsStreamed)
        {
            var music = data.OpenStream();
            // raylib streams loop by default; left on, the stream would never end and Update would
            // never unload it.
            music.Looping = false;
            Raylib.SetMusicVolume(music, volume);
            Raylib.PlayMusicStream(music);
            oneShotStreams.Add(music);
            return;
        }

        var alias = data.NextOneShotAlias();
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
    }

    public void Update(double realDeltaSeconds)
    {
        foreach (var voice in voices)
        {
            voice.Update(realDeltaSeconds);
        }

        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = oneShotStreams.Count - 1; i >= 0; i--)
        {
            var music = oneShotStreams[i];
            Raylib.UpdateMusicStream(music);
            if (!Raylib.IsMusicStreamPlaying(music))
            {
                Raylib.UnloadMusicStream(music);
                oneShotStreams.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        // Voice.Dispose removes the voice from this list, so the loop needs a copy; changing a
        // list during its own foreach throws.
        foreach (var voice in voices.ToArray())
        {
            voice.Dispose();
        }

        foreach (var music in oneShotStreams)
        {
            Raylib.UnloadMusicStream(music);
        }

        oneShotStreams.Clear();
        // Clips go last: streams read from their bytes, and aliases share their samples.
        foreach (var clip in clips)
        {
            clip.Dispose();
        }

        clips.Clear();
    }

    /// <summary>A clip's audio: a decoded sound with aliases for overlapping one-shots, or OGG bytes to stream.</summary>
    private sealed class ClipData : IDisposable
    {
        /// <summary>
        /// Left at its default for a streamed clip, where a FrameCount of 0 tells Dispose that
        /// there is nothing to unload.
        /// </summary>
        private readonly Raylib_cs.Sound sound;
        /// <summary>
        /// Filled on demand; a FrameCount of 0 marks a slot with no alias yet.
        /// </summary>
        private readonly Raylib_cs.Sound[] aliases = new Raylib_cs.Sound[OneShotAliases];
        /// <summary>
        /// Unmanaged copy of the OGG data, null for a decoded clip; IsStreamed rests on this.
        /// </summary>
        private byte* bytes;
        private int length;
        private int nextAlias;

        private ClipData(Raylib_cs.Sound sound) => this.sound = sound;

        public bool IsStreamed => bytes is not null;

        public Raylib_cs.Sound Sound => sound;

        public static ClipData Decoded(Raylib_cs.Sound sound) => new(sound);

        public static ClipData Streamed(byte[] ogg)
        {
            // raylib's decoder reads the bytes while the stream plays: they live in unmanaged memory.
            var data = new ClipData(default) { length = ogg.Length, bytes = (byte*)NativeMemory.Alloc((nuint)ogg.Length) };
            ogg.AsSpan().CopyTo(new Span<byte>(data.bytes, ogg.Length));
            return data;
        }

        /// <summary>
        /// Each call opens an independent stream over the same bytes, with its own position. The
        /// caller must unload it before this clip is disposed.
        /// </summary>
        public Music OpenStream()
        {
            fixed (byte* type = ".ogg\0"u8)
            {
                return Raylib.LoadMusicStreamFromMemory((sbyte*)type, bytes, length);
            }
        }

        /// <summary>
        /// Hands out the aliases in turn: the first four calls create slots 0 to 3, and the fifth
        /// returns slot 0 again, restarting that sound if it is still playing.
        /// </summary>
        public Raylib_cs.Sound NextOneShotAlias()
        {
            var i = nextAlias;
            nextAlias = (nextAlias + 1) % aliases.Length;
            if (aliases[i].FrameCount == 0)
            {
                aliases[i] = Raylib.LoadSoundAlias(sound);
            }

            return aliases[i];
        }

        public void Dispose()
        {
            // Aliases go before the sound whose samples they share.
            foreach (var alias in aliases)
            {
                if (alias.FrameCount != 0)
                {
                    Raylib.UnloadSoundAlias(alias);
                }
            }

            if (sound.FrameCount != 0)
            {
                Raylib.UnloadSound(sound);
            }

            if (bytes is not null)
            {
                NativeMemory.Free(bytes);
                bytes = null;
            }
        }
    }

    /// <summary>
    /// One channel: an alias of a decoded sound (its time kept from the frame clock, looping by
    /// restarting) or its own music stream (time from the stream, looping in the decoder).
    /// </summary>
    private sealed class Voice(RaylibAudio owner) : IAudioVoice
    {
        /// <summary>
        /// The data the current alias or stream belongs to, or null without one. At most one of
        /// hasAlias and hasMusic is true.
        /// </summary>
        private ClipData? clip;
        private AudioClip? audioClip;
        private Raylib_cs.Sound alias;
        private bool hasAlias;
        private Music music;
        private bool hasMusic;
        private bool playing;
        private bool loop;
        /// <summary>
        /// Seconds into the decoded sound, added up by Update; for a stream the time comes from
        /// raylib instead.
        /// </summary>
        private double soundTime;

        public bool IsPlaying => playing;

        public double Time => hasMusic ? Raylib.GetMusicTimePlayed(music) : soundTime;

        public float Volume
        {
            // Without a channel the value is dropped; Play brings its own volume.
            set
            {
                if (hasMusic)
                {
                    Raylib.SetMusicVolume(music, value);
                }
                else if (hasAlias)
                {
                    Raylib.SetSoundVolume(alias, value);
                }
            }
        }

        public bool Loop
        {
            set
            {
                // For a decoded sound this takes effect when Update next finds it finished.
                loop = value;
                if (hasMusic)
                {
                    music.Looping = value;
                }
            }
        }

        public void Play(AudioClip c, bool looping, float vol)
        {
            if (c.Handle is not ClipData data)
            {
                Stop();
                return;
            }

            // Playing the same clip again reuses the channel and only restarts it; another clip
            // needs a new alias or stream.
            if (!ReferenceEquals(data, clip))
            {
                ReleaseChannel();
                clip = data;
                if (data.IsStreamed)
                {
                    music = data.OpenStream();
                    hasMusic = true;
                }
                else
                {
                    alias = Raylib.LoadSoundAlias(data.Sound);
                    hasAlias = true;
                }
            }

            audioClip = c;
            loop = looping;
            soundTime = 0;
            if (hasMusic)
            {
                music.Looping = looping;
                Raylib.SetMusicVolume(music, vol);
                // Stopping rewinds the stream, so a replay starts at the beginning instead of
                // going on from where it was. PlaySound starts from the beginning by itself.
                Raylib.StopMusicStream(music);
                Raylib.PlayMusicStream(music);
            }
            else
            {
                Raylib.SetSoundVolume(alias, vol);
                Raylib.PlaySound(alias);
            }

            playing = true;
        }

        public void Pause()
        {
            if (!playing)
            {
                return;
            }

            // Clearing the flag makes Update skip this voice; otherwise it would take the silent,
            // paused sound for a finished one and restart or end it.
            playing = false;
            if (hasMusic)
            {
                Raylib.PauseMusicStream(music);
            }
            else if (hasAlias)
            {
                Raylib.PauseSound(alias);
            }
        }

        public void Resume()
        {
            // A clip that ran to its end without looping stays ended. For decoded sounds this
            // works because Update sets soundTime to the full length at the end.
            if (playing || clip is null || (audioClip is not null && !loop && Time >= audioClip.Length))
            {
                return;
            }

            playing = true;
            if (hasMusic)
            {
                Raylib.ResumeMusicStream(music);
            }
            else if (hasAlias)
            {
                Raylib.ResumeSound(alias);
            }
        }

        /// <summary>
        /// Rewinds but keeps the channel, so playing the same clip again needs no new one.
        /// </summary>
        public void Stop()
        {
            playing = false;
            soundTime = 0;
            if (hasMusic)
            {
                Raylib.StopMusicStream(music);
            }
            else if (hasAlias)
            {
                Raylib.StopSound(alias);
            }
        }

        public void Dispose()
        {
            ReleaseChannel();
            owner.voices.Remove(this);
        }

        internal void Update(double dt)
        {
            if (!playing)
            {
                return;
            }

            if (hasMusic)
            {
                // Music is a struct handed over by value, so the flag must be set in it before the
                // call.
                music.Looping = loop;
                Raylib.UpdateMusicStream(music);
                if (!Raylib.IsMusicStreamPlaying(music))
                {
                    playing = false;
                }

                return;
            }

            // raylib is asked only whether the sound still plays, so its position is counted from
            // frame times.
            soundTime += dt;
            if (Raylib.IsSoundPlaying(alias))
            {
                return;
            }

            if (loop)
            {
                // The restart comes with the first update after the end, and the time starts again
                // from 0.
                soundTime = 0;
                Raylib.PlaySound(alias);
            }
            else
            {
                playing = false;
                // Replaces the frame sum by the exact length: a clip of 1.5 s whose frames added
                // up to 1.512 reports 1.5.
                soundTime = audioClip?.Length ?? soundTime;
            }
        }

        /// <summary>
        /// Unloads whichever of the two the voice holds; the flags make a second call harmless.
        /// Clearing clip forces the next Play to open a new channel.
        /// </summary>
        private void ReleaseChannel()
        {
            if (hasMusic)
            {
                Raylib.UnloadMusicStream(music);
                hasMusic = false;
            }

            if (hasAlias)
            {
                Raylib.UnloadSoundAlias(alias);
                hasAlias = false;
            }

            clip = null;
            playing = false;
        }
    }
}
