using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// How the settings switches reach the mixer at once: sound on opens the master, off closes it;
/// music off silences the music group.
/// </summary>
public static class HudSound
{
    static readonly PerScene<Action<bool>?> soundSlot = new(DefaultSound);
    static readonly PerScene<Action<bool>?> musicSlot = new(DefaultMusic);
    public static Action<bool>? soundSwitched { get => soundSlot.Value; set => soundSlot.Value = value; }
    public static Action<bool>? musicSwitched { get => musicSlot.Value; set => musicSlot.Value = value; }

    static void DefaultSound(bool on) => CSoundManager.Instance?.SetSoundOn(on);
    static void DefaultMusic(bool on) => CSoundManager.Instance?.SetMusicOn(on);
}
