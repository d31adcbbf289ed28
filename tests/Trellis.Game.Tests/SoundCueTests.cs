/*
 * Plays cues and timed sounds on a headless host whose frames last 0.02 s, and reads the result
 * from scene time and object state. In the first class a cue becomes an active child of a shared
 * sound container, a watcher component switches it off when it ends or runs too long, and the
 * object goes back to a pool for reuse. The second class drives the auto-stop component on one
 * source directly. Both constructors step the host once, so each test begins after the components'
 * first frame.
 */
using Trellis.ContentBuilder;
using Trellis.Engine;

namespace Trellis.Game.Tests;

public class SoundCueTests
{
    readonly HeadlessHost host = new() { FrameTime = 0.02f };
    readonly CEffectPools pool;
    readonly SoundCueTemplates cues;
    readonly SceneObject container;
    readonly CPlayerSound player;

    static SceneObject Tone(string name, float seconds, bool loop = false)
    {
        var o = new SceneObject(name, null);
        var s = o.AddComponent<AudioSource>();
        // At 1000 samples per second the sample count equals milliseconds, so 0.5 s becomes 500
        // samples.
        s.clip = AudioClip.Create(name, (int)(seconds * 1000), 1, 1000);
        s.loop = loop;
        return o;
    }

    public SoundCueTests()
    {
        var services = new SceneObject("root", host.Scene);
        pool = services.AddComponent<CEffectPools>();
        container = new SceneObject("_soundContainer", host.Scene);
        // A root that never runs, only to lend its sound container.
        var root = new SceneObject("gameRoot", null).AddComponent<gameRoot>();
        root.soundContainer = container;
        // The instance is static, so each test's constructor replaces the root that the previous
        // test left behind, together with its container.
        gameRoot.inst = root;

        var holder = new SceneObject("cues", null);
        cues = holder.AddComponent<SoundCueTemplates>();
        // Only four templates are filled in; the test for a cue without a template depends on the
        // others staying unset.
        cues.build = Tone("build", 0.5f);
        cues.win = Tone("win", 10f);
        cues.dead = Tone("dead", 0.3f);
        cues.power = Tone("power", 1f);
        player = new SceneObject("player", host.Scene).AddComponent<CPlayerSound>();
        player.useTemplates(cues);
        host.Step();
    }

    /// <summary>
    /// Finished cues remain children of the container but are switched off, so the active children
    /// are the ones still in use.
    /// </summary>
    SceneObject[] Playing() => container.transform.Children.Select(c => c.sceneObject).Where(o => o.activeSelf).ToArray();

    /// <summary>
    /// Steps until the object is switched off, which is how a return to the pool shows, and gives
    /// the scene time that took. An object that never returns yields about the limit, which falls
    /// outside the ranges the callers accept.
    /// </summary>
    float SecondsUntilPooled(SceneObject o, float limit = 10)
    {
        var start = host.Scene.Clock.time;
        while (o.activeSelf && host.Scene.Clock.time - start < limit) host.Step();
        return host.Scene.Clock.time - start;
    }

    [Fact]
    public void Short_cue_plays_under_the_sound_container_and_comes_back_when_it_ends()
    {
        player.playSound("build");
        var one = Assert.Single(Playing());
        var src = one.GetComponent<AudioSource>()!;
        Assert.True(src.isPlaying);
        Assert.False(src.playOnAwake);
        Assert.Equal(new System.Numerics.Vector3(1, 1, 1), one.transform.localPosition);
        Assert.Single(one.GetComponents<SoundAutoDestroy>());

        // The clip lasts 0.5 s; the window leaves a tenth of a second for the watcher to notice
        // the end, plus a little for float rounding.
        Assert.InRange(SecondsUntilPooled(one), 0.5f, 0.6f + 0.001f);
        Assert.False(Assert.Single(one.GetComponents<SoundAutoDestroy>()).enabled); // kept, switched off, for the next cue
        // The pool files free objects under the id of the template they were made from, and the
        // cue's own transform must be the one entry there.
        Assert.Same(one.transform, Assert.Single(pool.dictPools[CEffectPools.ResourceId(cues.build!)].transFormFree));
    }

    [Fact]
    public void Long_cue_is_cut_at_the_first_check_after_three_seconds()
    {
        player.playSound("win");
        var one = Assert.Single(Playing());
        // The clip lasts 10 s, so a return near 3 s can only come from the cut. The upper bound
        // adds one 0.02 s frame and rounding to 3.1.
        Assert.InRange(SecondsUntilPooled(one), 3f, 3.1f + 0.021f);
        Assert.False(one.GetComponent<AudioSource>()!.isPlaying);
    }

    [Fact]
    public void Third_cue_reuses_the_object_returned_first_with_one_fresh_watcher()
    {
        player.playSound("build");
        // After 0.06 s the first cue is still sounding, so the second needs its own object and
        // will end later than the first.
        host.Steps(3);
        player.playSound("build");
        var (first, second) = (container.transform.GetChild(0).sceneObject, container.transform.GetChild(1).sceneObject);
        Assert.NotSame(first, second);
        host.Run(1f);
        Assert.Empty(Playing());

        player.playSound("build");
        var third = Assert.Single(Playing());
        // Both objects are free by now; getting the first one back shows that the pool hands out
        // the longest-returned object.
        Assert.Same(first, third);
        Assert.Single(third.GetComponents<SoundAutoDestroy>());
        Assert.True(third.GetComponent<AudioSource>()!.isPlaying);
        Assert.Equal(2, container.transform.childCount);
    }

