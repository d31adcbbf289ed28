using System.Xml;

namespace Trellis.Game;

/// <summary>One level of the level table.</summary>
[Serializable]
public class levelXML
{
    /// <summary>The most groups of any level read so far.</summary>
    public static int maxMaterial { get => maxMaterialSlot.Value; set => maxMaterialSlot.Value = value; }
    static readonly Trellis.Engine.PerScene<int> maxMaterialSlot = new(0);

    public int id;
    public string name = "";
    public string desc = "";
    public int gridMax;
    public int gridCount;
    public List<GridDataGroup> gridGroups = new();

    /// <summary>Fills the record from one level element; throws <see cref="FormatException"/> saying what is wrong.</summary>
    public void Init(XmlElement element)
    {
        var newId = ConfigXml.Int(element, "id");
        var newName = ConfigXml.Text(element, "name");
        var newDesc = ConfigXml.Text(element, "desc");
        var newMax = ConfigXml.Int(element, "gridmax");
        if (newMax < 1) throw new FormatException($"level {newId}: \"gridmax\" {newMax} is not a board size");
        var groups = ParseObjs(ConfigXml.Text(element, "objs"), newMax, newId, out var count);

        // Only a level read without fault is kept, so a bad row leaves the record as it was.
        id = newId;
        name = newName;
        desc = newDesc;
        gridMax = newMax;
        gridGroups = groups;
        gridCount = count;
        if (groups.Count > maxMaterial) maxMaterial = groups.Count;
    }

    /// <summary>
    /// "0,1,2;5,4,3": groups split by ";", cells by ","; every piece an integer. A cell outside the
    /// board or repeated would break the board's cell map, so it is refused here.
    /// </summary>
    internal static List<GridDataGroup> ParseObjs(string objs, int gridMax, int levelId, out int gridCount)
    {
        if (objs.Length == 0) throw new FormatException($"level {levelId}: \"objs\" is missing or empty");
        var groups = new List<GridDataGroup>();
        var seen = new HashSet<int>();
        long cells = (long)gridMax * gridMax;
        gridCount = 0;
        var texts = objs.Split(';');
        for (int i = 0; i < texts.Length; i++)
        {
            var g = new GridDataGroup { gridtype = i };
            foreach (var piece in texts[i].Split(','))
            {
                if (piece.Trim().Length == 0) throw new FormatException($"level {levelId}: \"objs\" has an empty piece in group {i}");
                var no = ConfigXml.ParseInt(piece, "objs");
                if (no < 0 || no >= cells) throw new FormatException($"level {levelId}: cell {no} in group {i} is outside the {gridMax}x{gridMax} board");
                if (!seen.Add(no)) throw new FormatException($"level {levelId}: cell {no} occurs twice");
                g.grids.Add(no);
            }
            gridCount += g.grids.Count;
            groups.Add(g);
        }
        return groups;
    }
}
