namespace Trellis.Engine;

/// <summary>
/// Plays a clip through a mixer group. Play state and time advance with the engine clock
/// (unscaled, like sound), so <see cref="isPlaying"/> is right without a device; the scene's
/// <see cref="IAudioDevice"/> is told of every change.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    /// <summary>Starts playing each time the source becomes active and enabled.</summary>
    public bool playOnAwake = true;
    public bool mute;
    public AudioMixerGroup? outputAudioMixerGroup;

    float playTime;
    bool playing, paused;
    int startFrame = -1;
    readonly List<(AudioClip clip, float left, int frame)> oneShots = new();

    IAudioDevice Device => scene?.GetService<IAudioDevice>() ?? NullAudioDevice.Instance;

    /// <summary>Playing the clip or a one-shot, and not paused.</summary>
    public bool isPlaying => !paused && (playing || oneShots.Count > 0);
    public bool isPaused => paused;

    /// <summary>Seconds into the clip.</summary>
    public float time
    {
        get => playTime;
        set
        {
            var len = clip?.length ?? 0f;
            playTime = float.IsFinite(value) ? Math.Clamp(value, 0f, len) : 0f;
            if (playing) Device.Play(this);
        }
    }

    /// <summary>
    /// Linear gain a device applies: volume (0–1) times the gain of the mixer group chain; 0 when muted
    /// or when any group on the way is at −80 dB or below.
    /// </summary>
    public float effectiveGain => mute ? 0f : Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f) * AudioMixer.ChainGain(outputAudioMixerGroup);

    /// <summary>Plays the clip from the start. A source that is not active and enabled stays silent.</summary>
    public void Play()
    {
        if (!isActiveAndEnabled)
        {
            Log.Info($"{this} is not active and enabled; it cannot play");
            return;
        }
        if (clip == null) return;
        playTime = 0f;
        playing = true;
        paused = false;
        startFrame = scene?.Clock.frameCount ?? -1;
        Device.Play(this);
    }

    public void Stop()
    {
        var was = playing || paused || oneShots.Count > 0;
        playing = paused = false;
        playTime = 0f;
        oneShots.Clear();
        if (was) Device.Stop(this);
    }

    public void Pause()
    {
        if (paused || (!playing && oneShots.Count == 0)) return;
        paused = true;
        Device.Pause(this);
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        Device.Play(this);
    }

    /// <summary>Plays <paramref name="oneShotClip"/> over whatever the source plays.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip == null || !isActiveAndEnabled) return;
        oneShots.Add((oneShotClip, oneShotClip.length, scene?.Clock.frameCount ?? -1));
        Device.PlayOneShot(this, oneShotClip, volumeScale);
    }

    protected internal override void OnActivated()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnDeactivated() => Stop();

    protected internal override void OnAdvance(float deltaTime)
    {
        if (paused || (!playing && oneShots.Count == 0)) return;
        var clock = scene!.Clock;
        var step = clock.unscaledDeltaTime * MathF.Abs(float.IsFinite(pitch) ? pitch : 0f);
        // What starts in a frame is heard from the next one on, so its time tracks the clock since then.
        var now = clock.frameCount;

        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var (c, left, frame) = oneShots[i];
            if (frame == now) continue;
            left -= step;
            if (left <= 0) oneShots.RemoveAt(i); else oneShots[i] = (c, left, frame);
        }

        if (playing && startFrame != now)
        {
            var len = clip?.length ?? 0f;
            playTime += step;
            if (len <= 0f) { playing = false; playTime = 0f; }
            else if (playTime >= len)
            {
                if (loop) playTime %= len;
                else { playing = false; playTime = 0f; }
            }
        }

        if (!playing && oneShots.Count == 0) Device.Stop(this);
        else Device.Update(this);
    }

    protected internal override void OnCloned(Component source, CloneMap map)
    {
        // A clone starts silent; it plays when it becomes active (play on awake) or is told to.
        playing = paused = false;
        playTime = 0f;
    }
}
