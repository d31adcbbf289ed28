namespace Trellis.Game;

/// <summary>
/// What one move changed, for the scene to bring its pieces in line. The lists are refilled by
/// every move; <see cref="cells"/> holds each cell whose pieces or grass may differ now, once.
/// </summary>
public sealed class BoardChange
{
    /// <summary>Cells that took a piece being drawn.</summary>
    public readonly List<int> taken = new();
    /// <summary>Cells whose pieces went: drawn back, erased, or cut for good.</summary>
    public readonly List<int> freed = new();
    /// <summary>Groups cut by the drawing now, in the order they were crossed.</summary>
    public readonly List<int> cut = new();
    /// <summary>Groups whose path reached both anchors in this move.</summary>
    public readonly List<int> joined = new();
    /// <summary>Every cell to look at again.</summary>
    public readonly List<int> cells = new();
    /// <summary>The step reached the path's other anchor.</summary>
    public bool reached;
    /// <summary>The cell a step was refused onto (another group's anchor, a cell of the path, a path already whole); −1 when none.</summary>
    public int refused = -1;
    /// <summary>The drawing was committed: a release, or a hint's last step.</summary>
    public bool committed;
    /// <summary>After a commit: the paths cover the board.</summary>
    public bool solved;

    bool[] marked = [];

    internal void Reset(int cellCount)
    {
        taken.Clear(); freed.Clear(); cut.Clear(); joined.Clear();
        foreach (var c in cells) marked[c] = false;
        cells.Clear();
        committed = solved = reached = false;
        refused = -1;
        if (marked.Length != cellCount) marked = new bool[cellCount];
    }

    internal void Touch(int cell)
    {
        if (marked[cell]) return;
        marked[cell] = true;
        cells.Add(cell);
    }

    /// <summary>Adds every cell (a board put back from history).</summary>
    internal void TouchAll(IEnumerable<int> all)
    {
        foreach (var c in all) Touch(c);
    }
}

/// <summary>
/// The board's rules in plain C#: the level's anchors, each group's committed path, the drawing in
/// progress (its anchor, its cells, the cuts it would make), grass, the hint's drawing and the
/// history of steps. Moves are <see cref="Press"/>, <see cref="Step"/> and <see cref="Release"/>;
/// each fills <see cref="Change"/>. The scene only shows what this decides.
/// </summary>
public sealed class BoardModel
{
    const int None = -1;

    /// <summary>Side of the square board.</summary>
    public int gridMax { get; }
    /// <summary>Cells the level lists: the board is solved when the paths hold this many.</summary>
    public int gridCount { get; }
    /// <summary>The colour groups, index = group number, with their paths as drawn.</summary>
    public List<GridDataPlaced> groups { get; } = new();
    /// <summary>Groups whose committed path the drawing in progress cuts.</summary>
    public List<int> breakGroups { get; } = new();
    /// <summary>What the last move changed.</summary>
    public BoardChange Change { get; } = new();
    /// <summary>The cells of the board in the level's order: number, group, first anchor, second anchor.</summary>
    public List<(int no, int group, bool isfirst, bool islast)> cells { get; } = new();
    /// <summary>Cells the level lists twice or off the board; left out.</summary>
    public List<(int group, int no)> skipped { get; } = new();

    readonly int[][] solutions;
    readonly int[] groupOf;     // the group the level gives the cell; None where there is no cell
    readonly bool[] anchorAt;
    readonly int[] lockOf;      // the group whose committed path lies on the cell (grouptypelock)
    readonly int[] drawnOf;     // the group whose path being drawn lies on the cell
    readonly bool[] hiddenAt;   // the committed piece is hidden: cut by the drawing in progress
    readonly int[] grassOf;     // the group whose grass grows on the cell
    readonly List<int> scratch = new();

    /// <summary>The group being drawn, by the pointer or by a hint; None when idle.</summary>
    public int drawing { get; private set; } = None;
    /// <summary>The anchor the drawing started from, and the group's other anchor.</summary>
    public int anchor { get; private set; } = None;
    public int anchorEnd { get; private set; } = None;
    /// <summary>A hint is drawing; presses wait.</summary>
    public bool hinting { get; private set; }
    /// <summary>Position in the hinted group's solution of the next cell to place.</summary>
    public int hintNow { get; private set; }

