/*
 * Command-line front end for the level tables: the first argument picks a command, and the
 * matching local function handles the rest, calls the engine or level library and prints the
 * result. The function's return value becomes the exit code: 0 for success, 1 for a caught error
 * or a table with problems, 2 for refused arguments. Check and Grade share ReadTable, so both take
 * plain or scrambled files.
 */
using System.Globalization;
using Trellis.Engine;
using Trellis.Game;
using Trellis.Levels;

// Level table tool: generate a table from a seed (or levels of one size), check or grade a table file
// (plain, or scrambled as shipped), solve one level.
const string Usage = """
    usage:
      Trellis.LevelTool generate [--seed N] --lang en|zh --out FILE
      Trellis.LevelTool generate --size N --count K [--seed S] [--lang en|zh] --out FILE
      Trellis.LevelTool check FILE
      Trellis.LevelTool grade FILE [--plot PNG]
      Trellis.LevelTool solve GRIDMAX:OBJS
      Trellis.LevelTool daily [--date YYYY-MM-DD] [--colours K]
      Trellis.LevelTool endless --index I [--colours K]
    """;

// The listed exception types are the expected ones, such as a missing file or malformed text, and
// are cut down to one line on standard error with exit code 1. Other types end the program
// unhandled.
try
{
    // A command with the wrong number of arguments misses its guarded case and ends in the usage
    // text, so Check, Grade and Solve can rely on their arguments being there.
    return args.Length == 0 ? Fail(Usage) : args[0] switch
    {
        "generate" => Generate(args[1..]),
        "check" when args.Length == 2 => Check(args[1]),
        "grade" when args.Length == 2 => Grade(args[1], null),
        "grade" when args.Length == 4 && args[2] == "--plot" => Grade(args[1], args[3]),
        "solve" when args.Length == 2 => Solve(args[1]),
        "daily" or "endless" => Garden(args[0], args[1..]),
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

// Works in two modes: with --size and --count it makes that many levels of one size, otherwise it
// makes the whole table from the seed. The options are checked before generation starts, so a
// refused call writes no file.
static int Generate(string[] args)
{
    ulong seed = LevelTable.Seed;
    string? lang = null, output = null;
    int size = 0, count = 0;
    for (int i = 0; i < args.Length; i++)
    {
        string? value = i + 1 < args.Length ? args[i + 1] : null;
        switch (args[i])
        {
            // NumberStyles.None admits digits only, so signs, spaces and separators are refused. A
            // value that fails its guard drops to the default case and ends the command; i++ steps
            // over a value that was used.
            case "--seed" when value != null && ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out seed): i++; break;
            case "--size" when value != null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out size): i++; break;
            case "--count" when value != null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out count) && count > 0: i++; break;
            case "--lang" when value != null: lang = value; i++; break;
            case "--out" when value != null: output = value; i++; break;
            default: return Fail($"bad argument '{args[i]}'\n{Usage}");
        }
    }
    if (size > 0 || count > 0)
    {
        if (size == 0 || count == 0 || output == null) return Fail($"--size and --count go together, with --out\n{Usage}");
        if (size < Generator.MinSize || size > Generator.MaxSize)
            return Fail($"no generator for {size}x{size}: sizes {Generator.MinSize} to {Generator.MaxSize}");
        // English is assumed only in this mode; the full table needs --lang.
        lang ??= "en";
        if (!LevelText.Languages.Contains(lang)) return Fail($"unknown language '{lang}' (en or zh)");
        // Each level its own stream, so level i is the same whatever the count.
        var made = Enumerable.Range(0, count).Select(i => Generator.Generate(size, new Rng(Rng.Derive(seed, (ulong)size, (ulong)i))).Puzzle).ToList();
        File.WriteAllBytes(output, LevelTable.ToXmlBytes(LevelTable.ToXml(made, lang)));
        Console.WriteLine($"wrote {count} {size}x{size} levels (seed {seed}, {lang}) to {output}");
        return 0;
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
    var levels = ReadTable(file);
    // A file of the table's length is held to its sizes; any other file (generated levels of one size) is not.
    var problems = LevelTable.Check(levels, checkBlocks: levels.Count == LevelTable.Count);
    Console.WriteLine("size   levels  groups  nodes min/median/max");
    foreach (var bySize in levels.GroupBy(l => l.GridMax).OrderBy(g => g.Key))
    {
        // Sorted, so the first entry is the minimum and the last the maximum. Index Count / 2 is
        // the middle one, or the upper of the two middle ones when the count is even: index 2 of
        // 4.
        var nodes = bySize.Select(l => Solver.Count(l.Puzzle).Nodes).Order().ToList();
        var groups = bySize.Select(l => l.Puzzle.GroupCount).ToList();
        Console.WriteLine($"{bySize.Key}x{bySize.Key,-4} {bySize.Count(),6}  {groups.Min(),2}-{groups.Max(),-3}  {nodes[0]}/{nodes[nodes.Count / 2]}/{nodes[^1]}");
    }
    foreach (var p in problems) Console.WriteLine($"problem: {p}");
    Console.WriteLine(problems.Count == 0 ? $"ok: {levels.Count} levels, each covers its board and has exactly the listed solution" : $"{problems.Count} problem(s)");
    return problems.Count == 0 ? 0 : 1;
}

