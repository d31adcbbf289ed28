/*
 * Builds the game's audio content, instantiates it and checks the sound manager through the
 * mixers' decibel values and the gain each source ends up with. The constructor steps one frame,
 * so its tests see the state after scene start, with the master closed until openVol is called.
 * The second class leaves that step out of its setup in order to open the volume before the first
 * frame.
 */
using Trellis.ContentBuilder;
using Trellis.Engine;

namespace Trellis.Game.Tests;

public class SoundManagerTests
{
    readonly HeadlessHost host = new();
    readonly CSoundManager sm;
    readonly AudioSource music;

    public SoundManagerTests()
    {
        var root = new SceneObject("root", null);
        AudioContent.AddTo(root);
        // The content is assembled on an object without a scene; the manager and music source used
        // by the tests are looked up in this instantiated copy.
        var scene = SceneObject.Instantiate(root);
        sm = scene.GetComponentInChildren<CSoundManager>()!;
        music = scene.transform.Find($"{AudioContent.ManagerName}/{AudioContent.MusicName}")!.sceneObject.GetComponent<AudioSource>()!;
        host.Step();
    }

    /// <summary>
    /// Asserts that the mixer knows the parameter, with its name as the failure message, so a wrong
    /// name cannot pass for a level of 0 dB.
    /// </summary>
    static float Db(AudioMixer? m, string p) { Assert.True(m!.GetFloat(p, out var v), p); return v; }

    /// <summary>
    /// The level is held to 0..1 and mapped onto -80..0 dB, so 0.25 gives 0.25 * 80 - 80 = -60. NaN
    /// counts as silence.
    /// </summary>
    [Theory]
    [InlineData(0f, -80f)]
    [InlineData(0.25f, -60f)]
    [InlineData(0.5f, -40f)]
    [InlineData(1f, 0f)]
    [InlineData(1.5f, 0f)]
    [InlineData(-1f, -80f)]
    [InlineData(float.NaN, -80f)]
    public void Levels_convert_linearly_in_decibels_clamped(float level, float dB) => Assert.Equal(dB, CSoundManager.getValue(level));

    [Fact]
    public void Scene_start_closes_the_master_and_opens_the_music_and_sound_masters()
    {
        Assert.Same(sm, CSoundManager.Instance);
        Assert.Equal(-80f, Db(sm.mainMixer, "mainVol"));
        Assert.Equal(0f, Db(sm.musicMixer, "musicMasterVol"));
        Assert.Equal(0f, Db(sm.soundMixer, "soundMasterVol"));
        host.Run(1f);
        Assert.Equal(-80f, Db(sm.mainMixer, "mainVol")); // nothing opens it but the player
        CSoundManager.openVol();
        Assert.Equal(0f, Db(sm.mainMixer, "mainVol"));
    }

    [Theory]
    [InlineData(10, "backgroundMusic")]
    [InlineData(11, "backgroundSoundEffects")]
    [InlineData(20, "soundeffect")]
    [InlineData(12, "keep")]
    [InlineData(0, "keep")]
    public void Routing_by_type_code(int type, string group)
    {
        // A marker group already on the source tells "left alone" apart from "cleared" for the
        // codes that have no route, 12 and 0.
        var keep = new AudioMixerGroup { name = "keep" };
        var src = new SceneObject("s", host.Scene).AddComponent<AudioSource>();
        src.outputAudioMixerGroup = keep;
        sm.addSoundMixer(type, src);
        Assert.Equal(group, src.outputAudioMixerGroup!.name);
    }

