/*
 * Holds the game's name as a constant, copied into callers at compile time.
 */
namespace Trellis.Game;
public static class GameInfo { public const string Name = "Trellis.Game"; }
