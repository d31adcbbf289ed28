namespace Trellis.Game;

/// <summary>A run of levels on one board size, named by the level table.</summary>
public sealed record Chapter(int gridMax, int first, int last, string name, string line);

/// <summary>Splits the level table into chapters: one per run of levels of the same board size.</summary>
public static class LevelChapters
{
    public static List<Chapter> From(IReadOnlyDictionary<int, levelXML> table)
    {
        var list = new List<Chapter>();
        levelXML? start = null;
        int last = 0;
        foreach (var level in table.Values.OrderBy(l => l.id))
        {
            if (start != null && level.gridMax == start.gridMax && level.id == last + 1) { last = level.id; continue; }
            if (start != null) list.Add(Make(start, last));
            start = level;
            last = level.id;
        }
        if (start != null) list.Add(Make(start, last));
        return list;
    }

    static Chapter Make(levelXML first, int last)
    {
        var (name, line) = SplitDesc(first.desc);
        return new Chapter(first.gridMax, first.id, last, name, line);
    }

    /// <summary>
    /// A level's description is its bed's name and a line ("Seedling Bed. Lead every vine…",
    /// "育苗床。把每根藤蔓…"): the name is the first sentence, the line the rest.
    /// </summary>
    public static (string name, string line) SplitDesc(string? desc)
    {
        desc = (desc ?? "").Trim();
        foreach (var stop in new[] { "。", ". " })
        {
            var at = desc.IndexOf(stop, StringComparison.Ordinal);
            if (at > 0) return (desc[..at].Trim(), desc[(at + stop.Length)..].Trim());
        }
        return (desc.TrimEnd('.'), "");
    }
}
