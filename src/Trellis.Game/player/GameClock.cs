using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// Where the player code reads the game's date-time. Kept behind one seam so the server clock can
/// take over without touching the callers; tests set it.
/// </summary>
internal static class GameClock
{
    internal static readonly Func<DateTime> Default = () => Scene.Active?.Platform.LocalNow ?? DateTime.MinValue;

    internal static Func<DateTime> Now = Default;
}
