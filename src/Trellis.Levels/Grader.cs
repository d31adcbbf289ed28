namespace Trellis.Levels;

/// <summary>The reasoning a player uses, easiest first. The grader always takes the easiest one that
/// makes progress, so a level's grade is the hardest it could not do without.</summary>
public enum Technique
{
    /// <summary>A path end with one way on.</summary>
    ForcedEnd = 1,
    /// <summary>An empty cell with only two ways in takes both, so the path end beside it steps in.</summary>
    TwoWaysIn,
    /// <summary>Every other step of an end would leave a cell cut off or a dead end.</summary>
    DeadEnd,
    /// <summary>Every other step would leave a region no group can reach, or split a group's ends.</summary>
    LoneRegion,
    /// <summary>Every other step would leave more regions than groups able to fill them one each.</summary>
    Bottleneck,
    /// <summary>Every other step would leave a part of the board whose chessboard colours cannot balance.</summary>
    Parity,
    /// <summary>Every other step leads, by the reasoning above, to a contradiction.</summary>
    Trial1,
    /// <summary>As <see cref="Trial1"/>, with one trial inside the trial.</summary>
    Trial2,
    /// <summary>As <see cref="Trial1"/>, two trials deep.</summary>
    Trial3,
    /// <summary>Nothing above makes progress: the step is the solution's, found by search.</summary>
    Search,
}

/// <summary>How a level was solved: uses per technique and the grade.</summary>
public sealed class GradeResult
{
    public required int[] Uses { get; init; }
    public Technique Hardest { get; init; }
    /// <summary>Higher is harder: ten per rank of the hardest technique needed, plus how often it was
    /// needed (up to nine) from <see cref="Technique.DeadEnd"/> up.</summary>
    public int Grade { get; init; }
    /// <summary>True when the work ran out before the level was solved: the grade is the least the
    /// level needs (see <see cref="Grader.Grade(Puzzle, long)"/>).</summary>
    public bool Capped { get; init; }

    public int UsesOf(Technique t) => Uses[(int)t];

    public string Summary => string.Join(", ", Enum.GetValues<Technique>().Where(t => Uses[(int)t] > 0).Select(t => $"{Grader.Name(t)} {Uses[(int)t]}"));
}

/// <summary>
/// Solves a level the way a person does, one step at a time, each step by the easiest technique that
/// finds it: a step is a path end moving on (or joining its partner) because every other way for it
/// leads to a contradiction the technique can see. For levels with exactly one solution, the listed
/// one: it breaks a deadlock only when three nested trials do not, and the end position is checked
/// against it.
/// </summary>
public sealed class Grader
{
    private const int MaxTrialDepth = 3;

    public static string Name(Technique t) => t switch
    {
        Technique.ForcedEnd => "forced end",
        Technique.TwoWaysIn => "two ways in",
        Technique.DeadEnd => "dead end",
        Technique.LoneRegion => "lone region",
        Technique.Bottleneck => "bottleneck",
        Technique.Parity => "parity",
        Technique.Trial1 => "trial 1",
        Technique.Trial2 => "trial 2",
        Technique.Trial3 => "trial 3",
        _ => "search",
    };

    public static GradeResult Grade(Puzzle puzzle) => Grade(puzzle, long.MaxValue);

