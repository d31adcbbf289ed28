/*
 * Checks the gain arithmetic of audio mixers and the playback clock of audio sources. The mixer
 * tests build groups, route one mixer into another, set exposed volumes in decibels and read the
 * linear gain that results. The source tests put an AudioSource into a HeadlessHost scene, move
 * simulated time on with Run or Step, and then read isPlaying and time. Where the calls to the
 * output matter, a recording device is registered as the scene's IAudioDevice before the source is
 * created.
 */
namespace Trellis.Engine.Tests.Audio;

public class AudioMixerTests
{
    // The game's chain: a sound group in the sound mixer, whose master feeds the main mixer's master.
    static (AudioMixer main, AudioMixer sound, AudioMixerGroup effect) Chain()
    {
        var main = new AudioMixer("main");
        main.Expose("mainVol", main.masterGroup!);
        var sound = new AudioMixer("sound");
        // With no parent given, the group hangs under its mixer's master, so its gain runs through
        // soundeffect, the sound master and then the main master.
        var effect = sound.AddGroup("soundeffect");
        sound.Expose("soundMasterVol", sound.masterGroup!);
        sound.Expose("soundVol", effect);
        sound.outputAudioMixerGroup = main.masterGroup;
        return (main, sound, effect);
    }

    /// <summary>
    /// Decibels become gain as 10^(dB/20): −6 gives 0.50119, and two such steps give 10^(−12/20) =
    /// 0.25119. At −80 the formula alone would give 0.0001, which still differs from 0 at four
    /// decimals, so that row proves a real cut-off. The −79.9 row shows that sound remains just
    /// above it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(-80f, 0f, 0f)]       // the closed master silences everything behind it
    [InlineData(-6f, 0f, 0.50119f)]
    [InlineData(-6f, -6f, 0.25119f)] // gains multiply along the chain
    [InlineData(0f, -120f, 0f)]      // clamped to −80: still silent
    [InlineData(-79.9f, 0f, 0.0001012f)]
    public void Chain_gain_multiplies_group_volumes_and_minus_80_is_silent(float mainDb, float effectDb, float expected)
    {
        var (main, sound, effect) = Chain();
        Assert.True(main.SetFloat("mainVol", mainDb));
        Assert.True(sound.SetFloat("soundVol", effectDb));
        Assert.Equal(expected, effect.chainGain, 4);

        // Gain can be read from a source that belongs to no scene and is not playing. Its volume
        // is a plain linear factor on top of the chain, not decibels.
        var src = new SceneObject("s", null).AddComponent<AudioSource>();
        src.outputAudioMixerGroup = effect;
        src.volume = 0.5f;
        Assert.Equal(expected * 0.5f, src.effectiveGain, 4);
        src.mute = true;
        Assert.Equal(0f, src.effectiveGain);
    }

    [Fact]
    public void Exposed_parameters_read_back_unknown_names_refuse()
    {
        var (main, _, _) = Chain();
        Assert.True(main.SetFloat("mainVol", -60f));
        Assert.True(main.GetFloat("mainVol", out var db));
        Assert.Equal(-60f, db);
        // An unknown name is reported by a false return, not by an exception.
        Assert.False(main.SetFloat("musicVol", 0f));
        Assert.False(main.GetFloat("musicVol", out _));
        // NaN is refused and must leave the stored value alone, which is why −60 is read back
        // afterwards.
        Assert.False(main.SetFloat("mainVol", float.NaN));
        Assert.True(main.GetFloat("mainVol", out db));
        Assert.Equal(-60f, db);
    }

    [Fact]
    public void Groups_match_by_whole_names_in_their_path()
    {
        var m = new AudioMixer("music");
        var music = m.AddGroup("Music");
        var drums = m.AddGroup("Drums", music);
        m.AddGroup("MusicBox");
        // A search name has to equal a whole segment of the path. Drums matches through its
        // parent's segment in "Master/Music/Drums", while MusicBox does not match although it
        // starts with the same letters.
        Assert.Equal(new[] { music, drums }, m.FindMatchingGroups("Music"));
        Assert.Equal(new[] { drums }, m.FindMatchingGroups("Master/Music/Drums"));
        // The four are the three groups added here and the master that the mixer made for itself.
        Assert.Equal(4, m.FindMatchingGroups("").Length);
        Assert.Empty(m.FindMatchingGroups("Voice"));
        Assert.Equal("Master/Music/Drums", drums.path);
    }

    [Fact]
    public void Mixers_routed_in_a_loop_are_silent_and_logged()
    {
        var a = new AudioMixer("a");
        var b = new AudioMixer("b");
        a.outputAudioMixerGroup = b.masterGroup;
        b.outputAudioMixerGroup = a.masterGroup;
        // The capture has to be open before chainGain is read, because reading the gain is what
        // walks the route and finds the loop.
        using var log = Log.Capture();
        Assert.Equal(0f, a.masterGroup!.chainGain);
        Assert.Contains(log.Errors, e => e.Contains("loop"));
    }
}