    [Fact]
    public void Named_routings_and_the_scene_sweep_of_active_sources()
    {
        var a = new SceneObject("a", host.Scene).AddComponent<AudioSource>();
        sm.SetSceneMusicMixer(a);
        Assert.Same(sm.backgroundMusic, a.outputAudioMixerGroup);
        sm.SetUISoundMixer(a);
        Assert.Same(sm.soundeffect, a.outputAudioMixerGroup);
        sm.SetSceneSoundMixer(a);
        Assert.Same(sm.backgroundSoundEffects, a.outputAudioMixerGroup);

        var top = new SceneObject("top", host.Scene);
        var on = new SceneObject("on", host.Scene); on.transform.SetParent(top.transform);
        var off = new SceneObject("off", host.Scene); off.transform.SetParent(top.transform); off.SetActive(false);
        var s1 = on.AddComponent<AudioSource>(); var s2 = off.AddComponent<AudioSource>();
        // The sweep reaches sources below the given object but passes over inactive ones, so the
        // second source keeps its null group.
        sm.checkSceneSound(top);
        Assert.Same(sm.backgroundSoundEffects, s1.outputAudioMixerGroup);
        Assert.Null(s2.outputAudioMixerGroup);
    }

    [Fact]
    public void Music_is_heard_only_while_sound_is_on_and_music_is_on()
    {
        // The music loops from the scene's start; the mixer chain decides whether it is heard.
        Assert.True(music.isPlaying);
        Assert.Equal(0f, music.effectiveGain);

        CSoundManager.openVol();
        // With the whole chain at 0 dB the gain is just the source's own volume; four decimals
        // absorb the decibel conversion.
        Assert.Equal(music.volume, music.effectiveGain, 4);

        sm.SetSoundOn(false);
        Assert.Equal(0f, music.effectiveGain);
        Assert.False(sm.isSoundOn);
        sm.SetSoundOn(true);
        Assert.Equal(music.volume, music.effectiveGain, 4);

        var cue = new SceneObject("cue", host.Scene).AddComponent<AudioSource>();
        // This cue is routed outside the music group, which lets the next lines tell the music
        // switch from the sound switch.
        sm.SetEffectSoundMixer(cue);
        sm.SetMusicOn(false);
        Assert.Equal(0f, music.effectiveGain);
        Assert.Equal(1f, cue.effectiveGain, 4); // the music switch leaves the cues alone
        sm.SetMusicOn(true);
        Assert.Equal(music.volume, music.effectiveGain, 4);

        // Sound off outranks music on: both sources fall silent although the music switch is set.
        sm.ApplySwitches(setupSound: 0, setupMusic: 1);
        Assert.Equal(0f, music.effectiveGain);
        Assert.Equal(0f, cue.effectiveGain);
        // Runs a second longer than the whole piece, so only a looping source can still be
        // playing.
        host.Run((float)SoundSynth.MusicSeconds + 1f);
        Assert.True(music.isPlaying); // still looping, unheard
    }

    [Fact]
    public void Set_vol_operations_write_decibels_not_raw_levels()
    {
        sm.setmainVol();
        Assert.Equal(-80f, Db(sm.mainMixer, "mainVol")); // a raw 0 would have opened it fully
        sm.setmusicVol();
        sm.setsoundVol();
        // These two parameters are separate from the master ones that scene start opens, and here
        // they end at full level.
        Assert.Equal(0f, Db(sm.musicMixer, "musicVol"));
        Assert.Equal(0f, Db(sm.soundMixer, "soundVol"));
    }
}

/// <summary>
/// Kept apart from the class above because that constructor already steps a frame, and this case
/// needs the time before it.
/// </summary>
public class SoundManagerStartTests
{
    [Fact]
    public void Opening_before_the_first_frame_is_not_undone_by_the_scene_start()
    {
        var host = new HeadlessHost();
        var root = new SceneObject("root", null);
        AudioContent.AddTo(root);
        var sm = SceneObject.Instantiate(root).GetComponentInChildren<CSoundManager>()!;
        // Scene start normally puts the master at -80 dB; an opening requested earlier has to
        // survive it, so the order of this call and the step is the point of the test.
        CSoundManager.openVol();
        host.Step();
        Assert.True(sm.mainMixer!.GetFloat("mainVol", out var db));
        Assert.Equal(0f, db);
    }
}