    /// <summary>
    /// As <see cref="Grade(Puzzle)"/>, but grading stops once the trials have looked at
    /// <paramref name="maxWork"/> positions (a count, so a level grades the same on every machine):
    /// the step under way then counts as needing the technique being tried, since the easier ones
    /// found nothing, and the grade is the least the level needs. A few levels need three nested
    /// trials many times over, and grading those whole takes a minute on a big board.
    /// </summary>
    public static GradeResult Grade(Puzzle puzzle, long maxWork)
    {
        var s = new State(puzzle, maxWork);
        var uses = new int[(int)Technique.Search + 1];
        var hardest = Technique.ForcedEnd;
        bool capped = false;
        while (!s.Solved)
        {
            Technique t;
            Outcome result;
            try { t = Step(s, MaxTrialDepth, out result); }
            catch (WorkSpent spent)
            {
                t = spent.Trying;
                uses[(int)t]++;
                if (t > hardest) hardest = t;
                capped = true;
                break;
            }
            if (result == Outcome.Contradiction) throw new ArgumentException($"level has no solution: {puzzle}");
            if (result == Outcome.None)
            {
                s.ApplySolutionStep(puzzle);
                t = Technique.Search;
            }
            uses[(int)t]++;
            if (t > hardest) hardest = t;
        }
        if (!capped && !s.Matches(puzzle)) throw new InvalidOperationException($"grader reached a position other than the listed solution: {puzzle}");
        int grade = 10 * (int)hardest + (hardest >= Technique.DeadEnd ? Math.Min(9, uses[(int)hardest]) : 0);
        return new GradeResult { Uses = uses, Hardest = hardest, Grade = grade, Capped = capped };
    }

    private sealed class WorkSpent(Technique trying) : Exception
    {
        public Technique Trying { get; } = trying;
    }

    /// <summary>Positions looked at so far, shared by a position and its copies, and the technique
    /// the level's own step (not a trial's) is trying.</summary>
    private sealed class Work(long limit)
    {
        public long Count;
        public readonly long Limit = limit;
        public Technique Trying;
    }

    /// <summary>The easiest technique that makes progress at the start of a level (null if none below search).</summary>
    public static Technique? FirstStep(Puzzle puzzle)
    {
        var s = new State(puzzle);
        var t = Step(s, MaxTrialDepth, out var result);
        return result == Outcome.Progress ? t : null;
    }

    internal enum Outcome { None, Progress, Contradiction }

    /// <summary>One step by the easiest technique that finds one; trials up to the depth given.</summary>
    private static Technique Step(State s, int depth, out Outcome outcome)
    {
        if (s.Contradicts(Technique.Parity)) { outcome = Outcome.Contradiction; return Technique.Parity; }
        outcome = s.ForcedEnd();
        if (outcome != Outcome.None) return Technique.ForcedEnd;
        outcome = s.TwoWaysIn();
        if (outcome != Outcome.None) return Technique.TwoWaysIn;
        // Only the level's own step runs at the full depth; trials inside it run shallower.
        bool own = depth == MaxTrialDepth;
        if (own) s.Trying(Technique.DeadEnd);
        var found = Refute(s, out outcome);
        if (outcome != Outcome.None) return found;
        for (int d = 1; d <= depth; d++)
        {
            if (own) s.Trying(Technique.Trial1 + (d - 1));
            int inner = d - 1;
            outcome = Eliminate(s, m => Propagate(m, inner) == Outcome.Contradiction);
            if (outcome != Outcome.None) return Technique.Trial1 + (d - 1);
        }
        outcome = Outcome.None;
        return Technique.Search;
    }

    /// <summary>Dead end, lone region, bottleneck and parity in one pass: for each end with more than one
    /// way on, the easiest of them that rules out each way. An end left with one way is a step by the
    /// hardest technique it took; the end needing the easiest wins (the first by choice on a tie).</summary>
    private static Technique Refute(State s, out Outcome outcome)
    {
        Span<int> moves = stackalloc int[4];
        Span<int> ranks = stackalloc int[4];
        int bestEnd = -1, bestMove = 0;
        var best = Technique.Search;
        outcome = Outcome.None;
        foreach (int e in s.EndsByChoice())
        {
            int count = s.Moves(e, moves), left = 0, keep = 0;
            var needed = Technique.DeadEnd;
            for (int i = 0; i < count; i++)
            {
                var trial = s.Clone();
                trial.Apply(e, moves[i]);
                var by = trial.RefutedBy();
                if (by == null) { left++; keep = moves[i]; }
                else if (by.Value > needed) needed = by.Value;
            }
            if (left >= 2 || needed >= best) continue;
            best = needed;
            outcome = left == 0 ? Outcome.Contradiction : Outcome.Progress;
            bestEnd = e;
            bestMove = keep;
            if (best == Technique.DeadEnd) break;
        }
        if (outcome == Outcome.Progress) s.Apply(bestEnd, bestMove);
        return best;
    }

