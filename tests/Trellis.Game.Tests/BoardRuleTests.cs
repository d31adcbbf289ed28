/*
 * Plays a small level registered under its own id by pressing, moving and releasing the pointer
 * through a fixture, then reads back paths, cell locks, pieces and grass. Game() builds and loads
 * that level anew for each test that calls it, so drags in one test leave nothing for another. A
 * drag shows its cells as info2 pieces; the release turns them into info1 pieces and locks the
 * cells to the group. The second class checks how stone height follows cell size, first as a bare
 * function and then on loaded levels.
 */
using System.Numerics;
using Trellis.Engine;

namespace Trellis.Game.Tests;

/// <summary>The rules of drawing, on a hand-made 5×5 level played through the real camera.</summary>
public class BoardRuleTests
{
    // r0: A 0-1-2-3-4   r1: B 5-6-7-8-9   C: 10,15,20,21,22,23,24   D: 11,12,13,14,19,18,17,16
    internal const int TestLevel = 9001;
    /// <summary>
    /// Cells are numbered row * 5 + column. The four lists cover all 25 cells once, and each runs
    /// in drawing order with its anchors at the ends, so dragging along a list joins its group.
    /// Counts further down rest on this: 25 cells less 8 anchors gives 17 that can hold grass.
    /// </summary>
    internal static readonly int[][] Groups =
    {
        new[] { 0, 1, 2, 3, 4 },
        new[] { 5, 6, 7, 8, 9 },
        new[] { 10, 15, 20, 21, 22, 23, 24 },
        new[] { 11, 12, 13, 14, 19, 18, 17, 16 },
    };
    /// <summary>
    /// Positions in Groups, which Game() also uses as gridtype; the locks on cells are compared
    /// with the same numbers, so the order must match the lists.
    /// </summary>
    const int A = 0, B = 1, C = 2, D = 3;

    internal static BoardFixture Game()
    {
        var game = new BoardFixture();
        var xml = new levelXML { id = TestLevel, name = "test", gridMax = 5 };
        for (int g = 0; g < Groups.Length; g++)
        {
            var group = new GridDataGroup { gridtype = g };
            group.grids.AddRange(Groups[g]);
            xml.gridGroups.Add(group);
            xml.gridCount += Groups[g].Length;
        }
        // The level is loaded by id, so it has to be in the dictionary before Load is called.
        XMLRoot.inst!.levelXMLDict[TestLevel] = xml;
        game.Load(TestLevel);
        return game;
    }

    [Fact]
    public void Pressing_an_anchor_shows_the_marker_and_the_anchor_piece_comes_when_the_pointer_leaves()
    {
        using var game = Game();
        game.Press(0);
        Assert.True(game.Board.isDown);
        Assert.True(game.Board.nowStartEffect!.activeSelf);
        Assert.Empty(game.Path(A));
        // The first move off the anchor places only the anchor, which is why the same move is made
        // again before cell 1 joins the path.
        game.MoveTo(1);
        Assert.Equal(new[] { 0 }, game.Path(A));
        Assert.NotNull(game.Cell(0).info2);
        game.MoveTo(1);
        Assert.Equal(new[] { 0, 1 }, game.Path(A));
        game.Release();
        Assert.False(game.Board.nowStartEffect!.activeSelf);
        Assert.All(game.Path(A), n => Assert.Equal((A, true, false), (game.Cell(n).grouptypelock, game.Cell(n).info1 != null, game.Cell(n).info2 != null)));
    }

