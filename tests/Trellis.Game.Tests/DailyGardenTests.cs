/*
 * Plays the daily and the endless garden through the level map on a board stepped by hand, and
 * checks the day file by itself against literal JSON. The board tests build a `BoardFixture`
 * before they read the singletons (`DailyGarden.inst`, `UIMain.inst`, `gameRoot.inst`). A level
 * grows in real time while the game moves on only when the host is stepped, so the waits step a
 * frame before every look at the state. Expected puzzles are generated again with `Gardens` from
 * the same date or level number and compared as text.
 */
using Trellis.Engine;
using Trellis.Levels;

namespace Trellis.Game.Tests;

/// <summary>The daily garden on the real game: the map's button grows today's level on a worker, the
/// board plays it, and solving it marks the day in "daily.json".</summary>
public class DailyGardenTests
{
    [Fact]
    public void The_map_button_grows_today_s_level_and_a_solve_marks_the_day()
    {
        using var g = new BoardFixture(level: 1);
        var daily = DailyGarden.inst!;
        var thursday = new DateOnly(2026, 12, 24);
        // Pinned before the map opens, so the button's text, the grown puzzle and the saved day
        // come from this date and not from the machine's.
        daily.clock = () => thursday;
        g.Host.Steps(2);
        UIMain.inst!.OpenLevels();
        g.Host.Steps(3);
        var map = UIMain.inst.uiLevels!;
        Assert.True(map.extras!.sceneObject.activeInHierarchy, "the gardens row shows on the map");
        var buttons = map.extras.GetComponent<GardenButtons>()!;
        Assert.Equal("Daily garden 10×10 · streak 0", buttons.txtDaily!.text);

        // The tap goes in at the centre of the button's screen rectangle instead of calling the
        // handler, so a button without a listener or in the wrong place fails here.
        var r = buttons.btnDaily!.GetComponent<UIRect>()!.GetScreenRect();
        g.Host.Tap(r.x + r.width / 2, r.y + r.height / 2);
        g.Host.Steps(1);
        // Either state passes, because the worker may already have finished within the frame just
        // stepped.
        Assert.True(daily.Busy || daily.OnBoard, $"the tap started the worker (listener {EventTriggerListener.Get(buttons.btnDaily.sceneObject)?.onClick != null}, rect {r.x},{r.y},{r.width},{r.height})");
        // The limit is 20 seconds of real time, not engine time. `SpinUntil` returns false when it
        // runs out, which fails the assertion with this message.
        Assert.True(SpinWait.SpinUntil(() => { g.Host.Step(); return daily.OnBoard; }, 20_000), "the daily level reached the board");
        Assert.False(map.isOpen);
        var board = g.Board;
        Assert.Equal(10, board.xml!.gridMax);
        // Groups are joined by ";" and their cells by ",", so two groups of two cells read like
        // "0,1;2,3". The order of groups and of cells inside a group therefore counts, not just
        // which cells are covered.
        Assert.Equal(Gardens.Daily(thursday, levelXML.MaxGroups).Puzzle.ToObjs(), string.Join(";", board.xml.gridGroups.Select(x => string.Join(",", x.grids))));
        Assert.Equal(1, g.Hero.userData.lv); // the record keeps the table level
        Assert.Equal("Daily garden 10×10", UIMain.inst.txtLevel!.text);

        // Restart builds the daily level again, not the table's level.
        UIMain.inst.onbtnRestart(null);
        g.Host.Steps(2);
        Assert.True(daily.OnBoard);
        Assert.Equal(Gardens.Daily(thursday, levelXML.MaxGroups).Puzzle.ToObjs(), string.Join(";", board.xml!.gridGroups.Select(x => string.Join(",", x.grids))));

        g.SolveByHints("the daily garden");
        g.Host.Steps(3);
        Assert.True(daily.record.IsSolved(thursday));
        Assert.Equal(1, daily.Streak);
        var saved = File.ReadAllText(DailyFile.PathIn(gameRoot.inst!.SaveFolder!));
        Assert.Contains("\"2026-12-24\"", saved);
        Assert.Equal(0, g.Hero.progress.SolvedCount); // a garden brings no table progress
        // Going on: the level reached, with the map over it showing the day done, even when the
        // level reached is far down the map.
        g.Hero.userData.lvNow = 140;
        CGameMain.inst!.Continue();
        g.Host.Steps(3);
        Assert.Equal(140, board.nowIdx);
        Assert.True(map.isOpen);
        Assert.Equal("Today's garden is done · streak 1", buttons.txtDaily.text);
        Assert.Equal(0, map.Scroll);
        Assert.True(buttons.btnDaily.sceneObject.activeInHierarchy, "the daily button is in view");
    }

