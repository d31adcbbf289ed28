/*
 * Plays scripted moves on the board that BoardRuleTests.Game() builds and checks what Undo and
 * Redo leave in the cells, the group paths and the two history counts. Each test makes its own
 * game, acts through drags, keys, HUD handlers or direct board calls, then compares Path and Cell
 * with the lists in Groups. The host is stepped wherever a result depends on frames passing, such
 * as a hint being drawn or the undo button being dimmed.
 */
using System.Numerics;
using Trellis.Engine;

namespace Trellis.Game.Tests;

/// <summary>Undo and redo on the real board: pieces, grass, keys and the HUD button.</summary>
public class UndoTests
{
    /// <summary>
    /// Cells are numbered along rows of five, so 6 neighbours 1 and 8 neighbours 3. B's path begins
    /// 5, 6, 7, 8, which is why the drags below meet it at 6 or 8.
    /// </summary>
    static readonly int[][] Groups = BoardRuleTests.Groups;
    const int A = 0, B = 1, D = 3;

    // Anchors keep their symbols clear of grass: the cells between them carry it.
    static Vector3[] GrassPlaces(BoardFixture game, int group) =>
        game.Path(group).Where(n => !game.Cell(n).isAnchor).Select(n => game.Cell(n).infoGrass!.transform.localPosition).ToArray();

    [Fact]
    public void Undo_puts_back_a_cut_path_with_its_pieces_and_the_same_grass_and_redo_cuts_it_again()
    {
        using var game = BoardRuleTests.Game();
        game.Drag(Groups[B]);
        // Taken before the cut, so the comparison after Undo shows each tuft back at its old
        // position, not just some grass on the cell.
        var grass = GrassPlaces(game, B);
        game.Drag([0, 1, 2, 3, 8]); // cuts B at its fourth cell
        Assert.Equal(new[] { 5, 6, 7 }, game.Path(B));
        // B's drag and A's drag count one step each. The cut belongs to A's step, so a single Undo
        // has to remove A and mend B together.
        Assert.Equal(2, game.Board.UndoCount);
        Assert.False(game.Hero.run.undone);

        Assert.True(game.Board.Undo());
        Assert.True(game.Hero.run.undone); // the solve will not be perfect
        Assert.Equal(Groups[B], game.Path(B));
        Assert.Empty(game.Path(A));
        Assert.All(Groups[B], n => Assert.Equal((B, true, true), (game.Cell(n).grouptypelock, game.Cell(n).info1!.sceneObject.activeSelf, game.Cell(n).info2 == null)));
        Assert.All(new[] { 1, 2, 3 }, n => Assert.Null(game.Cell(n).info1));
        Assert.Equal(grass, GrassPlaces(game, B));

        Assert.True(game.Board.Redo());
        Assert.Equal(new[] { 5, 6, 7 }, game.Path(B));
        Assert.Equal(new[] { 0, 1, 2, 3, 8 }, game.Path(A));
        Assert.Equal(A, game.Cell(8).grouptypelock);
        Assert.Null(game.Cell(9).info1);
        // Neither path reaches its far anchor now: A stops at 8 and B at 7. Grass belongs to
        // finished paths, so no cell may hold any.
        Assert.All(game.Board.gridDict!.Values, c => Assert.Null(c.infoGrass));
        Assert.False(game.Board.Redo());
    }

    [Fact]
    public void Undo_during_a_drag_drops_the_drag_first_and_the_held_pointer_draws_no_more()
    {
        using var game = BoardRuleTests.Game();
        game.Drag(Groups[B]);
        game.Drag([0, 1, 6], release: false); // crossing B at its second cell hides all of it
        Assert.True(game.Board.Undo());
        Assert.False(game.Board.isDown);
        Assert.False(game.Board.nowStartEffect!.activeSelf);
        Assert.All(game.Board.gridGroups, g => Assert.Empty(g.childs)); // the drag dropped, then B's step taken back
        Assert.All(game.Board.gridDict!.Values, c => Assert.True(c.info1 == null && c.info2 == null && c.infoGrass == null));
        // The pointer is still down, because the drag began with release: false. Moving it must
        // not restart drawing after Undo has cleared isDown.
        game.MoveTo(7, 3);
        game.Release();
        Assert.All(game.Board.gridGroups, g => Assert.Empty(g.childs));
        // The dropped drag leaves no step behind. Only B's drag moved from the undo side to the
        // redo side, hence 0 and 1.
        Assert.Equal((0, 1), (game.Board.UndoCount, game.Board.RedoCount));
    }