    /// <summary>
    /// Traced for the second case: from 4 the target is 4 left and 3 down, so the column moves, to
    /// 3. There it is 3 and 3, a tie, so the row moves, to 8. Then 3 left against 2 down gives 7, a
    /// tie at 2 and 2 gives 12, and the next cell, 11, is refused. The first frame only places the
    /// anchor, so five cells take five frames.
    /// </summary>
    [Theory]
    [InlineData(D, 11, 3, new[] { 11, 6, 7, 2, 3 })]  // 2 right, 2 up: the tie goes to the row
    [InlineData(A, 4, 15, new[] { 4, 3, 8, 7, 12 })]  // 3 left, 2 down: the column; then D's anchor refuses
    public void The_path_steps_one_cell_a_frame_along_the_farther_axis(int group, int anchor, int target, int[] expected)
    {
        using var game = Game();
        game.Press(anchor);
        var p = game.Point(target);
        game.Host.Move(p.X, p.Y);
        for (int frame = 1; frame <= expected.Length; frame++)
        {
            game.Host.Step();
            Assert.Equal(expected.Take(frame), game.Path(group));
        }
        game.Host.Steps(3);
        Assert.Equal(expected, game.Path(group));
    }

    [Fact]
    public void A_press_and_a_release_in_one_frame_commit_and_leave_no_drag()
    {
        using var game = Game();
        game.Drag([0, 1, 2]);
        // A tap shorter than a frame on the path's middle: it used to leave the drag hanging, its
        // cells as pieces being drawn with no owner, and a later path ran over them without a cut.
        var p = game.Point(1);
        // Press and release both reach the host before a single Step, so one frame has to handle
        // the two together.
        game.Host.Press(p.X, p.Y);
        game.Host.Release();
        game.Host.Step();
        Assert.False(game.Board.isDown);
        Assert.Equal(new[] { 0, 1 }, game.Path(A));
        Assert.All(game.Board.gridDict!.Values, c => Assert.Null(c.info2));
        Assert.All(game.Path(A), n => Assert.Equal(A, game.Cell(n).grouptypelock));

        game.Drag([11, 6, 1]); // D crosses B's empty row and A at its second cell
        // A was down to 0 and 1, so the cut at 1 would leave its anchor alone, and a cut drops
        // that as well. A drag released on its anchor, by contrast, keeps it.
        Assert.Empty(game.Path(A));
        Assert.Equal((D, true), (game.Cell(1).grouptypelock, game.Cell(1).info1 != null));
        Assert.All(game.Board.gridDict!.Values, c => Assert.Null(c.info2));
    }

    [Fact]
    public void A_step_onto_another_groups_anchor_is_refused_every_frame()
    {
        using var game = Game();
        game.Press(10);
        game.MoveTo(11, 5); // D's anchor
        Assert.Equal(new[] { 10 }, game.Path(C));
        // A path of one anchor is still committed by the release: it stays in the group and gets
        // its info1 piece.
        game.Release();
        Assert.Equal(new[] { 10 }, game.Path(C));
        Assert.NotNull(game.Cell(10).info1);
    }

    [Fact]
    public void Reaching_the_other_anchor_grows_grass_and_nothing_more_is_added()
    {
        using var game = Game();
        game.Drag(Groups[A], release: false);
        Assert.Equal(Groups[A], game.Path(A));
        // Grass on the path between the anchors; the anchors keep their symbols clear.
        Assert.All(Groups[A], n => Assert.Equal(!game.Cell(n).isAnchor, game.Cell(n).infoGrass != null));
        game.MoveTo(9, 4);
        Assert.Equal(Groups[A], game.Path(A));
        game.Release();
        // Five cells less the two anchors.
        Assert.Equal(3, game.Grass(A));
    }

    [Fact]
    public void Drawing_back_removes_the_cells_after_the_pointer_and_the_grass_and_onto_the_anchor_everything()
    {
        using var game = Game();
        game.Drag(Groups[D], release: false);
        Assert.Equal(6, game.Grass(D));
        // Drawing back drops all the cells after the pointer in one move, unlike drawing forward,
        // which adds one a frame. The group is no longer joined, so the grass goes from the cells
        // that stay too.
        game.MoveTo(13);
        Assert.Equal(new[] { 11, 12, 13 }, game.Path(D));
        Assert.Equal(0, game.Grass(D));
        Assert.Null(game.Cell(14).info2);
        // The path is emptied but the drag goes on: the marker shows again, and the next move off
        // the anchor places it as after a fresh press.
        game.MoveTo(11);
        Assert.Empty(game.Path(D));
        Assert.Null(game.Cell(11).info2);
        Assert.True(game.Board.nowStartEffect!.activeSelf);
        game.MoveTo(12);
        Assert.Equal(new[] { 11 }, game.Path(D));
    }

