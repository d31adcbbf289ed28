namespace Trellis.Levels;

/// <summary>Outcome of a count: <see cref="Count"/> is capped at the limit asked for (2 means "2 or more").</summary>
public sealed class SolveResult
{
    public int Count { get; init; }
    /// <summary>The solutions found, at most the limit, in search order.</summary>
    public IReadOnlyList<Puzzle> Solutions { get; init; } = [];
    public Puzzle? Solution => Solutions.Count > 0 ? Solutions[0] : null;
    /// <summary>Search nodes visited (each a position after its forced moves).</summary>
    public long Nodes { get; init; }
    /// <summary>Nodes where more than one move had to be tried.</summary>
    public long Branches { get; init; }
    /// <summary>True if the node budget ran out; Count is then a lower bound.</summary>
    public bool Aborted { get; init; }
}

/// <summary>
/// Exact counter of full covers by anchor-to-anchor paths. Depth-first. At each node it first makes
/// every forced move (an empty cell with only two ways in, an end with only one), then checks the
/// empty regions: each group's ends must share a region, each region needs a group of its own
/// (a matching), and chessboard parity must balance per independent part of the board. It then
/// branches on the end with the fewest moves inside the smallest independent part; ties go to the
/// lower cell number, so the order the groups are listed in never changes the search. Every branch
/// fixes the next cell of one end, so branches split the solutions and none is counted twice.
/// A path may run next to itself.
/// </summary>
public sealed class Solver
{
    private readonly int _n, _cells;
    private readonly int[] _nb;          // 4 per cell, -1 padded
    private readonly int[] _colour;      // chessboard colour: +1 or -1
    private readonly int[] _owner, _endAt, _link0, _link1;
    private readonly int[] _queue, _queued, _trailE, _trailC;
    private int _queueLen, _stamp = 1, _trailLen;
    // Region analysis, rebuilt at each node.
    private readonly int[] _comp, _stack, _regCells, _regD, _regCand, _regOnly, _regRoot, _regSum;
    private int[] _head = [], _anchor = [], _groupOpt = [], _groupOptLen = [], _groupMatch = [], _groupVisit = [], _groupForced = [];
    private bool[] _done = [], _groupAdj = [];
    private int _groups, _open, _empty, _limit, _regions, _seenStamp;
    private long _nodes, _branches, _maxNodes;
    private bool _aborted;
    private readonly List<Puzzle> _found = [];

    public Solver(int gridMax)
    {
        if (gridMax < Puzzle.MinGridMax || gridMax > Puzzle.MaxGridMax) throw new ArgumentOutOfRangeException(nameof(gridMax));
        _n = gridMax;
        _cells = gridMax * gridMax;
        _nb = Puzzle.NeighbourTable(gridMax);
        _colour = new int[_cells];
        for (int c = 0; c < _cells; c++) _colour[c] = ((c / _n + c % _n) & 1) == 1 ? 1 : -1;
        _owner = new int[_cells];
        _endAt = new int[_cells];
        _link0 = new int[_cells];
        _link1 = new int[_cells];
        _queue = new int[_cells];
        _queued = new int[_cells];
        _trailE = new int[_cells * 2];
        _trailC = new int[_cells * 2];
        _comp = new int[_cells];
        _stack = new int[_cells];
        _regCells = new int[_cells];
        _regD = new int[_cells];
        _regCand = new int[_cells];
        _regOnly = new int[_cells];
        _regRoot = new int[_cells];
        _regSum = new int[_cells];
    }

    public static SolveResult Count(Puzzle puzzle, int limit = 2, long maxNodes = long.MaxValue) =>
        new Solver(puzzle.GridMax).Solve(AnchorsOf(puzzle), limit, maxNodes);

    public static SolveResult Count(int gridMax, IReadOnlyList<(int First, int Last)> anchors, int limit = 2, long maxNodes = long.MaxValue) =>
        new Solver(gridMax).Solve(anchors, limit, maxNodes);

    public static (int, int)[] AnchorsOf(Puzzle p) => Enumerable.Range(0, p.GroupCount).Select(p.Anchors).ToArray();

