using System.Numerics;
using Trellis.Engine;

namespace Trellis.Game;

// Path stones show their links: a stem towards the cell before and the cell after, so order and
// turns read on any size; a joined path's stems leaf out and its stones settle into moss.
public sealed partial class CMapManager
{
    /// <summary>Children of a path stone: four bare stems (+x, +z, −x, −z), the same four leafed out, the moss.</summary>
    public const int StemChild = 0, VineChild = 4, MossChild = 8, PathChildren = 9;

    /// <summary>How far a joined path's stones sink, in cells.</summary>
    public const float SettleDepth = 0.035f;

    /// <summary>Direction from cell <paramref name="from"/> to its neighbour <paramref name="to"/>: 0 +x, 1 +z, 2 −x, 3 −z; −1 when not side by side.</summary>
    public static int LinkDirection(Vector2Int from, Vector2Int to) => (to.x - from.x, to.y - from.y) switch
    {
        (1, 0) => 0,
        (0, 1) => 1,
        (-1, 0) => 2,
        (0, -1) => 3,
        _ => -1,
    };

    // Once a frame; touches a piece only where what it shows changed, and allocates nothing.
    void ShowLinks()
    {
        if (gridDict == null) return;
        for (int g = 0; g < gridGroups.Count; g++)
        {
            var group = gridGroups[g];
            var path = group.childs;
            var joined = IsJoined(group);
            for (int i = 0; i < path.Count; i++)
            {
                var c = Cell(path[i]);
                var piece = c?.info2 ?? c?.info1;
                if (c == null || piece == null) continue;
                var prev = i > 0 ? Cell(path[i - 1]) : null;
                var next = i + 1 < path.Count ? Cell(path[i + 1]) : null;
                int a = prev != null ? LinkDirection(c.pos, prev.pos) : -1;
                int b = next != null ? LinkDirection(c.pos, next.pos) : -1;
                ShowStone(piece.transform, a, b, joined);
            }
        }
    }

    static void ShowStone(Transform stone, int a, int b, bool joined)
    {
        if (stone.childCount < PathChildren) return; // pieces built before stones had links
        for (int d = 0; d < 4; d++)
        {
            var linked = d == a || d == b;
            Show(stone.GetChild(StemChild + d).sceneObject, linked && !joined);
            Show(stone.GetChild(VineChild + d).sceneObject, linked && joined);
        }
        Show(stone.GetChild(MossChild).sceneObject, joined);
        var y = joined ? -SettleDepth : 0f;
        var p = stone.localPosition;
        if (p.Y != y) stone.localPosition = new Vector3(p.X, y, p.Z);
    }

    static void Show(SceneObject o, bool on)
    {
        if (o.activeSelf != on) o.SetActive(on);
    }
}
