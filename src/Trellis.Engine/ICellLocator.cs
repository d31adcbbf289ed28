using System.Numerics;

namespace Trellis.Engine;

/// <summary>
/// Where a board cell lies on screen: the board provides it as a scene service so replays and tools
/// can point at cells through the real camera.
/// </summary>
public interface ICellLocator
{
    /// <summary>The screen point (pixels, origin top-left) of the centre of cell (column, row); false if there is no such cell.</summary>
    bool TryGetCellScreenPoint(int column, int row, out Vector2 screenPoint);
}
