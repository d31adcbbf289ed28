using System.Globalization;
using System.Text;
using System.Xml;
using Trellis.Engine;

namespace Trellis.Levels;

/// <summary>The game's 150-level table: generation from a seed, XML text out and back, and checks.</summary>
public static class LevelTable
{
    /// <summary>The committed seed: the shipped table is <c>Generate(Seed)</c>.</summary>
    public const ulong Seed = 20250605;

    /// <summary>Board size per block of ids, in table order.</summary>
    public static readonly IReadOnlyList<(int GridMax, int FirstId, int LastId)> Blocks =
        [(5, 1, 20), (6, 21, 45), (7, 46, 75), (8, 76, 110), (9, 111, 150)];

    public static int Count => Blocks[^1].LastId;

    /// <summary>The most groups a table level may have.</summary>
    public static int MostGroups => Blocks.Max(b => GroupRange.For(b.GridMax).Max);

    // Candidates per level; the block keeps a rising selection of them. Small boards rarely need the
    // harder techniques, so they get more candidates to find the few that do.
    private static int CandidatesPerLevel(int gridMax) => gridMax switch { <= 5 => 50, 6 => 24, _ => 12 };
    // Levels whose proof takes more search than this are dropped as guesswork rather than reasoning.
    public const long MaxNodes = 2500;

    /// <summary>Generates the table, ids 1..150 in order, each level graded. Within a size the grade
    /// never falls and the block ends on its hardest candidates; a size starts no easier than the
    /// middle of the size before. Same seed, same table, on any machine and for any thread count
    /// (each candidate has its own random stream).</summary>
    public static IReadOnlyList<GeneratedLevel> Generate(ulong seed = Seed, int maxThreads = -1)
    {
        var table = new List<GeneratedLevel>(Count);
        int floor = 0;
        foreach (var (n, first, last) in Blocks)
        {
            int count = last - first + 1;
            var candidates = new GeneratedLevel[count * CandidatesPerLevel(n)];
            Parallel.For(0, candidates.Length, new ParallelOptions { MaxDegreeOfParallelism = maxThreads }, i =>
            {
                var rng = new Rng(Rng.Derive(seed, (ulong)n, (ulong)i));
                for (int tries = 0; ; tries++)
                {
                    var range = GroupRange.For(n);
                    // Some candidates stop merging a group early: easier levels for the start of a block.
                    var level = Generator.Generate(n, rng, range with { Min = range.Min + rng.Next(2) });
                    if (level.Nodes <= MaxNodes) { candidates[i] = level with { Grade = Grader.Grade(level.Puzzle).Grade }; break; }
                }
            });
            var ranked = candidates.Select((c, i) => (c, i))
                .Where(x => x.c.Grade >= floor)
                .OrderBy(x => x.c.Grade).ThenBy(x => x.c.Nodes).ThenByDescending(x => x.c.Puzzle.GroupCount).ThenBy(x => x.i)
                .Select(x => x.c).ToList();
            if (ranked.Count < count) throw new InvalidOperationException($"{n}x{n}: {ranked.Count} candidates of grade {floor} or more, {count} needed");
            var block = Select(ranked, count);
            table.AddRange(block);
            floor = block[count / 2].Grade;
        }
        return table;
    }

    /// <summary>Picks count of the graded candidates (sorted by grade) in order, the first and the last
    /// included, spread evenly half by rank and half by grade so a long run of one grade does not fill
    /// the block.</summary>
    private static List<GeneratedLevel> Select(List<GeneratedLevel> ranked, int count)
    {
        int lo = ranked[0].Grade, hi = ranked[^1].Grade, last = ranked.Count - 1;
        double Position(int j) => 0.5 * j / Math.Max(1, last) + 0.5 * (ranked[j].Grade - lo) / Math.Max(1, hi - lo);
        var picked = new List<GeneratedLevel>(count);
        int at = 0;
        for (int k = 0; k < count; k++)
        {
            double target = count == 1 ? 0 : (double)k / (count - 1);
            int end = last - (count - 1 - k); // leave room for the picks still to come
            int best = at;
            for (int j = at; j <= end; j++)
                if (Math.Abs(Position(j) - target) < Math.Abs(Position(best) - target)) best = j;
            if (k == count - 1) best = last;
            picked.Add(ranked[best]);
            at = best + 1;
        }
        return picked;
    }

    public static IReadOnlyList<Level> Localise(IReadOnlyList<Puzzle> puzzles, string lang) =>
        puzzles.Select((p, i) => new Level(i + 1, LevelText.Name(i + 1, lang), LevelText.Desc(i + 1, p.GridMax, lang), p)).ToList();

    /// <summary>The table as XML text for a language: LF newlines, fixed attribute order, to be
    /// stored as UTF-8 without BOM (see <see cref="ToXmlBytes"/>).</summary>
    public static string ToXml(IReadOnlyList<Puzzle> puzzles, string lang) => ToXml(Localise(puzzles, lang));

    public static string ToXml(IReadOnlyList<Level> levels) =>
        WriteTable("level", levels.Select(l => new[]
        {
            ("id", l.Id.ToString(CultureInfo.InvariantCulture)), ("name", l.Name), ("desc", l.Desc),
            ("gridmax", l.GridMax.ToString(CultureInfo.InvariantCulture)), ("objs", l.Puzzle.ToObjs()),
        }));

    public static byte[] ToXmlBytes(string xml) => new UTF8Encoding(false).GetBytes(xml);

    static readonly XmlWriterSettings TableSettings = new()
    {
        Encoding = new UTF8Encoding(false),
        Indent = true,
        IndentChars = "  ",
        NewLineChars = "\n",
    };

