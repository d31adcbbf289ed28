using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// Where the player code reads the game's date-time: the server clock, behind one seam that tests set.
/// </summary>
internal static class GameClock
{
    internal static readonly Func<DateTime> Default = () => Fun.Now;

    static readonly PerScene<Func<DateTime>> nowSlot = new(Default);
    internal static Func<DateTime> Now { get => nowSlot.Value; set => nowSlot.Value = value; }
}
