using Trellis.ContentBuilder;
using Trellis.Engine;

namespace Trellis.Game.Tests;

/// <summary>The shipped scene through the real start-up: the music is heard only once the player's sound switch opens the master.</summary>
public class SceneAudioTests
{
    [Theory]
    [InlineData("{\"setupSound\":1,\"setupMusic\":1}", true)]
    [InlineData("{\"setupSound\":0,\"setupMusic\":1}", false)]
    [InlineData("{\"setupSound\":1,\"setupMusic\":0}", false)]
    public void Music_follows_the_saved_switches_and_the_switches_during_play(string save, bool heard)
    {
        using var content = TempContent.CopyOfRepoContent();
        using var w = new PlayerWorld();
        var host = content.Host("en-US");
        host.Scene.Paths.PersistentDir = w.Folder;
        w.WriteSave(save);
        var obj = SceneFile.Load(host.Scene)!;
        var root = obj.GetComponent<gameRoot>()!;
        var music = obj.transform.Find($"{AudioContent.ManagerName}/{AudioContent.MusicName}")!.sceneObject.GetComponent<AudioSource>()!;
        host.Step();
        Assert.True(music.isPlaying);
        Assert.Equal(0f, music.effectiveGain); // closed from the scene's start

        Assert.True(host.StepUntil(() => root.HeroPlayer != null, 600));
        host.Step();
        Assert.True(music.isPlaying);
        Assert.Equal(heard, music.effectiveGain > 0.5f);

        // The settings panel's switches act at once.
        var sm = CSoundManager.Instance!;
        sm.SetSoundOn(true);
        sm.SetMusicOn(true);
        Assert.True(music.effectiveGain > 0.5f);
        sm.SetSoundOn(false);
        Assert.Equal(0f, music.effectiveGain);

        // The player's cues come from the scene's templates.
        sm.SetSoundOn(true);
        root.HeroPlayer!.playerSound!.playSound("win");
        var cue = Assert.Single(root.soundContainer!.transform.Children).sceneObject.GetComponent<AudioSource>()!;
        Assert.True(cue.isPlaying);
        Assert.Same(sm.soundeffect, cue.outputAudioMixerGroup);
        Assert.True(cue.effectiveGain > 0.5f);
    }
}
