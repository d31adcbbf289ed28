/*
 * Checks how SourceAudioDevice turns the state of AudioSource components into calls on voices,
 * with no sound hardware. The constructor puts the device into a headless scene as its
 * IAudioDevice service, over a fake backend that lists the voices it started. Tests change a
 * source or the mixer, step the host by frames where needed, and read the recorded gain, pitch and
 * flags. Voices stay listed after they stop, so the list's length reveals an unwanted restart.
 * xUnit builds the class anew for each test case, so nothing carries over.
 */
using Trellis.Engine;

namespace Trellis.Desktop.Tests;

/// <summary>The audio device's bookkeeping, headless, with voices that only record what they are told.</summary>
public class AudioDeviceTests
{
    /// <summary>
    /// Never runs out by itself: a test sets Ended to play the part of a clip that has finished,
    /// which the device can notice only through IsPlaying.
    /// </summary>
    sealed class FakeVoice(AudioClip clip, float offset, bool loop) : IAudioVoice
    {
        public AudioClip Clip = clip;
        public float Offset = offset, Gain, Pitch;
        public bool Loop = loop, Paused, Stopped, Ended;
        public int Pumps, Resumes;
        public bool IsPlaying => !Stopped && !Ended;
        public void SetGain(float linear) => Gain = linear;
        public void SetPitch(float pitch) => Pitch = pitch;
        public void Pause() => Paused = true;
        /// <summary>
        /// Counted, not just flagged, so that a resume too many shows up.
        /// </summary>
        public void Resume() { Paused = false; Resumes++; }
        public void Stop() => Stopped = true;
        public void Pump() => Pumps++;
    }

    sealed class FakeBackend : IAudioBackend
    {
        public readonly List<FakeVoice> Started = new();
        public bool Disposed;
        /// <summary>
        /// Gain and pitch are stored at the start, so a test can read a voice's first gain before
        /// any frame has run.
        /// </summary>
        public IAudioVoice? Start(AudioClip clip, float offset, bool loop, float gain, float pitch)
        {
            var v = new FakeVoice(clip, offset, loop) { Gain = gain, Pitch = pitch };
            Started.Add(v);
            return v;
        }
        public void Dispose() => Disposed = true;
    }

    readonly HeadlessHost host = new();
    readonly FakeBackend backend = new();
    readonly SourceAudioDevice device;
    readonly AudioMixer mixer = new("music");
    readonly AudioMixerGroup group;
    readonly AudioClip clip = AudioClip.Create("tune", 44100, 1, 44100); // one second

    public AudioDeviceTests()
    {
        device = new SourceAudioDevice(backend);
        host.Scene.SetService<IAudioDevice>(device);
        group = mixer.AddGroup("Music");
        mixer.Expose("musicVol", group);
    }

    /// <summary>
    /// Sets every property before Play, because Play starts a voice at once, without waiting for a
    /// frame.
    /// </summary>
    AudioSource Source(bool loop, bool play = true)
    {
        var obj = new SceneObject("sound", host.Scene);
        var s = obj.AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        s.outputAudioMixerGroup = group;
        if (play) s.Play();
        return s;
    }

    /// <summary>
    /// The expected gain is volume times 10^(dB/20), held to at most 1: 0.5 at -6.0206 dB is 0.5 x
    /// 0.5 = 0.25, while +20 dB would be 10 and becomes 1. A NaN volume must come out as silence.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, false, 1f, 1f)]
    [InlineData(0.5f, -6.0206f, false, 1f, 0.25f)]
    [InlineData(1f, -80f, false, 1f, 0f)]    // the music switch off
    [InlineData(1f, 20f, false, 1f, 1f)]     // a boost is held at full scale
    [InlineData(1f, 0f, true, 1f, 0f)]       // muted
    [InlineData(1f, 0f, false, 0f, 0f)]      // pitch 0: the source's time stands still
    [InlineData(1f, 0f, false, -2f, 1f)]
    [InlineData(float.NaN, 0f, false, 1f, 0f)]
    public void Voice_gain_is_the_sources_volume_through_its_mixer_chain(float volume, float dB, bool mute, float pitch, float gain)
    {
        var s = Source(loop: true, play: false);
        s.volume = volume;
        s.mute = mute;
        s.pitch = pitch;
        mixer.SetFloat("musicVol", dB);
        Assert.Equal(gain, SourceAudioDevice.GainOf(s), 3);
        // Checked for each row, so pitches of 0 and -2 must also land inside the range a voice is
        // given.
        Assert.InRange(SourceAudioDevice.PitchOf(s), SourceAudioDevice.MinPitch, SourceAudioDevice.MaxPitch);
    }

