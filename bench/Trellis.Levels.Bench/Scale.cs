/*
 * Benchmarks puzzle generation and solving on growing board sizes and prints the figures per size.
 * For each size, Scale.Run times the generation of a batch of levels and hands the puzzles to
 * Timing.Compare, which warms up the solvers, times each proof and can time a reference solver on
 * the same puzzles. The unsorted lists that come back are sorted before a median, minimum or
 * maximum is read. A level that turns out not to be unique throws and ends the run.
 */
using System.Diagnostics;
using System.Globalization;
using Trellis.Engine;

namespace Trellis.Levels.Bench;

/// <summary>Large boards: per size, generation time and the time to prove each generated level unique.</summary>
public static class Scale
{
    // The first release's solver takes seconds on some 14x14 levels; past this it is stopped and the level left out of its figures.
    private const long ReferenceCap = 2_000_000;

    /// <summary>
    /// Both bounds are included. levels and runs must be at least 1: the minimum and maximum below
    /// throw on an empty batch, and a median needs one run.
    /// </summary>
    public static void Run(int levels, int runs, int from, int to, bool reference)
    {
        Console.WriteLine($"{levels} generated levels per size, each proof the median of {runs} runs, one thread");
        for (int n = from; n <= to; n++)
        {
            var made = new List<Puzzle>();
            var gen = new List<double>();
            for (int i = 0; i < levels; i++)
            {
                // Seeded from size and index alone, so a level does not depend on how many levels
                // or which sizes were asked for.
                var rng = new Rng(Rng.Derive(0x5CA1E, (ulong)n, (ulong)i));
                long t0 = Stopwatch.GetTimestamp();
                var level = Generator.Generate(n, rng);
                gen.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                made.Add(level.Puzzle);
            }
            var cmp = Timing.Compare(n, made, runs, reference ? ReferenceCap : 0);
            // Sorted here because Median, times[0] and times[^1] rely on ascending order.
            var times = cmp.Times.Order().ToList();
            string groups = $"{made.Min(p => p.GroupCount)}-{made.Max(p => p.GroupCount)}";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{n}x{n}: proof median {Timing.Median(times):F3} ms, max {times[^1]:F3} ms, nodes median {Timing.Median(cmp.Nodes.Order().ToList())}, generation median {Timing.Median(gen.Order().ToList()):F0} ms")
                + string.Create(CultureInfo.InvariantCulture, $"  (groups {groups}, proof min {times[0]:F3} ms, generation min–max {gen.Min():F0}–{gen.Max():F0} ms)"));
            if (reference)
                Console.WriteLine($"  reference on the same levels: proof {Timing.Spread(cmp.ReferenceTimes, "F3")} ms, reference ÷ this {Timing.Spread(cmp.Ratios, "F1")}"
                    + (cmp.OverCap > 0 ? string.Create(CultureInfo.InvariantCulture, $"; {cmp.OverCap} level(s) over its {ReferenceCap:N0}-node cap left out") : ""));
        }
    }
}

/// <summary>Times this solver and the reference on the same levels, in one run, after a warm-up.</summary>
public static class Timing
{
    /// <summary>
    /// Times and Nodes hold one entry per puzzle. ReferenceTimes and Ratios leave out capped
    /// levels, so their indexes need not match the other two.
    /// </summary>
    public sealed record Result(List<double> Times, List<long> Nodes, List<double> ReferenceTimes, List<double> Ratios, int OverCap);

    /// <summary>referenceCap 0 skips the reference.</summary>
    public static Result Compare(int n, IReadOnlyList<Puzzle> puzzles, int runs, long referenceCap)
    {
        var solver = new Solver(n);
        var old = new ReferenceSolver(n);
        // Warm up for at least a second of solving each, so the JIT has promoted the hot methods.
        var warm = Stopwatch.StartNew();
        for (int pass = 0; pass < 3 || warm.ElapsedMilliseconds < 1000; pass++)
            foreach (var p in puzzles) solver.Solve(p);
        warm.Restart();
        // The clock was restarted, so the reference gets its own full second; a cap of 0 ends this
        // loop before its first pass.
        for (int pass = 0; referenceCap > 0 && (pass < 2 || warm.ElapsedMilliseconds < 1000); pass++)
            foreach (var p in puzzles) old.Solve(Solver.AnchorsOf(p), 2, referenceCap);
        var times = new List<double>();
        var nodes = new List<long>();
        var refTimes = new List<double>();
        var ratios = new List<double>();
        int overCap = 0;
        // Shared by both solvers, so this solver's median must be taken before the reference
        // overwrites the buffer.
        var one = new double[runs];
        foreach (var p in puzzles)
        {
            var anchors = Solver.AnchorsOf(p);
            long nd = 0;
            for (int r = 0; r < runs; r++)
            {
                long t0 = Stopwatch.GetTimestamp();
                var res = solver.Solve(anchors);
                one[r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                // Checked after the clock is read, so it adds nothing to the measured time.
                if (res.Count != 1 || !res.Solutions[0].SamePaths(p)) throw new InvalidOperationException($"level not unique: {p}");
                nd = res.Nodes;
            }
            double mine = MedianOf(one);
            times.Add(mine);
            nodes.Add(nd);
            if (referenceCap <= 0) continue;
            bool capped = false;
            for (int r = 0; r < runs && !capped; r++)
            {
                long t0 = Stopwatch.GetTimestamp();
                var res = old.Solve(anchors, 2, referenceCap);
                one[r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                // Tested before Count, since a search cut short proves nothing about the number of
                // solutions.
                if (res.Aborted) capped = true;
                else if (res.Count != 1) throw new InvalidOperationException($"reference disagrees: {p}");
            }
            // The level still counts in times and nodes, which were filled above.
            if (capped) { overCap++; continue; }
            double theirs = MedianOf(one);
            refTimes.Add(theirs);
            // Above 1 means the reference is slower: 6 ms against 2 ms gives 3.
            ratios.Add(theirs / mine);
        }
        return new Result(times, nodes, refTimes, ratios, overCap);
    }

    private static double MedianOf(double[] runs)
    {
        var copy = (double[])runs.Clone();
        Array.Sort(copy);
        // The upper middle for an even count: of 4 runs, index 2, the third smallest.
        return copy[copy.Length / 2];
    }

    /// <summary>
    /// Needs a non-empty list in ascending order. It returns an actual element, without averaging:
    /// 1, 2, 3, 10 gives 3.
    /// </summary>
    public static T Median<T>(IReadOnlyList<T> sorted) => sorted[sorted.Count / 2];

    public static string Spread(List<double> values, string format)
    {
        // Empty when the reference was capped on every level.
        if (values.Count == 0) return "-";
        var s = values.Order().ToList();
        // Median, then the range: 3, 1, 2 with "F1" gives "2.0 (1.0–3.0)".
        return string.Create(CultureInfo.InvariantCulture, $"{s[s.Count / 2].ToString(format, CultureInfo.InvariantCulture)} ({s[0].ToString(format, CultureInfo.InvariantCulture)}–{s[^1].ToString(format, CultureInfo.InvariantCulture)})");
    }
}
