using System.Diagnostics;
using System.Globalization;
using Trellis.Levels;
using Trellis.Levels.Bench;

// Level bench. Without a command: whole-table generation time, and per size of the table the time to
// prove each level unique, with the first release's solver on the same levels as the reference.
// "scale": generated levels of 10x10 to 14x14, generation and proof times per size.
// Usage: dotnet run -c Release --project bench/Trellis.Levels.Bench [-- --seed N] [--runs R]
//        dotnet run -c Release --project bench/Trellis.Levels.Bench -- scale [--levels K] [--runs R] [--from N] [--to N] [--reference]
ulong seed = LevelTable.Seed;
int runs = -1, levels = 50, from = 10, to = 14;
bool scale = args.Length > 0 && args[0] == "scale", reference = false;
for (int i = scale ? 1 : 0; i < args.Length; i++)
{
    if (args[i] == "--reference") { reference = true; continue; }
    if (i + 1 >= args.Length) throw new ArgumentException($"option {args[i]} needs a value");
    string value = args[++i];
    switch (args[i - 1])
    {
        case "--seed": seed = ulong.Parse(value, CultureInfo.InvariantCulture); break;
        case "--runs": runs = int.Parse(value, CultureInfo.InvariantCulture); break;
        case "--levels": levels = int.Parse(value, CultureInfo.InvariantCulture); break;
        case "--from": from = int.Parse(value, CultureInfo.InvariantCulture); break;
        case "--to": to = int.Parse(value, CultureInfo.InvariantCulture); break;
        default: throw new ArgumentException($"unknown option {args[i - 1]}");
    }
}
if (scale)
{
    Scale.Run(levels, runs > 0 ? runs : 5, from, to, reference);
    return;
}
runs = runs > 0 ? runs : 31;

LevelTable.Generate(seed); // warm up the JIT before timing
var sw = Stopwatch.StartNew();
var table = LevelTable.Generate(seed, maxThreads: 1);
double genOne = sw.Elapsed.TotalSeconds;
sw.Restart();
var tableAll = LevelTable.Generate(seed);
double genAll = sw.Elapsed.TotalSeconds;
if (!table.Select(l => l.Puzzle.ToObjs()).SequenceEqual(tableAll.Select(l => l.Puzzle.ToObjs())))
    throw new InvalidOperationException("thread count changed the table");

Console.WriteLine($"seed {seed}, {runs} timed runs per level, one thread");
Console.WriteLine($"generate whole table: {genOne:F2} s on one thread, {genAll:F2} s on {Environment.ProcessorCount} threads");
Console.WriteLine();
Console.WriteLine("Per level the median of its runs; per size the median (min–max) over its levels. Reference: the first release's solver on the same levels.");
Console.WriteLine();
Console.WriteLine("| size | levels | groups | nodes min / median / max | prove unique: median (min–max) | reference: median (min–max) | reference ÷ this, median (min–max) |");
Console.WriteLine("|------|--------|--------|--------------------------|--------------------------------|-----------------------------|-------------------------------------|");
foreach (var (n, first, last) in LevelTable.Blocks)
{
    var block = table.Skip(first - 1).Take(last - first + 1).Select(l => l.Puzzle).ToList();
    var cmp = Timing.Compare(n, block, runs, long.MaxValue);
    var nodes = cmp.Nodes.Order().ToList();
    var groups = block.Select(l => l.GroupCount).ToList();
    Console.WriteLine($"| {n}x{n} | {block.Count} | {groups.Min()}–{groups.Max()} | {nodes[0]} / {Timing.Median(nodes)} / {nodes[^1]} | {Timing.Spread(cmp.Times, "F3")} ms | {Timing.Spread(cmp.ReferenceTimes, "F3")} ms | {Timing.Spread(cmp.Ratios, "F2")} |");
}
