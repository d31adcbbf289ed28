namespace Trellis.Engine;

/// <summary>
/// Where the window was and how large (in screen coordinates, as the windowing system counts them),
/// and whether it was fullscreen; kept in the settings so the next start opens it the same way.
/// </summary>
public sealed class WindowPlacement
{
    public const int MaxSide = 16384;

    public int x { get; set; }
    public int y { get; set; }
    public int width { get; set; }
    public int height { get; set; }
    public bool fullscreen { get; set; }

    /// <summary>A size the window can take; a placement without one is not used.</summary>
    public bool IsUsable(int minWidth, int minHeight) =>
        width >= minWidth && height >= minHeight && width <= MaxSide && height <= MaxSide
        && Math.Abs((long)x) <= 4 * MaxSide && Math.Abs((long)y) <= 4 * MaxSide;

    public override string ToString() => $"{width}x{height} at {x},{y}{(fullscreen ? ", fullscreen" : "")}";
}
