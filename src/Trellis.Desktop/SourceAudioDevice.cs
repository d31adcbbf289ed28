using Trellis.Engine;

namespace Trellis.Desktop;

/// <summary>One sound being heard: a clip started by a backend.</summary>
public interface IAudioVoice
{
    /// <summary>False once a voice that does not loop has played to its end (or was stopped).</summary>
    bool IsPlaying { get; }
    void SetGain(float linear);
    void SetPitch(float pitch);
    void Pause();
    void Resume();
    /// <summary>Ends the voice for good; it is not used again.</summary>
    void Stop();
    /// <summary>Once a frame while heard: a streamed voice refills its buffers here.</summary>
    void Pump();
}

/// <summary>Where voices come from: raylib on the desktop, a fake in tests.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Starts <paramref name="clip"/> at <paramref name="offset"/> seconds; null when it cannot be played (the backend says why once).</summary>
    IAudioVoice? Start(AudioClip clip, float offset, bool loop, float gain, float pitch);
}

/// <summary>
/// The scene's audio device: keeps the voices of each audio source as the model plays, pauses and
/// stops it, and every frame gives them the source's gain (volume through the mixer chain) and
/// pitch, so a switch in the settings is heard at once.
/// </summary>
public sealed class SourceAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Below this the source's time stands still: it is not heard.</summary>
    public const float MinPitch = 0.01f;
    public const float MaxPitch = 4f;

    sealed class Voices
    {
        public IAudioVoice? Main;
        public AudioClip? Clip;
        public bool Loop, Paused;
        public readonly List<(IAudioVoice voice, float scale)> Shots = new();
    }

    readonly IAudioBackend backend;
    readonly Dictionary<AudioSource, Voices> sources = new(ReferenceEqualityComparer.Instance);
    readonly List<IAudioVoice> suspended = new();
    bool disposed;

    /// <summary>True while every voice is held (the window is minimised).</summary>
    public bool Suspended { get; private set; }

    /// <summary>Holds every playing voice, or lets those it held play on from where they stood.</summary>
    public void Suspend(bool on)
    {
        if (on == Suspended) return;
        Suspended = on;
        if (!on)
        {
            foreach (var voice in suspended) voice.Resume();
            suspended.Clear();
            return;
        }
        foreach (var (_, v) in sources)
        {
            if (v.Paused) continue;
            if (v.Main is { IsPlaying: true } main) { main.Pause(); suspended.Add(main); }
            foreach (var (shot, _) in v.Shots)
                if (shot.IsPlaying) { shot.Pause(); suspended.Add(shot); }
        }
    }

    public SourceAudioDevice(IAudioBackend backend) { this.backend = backend; }

    /// <summary>Sources with a voice (playing or paused).</summary>
    public int ActiveSources => sources.Count;

    /// <summary>Linear gain for the source's voices: its effective gain, 0 when its pitch holds it still.</summary>
    public static float GainOf(AudioSource s)
    {
        var pitch = float.IsFinite(s.pitch) ? MathF.Abs(s.pitch) : 0f;
        if (pitch < MinPitch) return 0f;
        var g = s.effectiveGain;
        return float.IsFinite(g) ? Math.Clamp(g, 0f, 1f) : 0f;
    }

    /// <summary>Playback rate for the source's voices: its pitch without a sign, within what a voice can do.</summary>
    public static float PitchOf(AudioSource s) =>
        Math.Clamp(float.IsFinite(s.pitch) ? MathF.Abs(s.pitch) : 1f, MinPitch, MaxPitch);

    public void Play(AudioSource source)
    {
        if (disposed) return;
        var v = Get(source);
        float gain = GainOf(source), pitch = PitchOf(source);
        if (v.Paused && v.Main != null && ReferenceEquals(v.Clip, source.clip) && v.Loop == source.loop)
        {
            v.Main.Resume();
            Apply(v.Main, gain, pitch);
        }
        else
        {
            v.Main?.Stop();
            v.Main = null;
            v.Clip = source.clip;
            v.Loop = source.loop;
            if (source.clip != null) v.Main = backend.Start(source.clip, source.time, source.loop, gain, pitch);
        }
        if (v.Paused)
            foreach (var (shot, scale) in v.Shots) { shot.Resume(); Apply(shot, gain * scale, pitch); }
        v.Paused = false;
        Forget(source, v);
    }

    public void Pause(AudioSource source)
    {
        if (!sources.TryGetValue(source, out var v)) return;
        v.Main?.Pause();
        foreach (var (shot, _) in v.Shots) shot.Pause();
        v.Paused = true;
    }

    public void Stop(AudioSource source)
    {
        if (!sources.Remove(source, out var v)) return;
        v.Main?.Stop();
        foreach (var (shot, _) in v.Shots) shot.Stop();
    }

    public void Update(AudioSource source)
    {
        if (!sources.TryGetValue(source, out var v) || v.Paused) return;
        float gain = GainOf(source), pitch = PitchOf(source);
        // A clip or loop changed under a playing source: start it afresh where the source is.
        if (v.Main != null && (!ReferenceEquals(v.Clip, source.clip) || v.Loop != source.loop))
        {
            v.Main.Stop();
            v.Main = null;
            v.Clip = source.clip;
            v.Loop = source.loop;
            if (source.clip != null) v.Main = backend.Start(source.clip, source.time, source.loop, gain, pitch);
        }
        if (v.Main != null)
        {
            Apply(v.Main, gain, pitch);
            v.Main.Pump();
            if (!v.Main.IsPlaying) { v.Main.Stop(); v.Main = null; }
        }
        for (int i = v.Shots.Count - 1; i >= 0; i--)
        {
            var (shot, scale) = v.Shots[i];
            if (!shot.IsPlaying) { shot.Stop(); v.Shots.RemoveAt(i); continue; }
            Apply(shot, gain * scale, pitch);
            shot.Pump();
        }
        Forget(source, v);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (disposed) return;
        var scale = float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 0f;
        var voice = backend.Start(clip, 0f, false, GainOf(source) * scale, PitchOf(source));
        if (voice == null) return;
        var v = Get(source);
        if (v.Paused) voice.Pause();
        v.Shots.Add((voice, scale));
    }

    Voices Get(AudioSource source)
    {
        if (!sources.TryGetValue(source, out var v)) sources[source] = v = new Voices();
        return v;
    }

    void Forget(AudioSource source, Voices v)
    {
        if (v.Main == null && v.Shots.Count == 0 && !v.Paused) sources.Remove(source);
    }

    static void Apply(IAudioVoice voice, float gain, float pitch)
    {
        voice.SetGain(gain);
        voice.SetPitch(pitch);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var (_, v) in sources)
        {
            v.Main?.Stop();
            foreach (var (shot, _) in v.Shots) shot.Stop();
        }
        sources.Clear();
        backend.Dispose();
    }
}