    public SolveResult Solve(Puzzle puzzle, int limit = 2, long maxNodes = long.MaxValue)
    {
        if (puzzle.GridMax != _n) throw new ArgumentException($"solver is for {_n}x{_n}, puzzle is {puzzle.GridMax}x{puzzle.GridMax}");
        return Solve(AnchorsOf(puzzle), limit, maxNodes);
    }

    public SolveResult Solve(IReadOnlyList<(int First, int Last)> anchors, int limit = 2, long maxNodes = long.MaxValue)
    {
        if (limit < 1) throw new ArgumentOutOfRangeException(nameof(limit));
        _groups = anchors.Count;
        _head = new int[_groups * 2];
        _anchor = new int[_groups * 2];
        _done = new bool[_groups];
        _groupOpt = new int[_groups * 4];
        _groupOptLen = new int[_groups];
        _groupAdj = new bool[_groups];
        _groupMatch = new int[_groups];
        _groupForced = new int[_groups];
        _groupVisit = new int[_groups];
        Array.Fill(_owner, -1);
        Array.Fill(_endAt, -1);
        Array.Fill(_link0, -1);
        Array.Fill(_link1, -1);
        for (int g = 0; g < _groups; g++)
        {
            var (a, b) = anchors[g];
            foreach (int c in new[] { a, b })
            {
                if (c < 0 || c >= _cells) throw new ArgumentException($"group {g}: anchor {c} is off the board");
                if (_owner[c] >= 0) throw new ArgumentException($"group {g}: anchor {c} is already an anchor of group {_owner[c]}");
                _owner[c] = g;
            }
            _head[2 * g] = _anchor[2 * g] = a;
            _head[2 * g + 1] = _anchor[2 * g + 1] = b;
            _endAt[a] = 2 * g;
            _endAt[b] = 2 * g + 1;
        }
        _open = _groups;
        _empty = _cells - 2 * _groups;
        _limit = limit;
        _maxNodes = maxNodes;
        _nodes = _branches = 0;
        _aborted = false;
        _trailLen = 0;
        _queueLen = 0;
        _found.Clear();
        if (_groups > 0)
        {
            _stamp++;
            for (int c = 0; c < _cells; c++) Enqueue(c);
            Search();
        }
        return new SolveResult { Count = _found.Count, Solutions = _found.ToArray(), Nodes = _nodes, Branches = _branches, Aborted = _aborted };
    }

    private void Search()
    {
        if (++_nodes > _maxNodes) { _aborted = true; ClearQueue(); return; }
        int mark = _trailLen;
        Span<int> moves = stackalloc int[4];
        int bestEnd, count;
        while (true)
        {
            if (!Propagate()) { Undo(mark); return; }
            if (_open == 0)
            {
                if (_empty == 0) Record();
                Undo(mark);
                return;
            }
            if (!RegionsOk()) { Undo(mark); return; }
            bestEnd = ChooseEnd(moves, out count);
            if (count == 0) { Undo(mark); return; }
            if (count > 1) break;
            // One way left for the most constrained end: a forced move found by the region analysis.
            Apply(bestEnd, moves[0]);
            Push(bestEnd, moves[0]);
        }

        _branches++;
        for (int i = 0; i < count; i++)
        {
            int m = moves[i];
            Apply(bestEnd, m);
            Affected(bestEnd, m);
            Search();
            UnApply(bestEnd, m);
            if (_found.Count >= _limit || _aborted) break;
        }
        Undo(mark);
    }

    // A move is a cell to extend into, or -1 for joining the end to its partner.
    private void Apply(int e, int m)
    {
        if (m < 0) Close(e >> 1); else Extend(e, m);
    }

    private void UnApply(int e, int m)
    {
        if (m < 0) Reopen(e >> 1); else Retract(e, m);
    }

    /// <summary>A forced move kept on the trail so the node can take it back.</summary>
    private void Push(int e, int m)
    {
        _trailE[_trailLen] = e;
        _trailC[_trailLen++] = m;
        Affected(e, m);
    }

    private void Undo(int mark)
    {
        while (_trailLen > mark)
        {
            _trailLen--;
            UnApply(_trailE[_trailLen], _trailC[_trailLen]);
        }
    }

