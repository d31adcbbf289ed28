namespace Trellis.Game;

/// <summary>
/// How the settings switches reach the mixer at once: sound on opens the master, off closes it;
/// music off silences the music group.
/// </summary>
public static class HudSound
{
    public static Action<bool>? soundSwitched = DefaultSound;
    public static Action<bool>? musicSwitched = DefaultMusic;

    static void DefaultSound(bool on) => CSoundManager.Instance?.SetSoundOn(on);
    static void DefaultMusic(bool on) => CSoundManager.Instance?.SetMusicOn(on);

    /// <summary>Back to the sound manager (after a test replaced them).</summary>
    public static void Reset()
    {
        soundSwitched = DefaultSound;
        musicSwitched = DefaultMusic;
    }
}
