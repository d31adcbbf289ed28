/*
 * Turns a cell's column and row into a screen point by way of the board's transform and camera,
 * the opposite way to MouseSelect.
 */
using System.Numerics;
using Trellis.Engine;

namespace Trellis.Game;

/// <summary>Cells on the screen through the board's own camera, for replays and tools.</summary>
public sealed partial class CMapManager : ICellLocator
{
    public bool TryGetCellScreenPoint(int column, int row, out Vector2 screenPoint)
    {
        screenPoint = default;
        var tfm = lInfo?.childTfm;
        if (isDestroyed || xml == null || myCamera == null || tfm == null) return false;
        // Cast to uint, −1 becomes 4294967295, so one comparison refuses both ends.
        if ((uint)column >= (uint)xml.gridMax || (uint)row >= (uint)xml.gridMax) return false;
        var s = gridScaleSize;
        var world = tfm.TransformPoint(new Vector3((column + 0.5f) * s, 0, (row + 0.5f) * s));
        var p = myCamera.WorldToScreenPoint(world);
        // Written as a negation so that a NaN depth fails too.
        if (!(p.Z > 0) || !float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
        screenPoint = new Vector2(p.X, p.Y);
        return true;
    }
}
