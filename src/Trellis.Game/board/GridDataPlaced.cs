namespace Trellis.Game;

/// <summary>One colour group's path as the player has drawn it.</summary>
public sealed class GridDataPlaced
{
    public int grouptype;
    public List<int> childs = new();
    public List<int> hides = new();
    public int iFirst;
    public int iLast;
    public int iBegin;

    /// <summary>The path ends on an anchor (a path of its starting anchor alone counts).</summary>
    public bool finished => childs.Count > 0 && (childs[^1] == iLast || childs[^1] == iFirst);
}
