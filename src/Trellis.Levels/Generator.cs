using Trellis.Engine;

namespace Trellis.Levels;

/// <summary>How many groups a level of a size should end with.</summary>
public readonly record struct GroupRange(int Min, int Max)
{
    public static GroupRange For(int gridMax) => gridMax switch
    {
        <= 4 => new(2, 4),
        5 => new(4, 6),
        6 => new(5, 7),
        7 => new(6, 9),
        8 => new(8, 11),
        9 => new(9, 12),
        _ => new(gridMax, gridMax + 4),
    };
}

/// <summary>A generated level and the solver's effort to prove it unique.</summary>
public sealed record GeneratedLevel(Puzzle Puzzle, long Nodes, long Branches)
{
    /// <summary>The difficulty grade (<see cref="Grader"/>), where it was taken; 0 if not.</summary>
    public int Grade { get; init; }
    /// <summary>The grading ran out of work: <see cref="Grade"/> is the least the level needs.</summary>
    public bool GradeCapped { get; init; }
}

/// <summary>
/// Makes full-board levels with exactly one solution: fill the board with random paths that never
/// run next to themselves, split paths at edges a second solution avoids until none is left, then
/// merge paths whose ends touch while the level stays unique.
/// </summary>
public static class Generator
{
    public const int MinPathLength = 3;
    /// <summary>Search a proof may take while generating. A merge whose proof needs more is not made,
    /// so every level the generator gives is provable in at most this many nodes.</summary>
    public const long NodeBudget = 10_000;

    /// <summary>Sizes the generator makes: a 2x2 has no cover by paths of three cells and two groups,
    /// and past 14x14 a unique level takes too long to find.</summary>
    public const int MinSize = 3, MaxSize = 14;

    public static GeneratedLevel Generate(int gridMax, Rng rng, GroupRange? groups = null)
    {
        if (gridMax < MinSize || gridMax > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(gridMax), gridMax, $"levels are generated for {MinSize}x{MinSize} to {MaxSize}x{MaxSize} boards");
        var range = groups ?? GroupRange.For(gridMax);
        var solver = new Solver(gridMax);
        for (int attempt = 0; attempt < 10_000; attempt++)
        {
            var level = TryGenerate(gridMax, rng, range, solver);
            if (level != null) return level;
        }
        throw new InvalidOperationException($"no {gridMax}x{gridMax} level with {range.Min}-{range.Max} groups found");
    }

    private static GeneratedLevel? TryGenerate(int n, Rng rng, GroupRange range, Solver solver)
    {
        var cover = RandomCover(n, rng, maxLength: rng.Range(n, 2 * n + 1));
        if (cover == null) return null;
        var paths = cover.Paths.Select(p => p.ToList()).ToList();

        // Split until unique.
        while (true)
        {
            var r = solver.Solve(Anchors(paths), 2, NodeBudget);
            if (r.Aborted) return null;
            if (r.Count == 1) break;
            var other = r.Solutions.First(s => !SameAs(s, paths));
            var used = EdgeSet(other);
            var cuts = new List<(int Group, int At)>();
            for (int g = 0; g < paths.Count; g++)
                for (int i = MinPathLength - 1; i + MinPathLength < paths[g].Count; i++)
                    if (!used.Contains(Edge(paths[g][i], paths[g][i + 1]))) cuts.Add((g, i));
            if (cuts.Count == 0) return null;
            var (cg, at) = cuts[rng.Next(cuts.Count)];
            var tail = paths[cg].GetRange(at + 1, paths[cg].Count - at - 1);
            paths[cg].RemoveRange(at + 1, tail.Count);
            paths.Add(tail);
        }

        // Merge while unique. A merge that breaks uniqueness never works later: later merges only
        // remove anchors, which keeps every second solution.
        var failed = new HashSet<long>();
        while (paths.Count > range.Min)
        {
            var options = MergeOptions(n, paths).Where(o => !failed.Contains(Edge(o.JoinA, o.JoinB))).ToList();
            rng.Shuffle(options);
            bool merged = false;
            foreach (var o in options)
            {
                var trial = Merge(paths, o);
                var r = solver.Solve(Anchors(trial), 2, NodeBudget);
                if (!r.Aborted && r.Count == 1) { paths = trial; merged = true; break; }
                // Not unique, or too costly to prove: either way this join stays open.
                failed.Add(Edge(o.JoinA, o.JoinB));
            }
            if (!merged) break;
        }
        if (paths.Count > range.Max || paths.Count < range.Min) return null;

        rng.Shuffle(paths);
        foreach (var p in paths) if (rng.Next(2) == 0) p.Reverse();
        var puzzle = new Puzzle(n, paths);
        var final = solver.Solve(puzzle);
        if (final.Count != 1 || !SameAs(final.Solutions[0], paths)) throw new InvalidOperationException("generated level is not unique");
        return new GeneratedLevel(puzzle, final.Nodes, final.Branches);
    }

