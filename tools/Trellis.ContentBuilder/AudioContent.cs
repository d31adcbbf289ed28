using Trellis.Engine;
using Trellis.Game;

namespace Trellis.ContentBuilder;

/// <summary>
/// The scene's audio: the three mixers, the sound manager with its groups, the cue templates
/// with their synthesized clips, and the background music routed to the music group.
/// </summary>
public static class AudioContent
{
    public const string ManagerName = "SoundManager";
    public const string MusicName = "BackgroundMusic";

    public sealed record Mixers(AudioMixer main, AudioMixer music, AudioMixer sound,
        AudioMixerGroup backgroundMusic, AudioMixerGroup backgroundSoundEffects, AudioMixerGroup soundeffect);

    /// <summary>
    /// Main: its master is "mainVol". Music and sound feed the main master; each exposes its own
    /// master ("musicMasterVol", "soundMasterVol") and its main group ("musicVol" on the music
    /// group, "soundVol" on the effect group).
    /// </summary>
    public static Mixers MakeMixers()
    {
        var main = new AudioMixer("main");
        main.Expose("mainVol", main.masterGroup!);

        var music = new AudioMixer("music") { outputAudioMixerGroup = main.masterGroup };
        var bgm = music.AddGroup("backgroundMusic");
        music.Expose("musicMasterVol", music.masterGroup!);
        music.Expose("musicVol", bgm);

        var sound = new AudioMixer("sound") { outputAudioMixerGroup = main.masterGroup };
        var ambient = sound.AddGroup("backgroundSoundEffects");
        var effects = sound.AddGroup("soundeffect");
        sound.Expose("soundMasterVol", sound.masterGroup!);
        sound.Expose("soundVol", effects);
        return new Mixers(main, music, sound, bgm, ambient, effects);
    }

    // Synthesis is deterministic, so one run serves every build and test in the process.
    static readonly Lazy<Dictionary<string, short[]>> synthesized = new(() => new()
    {
        [SoundCue.Build] = SoundSynth.Build(),
        [SoundCue.Dead] = SoundSynth.Dead(),
        [SoundCue.Win] = SoundSynth.Win(),
        [SoundCue.UIOpen] = SoundSynth.Click(open: true),
        [SoundCue.UIClose] = SoundSynth.Click(open: false),
        [SoundCue.Rise] = SoundSynth.Rise(),
        [SoundCue.Join] = SoundSynth.Join(),
        [SoundCue.Refuse] = SoundSynth.Refuse(),
        [SoundCue.Undo] = SoundSynth.Brush(forward: false),
        [SoundCue.Redo] = SoundSynth.Brush(forward: true),
        [SoundCue.Hint] = SoundSynth.Sparkle(),
        [SoundCue.Click] = SoundSynth.Tick(),
        ["power"] = SoundSynth.Power(),
        ["bgm"] = SoundSynth.Music(),
    });

    /// <summary>A synthesized clip: one of <see cref="SoundCue.All"/>, "power" or "bgm".</summary>
    public static AudioClip Clip(string name) => Clip(name, (short[])synthesized.Value[name].Clone());

    public static AudioClip Clip(string name, short[] pcm) =>
        new() { name = name, frequency = SoundSynth.Rate, channels = 1, pcm16 = pcm };

    static SceneObject CueTemplate(string name, AudioClip clip, bool loop = false)
    {
        var o = new SceneObject(name, null);
        var s = o.AddComponent<AudioSource>();
        s.clip = clip;
        s.playOnAwake = false;
        s.loop = loop;
        return o;
    }

    /// <summary>Adds the sound manager and the music under <paramref name="root"/>.</summary>
    public static void AddTo(SceneObject root)
    {
        var m = MakeMixers();
        var manager = new SceneObject(ManagerName, null);
        manager.transform.SetParent(root.transform, false);
        var sm = manager.AddComponent<CSoundManager>();
        sm.mainMixer = m.main;
        sm.musicMixer = m.music;
        sm.soundMixer = m.sound;
        sm.backgroundMusic = m.backgroundMusic;
        sm.backgroundSoundEffects = m.backgroundSoundEffects;
        sm.soundeffect = m.soundeffect;

        var cues = manager.AddComponent<SoundCueTemplates>();
        foreach (var cue in SoundCue.All) cues.Slot(cue) = CueTemplate("sound_" + cue, Clip(cue));
        cues.power = CueTemplate("sound_power", Clip("power"), loop: true);

        // Plays from the scene's start; silent until the master opens, cut by the music switch.
        var music = new SceneObject(MusicName, null);
        music.transform.SetParent(manager.transform, false);
        var src = music.AddComponent<AudioSource>();
        src.clip = Clip("bgm");
        src.loop = true;
        src.playOnAwake = true;
        src.volume = 0.8f;
        src.outputAudioMixerGroup = m.backgroundMusic;
    }
}