    /// <summary>Queues the cells whose options a move changed: around the new and the old head, and
    /// the partner end (its partner moved).</summary>
    private void Affected(int e, int m)
    {
        if (m < 0)
        {
            int g = e >> 1;
            EnqueueAround(_head[2 * g]);
            EnqueueAround(_head[2 * g + 1]);
            return;
        }
        Enqueue(m);
        EnqueueAround(m);
        EnqueueAround(_link0[m]);
        Enqueue(_head[e ^ 1]);
    }

    private void EnqueueAround(int c)
    {
        for (int k = c * 4, kEnd = k + 4; k < kEnd; k++)
            if (_nb[k] >= 0) Enqueue(_nb[k]);
    }

    private void Enqueue(int c)
    {
        if (_queued[c] == _stamp) return;
        if (_owner[c] >= 0 && _endAt[c] < 0) return;
        _queued[c] = _stamp;
        _queue[_queueLen++] = c;
    }

    private void ClearQueue()
    {
        _queueLen = 0;
        _stamp++;
    }

    /// <summary>Makes forced moves until none is left. False on a dead cell or a stuck end.</summary>
    private bool Propagate()
    {
        while (_queueLen > 0)
        {
            int c = _queue[--_queueLen];
            _queued[c] = 0;
            if (_owner[c] < 0)
            {
                int usable = 0, endNb = -1, empties = 0, pairs = 0;
                for (int k = c * 4, kEnd = k + 4; k < kEnd; k++)
                {
                    int m = _nb[k];
                    if (m < 0) continue;
                    if (_owner[m] < 0) { usable++; empties++; }
                    else if (_endAt[m] >= 0)
                    {
                        usable++;
                        endNb = m;
                        for (int q = k + 1; q < kEnd; q++)
                            if (_nb[q] >= 0 && _endAt[_nb[q]] >= 0 && _endAt[_nb[q]] >> 1 == _endAt[m] >> 1) pairs++;
                    }
                }
                // An empty cell becomes a path interior: two of its neighbours must be free or an end,
                // and without a free neighbour it must join two ends of one group.
                if (usable < 2 || (empties == 0 && pairs == 0)) { ClearQueue(); return false; }
                if (usable == 2 && endNb >= 0)
                {
                    int e = _endAt[endNb];
                    Extend(e, c);
                    Push(e, c);
                }
            }
            else if (_endAt[c] >= 0)
            {
                int e = _endAt[c], other = _head[e ^ 1], count = 0, only = -2;
                for (int k = c * 4, kEnd = k + 4; k < kEnd; k++)
                {
                    int m = _nb[k];
                    if (m < 0) continue;
                    if (m == other) { count++; only = -1; }
                    else if (_owner[m] < 0) { count++; only = m; }
                }
                if (count == 0) { ClearQueue(); return false; }
                if (count == 1)
                {
                    Apply(e, only);
                    Push(e, only);
                }
            }
        }
        return true;
    }

