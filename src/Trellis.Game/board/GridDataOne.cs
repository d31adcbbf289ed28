/*
 * Ties a cell's number and group to its pooled pieces; CMapManager makes new records on each level
 * load, after handing the old pieces back.
 */
using Trellis.Engine;

namespace Trellis.Game;

/// <summary>One cell of the board with the pieces that stand on it.</summary>
public sealed class GridDataOne
{
    public int grouptype;
    public int grouptypelock = -1;
    public GridInfo? info0;
    /// <summary>
    /// Committed path piece; it is returned and nulled together with info1Animator and info1Parent,
    /// as the drawn info2 set is.
    /// </summary>
    public GridInfo? info1;
    public GridInfo? info2;
    public Animator? info2Animator;
    public Animator? info1Animator;
    public SceneObject? info2Parent;
    public SceneObject? info1Parent;
    public GridInfo? infoGrass;
    public int no;
    /// <summary>
    /// Column and row, from no: on a board 5 wide, cell 7 is at (2, 1).
    /// </summary>
    public Vector2Int pos;
    public bool isfirst;
    public bool islast;
    public float sort;
    public float sortgrass;
    public SceneObject? planeParent;
    public Animator? planeAnimator;
    public SceneObject? plane;
    public int hide;

    public bool isAnchor => isfirst || islast;

    public override string ToString() => $"cell {no} {pos} group {grouptype}";
}