    /// <summary>Steps until solved or stuck: Contradiction if a step shows there is no way on.</summary>
    private static Outcome Propagate(State s, int depth)
    {
        while (!s.Solved)
        {
            Step(s, depth, out var outcome);
            if (outcome != Outcome.Progress) return outcome;
        }
        return Outcome.Progress;
    }

    /// <summary>For each end with more than one way on (fewest first, then by cell), rules out the ways
    /// that lead to a contradiction; one way left is a step.</summary>
    private static Outcome Eliminate(State s, Func<State, bool> fails)
    {
        Span<int> moves = stackalloc int[4];
        foreach (int e in s.EndsByChoice())
        {
            int count = s.Moves(e, moves), left = 0, keep = 0;
            for (int i = 0; i < count; i++)
            {
                var trial = s.Clone();
                trial.Apply(e, moves[i]);
                if (!fails(trial)) { left++; keep = moves[i]; }
            }
            if (left == 0) return Outcome.Contradiction;
            if (left == 1) { s.Apply(e, keep); return Outcome.Progress; }
        }
        return Outcome.None;
    }

    /// <summary>A position: who owns each cell and where each group's two path ends are.</summary>
    internal sealed class State
    {
        private readonly int _n, _cells, _groups;
        private readonly int[] _nb;
        private int[] _owner, _head, _steps;
        private bool[] _done;
        private int _open, _empty;
        private readonly Work _work;

        public State(Puzzle p, long maxWork = long.MaxValue)
        {
            _work = new Work(maxWork);
            _n = p.GridMax;
            _cells = _n * _n;
            _groups = p.GroupCount;
            _nb = Puzzle.NeighbourTable(_n);
            _owner = new int[_cells];
            Array.Fill(_owner, -1);
            _head = new int[_groups * 2];
            _steps = new int[_groups * 2];
            _done = new bool[_groups];
            for (int g = 0; g < _groups; g++)
            {
                var (a, b) = p.Anchors(g);
                _head[2 * g] = a;
                _head[2 * g + 1] = b;
                _owner[a] = _owner[b] = g;
            }
            _open = _groups;
            _empty = _cells - 2 * _groups;
        }

        private State(State o)
        {
            _n = o._n;
            _cells = o._cells;
            _groups = o._groups;
            _nb = o._nb;
            _owner = (int[])o._owner.Clone();
            _head = (int[])o._head.Clone();
            _steps = (int[])o._steps.Clone();
            _done = (bool[])o._done.Clone();
            _open = o._open;
            _empty = o._empty;
            _work = o._work;
            if (++_work.Count > _work.Limit) throw new WorkSpent(_work.Trying);
        }

        /// <summary>Notes what the level's own step tries now.</summary>
        public void Trying(Technique t) => _work.Trying = t;

        public State Clone() => new(this);

        public bool Solved => _open == 0 && _empty == 0;

        private bool IsEnd(int c, out int e)
        {
            e = -1;
            if (c < 0 || _owner[c] < 0 || _done[_owner[c]]) return false;
            int g = _owner[c];
            if (_head[2 * g] == c) e = 2 * g;
            else if (_head[2 * g + 1] == c) e = 2 * g + 1;
            return e >= 0;
        }

        /// <summary>Ways on for end e: free neighbours, and -1 for joining the partner beside it.</summary>
        public int Moves(int e, Span<int> moves)
        {
            int g = e >> 1, h = _head[e], other = _head[e ^ 1], count = 0;
            if (_done[g]) return 0;
            for (int k = h * 4; k < h * 4 + 4; k++)
            {
                int m = _nb[k];
                if (m < 0) continue;
                if (m == other) moves[count++] = -1;
                else if (_owner[m] < 0) moves[count++] = m;
            }
            return count;
        }

        public void Apply(int e, int m)
        {
            int g = e >> 1;
            if (m < 0)
            {
                _done[g] = true;
                _open--;
                return;
            }
            _owner[m] = g;
            _head[e] = m;
            _steps[e]++;
            _empty--;
        }