    /// <summary>
    /// Floods the empty regions and checks them: each open group's ends must border a common region
    /// (or each other); the regions need distinct groups (a matching, since a path's interior lies in
    /// one region); within each independent part of the board the chessboard imbalance of its cells
    /// must equal that of the paths that will fill them. Leaves the parts and, per group, its regions.
    /// </summary>
    private bool RegionsOk()
    {
        int regions = 0;
        for (int c = 0; c < _cells; c++) _comp[c] = -1;
        for (int s = 0; s < _cells; s++)
        {
            if (_owner[s] >= 0 || _comp[s] >= 0) continue;
            int id = regions++, sp = 0, d = 0, size = 0;
            _comp[s] = id;
            _stack[sp++] = s;
            while (sp > 0)
            {
                int c = _stack[--sp];
                d += _colour[c];
                size++;
                for (int k = c * 4, kEnd = k + 4; k < kEnd; k++)
                {
                    int m = _nb[k];
                    if (m >= 0 && _owner[m] < 0 && _comp[m] < 0) { _comp[m] = id; _stack[sp++] = m; }
                }
            }
            _regD[id] = d;
            _regCells[id] = size;
            _regCand[id] = 0;
            _regRoot[id] = id;
        }
        _regions = regions;
        if (regions > _open) return false;

        for (int g = 0; g < _groups; g++)
        {
            _groupOptLen[g] = 0;
            _groupMatch[g] = -1;
            _groupForced[g] = -1;
            if (_done[g]) continue;
            int a = _head[2 * g], b = _head[2 * g + 1], len = 0, o = 4 * g;
            bool adjacent = false;
            for (int k = b * 4, kEnd = k + 4; k < kEnd; k++)
            {
                int m = _nb[k];
                if (m == a) adjacent = true;
            }
            for (int k = a * 4, kEnd = k + 4; k < kEnd; k++)
            {
                int m = _nb[k];
                if (m < 0 || _owner[m] >= 0) continue;
                int r = _comp[m];
                bool dup = false;
                for (int i = 0; i < len; i++) if (_groupOpt[o + i] == r) dup = true;
                if (dup || !Borders(b, r)) continue;
                _groupOpt[o + len++] = r;
            }
            if (len == 0 && !adjacent) return false;
            _groupOptLen[g] = len;
            _groupAdj[g] = adjacent;
            for (int i = 0; i < len; i++)
            {
                int r = _groupOpt[o + i];
                _regCand[r]++;
                _regOnly[r] = g;
                if (i > 0) Union(_groupOpt[o], r);
            }
        }

        // Each region needs a group of its own.
        for (int r = 0; r < regions; r++)
        {
            if (_regCand[r] == 0) return false;
            if (_regCand[r] == 1)
            {
                int g = _regOnly[r];
                if (_groupForced[g] >= 0) return false;
                _groupForced[g] = r;
            }
        }
        for (int r = 0; r < regions; r++)
        {
            _seenStamp++;
            if (!Augment(r)) return false;
        }

        // Parity: a path between ends of one colour has one more interior cell of the other colour;
        // ends of different colours leave its interior balanced. Each part must balance exactly.
        for (int r = 0; r < regions; r++) _regSum[r] = 0;
        for (int r = 0; r < regions; r++) _regSum[Find(r)] += _regD[r];
        for (int g = 0; g < _groups; g++)
        {
            if (_done[g] || _groupOptLen[g] == 0) continue;
            int dg = Imbalance(g);
            if (dg != 0) _regSum[Find(_groupOpt[4 * g])] -= dg;
        }
        for (int r = 0; r < regions; r++)
            if (_regRoot[r] == r && _regSum[r] != 0) return false;
        // And a region filled by one group alone has exactly that group's imbalance.
        for (int r = 0; r < regions; r++)
            if (_regCand[r] == 1 && _regD[r] != Imbalance(_regOnly[r])) return false;
        return true;
    }

    private int Imbalance(int g)
    {
        int ca = _colour[_head[2 * g]], cb = _colour[_head[2 * g + 1]];
        return ca != cb ? 0 : -ca;
    }

    private bool Borders(int c, int region)
    {
        for (int k = c * 4, kEnd = k + 4; k < kEnd; k++)
        {
            int m = _nb[k];
            if (m >= 0 && _owner[m] < 0 && _comp[m] == region) return true;
        }
        return false;
    }

    /// <summary>Kuhn's augmenting path: finds region r a group, moving others along if need be.</summary>
    private bool Augment(int r)
    {
        for (int g = 0; g < _groups; g++)
        {
            if (_done[g] || _groupVisit[g] == _seenStamp) continue;
            int o = 4 * g, len = _groupOptLen[g];
            bool has = false;
            for (int i = 0; i < len; i++) if (_groupOpt[o + i] == r) has = true;
            if (!has) continue;
            _groupVisit[g] = _seenStamp;
            if (_groupMatch[g] < 0 || Augment(_groupMatch[g])) { _groupMatch[g] = r; return true; }
        }
        return false;
    }

    private int Find(int r)
    {
        while (_regRoot[r] != r) { _regRoot[r] = _regRoot[_regRoot[r]]; r = _regRoot[r]; }
        return r;
    }

    private void Union(int a, int b)
    {
        a = Find(a);
        b = Find(b);
        if (a == b) return;
        if (a < b) _regRoot[b] = a; else _regRoot[a] = b;
        _regCells[Math.Min(a, b)] += _regCells[Math.Max(a, b)];
    }

