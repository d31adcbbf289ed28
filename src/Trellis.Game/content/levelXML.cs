using Trellis.Levels;

namespace Trellis.Game;

/// <summary>One level of the level table, as the board uses it.</summary>
[Serializable]
public class levelXML
{
    /// <summary>The most groups of any level read so far.</summary>
    public static int maxMaterial { get => maxMaterialSlot.Value; set => maxMaterialSlot.Value = value; }
    static readonly Trellis.Engine.PerScene<int> maxMaterialSlot = new(0);

    /// <summary>Colour groups the board's pieces are made for (a stone and a path piece each): the
    /// table's levels use up to 12, a 14×14 garden up to 18.</summary>
    public const int MaxGroups = 18;

    public int id;
    public string name = "";
    public string desc = "";
    public int gridMax;
    public int gridCount;
    public List<GridDataGroup> gridGroups = new();

    /// <summary>The board's record of a level read (and checked) by <see cref="LevelTable.ReadXml(string)"/>.</summary>
    public static levelXML From(Level level)
    {
        var lv = new levelXML { id = level.Id, name = level.Name, desc = level.Desc, gridMax = level.GridMax };
        var paths = level.Puzzle.Paths;
        for (int i = 0; i < paths.Count; i++)
        {
            lv.gridGroups.Add(new GridDataGroup { gridtype = i, grids = paths[i].ToList() });
            lv.gridCount += paths[i].Count;
        }
        return lv;
    }
}
