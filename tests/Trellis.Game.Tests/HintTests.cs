/*
 * Covers Board.Hint, which returns 1 and takes one from hintNum when it starts, or 0 with nothing
 * spent when it refuses. A started hint sets hintStat to 1 and draws over the following host
 * steps, so the tests step the host before they read paths. The boards, groups and pointer moves
 * come from BoardRuleTests.
 */
namespace Trellis.Game.Tests;

public class HintTests
{
    const int A = 0, B = 1, D = 3;

    [Fact]
    public void A_hint_redraws_the_first_unfinished_group_one_cell_per_step_and_commits()
    {
        using var game = BoardRuleTests.Game();
        game.Drag(BoardRuleTests.Groups[A]);
        game.Drag(new[] { 5, 6, 7 });
        var hero = game.Hero;
        hero.userData!.hintNum = 2;
        Assert.Equal(1, game.Board.Hint());
        Assert.Equal(1, hero.userData.hintNum);
        Assert.Same(game.Board.gridGroups[B], game.Board.hitGroup);
        Assert.Empty(game.Path(B));
        Assert.Equal(0, game.Board.Hint()); // refused while drawing, nothing spent
        Assert.Equal(1, hero.userData.hintNum);

        // The limit of 100 ends the loop if the hint hangs; the count then fails the next
        // assertion instead of blocking the run.
        int steps = 0;
        while (game.Board.hintStat == 1 && steps < 100) { game.Host.Step(0.05f); steps++; }
        Assert.Equal(BoardRuleTests.Groups[B].Length + 1, steps); // n placements and the commit
        Assert.Equal(BoardRuleTests.Groups[B], game.Path(B));
        Assert.All(game.Path(B), n => Assert.Equal(B, game.Cell(n).grouptypelock));
        Assert.Equal(3, game.Grass(B)); // anchors keep their symbols clear of grass
    }

    [Fact]
    public void A_hinted_solution_cuts_the_path_it_crosses()
    {
        using var game = BoardRuleTests.Game();
        game.Drag(new[] { 0, 1, 6, 7, 2, 3, 4 }); // A joined the wrong way through B's row
        game.Drag(new[] { 11, 12, 13, 14, 19, 18, 17, 16 });
        game.Hero.userData!.hintNum = 1;
        // A counts as finished; B is the first unfinished group and its solution crosses A.
        Assert.Equal(1, game.Board.Hint());
        game.Host.StepUntil(() => game.Board.hintStat == 0, 100);
        // The solution of B takes cell 6, the third of A's path 0, 1, 6, 7, 2, 3, 4, so A keeps
        // what lies before it.
        Assert.Equal(new[] { 0, 1 }, game.Path(A));
        Assert.Equal(BoardRuleTests.Groups[B], game.Path(B));
        Assert.Equal(0, game.Grass(A));
    }

    [Fact]
    public void No_hints_left_or_every_group_finished_refuses_without_spending()
    {
        using var game = BoardRuleTests.Game();
        game.Hero.userData!.hintNum = 0;
        Assert.Equal(0, game.Board.Hint());
        game.Hero.userData.hintNum = 2;
        game.Press(0); game.MoveTo(1); game.MoveTo(5, 2); game.Release(); // A is only its anchor: finished
        for (int g = 1; g < 4; g++) game.Drag(BoardRuleTests.Groups[g]);
        Assert.True(game.Board.gridGroups.All(g => g.finished));
        Assert.Equal(0, game.Board.Hint());
        Assert.Equal(2, game.Hero.userData.hintNum);
        Assert.Null(game.Board.hitGroup);
    }

    [Fact]
    public void Board_presses_wait_while_a_hint_draws_and_a_restart_ends_the_hint()
    {
        using var game = BoardRuleTests.Game();
        game.Hero.userData!.hintNum = 2;
        Assert.Equal(1, game.Board.Hint());
        game.Press(11);
        Assert.False(game.Board.isDown);
        game.Release();
        game.Board.LoadLevel(BoardRuleTests.TestLevel);
        Assert.Equal(0, game.Board.hintStat);
        // Twenty steps would be enough for an unfinished hint to place cells, so an empty path
        // shows that drawing stopped. The hint spent before the restart is not given back: 2 - 1
        // leaves 1.
        game.Host.Steps(20);
        Assert.Empty(game.Path(A));
        Assert.Equal(1, game.Hero.userData.hintNum);
        Assert.Empty(game.Path(D));
    }
}
