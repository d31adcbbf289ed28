namespace Trellis.Game;

/// <summary>
/// The board's common pieces in "items/comm.mo", declared once: the content builder names the
/// templates with these and the board files and finds them by them.
/// </summary>
public static class CommonPieces
{
    public const string Bundle = "items/comm.mo";
    public const string FloorTile = "FloorTile";
    /// <summary>The animated holder a floor tile or a path piece sits in.</summary>
    public const string AnimationHolder = "AnimHolder";
    /// <summary>The empty holder of one cell's stack.</summary>
    public const string CellHolder = "CellHolder";
    public const string StartMarker = "StartMarker";
    public const string Burst = "Burst";

    /// <summary>Every piece the board needs from the bundle.</summary>
    public static readonly string[] All = [FloorTile, AnimationHolder, CellHolder, StartMarker, Burst];
}