    public BoardModel(int gridMax, int gridCount, IReadOnlyList<IReadOnlyList<int>> groupCells)
    {
        if (gridMax < 1) throw new ArgumentOutOfRangeException(nameof(gridMax), $"a board of side {gridMax}");
        this.gridMax = gridMax;
        this.gridCount = gridCount;
        int n = gridMax * gridMax;
        groupOf = new int[n]; lockOf = new int[n]; drawnOf = new int[n]; grassOf = new int[n];
        anchorAt = new bool[n]; hiddenAt = new bool[n];
        Array.Fill(groupOf, None); Array.Fill(lockOf, None); Array.Fill(drawnOf, None); Array.Fill(grassOf, None);
        solutions = new int[groupCells.Count][];
        for (int g = 0; g < groupCells.Count; g++)
        {
            var list = groupCells[g];
            solutions[g] = list.ToArray();
            // A group with no cells keeps its number, so the groups after it keep theirs.
            groups.Add(new GridDataPlaced { grouptype = g, iFirst = list.Count > 0 ? list[0] : None, iLast = list.Count > 0 ? list[^1] : None });
            for (int k = 0; k < list.Count; k++)
            {
                var no = list[k];
                if (no < 0 || no >= n || groupOf[no] != None) { skipped.Add((g, no)); continue; }
                bool first = k == 0, last = !first && k == list.Count - 1;
                groupOf[no] = g;
                anchorAt[no] = first || last;
                cells.Add((no, g, first, last));
            }
        }
        Change.Reset(n);
    }

    // ---- what the board holds ----

    public bool HasCell(int no) => (uint)no < (uint)groupOf.Length && groupOf[no] != None;
    public int GroupOf(int no) => HasCell(no) ? groupOf[no] : None;
    public bool IsAnchor(int no) => HasCell(no) && anchorAt[no];
    /// <summary>The group whose committed path lies on the cell, or −1.</summary>
    public int LockOf(int no) => HasCell(no) ? lockOf[no] : None;
    /// <summary>The group whose path being drawn lies on the cell, or −1.</summary>
    public int DrawnOf(int no) => HasCell(no) ? drawnOf[no] : None;
    /// <summary>The cell's committed piece is hidden by a cut in progress.</summary>
    public bool IsHidden(int no) => HasCell(no) && hiddenAt[no];
    /// <summary>The group whose grass grows on the cell, or −1.</summary>
    public int GrassOf(int no) => HasCell(no) ? grassOf[no] : None;
    /// <summary>The solution path of a group, anchor to anchor, as the level lists it.</summary>
    public IReadOnlyList<int> Solution(int group) => solutions[group];

    /// <summary>The group's path runs from the anchor it was drawn from to the other one (cuts aside).</summary>
    public bool Reaches(int group)
    {
        var g = groups[group];
        var p = g.childs;
        if (p.Count == 0 || p[0] != g.iBegin) return false;
        if (g.iFirst == g.iLast) return p.Count == 1;
        return p.Contains(g.iBegin == g.iFirst ? g.iLast : g.iFirst);
    }

    /// <summary>The drawing in progress cuts the group's committed path.</summary>
    public bool IsCut(int group) => breakGroups.Contains(group) && groups[group].hides.Count > 0;

    /// <summary>The group's path reaches both its anchors and nothing cuts it now.</summary>
    public bool IsJoined(int group) => !IsCut(group) && Reaches(group);

    /// <summary>The paths hold as many cells as the level lists.</summary>
    public bool IsSolved()
    {
        int sum = 0;
        foreach (var g in groups) sum += g.childs.Count;
        return sum == gridCount;
    }

    /// <summary>A press on this cell would start drawing: an anchor, or a cell of a committed path.</summary>
    public bool CanPress(int no) => !hinting && HasCell(no) && (anchorAt[no] || lockOf[no] != None);

    // ---- moves ----