public class AudioSourceTests
{
    /// <summary>
    /// Keeps the names of the calls in order, so a test can compare the whole sequence. Update
    /// records nothing, which keeps the list independent of the number of frames run.
    /// </summary>
    sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<string> calls = new();
        public void Play(AudioSource s) => calls.Add("play");
        public void Pause(AudioSource s) => calls.Add("pause");
        public void Stop(AudioSource s) => calls.Add("stop");
        public void Update(AudioSource s) { }
        public void PlayOneShot(AudioSource s, AudioClip c, float v) => calls.Add("oneshot");
    }

    /// <summary>
    /// Starts a one-shot from inside the frame callback. It clears its clip afterwards, so it fires
    /// once per assignment, and it needs an AudioSource on the same object.
    /// </summary>
    sealed class OneShotInFrame : Component
    {
        public AudioClip? clip;
        protected internal override void OnFrame()
        {
            if (clip == null) return;
            GetComponent<AudioSource>()!.PlayOneShot(clip);
            clip = null;
        }
    }

    /// <summary>
    /// At 1000 samples a second in mono, the sample count equals the length in milliseconds: 0.5 s
    /// gives 500 samples.
    /// </summary>
    static AudioClip Clip(float seconds) => AudioClip.Create("beep", (int)(seconds * 1000), 1, 1000);

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(0.5f, 2f)]   // twice the pitch, half the time
    [InlineData(1.0f, 1f)]
    public void Non_looping_source_stops_at_the_end_of_its_clip(float seconds, float pitch)
    {
        var host = new HeadlessHost();
        var device = new RecordingDevice();
        host.Scene.SetService<IAudioDevice>(device);
        var src = new SceneObject("sfx", host.Scene).AddComponent<AudioSource>();
        // Leaves the explicit Play below as the one start, so the device list holds a single
        // "play".
        src.playOnAwake = false;
        src.clip = Clip(seconds);
        src.pitch = pitch;
        src.Play();
        var playTime = seconds / pitch;

        // Stops 0.05 s before the end. For 0.5 s at pitch 2 the clip lasts 0.25 s, so 0.2 s are
        // run and time, which counts clip seconds, should be near 0.4. The 0.02 gives room for
        // frame steps.
        host.Run(playTime - 0.05f);
        Assert.True(src.isPlaying);
        Assert.InRange(src.time, seconds - 0.05f * pitch - 0.02f, seconds);
        // Passes the end by about 0.01 s, enough for the source to stop itself and tell the
        // device.
        host.Run(0.06f);
        Assert.False(src.isPlaying);
        Assert.Equal(new[] { "play", "stop" }, device.calls);
    }

    [Fact]
    public void Looping_source_wraps_pause_holds_time()
    {
        var host = new HeadlessHost();
        var src = new SceneObject("music", host.Scene).AddComponent<AudioSource>();
        src.clip = Clip(0.5f);
        src.loop = true;
        src.Play();
        // 1.2 s is two full passes of the 0.5 s clip and 0.2 s of a third, so time must have
        // wrapped to stay in range.
        host.Run(1.2f);
        Assert.True(src.isPlaying);
        Assert.InRange(src.time, 0f, 0.5f);
        src.Pause();
        var t = src.time;
        host.Run(1f);
        Assert.False(src.isPlaying);
        Assert.Equal(t, src.time);
        src.UnPause();
        Assert.True(src.isPlaying);
    }

    [Fact]
    public void Play_on_awake_plays_on_each_activation_and_deactivation_stops()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("ambience", host.Scene);
        // The object is switched off before its components are added, so clip and playOnAwake are
        // already set when the first activation comes.
        o.SetActive(false);
        var src = o.AddComponent<AudioSource>();
        src.clip = Clip(2f);
        var quiet = o.AddComponent<AudioSource>();
        quiet.clip = src.clip;
        quiet.playOnAwake = false;
        Assert.False(src.isPlaying);

        o.SetActive(true);
        Assert.True(src.isPlaying);
        Assert.False(quiet.isPlaying);
        host.Run(0.5f);
        o.SetActive(false);
        Assert.False(src.isPlaying);
        o.SetActive(true);
        Assert.True(src.isPlaying);
        // The source was 0.5 s into its clip when it was switched off, so zero shows that
        // activation restarts the clip and does not resume it.
        Assert.Equal(0f, src.time);

        src.enabled = false;
        using var log = Log.Capture();
        src.Play();
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void One_shot_counts_as_playing_until_it_ends()
    {
        var host = new HeadlessHost();
        var src = new SceneObject("ui", host.Scene).AddComponent<AudioSource>();
        // The source has no clip of its own here, so isPlaying can be true through the one-shot
        // alone.
        src.PlayOneShot(Clip(0.2f));
        Assert.True(src.isPlaying);
        host.Run(0.25f);
        Assert.False(src.isPlaying);

        // A one-shot over a playing clip neither restarts nor holds the clip.
        src.clip = Clip(1f);
        src.Play();
        host.Run(0.2f);
        var t = src.time;
        src.sceneObject.AddComponent<OneShotInFrame>().clip = Clip(0.1f);
        // The one-shot starts within this very step, and the main clip's time must still advance
        // in it.
        host.Step();
        Assert.True(src.time > t);
    }

    [Fact]
    public void Clip_length_follows_its_data()
    {
        // 22050 interleaved samples over 2 channels are 11025 per channel, which at 22050 Hz last
        // 0.5 s.
        var c = new AudioClip { name = "pcm", frequency = 22050, channels = 2, pcm16 = new short[22050 * 2 / 2] };
        Assert.Equal(0.5f, c.length, 5);
        // A frequency of zero yields length 0 and not the infinity that a float division would
        // give.
        Assert.Equal(0f, new AudioClip { frequency = 0, samples = new float[10] }.length);
    }
}