    /// <summary>The end to branch on and its moves: inside the part of the board with the fewest free
    /// cells, the end with the fewest moves, then the least room around them, then the lowest cell.</summary>
    private int ChooseEnd(Span<int> moves, out int count)
    {
        int bestEnd = -1, bestPart = int.MaxValue, bestScore = int.MaxValue, bestCell = int.MaxValue;
        for (int g = 0; g < _groups; g++)
        {
            if (_done[g]) continue;
            int groupPart = _groupOptLen[g] > 0 ? _regCells[Find(_groupOpt[4 * g])] : 0;
            for (int e = 2 * g; e <= 2 * g + 1; e++)
            {
                int h = _head[e], cnt = 0, room = 0;
                for (int k = h * 4, kEnd = k + 4; k < kEnd; k++)
                {
                    int m = _nb[k];
                    if (!Allowed(g, e, m)) continue;
                    cnt++;
                    if (m != _head[e ^ 1])
                        for (int q = m * 4, qEnd = q + 4; q < qEnd; q++)
                            if (_nb[q] >= 0 && _owner[_nb[q]] < 0) room++;
                }
                int score = cnt <= 1 ? cnt : cnt * 16 + room;
                int part = cnt <= 1 ? -1 : groupPart; // a stuck or forced end goes first wherever it is
                if (part < bestPart || (part == bestPart && (score < bestScore || (score == bestScore && h < bestCell))))
                {
                    bestPart = part;
                    bestScore = score;
                    bestCell = h;
                    bestEnd = e;
                }
            }
        }
        count = 0;
        int hd = _head[bestEnd];
        for (int k = hd * 4, kEnd = k + 4; k < kEnd; k++)
        {
            int m = _nb[k];
            if (Allowed(bestEnd >> 1, bestEnd, m)) moves[count++] = m == _head[bestEnd ^ 1] ? -1 : m;
        }
        return bestEnd;
    }

    /// <summary>True if end e may step onto m: a free cell in a region its partner also borders (and the
    /// one region only it can fill, if there is one), or the partner itself.</summary>
    private bool Allowed(int g, int e, int m)
    {
        if (m < 0) return false;
        if (m == _head[e ^ 1]) return _groupForced[g] < 0;
        if (_owner[m] >= 0) return false;
        int r = _comp[m];
        if (_groupForced[g] >= 0) return r == _groupForced[g];
        for (int i = 0, o = 4 * g; i < _groupOptLen[g]; i++) if (_groupOpt[o + i] == r) return true;
        return false;
    }

    private void Extend(int e, int c)
    {
        int h = _head[e];
        _owner[c] = e >> 1;
        _endAt[h] = -1;
        _endAt[c] = e;
        _head[e] = c;
        Link(h, c);
        _empty--;
    }

    private void Retract(int e, int c)
    {
        int h = _link0[c]; // c's only link leads back to the previous end
        Unlink(h, c);
        _owner[c] = -1;
        _endAt[c] = -1;
        _endAt[h] = e;
        _head[e] = h;
        _empty++;
    }

    private void Close(int g)
    {
        int a = _head[2 * g], b = _head[2 * g + 1];
        Link(a, b);
        _endAt[a] = _endAt[b] = -1;
        _done[g] = true;
        _open--;
    }

    private void Reopen(int g)
    {
        int a = _head[2 * g], b = _head[2 * g + 1];
        Unlink(a, b);
        _endAt[a] = 2 * g;
        _endAt[b] = 2 * g + 1;
        _done[g] = false;
        _open++;
    }

    private void Link(int a, int b)
    {
        if (_link0[a] < 0) _link0[a] = b; else _link1[a] = b;
        if (_link0[b] < 0) _link0[b] = a; else _link1[b] = a;
    }

    private void Unlink(int a, int b)
    {
        if (_link1[a] == b) _link1[a] = -1; else _link0[a] = -1;
        if (_link1[b] == a) _link1[b] = -1; else _link0[b] = -1;
    }

    private void Record()
    {
        var paths = new int[_groups][];
        for (int g = 0; g < _groups; g++)
        {
            var path = new List<int>();
            int prev = -1, c = _anchor[2 * g];
            while (true)
            {
                path.Add(c);
                if (c == _anchor[2 * g + 1]) break;
                int next = _link0[c] != prev ? _link0[c] : _link1[c];
                prev = c;
                c = next;
            }
            paths[g] = path.ToArray();
        }
        _found.Add(new Puzzle(_n, paths));
    }
}