    /// <summary>
    /// A press on a cell: starts drawing from the anchor or path under it. False (nothing changed)
    /// on a cell with neither, off the board, or while a hint draws.
    /// </summary>
    public bool Press(int no)
    {
        Begin();
        if (drawing != None && !hinting) ReleaseCore(); // a press with no release before it
        if (!CanPress(no)) return false;
        pending = CaptureInto(Rent());
        breakGroups.Clear();
        int group = anchorAt[no] ? groupOf[no] : lockOf[no];
        var G = groups[group];
        if (no == G.iFirst) { anchor = no; anchorEnd = G.iLast; G.iBegin = no; }
        else if (no == G.iLast) { anchor = no; anchorEnd = G.iFirst; G.iBegin = no; }
        else { anchor = G.iBegin; anchorEnd = G.iBegin == G.iFirst ? G.iLast : G.iFirst; }
        drawing = group;

        var P = G.childs;
        if (P.Count > 0 && P[0] != anchor)
        {
            // The far end of a path drawn from the other side: that path is erased.
            foreach (var c in P) { lockOf[c] = None; Change.freed.Add(c); Change.Touch(c); }
            HideGrass(group);
            P.Clear();
        }
        foreach (var c in P)
        {
            lockOf[c] = None;
            drawnOf[c] = group;
            Change.Touch(c);
        }
        return true;
    }

    /// <summary>
    /// One drawing step towards cell <paramref name="target"/> (−1: the pointer is over no cell):
    /// draws back when the target is on the path, else adds one cell towards it, cutting what it crosses.
    /// </summary>
    public BoardChange Step(int target)
    {
        Begin();
        if (drawing == None || hinting || !HasCell(target)) return Change;
        int group = drawing;
        var P = groups[group].childs;

        var k = P.IndexOf(target);
        if (P.Count > 0 && k >= 0 && k != P.Count - 1)
        {
            HideGrass(group);
            int from = k == 0 ? 0 : k + 1;
            bool uncovered = false;
            for (int i = from; i < P.Count; i++)
            {
                var c = P[i];
                drawnOf[c] = None;
                Change.freed.Add(c);
                Change.Touch(c);
                if (lockOf[c] != None && breakGroups.Contains(lockOf[c])) uncovered = true;
            }
            P.RemoveRange(from, P.Count - from);
            if (uncovered) CheckAllGroupDisable();
        }

        var last = P.Count > 0 ? P[^1] : anchor;
        if (target == last) return Change;

        int n;
        if (P.Count == 0) n = anchor;
        else
        {
            int tx = target % gridMax, ty = target / gridMax, lx = last % gridMax, ly = last / gridMax;
            int dx = Math.Abs(tx - lx), dy = Math.Abs(ty - ly);
            n = dx > dy ? (tx > lx ? last + 1 : last - 1) : (ty > ly ? last + gridMax : last - gridMax);
        }
        if (!HasCell(n)) return Change; // a hole in the board: nothing to step onto

        if ((groupOf[n] == group || !anchorAt[n]) && !P.Contains(anchorEnd) && !P.Contains(n))
        {
            P.Add(n);
            drawnOf[n] = group;
            Change.taken.Add(n);
            Change.Touch(n);
            Change.reached = n == anchorEnd;
        }
        else Change.refused = n;
        if (lockOf[n] != None && lockOf[n] != group) CheckGroupDisable(lockOf[n]);
        if (anchorAt[n] && n == anchorEnd) ShowGrass(group);
        return Change;
    }

    /// <summary>The release: cuts become final and the drawn path is committed. Nothing when not drawing.</summary>
    public void Release()
    {
        Begin();
        ReleaseCore();
    }

    void ReleaseCore()
    {
        if (drawing == None || hinting) return;
        var before = pending;
        Commit();
        if (before == null) return;
        if (SameAs(before)) Free(before);
        else Record(before);
    }

    /// <summary>Drops the drawing: the board goes back to what it was at the press; no history.</summary>
    public void CancelDrag()
    {
        Begin();
        if (drawing == None || hinting || pending is not { } at) return;
        Restore(at);
        Free(at);
    }

    /// <summary>Takes back a hint still drawing: the board as before it; the step is not kept for redo.</summary>
    public bool CancelHint()
    {
        Begin();
        if (!hinting || pending is not { } at) return false;
        Restore(at);
        Free(at);
        return true;
    }

    // A release, or the hint's last step: the cuts become final, then the drawn cells are committed.
    void Commit()
    {
        foreach (var b in breakGroups)
        {
            var B = groups[b];
            foreach (var c in B.hides)
            {
                B.childs.Remove(c);
                lockOf[c] = None;
                hiddenAt[c] = false;
                Change.freed.Add(c);
                Change.Touch(c);
            }
        }
        breakGroups.Clear();
        int group = drawing;
        foreach (var c in groups[group].childs)
        {
            drawnOf[c] = None;
            lockOf[c] = group;
            Change.Touch(c);
        }
        drawing = None;
        anchor = anchorEnd = None;
        pending = null;
        Change.committed = true;
        Change.solved = IsSolved();
    }

