namespace Trellis.Game.Tests;

/// <summary>The board's rules on their own, on small hand-made boards.</summary>
public class BoardModelTests
{
    // r0: A 0-1-2-3-4   r1: B 5-6-7-8-9   C: 10,15,20,21,22,23,24   D: 11,12,13,14,19,18,17,16
    static readonly int[][] Rows = BoardRuleTests.Groups;
    const int A = 0, B = 1, C = 2, D = 3;

    static BoardModel Model(int[][]? groups = null, int gridMax = 5)
    {
        groups ??= Rows;
        return new BoardModel(gridMax, groups.Sum(g => g.Length), groups.Select(g => (IReadOnlyList<int>)g).ToList());
    }

    /// <summary>Press on the first cell, then steps as the pointer would: one per cell, two on the first it leaves for.</summary>
    static void Drag(BoardModel m, int[] cells, bool release = true)
    {
        Assert.True(m.Press(cells[0]), $"press on {cells[0]} refused");
        for (int i = 1; i < cells.Length; i++)
        {
            m.Step(cells[i]);
            if (i == 1) m.Step(cells[i]);
        }
        if (release) m.Release();
    }

    static int[] Path(BoardModel m, int g) => m.groups[g].childs.ToArray();
    static int[] Grass(BoardModel m) => Enumerable.Range(0, m.gridMax * m.gridMax).Where(c => m.GrassOf(c) >= 0).ToArray();

    [Fact]
    public void The_anchor_is_placed_when_the_pointer_leaves_it_then_one_cell_a_step_along_the_farther_axis()
    {
        var m = Model();
        Assert.True(m.Press(11));
        m.Step(11);
        Assert.Empty(Path(m, D));
        // 2 right, 2 up from D's anchor: the tie goes to the row; one cell a step, then nothing more.
        var expected = new[] { 11, 6, 7, 2, 3 };
        for (int i = 1; i <= 7; i++)
        {
            m.Step(3);
            Assert.Equal(expected.Take(i), Path(m, D));
        }
        m.Release();
        Assert.All(Path(m, D), c => Assert.Equal((D, -1), (m.LockOf(c), m.DrawnOf(c))));
    }

    [Theory]
    [InlineData(new[] { 10, 11 }, new[] { 10 })]                       // another group's anchor refuses, every step
    [InlineData(new[] { 0, 1, 2, 3, 4, 9 }, new[] { 0, 1, 2, 3, 4 })]  // past the goal anchor nothing is added
    [InlineData(new[] { 0, 1, 6, 5 }, new[] { 0, 1, 6 })]              // B's anchor, even beside the path
    public void Refused_steps_leave_the_path_as_it_was(int[] drag, int[] path)
    {
        var m = Model();
        Drag(m, drag, release: false);
        for (int i = 0; i < 3; i++) m.Step(drag[^1]);
        Assert.Equal(path, Path(m, m.GroupOf(drag[0])));
    }

    [Fact]
    public void Drawing_back_removes_the_cells_after_the_pointer_and_onto_the_anchor_everything()
    {
        var m = Model();
        Drag(m, Rows[D], release: false);
        Assert.Equal(Rows[D], Path(m, D));
        Assert.Equal(Rows[D].Order(), Grass(m));
        Assert.Equal(new[] { D }, m.Change.joined);
        m.Step(13);
        Assert.Equal(new[] { 11, 12, 13 }, Path(m, D));
        Assert.Empty(Grass(m));
        Assert.Equal(new[] { 14, 19, 18, 17, 16 }, m.Change.freed);
        m.Step(11);
        Assert.Empty(Path(m, D));
        m.Step(12);
        Assert.Equal(new[] { 11 }, Path(m, D));
    }