    [Fact]
    public void The_endless_garden_plays_level_after_level_and_counts_them()
    {
        using var g = new BoardFixture(level: 1);
        var gardens = DailyGarden.inst!;
        g.Host.Steps(2);
        UIMain.inst!.OpenLevels();
        g.Host.Steps(3);
        var buttons = UIMain.inst.uiLevels!.extras!.GetComponent<GardenButtons>()!;
        Assert.Equal("Endless garden: level 1 · 9×9", buttons.txtEndless!.text);
        var r = buttons.btnEndless!.GetComponent<UIRect>()!.GetScreenRect();
        g.Host.Tap(r.x + r.width / 2, r.y + r.height / 2);
        g.Host.Steps(1);
        Assert.True(SpinWait.SpinUntil(() => { g.Host.Step(); return gardens.EndlessOnBoard; }, 30_000), "the endless level reached the board");
        var board = g.Board;
        for (int level = 0; level < 2; level++)
        {
            // `level` counts from zero while the caption and the solved count are one higher:
            // level 0 shows as "Endless 1" and leaves `endless` at 1.
            Assert.Equal(Gardens.Endless(level, levelXML.MaxGroups).Puzzle.ToObjs(), string.Join(";", board.xml!.gridGroups.Select(x => string.Join(",", x.grids))));
            Assert.Equal($"Endless {level + 1} · 9×9", UIMain.inst.txtLevel!.text);
            g.SolveByHints($"endless level {level + 1}");
            g.Host.Steps(3);
            Assert.Equal(level + 1, gardens.endless);
            // Next: the following endless level, grown while this one was played.
            CGameMain.inst!.Continue();
            // The solved level is an endless one too, so `EndlessOnBoard` alone could be true
            // before anything changed. An unfinished board that has groups, with no growth
            // running, shows that the next puzzle has replaced it.
            Assert.True(SpinWait.SpinUntil(() => { g.Host.Step(); return board.xml!.gridGroups.Count > 0 && !gardens.Busy && gardens.EndlessOnBoard && !board.checkGameFinish(); }, 30_000));
        }
        // Two solves are saved as 2. The third level is on the board by now, but it counts only
        // once solved.
        Assert.Contains("\"endless\": 2", File.ReadAllText(DailyFile.PathIn(gameRoot.inst!.SaveFolder!)));
        Assert.Equal(1, g.Hero.userData.lvNow);
    }

    /// <summary>
    /// The four cases cross the garden with the way back to it: `keys` true uses an arrow key and
    /// Enter, false calls `Play` on the buttons again.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_garden_s_button_goes_back_to_its_board_half_drawn_instead_of_growing_it_again(bool daily, bool keys)
    {
        using var g = new BoardFixture(level: 1);
        var gardens = DailyGarden.inst!;
        gardens.clock = () => new DateOnly(2026, 12, 24);
        g.Host.Steps(2);
        bool OnBoard() => daily ? gardens.OnBoard : gardens.EndlessOnBoard;
        void Press()
        {
            UIMain.inst!.OpenLevels();
            g.Host.Steps(2);
            UIMain.inst.uiLevels!.extras!.GetComponent<GardenButtons>()!.Play(daily);
        }
        Press();
        // Waiting for `Busy` to clear as well matters later: a first growth still running would
        // look like the second one that this test rules out.
        Assert.True(SpinWait.SpinUntil(() => { g.Host.Step(); return OnBoard() && !gardens.Busy; }, 30_000), "the garden reached the board");
        g.Settle();
        g.Drag(g.Solution(0));
        // Kept as a list of its own, to compare with the path found after the trip through the
        // map.
        var drawn = g.Path(0).ToList();
        Assert.True(drawn.Count > 1);

        // The map opens at the gardens' row (not at the table's level far below), then the button.
        g.Hero.userData.lv = g.Hero.userData.lvNow = 140;
        UIMain.inst!.OpenLevels();
        g.Host.Steps(2);
        Assert.Equal(0, UIMain.inst.uiLevels!.Scroll);
        if (keys)
        {
            // The first arrow key starts on the garden's button, and Enter goes back to it.
            g.Host.PressKey(Key.Down);
            g.Host.Step();
            Assert.Equal(daily ? LevelMap.DailyFocus : LevelMap.EndlessFocus, UIMain.inst.uiLevels.focus);
            g.Host.PressKey(Key.Enter);
        }
        else Press();
        g.Host.Steps(3);
        Assert.False(gardens.Busy, "nothing grows again");
        Assert.False(UIMain.inst!.levelsOpen);
        Assert.True(OnBoard());
        Assert.Equal(drawn, g.Path(0));
        // The one drag is still the one undo step, so the board kept its history along with the
        // drawn path.
        Assert.Equal(1, g.Board.model!.UndoCount);
    }

    /// <summary>
    /// `days` is the number of dates that survive the load. The second row has three entries, of
    /// which "yesterday" and null are dropped, leaving 1 without counting as damage. It lacks
    /// "endless" just as the third row does, so what makes the third row damaged, though it is
    /// valid JSON, is the missing "solved".
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"solved\":[\"2026-12-23\",\"2026-12-24\"],\"endless\":7}", 2, false)]
    [InlineData("{\"version\":1,\"solved\":[\"2026-12-24\",\"yesterday\",null]}", 1, false)] // odd entries dropped
    [InlineData("{\"version\":1}", 0, true)]
    [InlineData("not json", 0, true)]
    public void The_day_file_reads_what_it_can_and_keeps_a_damaged_one_aside(string json, int days, bool damaged)
    {
        var dir = Directory.CreateTempSubdirectory("daily");
        try
        {
            var path = DailyFile.PathIn(dir.FullName);
            File.WriteAllText(path, json);
            var record = DailyFile.Load(path, out bool wasDamaged, out var keptAs);
            Assert.Equal(days, record.Solved.Count);
            Assert.Equal(damaged, wasDamaged);
            // One comparison covers both ways: a damaged file must have a copy that exists on
            // disk, and an intact one must not.
            Assert.Equal(damaged, keptAs != null && File.Exists(keptAs));
            if (!damaged)
            {
                // What was read is written over the same path and read again, so the dates must
                // survive a round trip, also after odd entries were dropped.
                DailyFile.Save(path, record);
                Assert.Equal(record.Solved, DailyFile.Load(path, out _, out _).Solved);
            }
        }
        finally { dir.Delete(recursive: true); }
    }
}