    private readonly record struct MergeOption(int A, bool AtEndOfA, int B, bool AtStartOfB, int JoinA, int JoinB);

    private static IEnumerable<MergeOption> MergeOptions(int n, List<List<int>> paths)
    {
        for (int a = 0; a < paths.Count; a++)
            for (int b = a + 1; b < paths.Count; b++)
                foreach (bool endA in new[] { false, true })
                    foreach (bool startB in new[] { false, true })
                    {
                        int x = endA ? paths[a][^1] : paths[a][0];
                        int y = startB ? paths[b][0] : paths[b][^1];
                        if (!Puzzle.AreNeighbours(n, x, y)) continue;
                        var o = new MergeOption(a, endA, b, startB, x, y);
                        if (!Touches(n, paths[a], paths[b], x, y)) yield return o;
                    }
    }

    /// <summary>True if some cell of a neighbours some cell of b other than through the joining edge.</summary>
    private static bool Touches(int n, List<int> a, List<int> b, int x, int y)
    {
        var inB = new HashSet<int>(b);
        foreach (int c in a)
        {
            int r = c / n, col = c % n;
            if (r > 0 && inB.Contains(c - n) && !(c == x && c - n == y)) return true;
            if (r < n - 1 && inB.Contains(c + n) && !(c == x && c + n == y)) return true;
            if (col > 0 && inB.Contains(c - 1) && !(c == x && c - 1 == y)) return true;
            if (col < n - 1 && inB.Contains(c + 1) && !(c == x && c + 1 == y)) return true;
        }
        return false;
    }

    private static List<List<int>> Merge(List<List<int>> paths, MergeOption o)
    {
        var a = new List<int>(paths[o.A]);
        if (!o.AtEndOfA) a.Reverse();
        var b = new List<int>(paths[o.B]);
        if (!o.AtStartOfB) b.Reverse();
        a.AddRange(b);
        var result = new List<List<int>>(paths.Count - 1);
        for (int g = 0; g < paths.Count; g++)
        {
            if (g == o.A) result.Add(a);
            else if (g != o.B) result.Add(paths[g]);
        }
        return result;
    }

    /// <summary>
    /// Covers the board with random paths of at least three cells that never run next to themselves.
    /// Returns null if a try strands cells that cannot be joined on.
    /// </summary>
    public static Puzzle? RandomCover(int n, Rng rng, int maxLength, int tries = 200)
    {
        for (int t = 0; t < tries; t++)
        {
            var paths = TryCover(n, rng, Math.Max(MinPathLength, maxLength));
            if (paths != null) return new Puzzle(n, paths);
        }
        return null;
    }

    private static List<List<int>>? TryCover(int n, Rng rng, int maxLength)
    {
        int cells = n * n;
        var owner = new int[cells];
        Array.Fill(owner, -1);
        var paths = new List<List<int>>();
        var nbs = new int[cells][];
        for (int c = 0; c < cells; c++) nbs[c] = Neighbours(n, c).ToArray();
        int FreeDegree(int c) => nbs[c].Count(m => owner[m] < 0);

        var pick = new List<int>();
        while (true)
        {
            // Start where the board is tightest so fewer cells get stranded.
            int best = int.MaxValue;
            pick.Clear();
            for (int c = 0; c < cells; c++)
            {
                if (owner[c] >= 0) continue;
                int d = FreeDegree(c);
                if (d < best) { best = d; pick.Clear(); }
                if (d == best) pick.Add(c);
            }
            if (pick.Count == 0) break;
            int gid = paths.Count;
            var path = new List<int> { pick[rng.Next(pick.Count)] };
            owner[path[0]] = gid;
            paths.Add(path);
            int target = rng.Range(MinPathLength, maxLength + 1);
            bool tailStuck = false, headStuck = false;
            while (path.Count < target && !(tailStuck && headStuck))
            {
                bool atTail = !tailStuck && (headStuck || rng.Next(4) != 0);
                int end = atTail ? path[^1] : path[0];
                var next = nbs[end].Where(m => owner[m] < 0 && nbs[m].All(k => k == end || owner[k] != gid)).ToList();
                if (next.Count == 0) { if (atTail) tailStuck = true; else headStuck = true; continue; }
                int choice;
                if (rng.Next(3) == 0) choice = next[rng.Next(next.Count)];
                else
                {
                    int md = next.Min(FreeDegree);
                    var tight = next.Where(m => FreeDegree(m) == md).ToList();
                    choice = tight[rng.Next(tight.Count)];
                }
                owner[choice] = gid;
                if (atTail) path.Add(choice); else path.Insert(0, choice);
            }
            if (path.Count < MinPathLength && !JoinShort(n, paths, owner, nbs)) return null;
        }
        return paths;
    }

