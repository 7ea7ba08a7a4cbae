/*
 * Plays sound effects through one AudioSource. Most of the public methods pass a clip name, which
 * the first Play overload looks up in managerCS's clips; the second overload plays the clip it is
 * given and reports the key to SoundEvents. Start publishes the component as the static instance,
 * which is emptied on destroy or on an engine reset.
 */
using Nightreel.Engine;
using Nightreel.Engine.Audio;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;

namespace Nightreel;

/// <summary>The effect player: each effect plays once, at the stored "SFX" volume, over whatever else plays.</summary>
public sealed class SFXManager : Component
{
    static SFXManager() => EngineRuntime.RegisterReset(static () => instance = null);

    public static SFXManager? instance;

    public AudioSource? source;
    public string phoneName = "incoming_message";
    public string shootName = "shot_sound";
    public string paraName = "parachute_stucked";
    public AudioClip? meteorFist;

    public override void Start()
    {
        instance = this;
        // A source assigned beforehand is kept; only an empty one is taken from the node.
        source ??= GetComponent<AudioSource>();
    }

    public override void OnDestroy()
    {
        // A later component may have replaced the instance in its own Start, so only the current
        // holder clears it.
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    public void PhoneRingSound() => Play(phoneName);

    public void ShootSound() => Play(shootName);

    public void ParasuitSound() => Play(paraName);

    public void MeteorFistSound() => Play(meteorFist, "meteorFist");

    // A missing clip stays silent: the caller's own work never depends on the sound.
    private void Play(string key)
    {
        if (managerCS.Instance?.clips.GetValueOrDefault(key) is not { } clip)
        {
            Log.Warning("Missing sound: " + key);
            return;
        }

        Play(clip, key);
    }

    private void Play(AudioClip? clip, string key)
    {
        if (clip is null || source is null)
        {
            Log.Warning("Missing sound: " + key);
            return;
        }

        source.PlayOneShot(clip, Prefs.GetFloat("SFX", 0f));
        // Reached only after a clip was played, so a skipped effect is not reported.
        SoundEvents.Effect(key);
    }
}
