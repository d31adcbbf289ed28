/*
 * Tests the game's sounds at three stages: the synthesiser's output, the clips AudioContent gives
 * by name, and the scene bundle that carries them. Cues must be near silence at both ends, while
 * loops must join end to start no more roughly than they move inside. The bundle test reads the
 * file in the repository, so it judges the content as last written there, not what the builder
 * would produce now.
 */
using Trellis.ContentBuilder;
using Trellis.Engine;

namespace Trellis.Game.Tests;

public class AudioContentTests
{
    /// <summary>
    /// The limits are in seconds and inclusive. A cue added to SoundCue.All is not measured until
    /// it also has a row here.
    /// </summary>
    public static TheoryData<string, float, float> Cues => new()
    {
        { "build", 0.1f, 0.4f }, { "dead", 0.2f, 1f }, { "win", 1f, 2.5f },
        { "uiopen", 0.05f, 0.2f }, { "uiclose", 0.05f, 0.2f }, { "power", 1f, 3f },
        { "rise", 0.3f, 1f }, { "join", 0.3f, 1.2f }, { "refuse", 0.1f, 0.3f }, { "undo", 0.1f, 0.3f },
        { "redo", 0.1f, 0.3f }, { "hint", 0.3f, 1f }, { "click", 0.03f, 0.1f },
    };

    [Fact]
    public void Every_cue_the_game_plays_has_a_clip()
    {
        foreach (var name in SoundCue.All) Assert.True(AudioContent.Clip(name).length > 0, name);
    }

    [Theory]
    [MemberData(nameof(Cues))]
    public void Cues_are_short_soft_and_start_and_end_quietly(string name, float minSeconds, float maxSeconds)
    {
        var clip = AudioContent.Clip(name);
        Assert.Equal(22050, clip.frequency);
        Assert.Equal(1, clip.channels);
        Assert.InRange(clip.length, minSeconds, maxSeconds);
        var pcm = clip.pcm16!;
        // The cast to int comes first because Math.Abs throws on the lowest short, -32768, which
        // has no positive counterpart.
        var peak = pcm.Max(v => Math.Abs((int)v));
        // Between 30 and 60 percent of full scale, so whole peaks from 9831 to 19660 pass.
        Assert.InRange(peak, 0.3 * 32767, 0.6 * 32767);
        if (name == "power") return; // a loop: its ends meet each other, tested below
        Assert.True(pcm[0] == 0 && pcm[^1] == 0, $"{name} starts at {pcm[0]} and ends at {pcm[^1]}, not silence");
        // Nor a jump just inside: the first and last few samples stay within a tenth of the peak.
        const int edge = 5;
        // With a peak of 12000, the five samples at either end must stay below 1200.
        Assert.True(pcm.Take(edge).Concat(pcm.TakeLast(edge)).All(v => Math.Abs((int)v) < 0.1 * peak), $"{name} clicks at an end");
    }

    [Theory]
    [InlineData("bgm")]
    [InlineData("power")]
    public void Loops_join_without_a_jump(string name)
    {
        var pcm = AudioContent.Clip(name).pcm16!;
        int maxStep = 0;
        for (int i = 1; i < pcm.Length; i++) maxStep = Math.Max(maxStep, Math.Abs(pcm[i] - pcm[i - 1]));
        var seam = Math.Abs(pcm[0] - pcm[^1]);
        // When the loop repeats, the last sample is followed by the first. That step passes if the
        // wave already makes one as large somewhere inside, so the limit follows each sound's own
        // shape.
        Assert.True(seam <= maxStep, $"seam {seam} against the largest step {maxStep}");
    }

    [Fact]
    public void Music_is_a_calm_loop_of_under_half_a_minute()
    {
        var clip = AudioContent.Clip("bgm");
        Assert.InRange(clip.length, 16f, 24f);
        Assert.Equal(22050, clip.frequency);
        Assert.Equal(1, clip.channels);
    }

    [Fact]
    public void Synthesis_is_the_same_on_every_run()
    {
        Assert.Equal(SoundSynth.Build(), SoundSynth.Build());
        Assert.Equal(SoundSynth.Power(), SoundSynth.Power());
        Assert.Equal(1.0, SoundSynth.Sin(Math.PI / 2), 8);
        Assert.Equal(Math.Sin(12345.678), SoundSynth.Sin(12345.678), 7);
        // 880 Hz is one octave, or twelve semitones, above 440 Hz.
        Assert.Equal(880.0, SoundSynth.Note(12), 9);
    }

    [Fact]
    public void Shipped_scene_holds_the_sound_manager_cues_and_music_routed_to_the_music_group()
    {
        // Registered before the load so that the component types named in the bundle can be found.
        TypeRegistry.Register(typeof(gameRoot).Assembly);
        var bundle = ResourceBundle.LoadFile(Path.Combine(TempContent.RepoContent, SceneContent.File));
        var template = bundle.LoadAsset<SceneObject>(SceneContent.RootName)!;
        var manager = template.transform.Find(AudioContent.ManagerName)!.sceneObject;
        var sm = manager.GetComponent<CSoundManager>()!;
        // The result only says that the mixer has the parameter, and its value is dropped.
        Assert.True(sm.mainMixer!.GetFloat("mainVol", out _));
        foreach (var p in new[] { "musicMasterVol", "musicVol" }) Assert.True(sm.musicMixer!.GetFloat(p, out _), p);
        foreach (var p in new[] { "soundMasterVol", "soundVol" }) Assert.True(sm.soundMixer!.GetFloat(p, out _), p);

        var music = manager.transform.Find(AudioContent.MusicName)!.sceneObject.GetComponent<AudioSource>()!;
        Assert.Same(sm.backgroundMusic, music.outputAudioMixerGroup);
        Assert.True(music.loop && music.playOnAwake);
        Assert.InRange(music.clip!.length, 16f, 24f);

        var cues = manager.GetComponent<SoundCueTemplates>()!;
        // Every cue the game plays, found the way the game finds it, plus the power loop.
        foreach (var t in SoundCue.All.Select(cues.For).Append(cues.power))
            Assert.True(t!.isTemplate && t.GetComponent<AudioSource>()!.clip!.length > 0, t.name);
        // The length check above would still pass if two cues were swapped; comparing names in
        // order catches that.
        Assert.Equal(SoundCue.All.Select(c => "sound_" + c), SoundCue.All.Select(c => cues.For(c)!.name));
        Assert.True(cues.power!.GetComponent<AudioSource>()!.loop);
        Assert.Equal(CloudContent.Clouds.Length, template.transform.Find(CloudContent.HolderName)!.childCount);
    }
}