    [Fact]
    public void Pressing_a_committed_path_erases_restarts_or_continues_it()
    {
        using var game = Game();
        game.Drag(Groups[B]);
        game.Press(5); // its starting anchor: drawing back onto it empties the path
        Assert.Empty(game.Path(B));
        game.Release();

        game.Drag(Groups[B]);
        game.Press(9); // the far anchor: the old path goes, a new one starts there
        Assert.Empty(game.Path(B));
        Assert.Equal(9, game.Board.gridGroups[B].iBegin);
        // Two moves again: the first places anchor 9, the second adds 8.
        game.MoveTo(8);
        game.MoveTo(8);
        Assert.Equal(new[] { 9, 8 }, game.Path(B));
        game.Release();

        game.Press(8); // a middle cell: the cells after it go and drawing continues
        Assert.Equal(new[] { 9, 8 }, game.Path(B));
        // Pressing a committed path turns it back into one being drawn, so its cells lose their
        // lock until the next release. Here 8 is the path's last cell, so none is removed.
        Assert.All(game.Path(B), n => Assert.Equal(-1, game.Cell(n).grouptypelock));
        game.MoveTo(7, 2);
        game.Release();
        Assert.Equal(new[] { 9, 8, 7 }, game.Path(B));
    }

    [Fact]
    public void Crossing_a_path_at_its_fourth_cell_hides_the_rest_drawing_back_restores_and_release_cuts()
    {
        using var game = Game();
        game.Drag(Groups[B]);
        Assert.Equal(3, game.Grass(B));
        game.Drag(new[] { 0, 1, 2, 3, 8 }, release: false);
        Assert.Equal(new[] { 0, 1, 2, 3, 8 }, game.Path(A));
        // The hidden part starts with the crossed cell itself. Until the release its pieces are
        // only switched off and B's path is not yet cut, which lets drawing back restore it whole.
        // B is no longer joined meanwhile, so its grass is gone even from the cells still shown.
        Assert.Equal(new[] { 8, 9 }, game.Board.gridGroups[B].hides);
        Assert.False(game.Cell(8).info1!.sceneObject.activeSelf);
        Assert.False(game.Cell(9).info1!.sceneObject.activeSelf);
        Assert.True(game.Cell(7).info1!.sceneObject.activeSelf);
        Assert.Equal(0, game.Grass(B));
        Assert.Equal(new[] { B }, game.Board.breakGroups);

        game.MoveTo(3); // off the crossing
        Assert.True(game.Cell(8).info1!.sceneObject.activeSelf);
        Assert.Equal(3, game.Grass(B));
        Assert.Empty(game.Board.breakGroups);

        game.MoveTo(8, 2);
        game.Release();
        Assert.Equal(new[] { 5, 6, 7 }, game.Path(B));
        Assert.Equal(new[] { 0, 1, 2, 3, 8 }, game.Path(A));
        Assert.Equal(A, game.Cell(8).grouptypelock);
        // Of the two hidden cells, 8 now belongs to the path that crossed it, while 9 belongs to
        // no group and loses its piece.
        Assert.Equal(-1, game.Cell(9).grouptypelock);
        Assert.Null(game.Cell(9).info1);
    }

    [Fact]
    public void Crossing_at_the_second_cell_hides_the_anchor_too_and_release_leaves_the_group_empty()
    {
        using var game = Game();
        game.Drag(Groups[B]);
        game.Drag(new[] { 0, 1, 6 }, release: false);
        // Only anchor 5 comes before the crossing at 6, and it is not left standing alone: the
        // whole path is hidden.
        Assert.Equal(Groups[B], game.Board.gridGroups[B].hides);
        Assert.False(game.Cell(5).info1!.sceneObject.activeSelf);
        game.Release();
        Assert.Empty(game.Path(B));
        Assert.All(new[] { 5, 7, 8, 9 }, n => Assert.Null(game.Cell(n).info1));
        Assert.Equal(A, game.Cell(6).grouptypelock);
    }