        /// <summary>Open ends with two or more ways on, fewest first, then by cell.</summary>
        public List<int> EndsByChoice()
        {
            Span<int> moves = stackalloc int[4];
            var ends = new List<(int Count, int Cell, int End)>();
            for (int e = 0; e < 2 * _groups; e++)
            {
                if (_done[e >> 1]) continue;
                int c = Moves(e, moves);
                if (c >= 2) ends.Add((c, _head[e], e));
            }
            ends.Sort();
            return ends.Select(x => x.End).ToList();
        }

        public Outcome ForcedEnd()
        {
            Span<int> moves = stackalloc int[4];
            for (int c = 0; c < _cells; c++)
            {
                if (!IsEnd(c, out int e)) continue;
                int count = Moves(e, moves);
                if (count == 0) return Outcome.Contradiction;
                if (count == 1) { Apply(e, moves[0]); return Outcome.Progress; }
            }
            return Outcome.None;
        }

        public Outcome TwoWaysIn()
        {
            for (int c = 0; c < _cells; c++)
            {
                if (_owner[c] >= 0) continue;
                int usable = 0, end = -1;
                for (int k = c * 4; k < c * 4 + 4; k++)
                {
                    int m = _nb[k];
                    if (m < 0) continue;
                    if (_owner[m] < 0) usable++;
                    else if (IsEnd(m, out int e)) { usable++; end = e; }
                }
                if (usable == 2 && end >= 0) { Apply(end, c); return Outcome.Progress; }
            }
            return Outcome.None;
        }

        /// <summary>True if the position is impossible by what technique t (and those before it) can see.</summary>
        public bool Contradicts(Technique t)
        {
            if (_open == 0) return _empty > 0;
            if (DeadCell()) return true;
            if (t == Technique.DeadEnd) return false;
            var fault = RegionFault();
            return fault != null && fault.Value <= t;
        }

        /// <summary>The easiest technique that sees this position is impossible; null if none does.</summary>
        public Technique? RefutedBy()
        {
            if (_open == 0) return _empty > 0 ? Technique.DeadEnd : null;
            if (DeadCell()) return Technique.DeadEnd;
            return RegionFault();
        }

        private bool DeadCell()
        {
            Span<int> moves = stackalloc int[4];
            for (int c = 0; c < _cells; c++)
            {
                if (_owner[c] >= 0)
                {
                    if (IsEnd(c, out int e) && Moves(e, moves) == 0) return true;
                    continue;
                }
                int usable = 0, empties = 0;
                bool pair = false;
                for (int k = c * 4; k < c * 4 + 4; k++)
                {
                    int m = _nb[k];
                    if (m < 0) continue;
                    if (_owner[m] < 0) { usable++; empties++; }
                    else if (IsEnd(m, out _))
                    {
                        usable++;
                        for (int q = k + 1; q < c * 4 + 4; q++)
                            if (_nb[q] >= 0 && IsEnd(_nb[q], out _) && _owner[_nb[q]] == _owner[m]) pair = true;
                    }
                }
                if (usable < 2 || (empties == 0 && !pair)) return true;
            }
            return false;
        }

