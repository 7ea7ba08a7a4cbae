/*
 * Plays clips as running time only, with no sound. LoadClip gives a clip its measured length or
 * DefaultLength, CreateVoice adds a voice to a shared list, and Update moves the clock of each
 * voice in that list. A voice stays listed until its Dispose, and a playing clip ends only through
 * Update.
 */
namespace Nightreel.Engine.Audio;

/// <summary>
/// Sound without a device: clips keep their length and voices their time (real seconds), so
/// "is playing" turns false when a clip ends, exactly as with sound.
/// </summary>
public sealed class SilentAudio : IAudioBackend
{
    private readonly List<SilentVoice> voices = [];

    public bool IsDeviceReady => false;

    /// <summary>Length given to clips whose bytes cannot be measured.</summary>
    public float DefaultLength { get; set; } = 60f;

    public AudioClip? LoadClip(string name, byte[] oggBytes) =>
        new(name, (float)(OggLength.Seconds(oggBytes) ?? DefaultLength), null);

    public IAudioVoice CreateVoice()
    {
        var v = new SilentVoice(this);
        voices.Add(v);
        return v;
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
    }

    public void Update(double realDeltaSeconds)
    {
        foreach (var v in voices)
        {
            v.Advance(realDeltaSeconds);
        }
    }

    private sealed class SilentVoice(SilentAudio owner) : IAudioVoice
    {
        private AudioClip? clip;
        private bool playing;
        private bool loop;
        private double time;

        public bool IsPlaying => playing;

        public double Time => time;

        public float Volume
        {
            set { }
        }

        public bool Loop
        {
            set => loop = value;
        }

        public void Play(AudioClip c, bool looping, float volume)
        {
            clip = c;
            loop = looping;
            time = 0;
            playing = true;
        }

        public void Pause() => playing = false;

        /// <summary>
        /// After Stop the clip is kept, so this starts it again from 0; a clip that ran to its end
        /// stays stopped, because its time equals its length.
        /// </summary>
        public void Resume() => playing = clip is not null && time < clip.Length;

        public void Stop()
        {
            playing = false;
            time = 0;
        }

        public void Dispose() => owner.voices.Remove(this);

        internal void Advance(double dt)
        {
            if (!playing || clip is null)
            {
                return;
            }

            time += dt;
            if (time < clip.Length)
            {
                return;
            }

            if (loop && clip.Length > 0)
            {
                // Keeps the overshoot so loops stay in step: a 2 s clip at 1.9 s given 0.3 s lands
                // on 0.2 s. A zero length is kept out because the remainder would be NaN.
                time %= clip.Length;
            }
            else
            {
                time = clip.Length;
                playing = false;
            }
        }
    }
}
