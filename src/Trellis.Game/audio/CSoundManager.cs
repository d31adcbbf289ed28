using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// The game's access point to its three mixers: closes the master when the scene starts,
/// opens it when the player's sound switch is on, and routes sources into the groups.
/// </summary>
public class CSoundManager : Component
{
    static CSoundManager? _instance { get => SceneService<CSoundManager>.Get(); set => SceneService<CSoundManager>.Set(value); }
    public AudioMixer? mainMixer;
    public AudioMixer? musicMixer;
    public AudioMixer? soundMixer;
    public AudioMixerGroup? backgroundMusic;
    public AudioMixerGroup? backgroundSoundEffects;
    public AudioMixerGroup? soundeffect;
    float mainVol;
    float musicVol = 1f;
    float soundVol = 1f;
    // The music switch; kept apart from musicVol so switching it back restores the level.
    bool musicOn = true;

    public static CSoundManager? Instance { get => _instance; set => _instance = value; }

    // Known from the moment the scene holds it, so an early openVol is not lost.
    protected override void OnAdded() => Instance = this;

    protected override void OnFirstRun()
    {
        Instance = this;
        // Closed (−80 dB) unless the master was opened before the scene's first frame.
        setValue(mainMixer, "mainVol", mainVol);
        // The masters stay full; the sliders act on the groups below them.
        setValue(musicMixer, "musicMasterVol", 1f);
        setValue(soundMixer, "soundMasterVol", 1f);
    }

    /// <summary>Opens the master (0 dB). The player entity calls it when its sound switch is on.</summary>
    public static void openVol() => Instance?.SetSoundOn(true);

    /// <summary>The sound switch, at once: on opens the master, off closes it (−80 dB), music included.</summary>
    public void SetSoundOn(bool on)
    {
        mainVol = on ? 1f : 0f;
        setValue(mainMixer, "mainVol", mainVol);
    }

    /// <summary>The music switch, at once: off silences the music group, on gives it back its level.</summary>
    public void SetMusicOn(bool on)
    {
        musicOn = on;
        setmusicVol();
    }

    /// <summary>Both switches of a player record (1 for on).</summary>
    public void ApplySwitches(int setupSound, int setupMusic)
    {
        SetSoundOn(setupSound == 1);
        SetMusicOn(setupMusic == 1);
    }

    /// <summary>The music slider (0…1): the music group's level, kept while the music switch is off.</summary>
    public void SetMusicVolume(float v)
    {
        musicVol = PlayerSettings.Clamp(v);
        setmusicVol();
    }

    /// <summary>The sound slider (0…1): the effect group's level.</summary>
    public void SetSoundVolume(float v)
    {
        soundVol = PlayerSettings.Clamp(v);
        setsoundVol();
    }

    public float musicVolume => musicVol;
    public float soundVolume => soundVol;

    /// <summary>
    /// A slider's position to decibels: the gain goes as its square (40·log10), so half way is
    /// clearly quieter yet well heard; 0 is silent (−80 dB).
    /// </summary>
    internal static float SliderDecibels(float v)
    {
        v = PlayerSettings.Clamp(v);
        return v <= 0f ? -80f : Math.Max(-80f, 40f * MathF.Log10(v));
    }

    public bool isSoundOn => mainVol > 0f;
    public bool isMusicOn => musicOn;

    static void setValue(AudioMixer? audioMix, string parm, float value) => audioMix?.SetFloat(parm, getValue(value));

    /// <summary>Level 0…1 to decibels, linear in decibels: 0 → −80, 0.5 → −40, 1 → 0; clamped.</summary>
    internal static float getValue(float v)
    {
        if (float.IsNaN(v)) v = 0f;
        return -80f + 80f * Math.Clamp(v, 0f, 1f);
    }

    public void SetSceneMusicMixer(AudioSource one) => addSoundMixer(10, one);
    public void SetSceneSoundMixer(AudioSource one) => addSoundMixer(11, one);
    public void SetEffectSoundMixer(AudioSource one) => addSoundMixer(20, one);
    public void SetUISoundMixer(AudioSource one) => addSoundMixer(20, one);

    /// <summary>Routes every audio source on active objects of <paramref name="scene"/> to the scene's sound group.</summary>
    public void checkSceneSound(SceneObject scene)
    {
        foreach (var s in scene.GetComponentsInChildren<AudioSource>()) addSoundMixer(11, s);
    }

    internal void addSoundMixer(int type, AudioSource? one)
    {
        if (one == null) return;
        switch (type)
        {
            case 10: one.outputAudioMixerGroup = backgroundMusic; break;
            case 11: one.outputAudioMixerGroup = backgroundSoundEffects; break;
            case 20: one.outputAudioMixerGroup = soundeffect; break;
        }
    }

    // These write the levels through the decibel conversion: a raw level of 0 would read as 0 dB, full.
    public void setmainVol() => setValue(mainMixer, "mainVol", mainVol);
    public void setmusicVol() => musicMixer?.SetFloat("musicVol", musicOn ? SliderDecibels(musicVol) : -80f);
    public void setsoundVol() => soundMixer?.SetFloat("soundVol", SliderDecibels(soundVol));
}
