namespace Trellis.Game.Tests;

/// <summary>"Level complete" over the celebration, the skip, and what follows the last level.</summary>
public class CompleteCardTests
{
    static CompleteCard Card => UIMain.inst!.uiComplete!;
    static string Screen(BoardFixture g) => StateDump.Screen(g.Host.Scene);

    static void Solve(BoardFixture g)
    {
        for (int k = 0; k < g.Level.gridGroups.Count; k++) g.Drag(g.Solution(k));
    }

    static void Press(BoardFixture g, Engine.Key key)
    {
        g.Host.PressKey(key);
        g.Host.Step();
    }

    [Theory]
    [InlineData("space")]
    [InlineData("enter")]
    [InlineData("click")]
    [InlineData("next")]
    public void The_card_shows_the_time_and_the_perfect_mark_and_any_of_its_ways_on_skips_the_rest(string how)
    {
        using var g = new BoardFixture(level: 1);
        Solve(g);
        Assert.Equal("complete", Screen(g));
        Assert.Equal("Level complete", Card.txtTitle!.text);
        Assert.Matches(@"^Time 0:\d\d$", Card.txtTime!.text);
        Assert.Equal("", Card.txtBest!.text); // nothing to compare with on a first solve
        Assert.True(Card.perfectRow!.activeSelf);
        Assert.Equal("Next", Card.txtNext!.text);
        // Nothing is left to hint: the hint button dims with hints still in hand.
        g.Host.Step();
        Assert.True(g.Hero.userData.hintNum > 0 && UIMain.inst!.hintButtonDimmed);
        // The card itself comes a moment later; the skip works from the start.
        Assert.False(Card.card!.activeSelf);
        g.Host.Run(Card.cardDelay + 0.1f);
        Assert.True(Card.card.activeSelf);
        Assert.Equal(1, g.Board.nowIdx);

        switch (how)
        {
            case "space": Press(g, Engine.Key.Space); break;
            case "enter": Press(g, Engine.Key.Enter); break;
            case "click": g.Host.Tap(40, 500); break; // the garden beside the card
            case "next":
                var r = Card.btnNext!.GetComponent<Engine.UIRect>()!.GetScreenRect();
                g.Host.Tap(r.x + r.width / 2, r.y + r.height / 2);
                break;
        }
        Assert.Equal(("board", 2), (Screen(g), g.Board.nowIdx));
        g.Host.Step();
        Assert.False(UIMain.inst.hintButtonDimmed);
        // The cut-off celebration does not come back to load anything later.
        g.Host.Run(10f);
        Assert.Equal((2, 0), (g.Board.nowIdx, g.Board.grassEndInfo.Count));
    }

    [Fact]
    public void A_solve_again_with_a_hint_shows_the_best_time_and_no_perfect_mark()
    {
        using var g = new BoardFixture(level: 1);
        g.Hero.progress.Credit(1, 1, perfect: true, reached: 1);
        g.Hero.userData.lvNow = 3;
        g.Board.Hint();
        g.Host.StepUntil(() => g.Board.hintStat == 0, 200);
        Solve(g);
        Assert.False(Card.perfectRow!.activeSelf);
        Assert.Equal("Best 0:01", Card.txtBest!.text);
        // The level keeps the perfect mark it earned before.
        Assert.True(g.Hero.progress.IsPerfect(1));
    }

    [Fact]
    public void The_map_opened_in_the_flowers_keeps_the_win_and_marks_the_next_level_when_they_end()
    {
        using var g = new BoardFixture(level: 1);
        Solve(g);
        g.Host.Run(1f);
        UIMain.inst!.OpenLevels();
        var map = UIMain.inst.uiLevels!;
        Assert.Equal(TileState.Perfect, map.Tiles[0].state);
        Assert.Equal(TileState.Open, map.Tiles[1].state);
        Assert.True(g.Host.StepUntil(() => g.Board.nowIdx == 2, 60 * 10));
        Assert.Equal("levels", StateDump.Screen(g.Host.Scene));
        Assert.Equal(1.08f, map.Tiles[1].transform.localScale.X, 0.001f); // the level on the board stands out
        Assert.Equal(1f, map.Tiles[0].transform.localScale.X, 0.001f);
    }

    [Fact]
    public void Taking_back_a_restart_over_the_solved_board_is_no_new_best_time()
    {
        using var g = new BoardFixture(level: 1);
        g.Host.Run(5f); // a slow first solve
        Solve(g);
        var best = g.Hero.progress.BestTime(1);
        Assert.True(best >= 5f);
        UIMain.inst!.onbtnRestart(null);
        g.Host.Run(0.5f);
        UIMain.inst.onbtnUndo(null);
        g.Host.Step();
        Assert.Equal("complete", Screen(g));
        Assert.Equal(best, g.Hero.progress.BestTime(1));
        Assert.Equal($"Best {CompleteCard.TimeText(best!.Value)}", Card.txtBest!.text);
        Assert.False(Card.perfectRow!.activeSelf); // the step back costs the mark for this solve

        // Drawn again after a restart, the solve is timed from the restart.
        UIMain.inst.onbtnRestart(null);
        g.Host.Step();
        Solve(g);
        Assert.True(g.Hero.progress.BestTime(1) < best, "a fresh solve after a restart can be a new best");
    }

