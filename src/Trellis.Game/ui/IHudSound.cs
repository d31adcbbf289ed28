namespace Trellis.Game;

/// <summary>
/// How the settings switches reach the mixer at once. The sound manager's side sets these when it
/// starts (sound on opens the master, off closes it; music off silences the music group).
/// </summary>
public static class HudSound
{
    public static Action<bool>? soundSwitched;
    public static Action<bool>? musicSwitched;
}