    /// <summary>
    /// Names are matched with case, and "power" is refused although it has a template, because that
    /// sound is started by its own method.
    /// </summary>
    [Theory]
    [InlineData("Win")]
    [InlineData("BUILD")]
    [InlineData("")]
    [InlineData("power")]
    [InlineData(null)]
    public void Unknown_cue_names_play_nothing_and_are_logged(string? name)
    {
        using var log = Log.Capture();
        player.playSound(name!);
        host.Step();
        Assert.Empty(Playing());
        Assert.Contains("is not one of the game's cues", Assert.Single(log.Errors));
    }

    [Fact]
    public void Cue_without_a_template_plays_nothing()
    {
        player.playSound("uiopen");
        Assert.Empty(Playing());
    }

    [Fact]
    public void Power_sound_loops_once_loaded_and_stops_on_request()
    {
        player.PlayPowerSound();
        var power = player.power!;
        Assert.True(power.loop);
        Assert.Same(container.transform, power.transform.parent);
        // Three seconds is well past the 1 s clip, which was built with looping off, so still
        // playing proves that the player turned the loop on.
        host.Run(3f);
        Assert.True(power.isPlaying);
        player.StopPowerSound();
        Assert.False(power.isPlaying);
        // The power sound bypasses the pool, so no pool may have been created for it.
        Assert.Empty(pool.dictPools);
    }
}

/// <summary>
/// The default clip lasts 10 s, longer than the deadlines set here, so a stop is the component's
/// doing and not the clip running out.
/// </summary>
public class SoundAutoStopTests
{
    readonly HeadlessHost host = new() { FrameTime = 0.02f };
    readonly AudioSource source;
    readonly SoundAutoStop stop;

    public SoundAutoStopTests()
    {
        var o = new SceneObject("s", host.Scene);
        source = o.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = AudioClip.Create("tone", 10_000, 1, 1000); // 10 s
        stop = o.AddComponent<SoundAutoStop>();
        host.Step();
    }

    [Fact]
    public void Looping_source_is_never_stopped()
    {
        source.loop = true;
        stop.InitAutoStopSound(source, 1f);
        stop.PlaySound(true);
        // Runs past both the 1 s deadline and the end of the 10 s clip.
        host.Run(12f);
        Assert.True(stop.isPlaying);
        Assert.True(source.enabled);
    }

    [Fact]
    public void Sound_is_stopped_and_switched_off_at_the_deadline_and_plays_again_on_request()
    {
        stop.InitAutoStopSound(source, 2.2f); // checks every 0.5 s: the one at 2.5 s ends it
        stop.PlaySound(false);
        host.Run(2.4f);
        Assert.True(stop.isPlaying);
        host.Run(0.6f);
        Assert.False(stop.isPlaying);
        Assert.False(source.enabled);

        stop.PlaySound(false);
        Assert.True(source.enabled);
        Assert.True(stop.isPlaying);
    }

    [Fact]
    public void Playing_again_without_must_play_keeps_the_sound_and_moves_the_deadline()
    {
        stop.InitAutoStopSound(source, 2f);
        stop.PlaySound(true);
        host.Run(1.5f);
        var t = source.time;
        // Called at 1.5 s with a 2 s limit, this moves the deadline to 3.5 s: playing at 3 s,
        // stopped by 4 s.
        stop.PlaySound(false);
        Assert.Equal(t, source.time); // not restarted
        host.Run(1.5f);
        Assert.True(stop.isPlaying); // the old deadline (2 s) has passed, the new one (3.5 s) not
        host.Run(1f);
        Assert.False(stop.isPlaying);

        stop.PlaySound(true);
        host.Run(0.5f);
        stop.PlaySound(true);
        Assert.Equal(0f, source.time); // must play restarts
    }

    [Fact]
    public void Short_sound_is_switched_off_soon_after_it_ends_and_stop_sound_acts_at_once()
    {
        source.clip = AudioClip.Create("blip", 300, 1, 1000);
        stop.InitAutoStopSound(source, 3f);
        stop.PlaySound(true);
        // The 0.3 s clip ends long before the 3 s deadline, so the component must also notice a
        // sound that finished by itself.
        host.Run(0.6f);
        Assert.False(source.enabled);

        stop.PlaySound(true);
        // No frame is stepped after this call, so the stop cannot wait for the next periodic
        // check.
        stop.StopSound();
        Assert.False(stop.isPlaying);
        Assert.False(source.enabled);
    }

    [Fact]
    public void Without_a_source_nothing_happens()
    {
        stop.InitAutoStopSound(null, 1f);
        stop.PlaySound(true);
        stop.StopSound();
        Assert.False(stop.isPlaying);
        Assert.Null(stop.audioSound);
    }
}
