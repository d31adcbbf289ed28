namespace Trellis.Engine;

/// <summary>
/// Plays audio sources for real. The scene holds one as a service
/// (<c>scene.SetService&lt;IAudioDevice&gt;(…)</c>); without one nothing is heard, and the sources
/// still keep their play state and time with the engine clock.
/// </summary>
public interface IAudioDevice
{
    /// <summary>The source started (or resumed) at <see cref="AudioSource.time"/>.</summary>
    void Play(AudioSource source);
    void Pause(AudioSource source);
    void Stop(AudioSource source);
    /// <summary>Once a frame while the source plays: volume, pitch, mute and routing may have changed.</summary>
    void Update(AudioSource source);
    /// <summary>An extra sound on the source that does not replace its clip.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale);
}

/// <summary>Hears nothing; the default when the scene has no device.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public static readonly NullAudioDevice Instance = new();
    public void Play(AudioSource source) { }
    public void Pause(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void Update(AudioSource source) { }
    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) { }
}