        /// <summary>Region checks: each group's ends share a region or touch, each region has a group
        /// (LoneRegion); the regions have a group each (Bottleneck); colours balance (Parity).</summary>
        private Technique? RegionFault()
        {
            var comp = new int[_cells];
            Array.Fill(comp, -1);
            var colourSum = new List<int>();
            var stack = new Stack<int>();
            for (int s = 0; s < _cells; s++)
            {
                if (_owner[s] >= 0 || comp[s] >= 0) continue;
                int id = colourSum.Count, d = 0;
                comp[s] = id;
                stack.Push(s);
                while (stack.Count > 0)
                {
                    int c = stack.Pop();
                    d += Colour(c);
                    for (int k = c * 4; k < c * 4 + 4; k++)
                    {
                        int m = _nb[k];
                        if (m >= 0 && _owner[m] < 0 && comp[m] < 0) { comp[m] = id; stack.Push(m); }
                    }
                }
                colourSum.Add(d);
            }
            int regions = colourSum.Count;
            // Per group, the regions both its ends border.
            var options = new List<int>[_groups];
            var candidates = new int[regions];
            for (int g = 0; g < _groups; g++)
            {
                options[g] = [];
                if (_done[g]) continue;
                int a = _head[2 * g], b = _head[2 * g + 1];
                bool touching = false;
                for (int k = a * 4; k < a * 4 + 4; k++)
                {
                    int m = _nb[k];
                    if (m == b) touching = true;
                    if (m < 0 || _owner[m] >= 0 || options[g].Contains(comp[m])) continue;
                    for (int q = b * 4; q < b * 4 + 4; q++)
                        if (_nb[q] >= 0 && _owner[_nb[q]] < 0 && comp[_nb[q]] == comp[m]) { options[g].Add(comp[m]); break; }
                }
                if (options[g].Count == 0 && !touching) return Technique.LoneRegion;
                foreach (int r in options[g]) candidates[r]++;
            }
            if (candidates.Any(c => c == 0)) return Technique.LoneRegion;

            // Bottleneck: regions need distinct groups.
            if (regions > _open) return Technique.Bottleneck;
            var match = new int[_groups];
            Array.Fill(match, -1);
            for (int r = 0; r < regions; r++)
                if (!Augment(r, options, match, new bool[_groups])) return Technique.Bottleneck;

            // Parity, per part of the board joined by groups that could fill either region.
            var root = Enumerable.Range(0, regions).ToArray();
            int Find(int x) { while (root[x] != x) x = root[x] = root[root[x]]; return x; }
            foreach (var o in options)
                for (int i = 1; i < o.Count; i++) root[Find(o[i])] = Find(o[0]);
            var sum = new int[regions];
            for (int r = 0; r < regions; r++) sum[Find(r)] += colourSum[r];
            for (int g = 0; g < _groups; g++)
                if (!_done[g] && options[g].Count > 0) sum[Find(options[g][0])] -= Imbalance(g);
            if (sum.Any(x => x != 0)) return Technique.Parity;
            for (int r = 0; r < regions; r++)
                if (candidates[r] == 1)
                {
                    int g = Array.FindIndex(options, o => o.Contains(r));
                    if (colourSum[r] != Imbalance(g)) return Technique.Parity;
                }
            return null;
        }

        private static bool Augment(int r, List<int>[] options, int[] match, bool[] seen)
        {
            for (int g = 0; g < options.Length; g++)
            {
                if (seen[g] || !options[g].Contains(r)) continue;
                seen[g] = true;
                if (match[g] < 0 || Augment(match[g], options, match, seen)) { match[g] = r; return true; }
            }
            return false;
        }

        private int Colour(int c) => ((c / _n) + (c % _n)) % 2 == 1 ? 1 : -1;

        // A path between ends of one colour has one more interior cell of the other colour.
        private int Imbalance(int g)
        {
            int ca = Colour(_head[2 * g]), cb = Colour(_head[2 * g + 1]);
            return ca != cb ? 0 : -ca;
        }

        /// <summary>True if every cell is its listed group's and every end went as far as the listed path.</summary>
        public bool Matches(Puzzle p)
        {
            var owners = p.Owners();
            for (int c = 0; c < _cells; c++) if (owners[c] != _owner[c]) return false;
            for (int g = 0; g < _groups; g++) if (_steps[2 * g] + _steps[2 * g + 1] + 2 != p.Paths[g].Count) return false;
            return true;
        }

        /// <summary>The listed solution's next step for the most constrained end.</summary>
        public void ApplySolutionStep(Puzzle p)
        {
            var ends = EndsByChoice();
            int e = ends.Count > 0 ? ends[0] : Enumerable.Range(0, 2 * _groups).First(x => !_done[x >> 1]);
            var path = p.Paths[e >> 1];
            int s0 = _steps[e & ~1], s1 = _steps[e | 1];
            if (s0 + s1 + 2 == path.Count) { Apply(e, -1); return; }
            Apply(e, (e & 1) == 0 ? path[s0 + 1] : path[path.Count - 2 - s1]);
        }
    }
}
