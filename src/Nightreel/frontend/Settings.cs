using Nightreel.Engine;
using Nightreel.Engine.App;
using Nightreel.Engine.Audio;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;

namespace Nightreel;

/// <summary>
/// The settings screen: the effect and music volumes (stored as "SFX" and "Music" every frame while
/// the screen is up), the vibration switch ("Vibration") and the full-screen switch.
/// </summary>
public sealed class Settings : Component, ISettingsSaver
{
    static Settings() => EngineRuntime.RegisterReset(static () => instance = null);

    public static Settings? instance;

    public const float DefaultSfx = 0.9f;
    public const float DefaultMusic = 0.8f;

    /// <summary>Alpha (0..1) of the switch half that is not chosen.</summary>
    public const float DimAlpha = 120f / 255f;

    public Image? vibrationOn;
    public Image? vibrationOff;
    public Slider? sfxVolume;
    public Slider? musicVolume;

    /// <summary>A second music source, used by the menus.</summary>
    public AudioSource? musicPlayer;

    public float sfxVolumeFloat;
    public float musicVolumeFloat;

    public Image? fullScreenOn;
    public Image? fullScreenOff;

    public override void Awake() => instance = this;

    public override void Start()
    {
        UpdateVibrationUI();
        if (!Prefs.HasKey("SFX"))
        {
            Prefs.SetFloat("SFX", DefaultSfx);
        }

        if (!Prefs.HasKey("Music"))
        {
            Prefs.SetFloat("Music", DefaultMusic);
        }

        sfxVolumeFloat = Prefs.GetFloat("SFX", DefaultSfx);
        musicVolumeFloat = Prefs.GetFloat("Music", DefaultMusic);
        sfxVolume?.SetValueWithoutNotify(sfxVolumeFloat);
        musicVolume?.SetValueWithoutNotify(musicVolumeFloat);

        // The stored volumes hold from the start, not only once the screen has been opened.
        newValue();
    }

    public override void OnEnable()
    {
        // The sliders show the store as it is now (a run start may have written it since).
        if (Prefs.HasKey("SFX"))
        {
            sfxVolume?.SetValueWithoutNotify(Prefs.GetFloat("SFX", DefaultSfx));
        }

        if (Prefs.HasKey("Music"))
        {
            musicVolume?.SetValueWithoutNotify(Prefs.GetFloat("Music", DefaultMusic));
        }

        UpdateVibrationUI();
    }

    public override void Update()
    {
        if (sfxVolume is not null)
        {
            sfxVolumeFloat = sfxVolume.Value;
        }

        if (musicVolume is not null)
        {
            musicVolumeFloat = musicVolume.Value;
        }

        Prefs.SetFloat("SFX", sfxVolumeFloat);
        Prefs.SetFloat("Music", musicVolumeFloat);
        newValue();
        UpdateFullScreenUI();
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>Stores both volumes (after a run start wiped the store).</summary>
    public void SaveDatas()
    {
        Prefs.SetFloat("SFX", sfxVolumeFloat);
        Prefs.SetFloat("Music", musicVolumeFloat);
    }

    /// <summary>Applies the stored volumes: "SFX" to both video players (0.5 when absent), "Music" to the menus' music source.</summary>
    public void newValue()
    {
        var sfx = Prefs.GetFloat("SFX", 0.5f);
        if (VCR.player is { } vcr)
        {
            if (vcr._mediaPlayer is { } a)
            {
                a.Volume = sfx;
            }

            if (vcr._mediaPlayerB is { } b)
            {
                b.Volume = sfx;
            }
        }

        if (musicPlayer is not null)
        {
            musicPlayer.Volume = Prefs.GetFloat("Music", 0f);
        }
    }

    public void VibrationOn()
    {
        if (Prefs.GetInt("Vibration", 0) == 0)
        {
            Prefs.SetInt("Vibration", 1);
            Haptics.Vibrate(0.5f, 0.25f);
        }

        UpdateVibrationUI();
    }

    public void VibrationOff()
    {
        if (Prefs.GetInt("Vibration", 0) == 1)
        {
            Prefs.SetInt("Vibration", 0);
        }

        UpdateVibrationUI();
    }

    /// <summary>Redraws the switch: the chosen half at full alpha, the other at 120 of 255.</summary>
    public void UpdateVibrationUI()
    {
        var on = Prefs.GetInt("Vibration", 0) == 1;
        Show(vibrationOn, vibrationOff, on);
    }

    public void FullScreenOn() => Application.FullScreen = true;

    public void FullScreenOff() => Application.FullScreen = false;

    public void UpdateFullScreenUI() => Show(fullScreenOn, fullScreenOff, Application.FullScreen);

    private static void Show(Image? onImage, Image? offImage, bool on)
    {
        if (onImage is not null)
        {
            onImage.Color = Color.White.WithAlpha(on ? 1f : DimAlpha);
        }

        if (offImage is not null)
        {
            offImage.Color = Color.White.WithAlpha(on ? DimAlpha : 1f);
        }
    }
}
