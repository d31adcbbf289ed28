using System.Text;

namespace Trellis.ContentBuilder;

/// <summary>
/// A small hand-made level table "xml/{lang}/level.xml" until the generated one lands. Each
/// level is checked: paths of neighbouring cells that together cover the board once.
/// </summary>
public static class LevelTables
{
    public sealed record Level(int id, string nameEn, string nameZh, int gridmax, string objs);

    public static readonly Level[] Levels =
    {
        new(1, "Seedling", "幼苗", 4, "0,1,2,3,7;4,5,6,10,11;8,9,13,12;14,15"),
        new(2, "Hedge Row", "树篱", 5, "0,5,10,15,20,21,22;1,2,3,4,9;6,7,8,13,12,11,16;14,19,18,17;23,24"),
        new(3, "Stepping Stones", "踏脚石", 5, "0,1,2;3,4,9,14;5,6,7,8,13,12;10,11,16,15,20;17,18,19,24,23,22,21"),
    };

    public static void Write(ContentOutput output)
    {
        foreach (var lv in Levels) Check(lv);
        output.WriteScrambledXml("xml/en/level.xml", Document(l => l.nameEn));
        output.WriteScrambledXml("xml/zh/level.xml", Document(l => l.nameZh));
    }

    static string Document(Func<Level, string> name)
    {
        var sb = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<root>\n");
        foreach (var l in Levels)
            sb.Append("  <level id=\"").Append(l.id)
              .Append("\" name=\"").Append(ContentOutput.Attr(name(l)))
              .Append("\" desc=\"\" gridmax=\"").Append(l.gridmax)
              .Append("\" objs=\"").Append(l.objs).Append("\" />\n");
        return sb.Append("</root>\n").ToString();
    }

    static void Check(Level l)
    {
        var seen = new HashSet<int>();
        foreach (var group in l.objs.Split(';'))
        {
            var cells = group.Split(',').Select(int.Parse).ToArray();
            if (cells.Length < 2) throw new InvalidOperationException($"level {l.id}: a group needs two anchors");
            for (int i = 0; i < cells.Length; i++)
            {
                if (cells[i] < 0 || cells[i] >= l.gridmax * l.gridmax || !seen.Add(cells[i]))
                    throw new InvalidOperationException($"level {l.id}: cell {cells[i]} is off the board or repeated");
                if (i > 0)
                {
                    int a = cells[i - 1], b = cells[i];
                    var d = Math.Abs(a % l.gridmax - b % l.gridmax) + Math.Abs(a / l.gridmax - b / l.gridmax);
                    if (d != 1) throw new InvalidOperationException($"level {l.id}: cells {a} and {b} are not neighbours");
                }
            }
        }
        if (seen.Count != l.gridmax * l.gridmax) throw new InvalidOperationException($"level {l.id}: the paths do not cover the board");
    }
}
