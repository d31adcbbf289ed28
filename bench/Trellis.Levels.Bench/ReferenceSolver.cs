using Trellis.Levels;

namespace Trellis.Levels.Bench;

/// <summary>Outcome of a count: <see cref="Count"/> is capped at the limit asked for (2 means "2 or more").</summary>
public sealed class ReferenceResult
{
    public int Count { get; init; }
    /// <summary>The solutions found, at most the limit, in search order.</summary>
    public IReadOnlyList<Puzzle> Solutions { get; init; } = [];
    public Puzzle? Solution => Solutions.Count > 0 ? Solutions[0] : null;
    /// <summary>Search nodes visited: the effort measure used for difficulty.</summary>
    public long Nodes { get; init; }
    /// <summary>Nodes where more than one move had to be tried.</summary>
    public long Branches { get; init; }
    /// <summary>True if the node budget ran out; Count is then a lower bound.</summary>
    public bool Aborted { get; init; }
}

/// <summary>
/// Exact counter of full covers by anchor-to-anchor paths. Depth-first: at each node it extends the
/// path end with the fewest moves, after forced moves (an empty cell with only two ways in) and
/// pruning by dead cells, reachability of each group's ends, coverage of every empty region and
/// chessboard parity per region. Every branch fixes the next cell of one end, so the branches
/// split the solutions and none is counted twice. A path may run next to itself.
/// </summary>
public sealed class ReferenceSolver
{
    private readonly int _n, _cells;
    private readonly int[] _nb;          // 4 per cell, -1 padded
    private readonly int[] _owner, _endAt, _link0, _link1, _comp, _stack;
    private int[] _head = [], _anchor = [];
    private bool[] _done = [];
    private int[] _compD = [], _compPos = [], _compNeg = [];
    private bool[] _compServed = [];
    private int _groups, _open, _empty, _limit;
    private long _nodes, _branches, _maxNodes;
    private bool _aborted;
    private readonly List<Puzzle> _found = [];

    public ReferenceSolver(int gridMax)
    {
        if (gridMax < Puzzle.MinGridMax || gridMax > Puzzle.MaxGridMax) throw new ArgumentOutOfRangeException(nameof(gridMax));
        _n = gridMax;
        _cells = gridMax * gridMax;
        _nb = new int[_cells * 4];
        for (int c = 0; c < _cells; c++)
        {
            int r = c / _n, col = c % _n, k = c * 4;
            _nb[k] = r > 0 ? c - _n : -1;
            _nb[k + 1] = col > 0 ? c - 1 : -1;
            _nb[k + 2] = col < _n - 1 ? c + 1 : -1;
            _nb[k + 3] = r < _n - 1 ? c + _n : -1;
        }
        _owner = new int[_cells];
        _endAt = new int[_cells];
        _link0 = new int[_cells];
        _link1 = new int[_cells];
        _comp = new int[_cells];
        _stack = new int[_cells];
    }

    public static ReferenceResult Count(Puzzle puzzle, int limit = 2, long maxNodes = long.MaxValue) =>
        new ReferenceSolver(puzzle.GridMax).Solve(AnchorsOf(puzzle), limit, maxNodes);

    public static ReferenceResult Count(int gridMax, IReadOnlyList<(int First, int Last)> anchors, int limit = 2, long maxNodes = long.MaxValue) =>
        new ReferenceSolver(gridMax).Solve(anchors, limit, maxNodes);

    public static (int, int)[] AnchorsOf(Puzzle p) => Enumerable.Range(0, p.GroupCount).Select(p.Anchors).ToArray();

    public ReferenceResult Solve(Puzzle puzzle, int limit = 2, long maxNodes = long.MaxValue)
    {
        if (puzzle.GridMax != _n) throw new ArgumentException($"solver is for {_n}x{_n}, puzzle is {puzzle.GridMax}x{puzzle.GridMax}");
        return Solve(AnchorsOf(puzzle), limit, maxNodes);
    }

    public ReferenceResult Solve(IReadOnlyList<(int First, int Last)> anchors, int limit = 2, long maxNodes = long.MaxValue)
    {
        if (limit < 1) throw new ArgumentOutOfRangeException(nameof(limit));
        _groups = anchors.Count;
        _head = new int[_groups * 2];
        _anchor = new int[_groups * 2];
        _done = new bool[_groups];
        _compD = new int[_cells];
        _compPos = new int[_cells];
        _compNeg = new int[_cells];
        _compServed = new bool[_cells];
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
        _found.Clear();
        if (_groups > 0) Search();
        return new ReferenceResult { Count = _found.Count, Solutions = _found.ToArray(), Nodes = _nodes, Branches = _branches, Aborted = _aborted };
    }

