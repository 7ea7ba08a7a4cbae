using Nightreel.Engine.Audio;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>Loops the menus' own music while the main menu is up, once the clip has been loaded.</summary>
public sealed class MenuMusic : Component
{
    /// <summary>The menus' music source (the settings' second music source).</summary>
    public AudioSource? source;

    /// <summary>Name of the clip in the game manager's clips.</summary>
    public string clip = "";

    public override void Update()
    {
        if (source is null || source.IsPlaying || managerCS.Instance?.clips.GetValueOrDefault(clip) is not { } loaded)
        {
            return;
        }

        source.Clip = loaded;
        source.Loop = true;
        source.Play();
        SoundEvents.Music(clip, "loop");
    }

    public override void OnDisable()
    {
        if (source is { IsPlaying: true })
        {
            source.Stop();
            SoundEvents.Music(clip, "stop");
        }
    }
}
