namespace Trellis.Game.Tests;

/// <summary>Every shipped level, played by its hints: it builds, the hints cover it, it is solved and the next one opens; after the last, the ending.</summary>
public class AllLevelsTests
{
    [Fact]
    public void Hints_solve_every_level_in_turn_and_the_last_one_ends_on_the_ending_then_the_map()
    {
        using var game = new BoardFixture(level: 1);
        game.Host.FrameTime = 0.05f; // one hint step a frame
        var hero = game.Hero;
        for (int level = 1; level <= globalData.maxMission; level++)
        {
            Assert.Equal(level, game.Board.nowIdx);
            Assert.Equal(level, hero.userData.lvNow);
            var board = game.Board;
            Assert.Equal(board.gridGroups.Count, game.SolveByHints($"level {level}"));
            Assert.True(game.Host.StepUntil(() => board.grassEndInfo.Count > 0, 100), $"level {level}: no finishing animation");
            if (level == globalData.maxMission) break;
            var next = level + 1;
            Assert.True(game.Host.StepUntil(() => board.nowIdx == next && board.grassEndInfo.Count == 0 && hero.userData.lvNow == next, 400),
                $"level {level}: the next level did not open");
            game.Host.Steps(3);
        }
        var scene = game.Host.Scene;
        Assert.True(game.Host.StepUntil(() => StateDump.Screen(scene) == "ending", 400), "no ending after the last level");
        Assert.Equal(globalData.maxMission, hero.userData.lvNow);
        Assert.Equal(globalData.maxMission, hero.progress.SolvedCount);
        UIMain.inst!.uiEnding!.GoOn();
        game.Host.Step();
        Assert.Equal("levels", StateDump.Screen(scene));
    }
}
