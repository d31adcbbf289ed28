namespace Trellis.Game;

/// <summary>One colour group of a level: its number and its solution path from anchor to anchor.</summary>
[Serializable]
public class GridDataGroup
{
    public int gridtype;
    public List<int> grids = new();
}