    [Fact]
    public void Looping_music_keeps_one_voice_through_pause_and_follows_the_switch_each_frame()
    {
        var music = Source(loop: true);
        host.Step();
        var voice = Assert.Single(backend.Started);
        Assert.True(voice.Loop);
        Assert.Equal(0f, voice.Offset);
        Assert.Equal(1f, voice.Gain);

        // Switching the music off is heard on the next frame, without restarting the tune.
        mixer.SetFloat("musicVol", -80f);
        host.Step();
        // Compared exactly: -80 dB has to be true silence, not the factor 0.0001 that the decibel
        // formula would give.
        Assert.Equal(0f, voice.Gain);
        mixer.SetFloat("musicVol", 0f);
        music.pitch = 1.5f;
        host.Steps(90); // past the clip's end: it loops
        Assert.Equal(1f, voice.Gain);
        Assert.Equal(1.5f, voice.Pitch);
        // At least one pump per frame of the 90; the two earlier steps may have added more.
        Assert.True(voice.Pumps >= 90);
        Assert.Single(backend.Started);

        music.Pause();
        Assert.True(voice.Paused);
        host.Steps(3);
        music.UnPause();
        // One resume in all: the three frames spent paused must not have woken the voice.
        Assert.Equal((false, 1), (voice.Paused, voice.Resumes));
        Assert.Single(backend.Started);

        // A jump in time starts the clip afresh from there.
        music.time = 0.5f;
        // No frame runs between the jump and this check, so the old voice must be stopped by the
        // assignment itself.
        Assert.True(voice.Stopped);
        Assert.Equal(0.5f, backend.Started[^1].Offset, 3);

        music.sceneObject.SetActive(false);
        Assert.True(backend.Started[^1].Stopped);
        Assert.Equal(0, device.ActiveSources);
    }

    [Fact]
    public void A_cue_and_its_one_shots_end_with_the_clip_or_with_stop()
    {
        var cue = Source(loop: false);
        host.Step();
        var main = Assert.Single(backend.Started);
        Assert.False(main.Loop);
        // 4410 samples at 44100 a second last a tenth of a second.
        var shot = AudioClip.Create("blip", 4410, 1, 44100);
        cue.PlayOneShot(shot, 0.5f);
        var one = backend.Started[^1];
        Assert.Same(shot, one.Clip);
        Assert.Equal(0.5f, one.Gain, 3);

        mixer.SetFloat("musicVol", -6.0206f);
        host.Step();
        // The shot's own scale of 0.5 times the group's 0.5: a mixer change also reaches one-shots
        // already sounding.
        Assert.Equal(0.25f, one.Gain, 3);
        one.Ended = true;
        host.Step();
        // A voice that ended by itself must still be told to stop by the device on the next frame.
        Assert.True(one.Stopped);

        // The model stops the source at the clip's end; its voice goes with it.
        host.Steps(70);
        // The fake main voice never ended, so only the source's own clock can have brought this
        // about.
        Assert.False(cue.isPlaying);
        Assert.True(main.Stopped);
        Assert.Equal(0, device.ActiveSources);

        // Stop ends every voice of the source at once.
        cue.Play();
        cue.PlayOneShot(shot);
        cue.Stop();
        Assert.All(backend.Started, v => Assert.True(v.Stopped));

        device.Dispose();
        Assert.True(backend.Disposed);
        cue.Play(); // after the device is gone: nothing is started, nothing fails
        // Cue, blip, then both again after the second Play; the Play after Dispose adds none.
        Assert.Equal(4, backend.Started.Count);
    }

    [Fact]
    public void Float_samples_become_pcm_clamped_and_without_nan()
    {
        // The scale is 32767 both ways, so -1 gives -32767 and not -32768. 3 and -7 are clamped
        // first, NaN becomes 0, and 0.5 gives 16383.5, rounded to 16384.
        Assert.Equal(new short[] { 0, 32767, -32767, 32767, -32767, 0, 16384 },
            new[] { 0f, 1f, -1f, 3f, -7f, float.NaN, 0.5f }.Select(RaylibAudioBackend.ToPcm));
    }

    [Fact]
    public void Suspending_holds_what_plays_and_restoring_resumes_only_that()
    {
        var music = Source(loop: true);
        var paused = Source(loop: true);
        paused.Pause();
        music.PlayOneShot(clip, 1f);
        // Indexes follow the order of starting: the music, the source paused by the game, then the
        // music's one-shot.
        var (main, shot, held) = (backend.Started[0], backend.Started[2], backend.Started[1]);
        Assert.True(held.Paused);

        device.Suspend(true);
        Assert.True(main.Paused && shot.Paused);
        // Suspending twice must count as once, so that a single restore is enough and each voice
        // resumes just one time.
        device.Suspend(true);
        device.Suspend(false);
        Assert.False(main.Paused || shot.Paused);
        Assert.Equal((1, 1), (main.Resumes, shot.Resumes));
        Assert.True(held.Paused, "a source the game paused stays paused");
        Assert.False(device.Suspended);
    }
}