    [Fact]
    public void Two_cuts_in_one_drag_are_both_made_final_in_their_order()
    {
        using var game = Game();
        game.Drag(Groups[B]);
        game.Drag(Groups[D]);
        game.Drag(new[] { 4, 3, 8, 13 }, release: false); // B at its 4th cell, D at its 3rd
        // Groups are listed in the order they were crossed: 8 is entered before 13.
        Assert.Equal(new[] { B, D }, game.Board.breakGroups);
        game.Release();
        Assert.Equal(new[] { 5, 6, 7 }, game.Path(B));
        Assert.Equal(new[] { 11, 12 }, game.Path(D));
        Assert.Equal(new[] { 4, 3, 8, 13 }, game.Path(A));
    }

    [Fact]
    public void Presses_off_the_board_or_on_empty_cells_do_nothing()
    {
        using var game = Game();
        // Cell 7 lies inside B's row but B has no path yet, so there is nothing to take hold of,
        // and the moves that follow must not start a drag either.
        game.Press(7); // no piece there
        Assert.False(game.Board.isDown);
        game.MoveTo(8, 3);
        game.Release();
        Assert.All(game.Board.gridGroups, g => Assert.Empty(g.childs));
        game.Host.Press(2, 2); // the screen corner, off the board
        game.Host.Step();
        Assert.False(game.Board.isDown);
        game.Release();
    }

    [Fact]
    public void Covering_the_board_plays_the_finishing_animation_and_opens_the_next_level()
    {
        using var game = Game();
        var before = game.Hero.userData!.lvNow;
        // Hints are set to zero so that the 2 found at the end can only have come from finishing
        // the level.
        game.Hero.userData.hintNum = 0;
        foreach (var g in Groups) game.Drag(g);
        var board = game.Board;
        Assert.True(board.checkGameFinish());
        game.Host.Run(0.5f);
        // Three tufts and three flowers on each of the 17 cells that are not anchors.
        game.Host.StepUntil(() => board.grassEndInfo.Count >= 102, 400);
        // A few more steps show that the count stops at 102 and was not merely passing through it.
        game.Host.Steps(5);
        Assert.Equal(102, board.grassEndInfo.Count);
        var bursts = board.lInfo!.grassChildTfm!.Children.Count(t => t.sceneObject.activeSelf && t.sceneObject.GetComponent<EffectAutoDestroy>() != null);
        Assert.Equal(10, bursts); // one on every third flower, the big ones: a cell each of the 16 round the edge but its 6 anchors, none gone yet
        Assert.True(game.Host.StepUntil(() => board.nowIdx != TestLevel, 60 * 8));
        // The test board is not a numbered level: hints come back, the level reached stays.
        Assert.Equal(before, game.Hero.userData.lvNow);
        Assert.Equal(before, board.nowIdx);
        Assert.Equal(2, game.Hero.userData.hintNum);
        Assert.Empty(board.grassEndInfo);
    }

    [Fact]
    public void The_floor_wave_raises_two_tiles_a_frame_from_the_centre_on_a_5x5_board()
    {
        using var game = Game();
        // LoadLevel is called without settling afterwards, so the wave is still at its start and
        // can be counted frame by frame. A tile counts as raised once its height is 0.
        game.Board.LoadLevel(TestLevel);
        int Raised() => game.Board.gridDict!.Values.Count(c => c.planeParent!.transform.localPosition.Y == 0);
        Assert.Equal(0, Raised()); // the wave's first step, run at the build, only sorts
        game.Host.Step();
        Assert.Equal(2, Raised());
        Assert.Equal(0, game.Cell(12).planeParent!.transform.localPosition.Y);
        // Twelve frames at two tiles make 24; the odd one of the 25 needs a thirteenth frame.
        game.Host.Steps(11);
        Assert.Equal(24, Raised());
        game.Host.Step();
        Assert.Equal(25, Raised());
    }