    /// <summary>
    /// A configuration table as the game ships them: the declaration, a "root" element with one empty
    /// element per row, attributes in the given order, two-space indent, LF newlines, a final newline.
    /// </summary>
    public static string WriteTable(string rowName, IEnumerable<IEnumerable<(string Name, string Value)>> rows)
    {
        using var stream = new MemoryStream();
        using (var w = XmlWriter.Create(stream, TableSettings))
        {
            w.WriteStartDocument();
            w.WriteStartElement("root");
            foreach (var row in rows)
            {
                w.WriteStartElement(rowName);
                foreach (var (name, value) in row) w.WriteAttributeString(name, value);
                w.WriteEndElement();
            }
            w.WriteEndElement();
            w.WriteEndDocument();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    private static readonly string[] Attributes = ["id", "name", "desc", "gridmax", "objs"];

    /// <summary>Reads table XML from UTF-8 bytes (a BOM is tolerated, invalid UTF-8 is not).</summary>
    public static IReadOnlyList<Level> ReadXml(byte[] utf8)
    {
        string text;
        try { text = new UTF8Encoding(false, true).GetString(utf8); }
        catch (DecoderFallbackException e) { throw new LevelFormatException(null, "not valid UTF-8", e); }
        return ReadXml(text.StartsWith('\uFEFF') ? text[1..] : text);
    }

    /// <summary>Reads table XML strictly: root element "root", one element per level with exactly the
    /// attributes id, name, desc, gridmax, objs; ids positive and distinct; every path valid.</summary>
    public static IReadOnlyList<Level> ReadXml(string xml)
    {
        XmlDocument doc = new() { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            doc.Load(reader);
        }
        catch (XmlException e)
        {
            throw new LevelFormatException(null, $"not well-formed XML: {e.Message}", e);
        }
        var root = doc.DocumentElement ?? throw new LevelFormatException(null, "no document element");
        if (root.Name != "root") throw new LevelFormatException(null, $"document element is '{root.Name}', expected 'root'");

        var levels = new List<Level>();
        var ids = new HashSet<int>();
        int position = 0;
        foreach (XmlNode node in root.ChildNodes)
        {
            if (node.NodeType is XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace or XmlNodeType.Comment) continue;
            position++;
            if (node is not XmlElement e)
                throw new LevelFormatException(null, $"unexpected {node.NodeType} in root (entry {position})");
            int? id = null;
            string idText = e.GetAttribute("id");
            if (e.HasAttribute("id"))
            {
                if (!TryInt(idText, out int parsed) || parsed < 1)
                    throw new LevelFormatException(null, $"entry {position}: id '{idText}' is not a positive integer");
                id = parsed;
            }
            else throw new LevelFormatException(null, $"entry {position}: missing attribute 'id'");
            foreach (XmlAttribute a in e.Attributes)
                if (!Attributes.Contains(a.Name)) throw new LevelFormatException(id, $"unexpected attribute '{a.Name}'");
            foreach (var name in Attributes)
                if (!e.HasAttribute(name)) throw new LevelFormatException(id, $"missing attribute '{name}'");
            if (e.HasChildNodes) throw new LevelFormatException(id, "level element has content");
            if (!ids.Add(id.Value)) throw new LevelFormatException(id, "duplicate id");
            string gridText = e.GetAttribute("gridmax");
            if (!TryInt(gridText, out int gridMax) || gridMax < Puzzle.MinGridMax || gridMax > Puzzle.MaxGridMax)
                throw new LevelFormatException(id, $"gridmax '{gridText}' is not a size in {Puzzle.MinGridMax}..{Puzzle.MaxGridMax}");
            Puzzle puzzle;
            try { puzzle = Puzzle.Parse(gridMax, e.GetAttribute("objs")); }
            catch (FormatException ex) { throw new LevelFormatException(id, $"objs: {ex.Message}", ex); }
            levels.Add(new Level(id.Value, e.GetAttribute("name"), e.GetAttribute("desc"), puzzle));
        }
        if (levels.Count == 0) throw new LevelFormatException(null, "no levels");
        return levels;
    }

    private static bool TryInt(string s, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && s.Length > 0 && s.Length <= 9;

    /// <summary>Everything that keeps a table from shipping: ids 1..150 in order with the sizes of
    /// <see cref="Blocks"/>, full coverage, paths of three or more cells that keep off themselves,
    /// and exactly one solution, the listed one. Empty when the table is good.</summary>
    public static List<string> Check(IReadOnlyList<Level> levels, bool checkBlocks = true)
    {
        var problems = new List<string>();
        if (checkBlocks && levels.Count != Count) problems.Add($"{levels.Count} levels, expected {Count}");
        for (int i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            if (l.Id != i + 1) problems.Add($"level at position {i + 1} has id {l.Id}");
            if (checkBlocks)
            {
                int expected = Blocks.FirstOrDefault(b => l.Id >= b.FirstId && l.Id <= b.LastId).GridMax;
                if (expected != 0 && l.GridMax != expected) problems.Add($"level id {l.Id}: gridmax {l.GridMax}, expected {expected}");
            }
            foreach (var p in l.Puzzle.Problems(Generator.MinPathLength)) problems.Add($"level id {l.Id}: {p}");
            var r = Solver.Count(l.Puzzle);
            if (r.Count != 1) problems.Add($"level id {l.Id}: {(r.Count == 0 ? "no solution" : "more than one solution")}");
            else if (!r.Solutions[0].SamePaths(l.Puzzle)) problems.Add($"level id {l.Id}: the only solution is not the listed one");
        }
        return problems;
    }
}
