using System.Diagnostics;
using System.Globalization;
using Trellis.Levels;

// Level table bench: whole-table generation time, and per size the time to prove each level unique.
// Usage: dotnet run -c Release --project bench/Trellis.Levels.Bench [-- --seed N] [--runs R]
ulong seed = LevelTable.Seed;
int runs = 31;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--seed") seed = ulong.Parse(args[i + 1], CultureInfo.InvariantCulture);
    else if (args[i] == "--runs") runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
}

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
Console.WriteLine("| size | levels | groups | nodes min / median / max | prove unique: median | max |");
Console.WriteLine("|------|--------|--------|--------------------------|----------------------|-----|");
foreach (var (n, first, last) in LevelTable.Blocks)
{
    var block = table.Skip(first - 1).Take(last - first + 1).ToList();
    var solver = new Solver(n);
    foreach (var l in block) solver.Solve(l.Puzzle); // warm up
    var perLevel = new List<double>();
    var one = new double[runs];
    foreach (var l in block)
    {
        for (int r = 0; r < runs; r++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var res = solver.Solve(l.Puzzle);
            one[r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (res.Count != 1) throw new InvalidOperationException($"level not unique: {l.Puzzle}");
        }
        Array.Sort(one);
        perLevel.Add(one[runs / 2]);
    }
    perLevel.Sort();
    var nodes = block.Select(l => l.Nodes).Order().ToList();
    var groups = block.Select(l => l.Puzzle.GroupCount).ToList();
    Console.WriteLine($"| {n}x{n} | {block.Count} | {groups.Min()}–{groups.Max()} | {nodes[0]} / {nodes[nodes.Count / 2]} / {nodes[^1]} | {perLevel[perLevel.Count / 2]:F3} ms | {perLevel[^1]:F3} ms |");
}