    [Fact]
    public void Pressing_a_committed_path_erases_restarts_or_continues_it()
    {
        var m = Model();
        Drag(m, Rows[B]);
        m.Press(5); m.Step(5); // the starting anchor: drawing back onto it empties the path
        Assert.Empty(Path(m, B));
        m.Release();
        Drag(m, Rows[B]);
        Assert.True(m.Press(9)); // the far anchor: the old path goes, a new one starts there
        Assert.Empty(Path(m, B));
        Assert.Empty(Grass(m));
        Assert.Equal(9, m.groups[B].iBegin);
        m.Step(8); m.Step(8);
        m.Release();
        Assert.True(m.Press(8)); // a middle cell: drawing continues from it
        Assert.Equal((9, 5), (m.anchor, m.anchorEnd));
        m.Step(7);
        m.Release();
        Assert.Equal(new[] { 9, 8, 7 }, Path(m, B));
        Assert.False(m.Press(12)); // neither anchor nor path
        Assert.False(m.Press(25)); // off the board
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2, 3, 8 }, new[] { 8, 9 }, new[] { 5, 6, 7 })] // at B's fourth cell
    [InlineData(new[] { 0, 1, 6 }, new[] { 5, 6, 7, 8, 9 }, new int[0])]    // at its second: the anchor goes too
    public void A_crossing_hides_the_rest_drawing_back_restores_it_and_the_release_cuts_for_good(int[] drag, int[] hidden, int[] left)
    {
        var m = Model();
        Drag(m, Rows[B]);
        Drag(m, drag, release: false);
        Assert.Equal(hidden, m.groups[B].hides);
        Assert.All(hidden, c => Assert.True(m.IsHidden(c)));
        Assert.Equal(new[] { B }, m.Change.cut);
        Assert.True(m.IsCut(B));
        Assert.Empty(Grass(m));

        m.Step(drag[^2]); // off the crossing: B is whole and grassed again
        Assert.False(m.IsCut(B));
        Assert.All(Rows[B], c => Assert.False(m.IsHidden(c)));
        Assert.Equal(Rows[B].Order(), Grass(m));

        m.Step(drag[^1]);
        m.Release();
        Assert.Equal(left, Path(m, B));
        Assert.Equal(drag, Path(m, A));
        Assert.Equal(A, m.LockOf(drag[^1]));
        Assert.All(hidden.Except(drag), c => Assert.Equal(-1, m.LockOf(c)));
        Assert.Empty(m.breakGroups);
    }

    [Fact]
    public void Two_cuts_in_one_drag_are_both_made_final()
    {
        var m = Model();
        Drag(m, Rows[B]);
        Drag(m, Rows[D]);
        Drag(m, new[] { 4, 3, 8, 13 }, release: false);
        Assert.Equal(new[] { B, D }, m.breakGroups);
        m.Release();
        Assert.Equal(new[] { 5, 6, 7 }, Path(m, B));
        Assert.Equal(new[] { 11, 12 }, Path(m, D));
    }

    [Fact]
    public void Grass_grows_only_on_a_joined_path()
    {
        var m = Model();
        // A half path of B; D pushes against it from a joined path's end and crosses it and back.
        Drag(m, new[] { 5, 6, 7 });
        Drag(m, new[] { 11, 12 }, release: false);
        for (int i = 0; i < 3; i++) m.Step(7); // 12 → 7 is a step onto B: D crosses it
        Assert.True(m.IsCut(B));
        m.Step(12);
        Assert.False(m.IsCut(B));
        Assert.Empty(Grass(m));
        m.Release();

        // Pushing against B's half path from C's anchor: refused, B's cut looked at again, no grass.
        m.Press(10); m.Step(5); m.Step(5);
        Assert.Equal(new[] { 10 }, Path(m, C));
        Assert.Empty(Grass(m));
        m.Release();
        Drag(m, Rows[A]);
        Assert.Equal(Rows[A].Order(), Grass(m)); // only A, joined, has grass

        // A group of one cell: leaving it places it and joins the group.
        var one = Model(new[] { new[] { 0, 1, 2 }, new[] { 3 }, new[] { 4, 9, 8, 7, 6, 5 } }, gridMax: 5);
        Drag(one, new[] { 3, 4 });
        Assert.Equal(new[] { 3 }, Path(one, 1));
        Assert.Equal(new[] { 3 }, Grass(one));
    }

    [Fact]
    public void A_hint_clears_the_first_unfinished_group_draws_its_solution_and_commits_cutting_what_it_crosses()
    {
        var m = Model();
        Drag(m, new[] { 0, 1, 6, 7, 2, 3, 4 }); // A joined the wrong way through B's row
        m.Press(5); m.Step(10); m.Release();    // B's anchor alone counts as finished
        Drag(m, new[] { 10, 15 });
        Assert.Equal(C, m.HintGroup());
        m.StartHint(C);
        Assert.Empty(Path(m, C));
        Assert.False(m.Press(11));
        int steps = 1;
        while (!m.HintStep()) steps++;
        Assert.Equal(Rows[C].Length + 1, steps);
        Assert.Equal(Rows[C], Path(m, C));
        Assert.True(m.IsJoined(C));

        m = Model();
        Drag(m, new[] { 0, 1, 6, 7, 2, 3, 4 });
        Assert.Equal(B, m.HintGroup());
        m.StartHint(B);
        while (!m.HintStep()) { }
        Assert.Equal(new[] { 0, 1 }, Path(m, A));
        Assert.Equal(Rows[B].Order(), Grass(m));
    }

    [Fact]
    public void Covering_every_cell_solves_the_board()
    {
        var m = Model();
        foreach (var g in Rows.Take(3)) Drag(m, g);
        Assert.False(m.IsSolved());
        Drag(m, Rows[D], release: false);
        Assert.False(m.Change.committed);
        m.Release();
        Assert.True(m.Change.committed && m.Change.solved);
        Assert.Equal(-1, m.HintGroup());
    }

    [Fact]
    public void Undo_puts_back_the_board_before_each_step_cut_paths_and_grass_included_and_redo_does_it_again()
    {
        var m = Model();
        var states = new List<BoardModel.Snapshot> { m.Capture() };
        Drag(m, Rows[B]); states.Add(m.Capture());
        m.Press(0); m.Release(); // a tap that changed nothing is no step
        Drag(m, new[] { 0, 1, 2, 3, 8 }); states.Add(m.Capture()); // cuts B
        m.StartHint(D); while (!m.HintStep()) { }
        states.Add(m.Capture());
        m.Restart(); states.Add(m.Capture());
        m.Restart(); // an empty board restarted is no step
        Assert.Equal(4, m.UndoCount);

        for (int i = states.Count - 2; i >= 0; i--)
        {
            Assert.True(m.Undo());
            Assert.True(m.SameAs(states[i]), $"undo to state {i}");
        }
        Assert.False(m.Undo());
        Assert.True(m.Redo());
        Assert.Equal(Rows[B].Order(), Grass(m));
        for (int i = 2; i < states.Count; i++) { Assert.True(m.Redo()); Assert.True(m.SameAs(states[i])); }
        Assert.False(m.Redo());

        m.Undo(); m.Undo();
        Drag(m, new[] { 10, 15 }); // a new step forgets what was undone
        Assert.Equal(0, m.RedoCount);
        Assert.All(Path(m, C), c => Assert.Equal(C, m.LockOf(c)));
    }

    [Fact]
    public void A_dropped_drag_leaves_the_board_as_at_the_press()
    {
        var m = Model();
        Drag(m, Rows[B]);
        var before = m.Capture();
        Drag(m, new[] { 0, 1, 6 }, release: false);
        m.CancelDrag();
        Assert.True(m.SameAs(before));
        Assert.Equal(-1, m.drawing);
        Assert.All(Enumerable.Range(0, 25), c => Assert.False(m.IsHidden(c) || m.DrawnOf(c) >= 0));
        Assert.Equal(1, m.UndoCount);
    }
}