// The shipped tables are scrambled; a plain table starts with its XML declaration or root.
static IReadOnlyList<Level> ReadTable(string file)
{
    // Only the first non-blank character decides: text starting with '<' goes to ReadXml as it is,
    // other text goes through jje first.
    var text = File.ReadAllText(file);
    return LevelTable.ReadXml(text.TrimStart().StartsWith('<') ? text : CChangeStr.jje(text));
}

static int Grade(string file, string? plot)
{
    var levels = ReadTable(file);
    var grades = new GradeResult[levels.Count];
    // Each pass writes only its own slot, so no lock is needed and the output below stays in table
    // order whichever level finishes first. Grader.Grade must stay callable from several threads
    // at once.
    Parallel.For(0, levels.Count, i => grades[i] = Grader.Grade(levels[i].Puzzle));
    for (int i = 0; i < levels.Count; i++)
        Console.WriteLine(FormattableString.Invariant($"{levels[i].Id} {levels[i].GridMax}x{levels[i].GridMax} grade {grades[i].Grade}"));
    Console.WriteLine();
    Console.WriteLine("size   levels  grade first/min/median/max/last  hardest technique needed");
    foreach (var bySize in levels.Select((l, i) => (l, g: grades[i])).GroupBy(x => x.l.GridMax).OrderBy(x => x.Key))
    {
        // GroupBy keeps table order within a size, so first and last are read from list, while
        // minimum, median and maximum need the sorted copy: grades 12, 30, 18 print as
        // 12/12/18/30/18.
        var list = bySize.ToList();
        var sorted = list.Select(x => x.g.Grade).Order().ToList();
        var hardest = string.Join(", ", list.GroupBy(x => x.g.Hardest).OrderBy(x => x.Key).Select(x => $"{Grader.Name(x.Key)} {x.Count()}"));
        Console.WriteLine(FormattableString.Invariant($"{bySize.Key}x{bySize.Key,-4} {list.Count,6}  {list[0].g.Grade}/{sorted[0]}/{sorted[sorted.Count / 2]}/{sorted[^1]}/{list[^1].g.Grade}  {hardest}"));
    }
    if (plot != null)
    {
        File.WriteAllBytes(plot, GradePlot.Draw(levels.Select(l => l.GridMax).ToArray(), grades.Select(g => g.Grade).ToArray()));
        Console.WriteLine($"plot: {plot}");
    }
    return 0;
}

// One level of the daily or endless garden, as the game makes it (colours: the board's, 18).
static int Garden(string which, string[] args)
{
    var date = DateOnly.FromDateTime(DateTime.Now);
    // The -1 marks a missing --index, since parsing can never yield it; daily needs no such mark
    // because its date starts as today's local date.
    int index = -1, colours = levelXML.MaxGroups;
    for (int i = 0; i < args.Length; i++)
    {
        string? value = i + 1 < args.Length ? args[i + 1] : null;
        switch (args[i])
        {
            // --date counts only for daily and --index only for endless; the wrong one falls to
            // the default case as a bad argument.
            case "--date" when which == "daily" && value != null && DateOnly.TryParseExact(value, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out date): i++; break;
            case "--index" when which == "endless" && value != null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out index): i++; break;
            case "--colours" when value != null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out colours) && colours >= 2: i++; break;
            default: return Fail($"bad argument '{args[i]}'\n{Usage}");
        }
    }
    if (which == "endless" && index < 0) return Fail(Usage);
    var sw = System.Diagnostics.Stopwatch.StartNew();
    var level = which == "daily" ? Gardens.Daily(date, colours) : Gardens.Endless(index, colours);
    string what = which == "daily" ? $"daily {date:yyyy-MM-dd} ({date.DayOfWeek})" : $"endless {index}";
    Console.WriteLine(FormattableString.Invariant($"{what}: {level.Puzzle.GridMax}x{level.Puzzle.GridMax}, {level.Puzzle.GroupCount} groups, grade {(level.GradeCapped ? "at least " : "")}{level.Grade}, made in {sw.Elapsed.TotalMilliseconds:F0} ms"));
    Console.WriteLine(level.Puzzle);
    return 0;
}

static int Solve(string text)
{
    int colon = text.IndexOf(':');
    // A colon at 0 means no grid size and -1 no colon at all; both are refused. For
    // 3:0,1,2;5,4,3;6,7,8 the colon is at 1, gridMax is 3 and the rest goes to Puzzle.Parse.
    if (colon <= 0 || !int.TryParse(text[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out int gridMax))
        return Fail("expected GRIDMAX:OBJS, e.g. 3:0,1,2;5,4,3;6,7,8 (only each group's first and last cell are used)");
    var puzzle = Puzzle.Parse(gridMax, text[(colon + 1)..]);
    var r = Solver.Count(puzzle);
    // Two solutions already prove the puzzle ambiguous, so larger counts are not told apart and
    // the second solution is printed as evidence. The exit code is 0 even when there is no
    // solution.
    Console.WriteLine($"solutions: {(r.Count >= 2 ? "2+" : r.Count.ToString(CultureInfo.InvariantCulture))}");
    Console.WriteLine($"nodes: {r.Nodes}");
    if (r.Solution != null) Console.WriteLine($"solution: {r.Solution}");
    if (r.Count >= 2) Console.WriteLine($"another: {r.Solutions[1]}");
    return 0;
}