    /// <summary>Joins the last (too short) path onto a neighbouring path while every path keeps off
    /// itself: onto one of its ends, or, failing that, by cutting it where it passes and keeping the
    /// short path on one side of the cut (both sides at least three cells). Without the cut, large
    /// boards with long paths almost always strand a cell somewhere.</summary>
    private static bool JoinShort(int n, List<List<int>> paths, int[] owner, int[][] nbs)
    {
        int s = paths.Count - 1;
        var shortPath = paths[s];
        for (int g = 0; g < s; g++)
        {
            foreach (bool endG in new[] { true, false })
                foreach (bool startS in new[] { true, false })
                {
                    int x = endG ? paths[g][^1] : paths[g][0];
                    int y = startS ? shortPath[0] : shortPath[^1];
                    if (!nbs[x].Contains(y) || Touches(n, paths[g], shortPath, x, y)) continue;
                    var a = paths[g];
                    if (!endG) a.Reverse();
                    var b = new List<int>(shortPath);
                    if (!startS) b.Reverse();
                    a.AddRange(b);
                    foreach (int c in b) owner[c] = g;
                    paths.RemoveAt(s);
                    return true;
                }
        }
        // Cut a path at a cell x next to an end y of the short path: one side keeps x and takes the
        // short path on from y, the other side stands alone.
        foreach (bool startS in new[] { true, false })
        {
            int y = startS ? shortPath[0] : shortPath[^1];
            foreach (int x in nbs[y])
            {
                int g = owner[x];
                if (g < 0 || g == s) continue;
                var path = paths[g];
                int i = path.IndexOf(x);
                var tail = new List<int>(shortPath);
                if (!startS) tail.Reverse();
                // Keep path[..i] + short (the rest path[i+1..] alone), or short reversed + path[i..] (path[..i-1] alone).
                foreach (bool keepHead in new[] { true, false })
                {
                    var kept = keepHead ? path.GetRange(0, i + 1) : path.GetRange(i, path.Count - i);
                    var rest = keepHead ? path.GetRange(i + 1, path.Count - i - 1) : path.GetRange(0, i);
                    if (rest.Count < MinPathLength || kept.Count + tail.Count < MinPathLength) continue;
                    if (Touches(n, kept, tail, x, y)) continue;
                    if (!keepHead) kept.Reverse(); // now ends at x
                    kept.AddRange(tail);
                    paths[g] = kept;
                    paths[s] = rest;
                    foreach (int c in kept) owner[c] = g;
                    foreach (int c in rest) owner[c] = s;
                    return true;
                }
            }
        }
        return false;
    }

    private static IEnumerable<int> Neighbours(int n, int c)
    {
        int r = c / n, col = c % n;
        if (r > 0) yield return c - n;
        if (col > 0) yield return c - 1;
        if (col < n - 1) yield return c + 1;
        if (r < n - 1) yield return c + n;
    }

    private static (int, int)[] Anchors(List<List<int>> paths) => paths.Select(p => (p[0], p[^1])).ToArray();

    private static bool SameAs(Puzzle s, List<List<int>> paths) =>
        Enumerable.Range(0, paths.Count).All(g => s.Paths[g].SequenceEqual(paths[g]));

    private static long Edge(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static HashSet<long> EdgeSet(Puzzle p)
    {
        var set = new HashSet<long>();
        foreach (var path in p.Paths)
            for (int i = 0; i + 1 < path.Count; i++) set.Add(Edge(path[i], path[i + 1]));
        return set;
    }
}