    [Theory]
    [InlineData(Engine.Key.Escape, "settings")]
    [InlineData(Engine.Key.L, "levels")]
    public void The_level_s_clock_waits_while_the_settings_or_the_map_cover_the_board(Engine.Key key, string screen)
    {
        using var g = new BoardFixture(level: 1);
        g.Drag(g.Solution(0));
        Press(g, key);
        Assert.Equal(screen, Screen(g));
        g.Host.Run(60f);
        Press(g, key); // the same key closes it
        Assert.Equal("board", Screen(g));
        g.Host.Run(5f);
        for (int k = 1; k < g.Level.gridGroups.Count; k++) g.Drag(g.Solution(k));
        // Five seconds on the board and the drawing count; the minute under the panel does not.
        Assert.InRange(g.Hero.run.credit!.Value.seconds, 5f, 15f);
        Assert.Equal("Time 0:0", Card.txtTime!.text[..^1]);
    }

    [Fact]
    public void An_undo_costs_the_perfect_mark()
    {
        using var g = new BoardFixture(level: 1);
        g.Hero.UndoUsed();
        Solve(g);
        Assert.False(Card.perfectRow!.activeSelf);
        // The time alone on the card sits in its middle, not over an empty band.
        g.Host.Run(Card.cardDelay + 0.1f);
        var card = Card.card!.GetComponent<Engine.UIRect>()!.GetScreenRect();
        var time = Card.txtTime!.GetComponent<Engine.UIRect>()!.GetScreenRect();
        Assert.True(time.y > card.y + card.height * 0.3f, $"time line at {time.y - card.y} of {card.height}");
        Assert.False(g.Hero.progress.IsPerfect(1));
        Assert.True(g.Hero.progress.IsSolved(1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_last_level_ends_on_the_ending_the_first_time_and_on_the_map_after(bool solvedBefore)
    {
        using var g = new BoardFixture(level: 150);
        g.Hero.userData.lvNow = 150;
        g.Hero.progress.Reconcile(150);
        if (solvedBefore) g.Hero.progress.Credit(150, 99, perfect: false, reached: 150);
        Solve(g);
        Assert.Equal("To the map", Card.txtNext!.text);
        Press(g, Engine.Key.Space);
        if (!solvedBefore)
        {
            Assert.Equal("ending", Screen(g));
            var end = UIMain.inst!.uiEnding!;
            Assert.Equal("The garden is complete", end.txtTitle!.text);
            Assert.Equal("All 150 levels solved", end.txtTotals!.text);
            Press(g, Engine.Key.Enter);
        }
        Assert.Equal("levels", Screen(g));
        Assert.Equal((150, 150), (g.Board.nowIdx, g.Hero.userData.lvNow));
        // The cut-off celebration does not reload the board under the map.
        g.Host.Run(10f);
        Assert.Equal("levels", Screen(g));
        Assert.NotEmpty(g.Board.grassEndInfo);
    }

    [Theory]
    [InlineData("en", 540, 960)]
    [InlineData("zh", 540, 960)]
    [InlineData("en", 1280, 720)]
    public void The_perfect_star_and_its_line_stand_in_the_middle_of_the_card(string lang, int w, int h)
    {
        using var f = new InterfaceFixture(lang, w, h);
        f.hud.ShowComplete(new WinCredit(1, 8, true, true, true, 1, 2), null);
        var card = f.hud.uiComplete!;
        f.host.Run(card.cardDelay + 0.1f);
        Assert.True(card.card!.activeInHierarchy);
        var cardRect = card.card!.GetComponent<Engine.UIRect>()!.GetCanvasRect();
        var star = card.perfectRow!.transform.Find("Star")!.sceneObject.GetComponent<Engine.UIRect>()!.GetCanvasRect();
        var label = card.txtPerfect!;
        var text = label.GetComponent<Engine.UIRect>()!.GetCanvasRect();
        var share = lang == "zh" ? 1f : CompleteCard.LatinShare;
        var textEnd = text.x + FitText.measure(label.text) * share * label.fontSize;
        // As far in from the left edge as the line ends in from the right (it hung at the left before).
        Assert.InRange((star.x - cardRect.x) - (cardRect.x + cardRect.width - textEnd), -2f, 2f);
    }

    [Theory]
    [InlineData(150, "Best times together 2:30")]
    [InlineData(149, "")] // level 1 solved without a time: no sum of the others passed off as the whole
    [InlineData(1, "")]
    public void The_ending_sums_the_best_times_only_when_every_level_has_one(int timed, string line)
    {
        using var f = new InterfaceFixture();
        for (int k = 1; k <= 150; k++) f.hero.progress.Credit(k, 1f, perfect: false, reached: k);
        f.hero.progress.Reconcile(150);
        foreach (var (k, p) in f.hero.progress.Entries) if (k <= 150 - timed) p.bestTime = null;
        f.hud.ShowEnding(f.hero.progress);
        var end = f.hud.uiEnding!;
        Assert.Equal(("All 150 levels solved", line), (end.txtTotals!.text, end.txtTime!.text));
        // Without the time line the thanks move up into the gap it leaves, and never onto the perfect line.
        float Y(Engine.Label l) => l.GetComponent<Engine.UIRect>()!.anchoredPosition.Y;
        var (perfect, time, thanks) = (Y(end.txtPerfect!), Y(end.txtTime), Y(end.txtThanks!));
        if (line.Length > 0) Assert.True(thanks < time);
        else Assert.InRange(thanks, time - 40f, time);
        Assert.True(thanks < perfect - 40f);
    }

    [Theory]
    [InlineData(0f, "0:00")]
    [InlineData(59.9f, "0:59")]
    [InlineData(61f, "1:01")]
    [InlineData(3725f, "1:02:05")]
    [InlineData(float.NaN, "0:00")]
    [InlineData(-5f, "0:00")]
    public void Times_read_as_minutes_and_seconds(float seconds, string text) =>
        Assert.Equal(text, CompleteCard.TimeText(seconds));
}