    private void Search()
    {
        if (++_nodes > _maxNodes) { _aborted = true; return; }
        if (_open == 0)
        {
            if (_empty == 0) Record();
            return;
        }

        // Dead cells and forced moves: an empty cell becomes a path interior, so it needs two of its
        // neighbours to be empty or a path end (each end has exactly one free side left).
        int forcedEnd = -1, forcedCell = -1;
        for (int c = 0; c < _cells; c++)
        {
            if (_owner[c] >= 0) continue;
            int usable = 0, endNb = -1, empties = 0, pairMask = 0, sameGroup = 0;
            for (int k = c * 4, kEnd = k + 4; k < kEnd; k++)
            {
                int m = _nb[k];
                if (m < 0) continue;
                if (_owner[m] < 0) { usable++; empties++; }
                else if (_endAt[m] >= 0)
                {
                    usable++;
                    endNb = m;
                    // Two ends of one group around c can join through it.
                    int g = _endAt[m] >> 1;
                    if ((pairMask & (1 << (k & 3))) == 0)
                        for (int q = k + 1; q < kEnd; q++)
                            if (_nb[q] >= 0 && _endAt[_nb[q]] >= 0 && _endAt[_nb[q]] >> 1 == g) { sameGroup++; pairMask |= 1 << (q & 3); }
                }
            }
            if (usable < 2) return;
            // Without an empty neighbour c must join two ends, and only ends of one group may meet.
            if (empties == 0 && sameGroup == 0) return;
            if (usable == 2 && endNb >= 0 && forcedEnd < 0) { forcedEnd = _endAt[endNb]; forcedCell = c; }
        }
        if (forcedEnd >= 0)
        {
            Extend(forcedEnd, forcedCell);
            Search();
            Retract(forcedEnd, forcedCell);
            return;
        }

        if (!RegionsOk()) return;

        // Branch on the end with the fewest moves.
        int bestEnd = -1, bestCount = int.MaxValue;
        for (int g = 0; g < _groups; g++)
        {
            if (_done[g]) continue;
            for (int e = 2 * g; e <= 2 * g + 1; e++)
            {
                int h = _head[e], other = _head[e ^ 1], cnt = 0, room = 0;
                for (int k = h * 4, kEnd = k + 4; k < kEnd; k++)
                {
                    int m = _nb[k];
                    if (m >= 0 && (_owner[m] < 0 || m == other))
                    {
                        cnt++;
                        if (m != other)
                            for (int q = m * 4, qEnd = q + 4; q < qEnd; q++)
                                if (_nb[q] >= 0 && _owner[_nb[q]] < 0) room++;
                    }
                }
                if (cnt == 0) return;
                // Fewest moves first; among equals, the end with least room around its moves.
                int score = cnt * 16 + room;
                if (score < bestCount) { bestCount = score; bestEnd = e; }
            }
        }
        if (bestCount >= 32) _branches++;
        int hd = _head[bestEnd], oth = _head[bestEnd ^ 1];
        for (int k = hd * 4, kEnd = k + 4; k < kEnd; k++)
        {
            int m = _nb[k];
            if (m < 0) continue;
            if (m == oth)
            {
                Close(bestEnd >> 1);
                Search();
                Reopen(bestEnd >> 1);
            }
            else if (_owner[m] < 0)
            {
                Extend(bestEnd, m);
                Search();
                Retract(bestEnd, m);
            }
            else continue;
            if (_found.Count >= _limit || _aborted) return;
        }
    }

    /// <summary>Each open group's ends must border a common empty region (or each other); each region
    /// must be bordered at both ends by some open group; and a region's colour imbalance must be
    /// reachable by the groups that can run through it.</summary>
    private bool RegionsOk()
    {
        int regions = 0;
        Array.Fill(_comp, -1);
        for (int s = 0; s < _cells; s++)
        {
            if (_owner[s] >= 0 || _comp[s] >= 0) continue;
            int id = regions++, sp = 0, d = 0;
            _comp[s] = id;
            _stack[sp++] = s;
            while (sp > 0)
            {
                int c = _stack[--sp];
                d += (((c / _n) + (c % _n)) & 1) == 1 ? 1 : -1;
                for (int k = c * 4, kEnd = k + 4; k < kEnd; k++)
                {
                    int m = _nb[k];
                    if (m >= 0 && _owner[m] < 0 && _comp[m] < 0) { _comp[m] = id; _stack[sp++] = m; }
                }
            }
            _compD[id] = d;
            _compPos[id] = _compNeg[id] = 0;
            _compServed[id] = false;
        }

        Span<int> ra = stackalloc int[4];
        for (int g = 0; g < _groups; g++)
        {
            if (_done[g]) continue;
            int a = _head[2 * g], b = _head[2 * g + 1];
            int na = 0;
            bool adjacent = false;
            for (int k = a * 4, kEnd = k + 4; k < kEnd; k++)
            {
                int m = _nb[k];
                if (m < 0) continue;
                if (m == b) adjacent = true;
                else if (_owner[m] < 0 && ra[..na].IndexOf(_comp[m]) < 0) ra[na++] = _comp[m];
            }
            int ca = ((a / _n) + (a % _n)) & 1, cb = ((b / _n) + (b % _n)) & 1;
            // Interior of a path between same-coloured ends has one extra cell of the other colour.
            int dg = ca != cb ? 0 : (ca == 0 ? 1 : -1);
            bool shared = false;
            for (int k = b * 4, kEnd = k + 4; k < kEnd; k++)
            {
                int m = _nb[k];
                if (m < 0 || _owner[m] >= 0) continue;
                int r = _comp[m];
                if (ra[..na].IndexOf(r) < 0) continue;
                // Mark once per region even if b touches it twice.
                int idx = ra[..na].IndexOf(r);
                ra[idx] = ra[--na];
                shared = true;
                _compServed[r] = true;
                if (dg > 0) _compPos[r]++;
                else if (dg < 0) _compNeg[r]--;
            }
            if (!shared && !adjacent) return false;
        }
        for (int r = 0; r < regions; r++)
        {
            if (!_compServed[r]) return false;
            if (_compD[r] > _compPos[r] || _compD[r] < _compNeg[r]) return false;
        }
        return true;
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