    // Where group b's committed path is cut: from the first cell the drawing crosses to its end.
    void CheckGroupDisable(int b)
    {
        var B = groups[b];
        B.hides.Clear();
        bool crossed = false;
        var path = B.childs;
        for (int i = 0; i < path.Count; i++)
        {
            var c = path[i];
            // The starting anchor is judged by the cell after it; a path of the anchor alone by itself.
            var probe = i == 0 && path.Count > 1 ? path[1] : c;
            crossed = crossed || drawnOf[probe] != None;
            if (hiddenAt[c] != crossed) { hiddenAt[c] = crossed; Change.Touch(c); }
            if (crossed) B.hides.Add(c);
        }
        if (B.hides.Count == 0)
        {
            breakGroups.Remove(b);
            ShowGrass(b);
        }
        else
        {
            if (!breakGroups.Contains(b)) { breakGroups.Add(b); Change.cut.Add(b); }
            HideGrass(b);
        }
    }

    void CheckAllGroupDisable()
    {
        // A copy: a group that is whole again leaves the list meanwhile.
        scratch.Clear();
        scratch.AddRange(breakGroups);
        foreach (var b in scratch) CheckGroupDisable(b);
    }

    // Grass covers a path that joins its anchors, and only such a path.
    void ShowGrass(int group)
    {
        if (!IsJoined(group)) return;
        bool grew = false;
        foreach (var c in groups[group].childs)
            if (grassOf[c] == None) { grassOf[c] = group; grew = true; Change.Touch(c); }
        if (grew) Change.joined.Add(group);
    }

    void HideGrass(int group)
    {
        foreach (var c in groups[group].childs)
            if (grassOf[c] != None) { grassOf[c] = None; Change.Touch(c); }
    }

    void Begin() => Change.Reset(groupOf.Length);

    // ---- the hint ----

    /// <summary>The group a hint would draw: the first that is not finished; −1 when none or when busy.</summary>
    public int HintGroup()
    {
        if (hinting || drawing != None) return None;
        foreach (var g in groups)
            if (!g.finished && solutions[g.grouptype].Length > 0) return g.grouptype;
        return None;
    }

    /// <summary>Starts drawing the solution of <paramref name="group"/>: its present path is cleared.</summary>
    public void StartHint(int group)
    {
        Begin();
        if (hinting || drawing != None) throw new InvalidOperationException("a hint starts only on an idle board");
        pending = CaptureInto(Rent());
        var G = groups[group];
        breakGroups.Clear();
        hinting = true;
        hintNow = 0;
        drawing = group;
        anchor = G.iFirst;
        anchorEnd = G.iLast;
        G.iBegin = G.iFirst;
        foreach (var c in G.childs)
        {
            grassOf[c] = None;
            lockOf[c] = None;
            drawnOf[c] = None;
            Change.freed.Add(c);
            Change.Touch(c);
        }
        G.childs.Clear();
    }

    /// <summary>One hint step: the next cell of the solution, or, when all are placed, the commit. True when done.</summary>
    public bool HintStep()
    {
        Begin();
        if (!hinting) return true;
        int group = drawing;
        var L = solutions[group];
        if (hintNow < L.Length)
        {
            var c = L[hintNow++];
            if (!HasCell(c)) return false;
            groups[group].childs.Add(c);
            drawnOf[c] = group;
            Change.taken.Add(c);
            Change.Touch(c);
            if (lockOf[c] != None && lockOf[c] != group) CheckGroupDisable(lockOf[c]);
            return false;
        }
        ShowGrass(group);
        var before = pending;
        hinting = false;
        Commit();
        if (before != null) Record(before);
        return true;
    }

    // ---- history ----

    /// <summary>A board at rest: each group's path and starting anchor, and the grass.</summary>
    public sealed class Snapshot
    {
        internal readonly List<int> cells = new(); // every group's path, one after another
        internal int[] ends = [];                  // where each group's cells end in cells
        internal int[] begins = [];
        internal int[] grass = [];

