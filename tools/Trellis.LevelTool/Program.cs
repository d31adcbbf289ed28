using System.Globalization;
using Trellis.Levels;

// Level table tool: generate a table from a seed, check a table file, solve one level.
const string Usage = """
    usage:
      Trellis.LevelTool generate [--seed N] --lang en|zh --out FILE
      Trellis.LevelTool check FILE
      Trellis.LevelTool solve GRIDMAX:OBJS
    """;

try
{
    return args.Length == 0 ? Fail(Usage) : args[0] switch
    {
        "generate" => Generate(args[1..]),
        "check" when args.Length == 2 => Check(args[1]),
        "solve" when args.Length == 2 => Solve(args[1]),
        _ => Fail(Usage),
    };
}
catch (Exception e) when (e is FormatException or IOException or ArgumentException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}

static int Fail(string message)
{
    Console.Error.WriteLine(message);
    return 2;
}

static int Generate(string[] args)
{
    ulong seed = LevelTable.Seed;
    string? lang = null, output = null;
    for (int i = 0; i < args.Length; i++)
    {
        string? value = i + 1 < args.Length ? args[i + 1] : null;
        switch (args[i])
        {
            case "--seed" when value != null && ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out seed): i++; break;
            case "--lang" when value != null: lang = value; i++; break;
            case "--out" when value != null: output = value; i++; break;
            default: return Fail($"bad argument '{args[i]}'\n{Usage}");
        }
    }
    if (lang == null || output == null) return Fail(Usage);
    if (!LevelText.Languages.Contains(lang)) return Fail($"unknown language '{lang}' (en or zh)");
    var table = LevelTable.Generate(seed);
    File.WriteAllBytes(output, LevelTable.ToXmlBytes(LevelTable.ToXml(table.Select(l => l.Puzzle).ToList(), lang)));
    Console.WriteLine($"wrote {table.Count} levels (seed {seed}, {lang}) to {output}");
    return 0;
}

static int Check(string file)
{
    var levels = LevelTable.ReadXml(File.ReadAllText(file));
    var problems = LevelTable.Check(levels);
    Console.WriteLine("size   levels  groups  nodes min/median/max");
    foreach (var bySize in levels.GroupBy(l => l.GridMax).OrderBy(g => g.Key))
    {
        var nodes = bySize.Select(l => Solver.Count(l.Puzzle).Nodes).Order().ToList();
        var groups = bySize.Select(l => l.Puzzle.GroupCount).ToList();
        Console.WriteLine($"{bySize.Key}x{bySize.Key,-4} {bySize.Count(),6}  {groups.Min(),2}-{groups.Max(),-3}  {nodes[0]}/{nodes[nodes.Count / 2]}/{nodes[^1]}");
    }
    foreach (var p in problems) Console.WriteLine($"problem: {p}");
    Console.WriteLine(problems.Count == 0 ? $"ok: {levels.Count} levels, each covers its board and has exactly the listed solution" : $"{problems.Count} problem(s)");
    return problems.Count == 0 ? 0 : 1;
}

static int Solve(string text)
{
    int colon = text.IndexOf(':');
    if (colon <= 0 || !int.TryParse(text[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out int gridMax))
        return Fail("expected GRIDMAX:OBJS, e.g. 3:0,1,2;5,4,3;6,7,8 (only each group's first and last cell are used)");
    var puzzle = Puzzle.Parse(gridMax, text[(colon + 1)..]);
    var r = Solver.Count(puzzle);
    Console.WriteLine($"solutions: {(r.Count >= 2 ? "2+" : r.Count.ToString(CultureInfo.InvariantCulture))}");
    Console.WriteLine($"nodes: {r.Nodes}");
    if (r.Solution != null) Console.WriteLine($"solution: {r.Solution}");
    if (r.Count >= 2) Console.WriteLine($"another: {r.Solutions[1]}");
    return 0;
}