    [Fact]
    public void Restarting_returns_every_piece_and_takes_the_same_back_from_the_pool()
    {
        using var game = Game();
        game.Drag(Groups[A]);
        game.Board.LoadLevel(TestLevel);
        game.Settle();
        // The count is taken after one reload and compared after a second, so pieces that were not
        // reused would show as a larger number. The single child under each cell's parent shows
        // that no old tile stayed beneath the new one.
        var count = game.Host.Scene.ObjectCount;
        game.Board.LoadLevel(TestLevel);
        game.Settle();
        Assert.Equal(count, game.Host.Scene.ObjectCount);
        Assert.All(game.Board.gridDict!.Values, c => Assert.Single(c.planeParent!.transform.Children));
        Assert.All(game.Board.gridDict!.Values, c => Assert.Equal(-1, c.grouptypelock));
    }

    [Fact]
    public void A_level_change_while_the_pointer_is_held_ends_the_drag()
    {
        using var game = Game();
        game.Drag(new[] { 0, 1, 2 }, release: false);
        game.Board.LoadLevel(TestLevel);
        Assert.False(game.Board.isDown);
        // The pointer is still held, but the drag belonged to the board before the reload, so
        // moving on must not draw on the new one.
        game.MoveTo(3, 3);
        game.Release();
        Assert.All(game.Board.gridGroups, g => Assert.Empty(g.childs));
    }

    [Theory]
    [InlineData(Key.Escape, "settings")]
    [InlineData(Key.L, "levels")]
    public void A_panel_opened_by_its_key_mid_drag_lets_go_of_the_path_drawn_so_far(Key key, string screen)
    {
        using var game = Game();
        game.Drag(new[] { 0, 1, 2 }, release: false);
        game.Host.PressKey(key);
        game.Host.Step();
        Assert.Equal(screen, StateDump.Screen(game.Host.Scene));
        Assert.False(game.Board.isDown);
        Assert.Equal(new[] { 0, 1, 2 }, game.Path(A));
        // The path drawn so far is committed as one undo step. The count is checked again after
        // the real release, which must not add a second.
        Assert.Equal(1, game.Board.UndoCount);
        // The pointer still held and moving over the panel draws nothing on the board behind it.
        game.MoveTo(3, 3);
        game.MoveTo(4, 3);
        game.Release();
        Assert.Equal(new[] { 0, 1, 2 }, game.Path(A));
        Assert.Equal(1, game.Board.UndoCount);
    }
}

public class PieceHeightTests
{
    /// <summary>
    /// The expected heights follow the square root of the cell size, held between 0.5 and 1: 0.64
    /// gives 0.8, 0.1 would give about 0.32 and is raised to 0.5, and 2 is lowered to 1. Zero and
    /// NaN give full height.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(0.64f, 0.8f)]
    [InlineData(5f / 9f, 0.745356f)]
    [InlineData(0.1f, 0.5f)]
    [InlineData(0f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void Stones_lose_height_gently_on_small_cells(float cell, float height) =>
        Assert.Equal(height, CMapManager.PieceHeight(cell), 5);

    [Theory]
    [InlineData(1)]   // 5x5: as modelled
    [InlineData(140)] // 9x9: lower than modelled, still wide as the cell
    public void Anchors_and_drawn_stones_take_the_cells_width_and_the_gentler_height(int level)
    {
        using var game = new BoardFixture(level);
        var s = game.Board.gridScaleSize;
        var expected = new Vector3(s, CMapManager.PieceHeight(s), s);
        var anchors = game.Board.gridDict!.Values.Where(c => c.info0 != null).ToArray();
        Assert.NotEmpty(anchors);
        Assert.All(anchors, c => Assert.Equal(expected, c.info0!.transform.localScale));
        var path = game.Solution(0);
        game.Press(path[0]);
        // Two frames off the anchor, without a release, so the stone is still the one being drawn
        // and its scale is read from info2Parent.
        game.MoveTo(path[1], 2);
        Assert.Equal(expected, game.Cell(path[0]).info2Parent!.transform.localScale);
        // Keeps the second case meaningful: height must be full on level 1 and must differ from it
        // on level 140.
        Assert.Equal(level == 1, expected.Y == 1f);
    }
}