    [Fact]
    public void A_restart_and_a_hint_are_steps_the_hint_is_not_given_back_and_history_ends_with_the_level()
    {
        using var game = BoardRuleTests.Game();
        game.Hero.userData!.hintNum = 2;
        game.Drag(Groups[A]);
        UIMain.inst!.onbtnRestart(null);
        game.Settle();
        Assert.All(game.Board.gridGroups, g => Assert.Empty(g.childs));
        // A's drag and the restart are the two steps. The hint adds a third, so undoing it must
        // bring the count back to 2.
        Assert.Equal(2, game.Board.UndoCount);
        Assert.Equal(1, game.Board.Hint());
        // Two short steps leave the hint partly drawn: A has cells, but the drawing has not ended.
        // Undo must interrupt it and return hintStat to 0.
        game.Host.Step(0.05f); game.Host.Step(0.05f);
        Assert.NotEmpty(game.Path(A));
        Assert.True(game.Board.Undo()); // a hint still drawing is taken back whole, its hint spent
        Assert.Equal((0, 2, 1), (game.Board.hintStat, game.Board.UndoCount, game.Hero.userData.hintNum));
        Assert.All(game.Board.gridGroups, g => Assert.Empty(g.childs));
        Assert.All(game.Board.gridDict!.Values, c => Assert.True(c.info1 == null && c.info2 == null));
        // Refilled so that the second hint's cost shows by itself: 2 - 1 leaves 1, and undoing
        // that hint must not raise it again.
        game.Hero.userData.hintNum = 2;
        Assert.Equal(1, game.Board.Hint());
        game.Host.StepUntil(() => game.Board.hintStat == 0, 100);
        Assert.Equal(Groups[A], game.Path(A));

        Assert.True(game.Board.Undo()); // the hint
        Assert.Empty(game.Path(A));
        Assert.Equal(1, game.Hero.userData.hintNum);
        Assert.Equal(1, game.Board.RedoCount);
        Assert.True(game.Board.Undo()); // the restart
        Assert.Equal(Groups[A], game.Path(A));
        Assert.All(Groups[A][1..^1], n => Assert.NotNull(game.Cell(n).infoGrass));

        // One step could still be undone and two redone at this point, so the zeros below come
        // from loading the level.
        game.Load(1);
        Assert.Equal((0, 0), (game.Board.UndoCount, game.Board.RedoCount));
    }

    [Fact]
    public void Nothing_is_undone_while_the_garden_grows()
    {
        using var game = BoardRuleTests.Game();
        game.Hero.userData!.hintNum = 0;
        foreach (var g in Groups) game.Drag(g);
        Assert.True(game.Board.finishing);
        Assert.False(game.Board.CanUndo);
        Assert.False(game.Board.Undo());
        Assert.Equal(Groups[D], game.Path(D));

        // A restart in the flowers, taken back: the covered board is solved again and grows its garden.
        game.Board.Restart(BoardRuleTests.TestLevel);
        // The restart ends the finishing state, which is what lets Undo work again; the same call
        // was refused while finishing was set.
        Assert.False(game.Board.finishing);
        Assert.True(game.Board.Undo());
        Assert.True(game.Board.finishing);
        Assert.True(game.Host.StepUntil(() => game.Board.grassEndInfo.Count > 0, 200));
    }

    [Theory]
    [InlineData(Key.Z, KeyMods.Ctrl, Key.Y, KeyMods.Ctrl)]
    [InlineData(Key.Backspace, KeyMods.None, Key.Z, KeyMods.Ctrl | KeyMods.Shift)]
    public void Keys_undo_and_redo_and_the_undo_button_is_dimmed_with_nothing_to_undo(Key undo, KeyMods undoMods, Key redo, KeyMods redoMods)
    {
        using var game = BoardRuleTests.Game();
        var hud = UIMain.inst!;
        var button = hud.btnUndo!;
        // The button's look is read after a step here and below, since the HUD has to run before
        // it reflects the history.
        game.Host.Step();
        Assert.True(hud.undoButtonDimmed);
        game.Drag(Groups[B]);
        game.Host.Step();
        Assert.False(hud.undoButtonDimmed);

        game.Host.PressKey(undo, undoMods);
        game.Host.Step();
        Assert.Empty(game.Path(B));
        game.Host.PressKey(redo, redoMods);
        game.Host.Step();
        Assert.Equal(Groups[B], game.Path(B));
        game.Host.PressKey(Key.Z); // a plain Z is no undo
        game.Host.Step();
        Assert.Equal(Groups[B], game.Path(B));

        var r = button.GetComponent<UIRect>()!.GetScreenRect();
        // This takes back the drag that the redo key had restored. It was the only step, so the
        // button must end dimmed again.
        game.Host.Tap(r.x + r.width / 2, r.y + r.height / 2);
        Assert.Empty(game.Path(B));
        game.Host.Step();
        Assert.True(hud.undoButtonDimmed);
    }
}