        internal int Start(int g) => g == 0 ? 0 : ends[g - 1];
    }

    readonly List<Snapshot> past = new();
    readonly List<Snapshot> future = new();
    // Snapshots no step holds any more, used again so a press and a release allocate nothing.
    readonly Stack<Snapshot> spare = new();
    Snapshot? pending; // the board at the press or the hint's start

    public int UndoCount => past.Count;
    public int RedoCount => future.Count;

    /// <summary>The board as it stands, for tests. Only meaningful while idle.</summary>
    public Snapshot Capture() => CaptureInto(new Snapshot());

    Snapshot Rent() => spare.Count > 0 ? spare.Pop() : new Snapshot();

    void Free(Snapshot s) => spare.Push(s);

    Snapshot CaptureInto(Snapshot s)
    {
        if (s.ends.Length != groups.Count) { s.ends = new int[groups.Count]; s.begins = new int[groups.Count]; }
        if (s.grass.Length != grassOf.Length) s.grass = new int[grassOf.Length];
        s.cells.Clear();
        for (int g = 0; g < groups.Count; g++)
        {
            s.cells.AddRange(groups[g].childs);
            s.ends[g] = s.cells.Count;
            s.begins[g] = groups[g].iBegin;
        }
        Array.Copy(grassOf, s.grass, grassOf.Length);
        return s;
    }

    /// <summary>The board holds exactly the paths, starting anchors and grass of <paramref name="s"/>.</summary>
    public bool SameAs(Snapshot s)
    {
        for (int g = 0; g < groups.Count; g++)
        {
            var p = groups[g].childs;
            int start = s.Start(g);
            if (groups[g].iBegin != s.begins[g] || p.Count != s.ends[g] - start) return false;
            for (int i = 0; i < p.Count; i++) if (p[i] != s.cells[start + i]) return false;
        }
        return grassOf.AsSpan().SequenceEqual(s.grass);
    }

    void Record(Snapshot before)
    {
        past.Add(before);
        foreach (var f in future) Free(f);
        future.Clear();
    }

    /// <summary>
    /// The restart: every path goes, as one step of history (none when the board is already
    /// empty). The scene builds its pieces anew.
    /// </summary>
    public void Restart()
    {
        Begin();
        // A drag or a hint in progress is dropped first; a spent hint stays spent.
        if (drawing != None && pending is { } at) { Restore(at); Free(at); }
        var before = CaptureInto(Rent());
        var empty = Rent();
        CaptureInto(empty);
        empty.cells.Clear();
        Array.Fill(empty.ends, 0);
        Array.Fill(empty.begins, 0);
        Array.Fill(empty.grass, None);
        Restore(empty);
        Free(empty);
        if (SameAs(before)) Free(before);
        else Record(before);
    }

    /// <summary>Takes back the last step. The caller drops any drag first; refused while a hint draws.</summary>
    public bool Undo()
    {
        Begin();
        if (hinting || drawing != None || past.Count == 0) return false;
        future.Add(CaptureInto(Rent()));
        var s = past[^1];
        past.RemoveAt(past.Count - 1);
        Restore(s);
        Free(s);
        return true;
    }

    /// <summary>Does the last step taken back again.</summary>
    public bool Redo()
    {
        Begin();
        if (hinting || drawing != None || future.Count == 0) return false;
        past.Add(CaptureInto(Rent()));
        var s = future[^1];
        future.RemoveAt(future.Count - 1);
        Restore(s);
        Free(s);
        Change.solved = IsSolved();
        return true;
    }

    void Restore(Snapshot s)
    {
        breakGroups.Clear();
        drawing = anchor = anchorEnd = None;
        hinting = false;
        pending = null;
        Array.Fill(lockOf, None);
        Array.Fill(drawnOf, None);
        Array.Fill(hiddenAt, false);
        Array.Copy(s.grass, grassOf, grassOf.Length);
        for (int g = 0; g < groups.Count; g++)
        {
            var G = groups[g];
            G.childs.Clear();
            for (int i = s.Start(g); i < s.ends[g]; i++) G.childs.Add(s.cells[i]);
            G.hides.Clear();
            G.iBegin = s.begins[g];
            foreach (var c in G.childs) lockOf[c] = g;
        }
        foreach (var c in cells) Change.Touch(c.no);
    }
}
