/*
 * Checks how solved levels are credited, brought in line with the player's record, kept in a JSON
 * file beside it and shown on the board. The rule tests drive PlayerProgress in memory, the file
 * tests go through ProgressFile in a temporary folder, and the startup tests load a PlayerWorld or
 * BoardFixture over files prepared beforehand. The win and first-move tests play a real board and
 * look at the disk or at the notices on screen. Board tests reach the running game through
 * gameRoot.inst and UIMain.inst, so they read those only while their fixture is alive.
 */
using System.Text;
using Trellis.Engine;

namespace Trellis.Game.Tests;

public class ProgressRuleTests
{
    // Level 1 perfect, 2 solved, 3 open (reached), 4 locked; 7 solved beyond the level reached (an edited file).
    [Theory]
    [InlineData(1, TileState.Perfect)]
    [InlineData(2, TileState.Solved)]
    [InlineData(3, TileState.Open)]
    [InlineData(4, TileState.Locked)]
    [InlineData(7, TileState.Solved)]
    [InlineData(150, TileState.Locked)]
    public void Tiles_show_locked_open_solved_and_perfect(int level, TileState expected)
    {
        var p = new PlayerProgress(150);
        p.Credit(1, 10, perfect: true, reached: 1);
        p.Credit(2, 10, perfect: false, reached: 2);
        // A solved mark wins over the lock: 7 is past the reached level 3 and still shows Solved,
        // while 4, also past it but without a mark, stays Locked.
        p.Credit(7, 10, perfect: false, reached: 3);
        Assert.Equal(expected, p.StateOf(level, reached: 3));
    }

    [Fact]
    public void A_perfect_mark_and_the_best_time_are_kept_by_a_slower_helped_solve()
    {
        var p = new PlayerProgress(150);
        // Solving the level that is the one reached moves it on, so 5 at reached 5 gives 6. The
        // later credits pass reached 6, and replaying 5 leaves it there.
        var first = p.Credit(5, 40, perfect: true, reached: 5);
        var again = p.Credit(5, 55, perfect: false, reached: 6);
        // The best time only goes down: 55 after 40 is no new best, 31.5 is. The perfect mark from
        // the first solve has to survive both unhelped-by-perfect credits.
        var faster = p.Credit(5, 31.5f, perfect: false, reached: 6);
        Assert.Equal((true, true, 6), (first.firstSolve, first.newBest, first.reachedAfter));
        Assert.Equal((false, false, 6), (again.firstSolve, again.newBest, again.reachedAfter));
        Assert.True(faster.newBest);
        Assert.Equal((true, true, 31.5f), (p.IsSolved(5), p.IsPerfect(5), p.BestTime(5)));
        // Three credits of one level count as one solved level, so the counts follow the marks and
        // not the calls.
        Assert.Equal((1, 1), (p.SolvedCount, p.PerfectCount));
    }

    /// <summary>
    /// Reconcile merges both sources and returns the level reached. With record 3 and levels 1 to 4
    /// solved, the level after the highest solved one wins, giving 5. With 150 solved the next
    /// would be 151, so the result stops at the table's 150, and the 149 levels below it are filled
    /// in to make 150 solved.
    /// </summary>
    [Theory]
    [InlineData(1, new int[0], 1, 0)]
    [InlineData(5, new int[0], 5, 4)]          // a missing file: every level below the one reached
    [InlineData(3, new[] { 1, 2, 3, 4 }, 5, 4)] // the record is older than the progress
    [InlineData(150, new[] { 150 }, 150, 150)]
    public void Reconciling_makes_levels_below_the_one_reached_solved_and_the_reached_past_every_solved(int lvNow, int[] solved, int reached, int count)
    {
        var p = new PlayerProgress(150);
        foreach (var k in solved) p.Credit(k, 1, false, k);
        Assert.Equal(reached, p.Reconcile(lvNow));
        Assert.Equal(count, p.SolvedCount);
    }
}

public class ProgressFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees a file another one left.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("trellis-progress-").FullName;
    string FilePath => ProgressFile.PathIn(dir);

    /// <summary>
    /// A folder that cannot be deleted because of an IOException must not turn a passed test into a
    /// failed one.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void Written_progress_reads_back_the_same()
    {
        var p = new PlayerProgress(150);
        p.Credit(1, 12.25f, true, 1);
        p.Credit(2, 61f, false, 2);
        ProgressFile.Save(FilePath, p);
        // The save goes through a temporary file beside the target; one left here would mean the
        // last step, putting it in place, did not happen.
        Assert.False(File.Exists(FilePath + SaveFile.TempSuffix));
        var back = ProgressFile.Load(FilePath, 150, out var outcome, out _);
        Assert.Equal(ProgressFile.Outcome.Read, outcome);
        // Comparing the written texts covers all that Write puts out, without needing an equality
        // on PlayerProgress.
        Assert.Equal(ProgressFile.Write(p), ProgressFile.Write(back));
        Assert.Equal((true, 12.25f, false, 61f), (back.IsPerfect(1), back.BestTime(1), back.IsPerfect(2), back.BestTime(2)));
    }

    /// <summary>
    /// Damage is more than broken JSON: an object without the expected members, an array at the
    /// root and a level given as a word count too. The last text is cut off after a readable solved
    /// entry, and even that entry is not salvaged, so the solved count is 0.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{}")]
    [InlineData("[1,2]")]
    [InlineData("{\"version\":1,\"levels\":[{\"level\":\"one\"}]}")]
    [InlineData("{\"version\":1,\"levels\":[{\"level\":1,\"solved\":true}")]
    public void A_damaged_file_is_kept_aside_and_a_fresh_progress_starts(string text)
    {
        File.WriteAllText(FilePath, text);
        var p = ProgressFile.Load(FilePath, 150, out var outcome, out var keptAs);
        Assert.Equal(ProgressFile.Outcome.Damaged, outcome);
        Assert.Equal(FilePath + ".bad", keptAs);
        Assert.Equal(text, File.ReadAllText(keptAs!));
        // The file is moved and not copied, which leaves the path free for the next save while the
        // player's text survives under the .bad name.
        Assert.False(File.Exists(FilePath));
        Assert.Equal(0, p.SolvedCount);
    }

    [Fact]
    public void Odd_entries_are_dropped_and_the_rest_is_kept()
    {
        // Of five entries only level 4 counts: 0 and 151 lie outside 1 to 150, one is null, and 6
        // is not solved. Level 4 loses its negative time but keeps its marks, hence one solved and
        // one perfect. The unknown member "extra" does not make the file damaged.
        File.WriteAllText(FilePath, "{\"version\":1,\"levels\":[{\"level\":0,\"solved\":true},{\"level\":151,\"solved\":true},null," +
            "{\"level\":4,\"solved\":true,\"perfect\":true,\"bestTime\":-3},{\"level\":6,\"solved\":false,\"perfect\":true}],\"extra\":1}");
        var p = ProgressFile.Load(FilePath, 150, out var outcome, out _);
        Assert.Equal(ProgressFile.Outcome.Read, outcome);
        Assert.Equal((1, 1), (p.SolvedCount, p.PerfectCount));
        Assert.Null(p.BestTime(4));
        Assert.False(p.IsPerfect(6)); // perfect without solved is no mark
    }
}

public class ProgressStartupTests
{
    [Fact]
    public void A_missing_progress_file_counts_every_level_below_the_one_reached_as_solved()
    {
        using var w = new PlayerWorld();
        // No progress.json is written here, so the record's lvNow of 6 alone yields solved levels
        // 1 to 5.
        w.WriteSave("{\"lv\":2,\"lvNow\":6,\"hintNum\":2}");
        w.LoadUser();
        var p = w.Root.HeroPlayer!.progress;
        Assert.Equal(5, p.SolvedCount);
        Assert.True(p.IsSolved(5));
        Assert.False(p.IsSolved(6));
        // A missing file is a normal start, unlike a damaged one, so the player is told nothing.
        Assert.Empty(w.Root.startNotices);
    }

    [Theory]
    [InlineData("en-US", "Level progress was unreadable: kept as progress.json.bad", "Daily garden days were unreadable: kept as daily.json.bad", "Settings were unreadable: kept as settings.json.bad")]
    [InlineData("zh-CN", "关卡进度无法读取，已另存为 progress.json.bad", "每日花园记录无法读取，已另存为 daily.json.bad", "设置无法读取，已另存为 settings.json.bad")]
    public void Damaged_progress_day_and_settings_files_are_told_on_screen_once_the_board_is_up(string language, string progress, string days, string settings)
    {
        using var g = new BoardFixture(language: language, saveFiles: [("progress.json", "{broken"), ("daily.json", "[1,2"), ("settings.json", "{nope")]);
        var shown = StateDump.Messages(g.Host.Scene);
        Assert.Contains(progress, shown);
        Assert.Contains(days, shown);
        Assert.Contains(settings, shown);
        // Notices gathered while loading wait in startNotices until the board can show them. The
        // list has to be empty afterwards, or they would still be waiting although they are on
        // screen.
        Assert.Empty(gameRoot.inst!.startNotices);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(270, 360)]
    public void The_notice_card_stands_under_the_level_s_title(int w, int h)
    {
        using var g = new BoardFixture(saveFiles: [("progress.json", "{broken")]);
        g.Host.Platform.ScreenWidth = w;
        g.Host.Platform.ScreenHeight = h;
        // The size changes after the board was built, so frames must run before the layout and the
        // drawn commands reflect it.
        g.Host.Steps(2);
        var title = UIMain.inst!.GetComponent<HudLayout>()!.title!.GetScreenRect();
        // The boxes are taken in drawing order: the first is treated as the top card and the last
        // as the lowest one.
        var cards = g.Host.Scene.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Box).Select(c => c.Rect).ToList();
        Assert.NotEmpty(cards);
        var card = cards[0];
        // Screen y grows downwards, so a card is clear of the title when its top is at or below
        // the title's bottom edge.
        Assert.True(card.y >= title.yMax, $"the card at {card.y} covers the title down to {title.yMax}");
        Assert.True(cards[^1].yMax < h * 0.6f, "the cards stay near the top");
        // The text keeps its size beside the HUD's in landscape as in portrait (17 on a 92-high title).
        var text = g.Host.Scene.Gui.Commands.First(c => c.Kind == GuiCommandKind.Label && c.Rect.y >= card.y);
        // 17 on a height of 92 is about 0.185, so the limit of 0.17 leaves a little room for
        // rounding.
        Assert.True(text.FontSize >= 0.17f * title.height, $"text {text.FontSize} beside a title {title.height} high");
    }

    [Fact]
    public void A_damaged_progress_file_is_kept_aside_the_player_is_told_and_the_record_is_untouched()
    {
        using var w = new PlayerWorld();
        w.WriteSave("{\"lv\":2,\"lvNow\":3,\"hintNum\":2}");
        // Taken before LoadUser, so the comparison below shows that loading with damaged progress
        // does not rewrite the record.
        var record = File.ReadAllBytes(w.SavePath);
        var path = ProgressFile.PathIn(w.Folder);
        File.WriteAllText(path, "{\"levels\":[{\"level\":1,");
        w.LoadUser();
        Assert.True(File.Exists(path + ".bad"));
        Assert.Single(w.Root.startNotices);
        Assert.Equal(record, File.ReadAllBytes(w.SavePath));
        // The lost marks are rebuilt from the record: lvNow 3 makes levels 1 and 2 solved again.
        Assert.Equal((3, 2), (w.Root.HeroPlayer!.userData.lvNow, w.Root.HeroPlayer.progress.SolvedCount));
    }

    [Fact]
    public void Solved_levels_past_an_older_record_raise_the_level_reached()
    {
        using var w = new PlayerWorld();
        w.WriteSave("{\"lv\":2,\"lvNow\":2,\"hintNum\":2}");
        // Level 2 is solved while the record still says lvNow 2, so loading must raise it to 3,
        // one past the highest solved level.
        File.WriteAllText(ProgressFile.PathIn(w.Folder), "{\"version\":1,\"levels\":[{\"level\":1,\"solved\":true},{\"level\":2,\"solved\":true}]}");
        w.LoadUser();
        Assert.Equal(3, w.Root.HeroPlayer!.userData.lvNow);
    }
}

/// <summary>The win on the real board with the shipped level 1.</summary>
public class WinCreditTests
{
    static void Solve(BoardFixture game)
    {
        // Each group's path is dragged in full; the release of the last one fills the board and
        // sets off the win.
        for (int g = 0; g < game.Level.gridGroups.Count; g++) game.Drag(game.Solution(g));
    }

    /// <summary>
    /// Reads both files again from disk instead of asking the live hero, so it proves what a new
    /// start would find. The record has to be unscrambled with jje before it is JSON.
    /// </summary>
    static (int lvNow, PlayerProgress progress) OnDisk(BoardFixture game)
    {
        var folder = game.Host.Scene.Paths.PersistentDir!;
        var record = UserDataJson.Read(CChangeStr.jje(File.ReadAllText(SaveFile.PathIn(folder), Encoding.UTF8)))!;
        var progress = ProgressFile.Load(ProgressFile.PathIn(folder), 150, out var outcome, out _);
        // Load answers a damaged file with a fresh progress, so without this check a bad file
        // would pass as an empty one.
        Assert.Equal(ProgressFile.Outcome.Read, outcome);
        return (record.lvNow, progress);
    }

    [Fact]
    public void The_win_is_on_disk_the_frame_the_board_is_full_and_a_restart_in_the_flowers_keeps_it()
    {
        using var game = new BoardFixture(level: 1);
        Solve(game);
        // The release that filled the board has run; not one tuft has grown yet.
        Assert.Empty(game.Board.grassEndInfo);
        var (lvNow, progress) = OnDisk(game);
        Assert.Equal(2, lvNow);
        Assert.True(progress.IsSolved(1));
        Assert.True(progress.IsPerfect(1));
        Assert.NotNull(progress.BestTime(1));

        // Lets the celebration get well under way first, so the restart interrupts it halfway.
        game.Host.StepUntil(() => game.Board.grassEndInfo.Count > 20, 200);
        UIMain.inst!.onbtnRestart(null);
        game.Settle();
        // The restart stays on level 1 but must not take back the level reached, which the win had
        // already moved to 2.
        Assert.Equal((1, 2), (game.Board.nowIdx, game.Hero.userData.lvNow));
        Assert.True(game.Hero.progress.IsSolved(1));
    }

    [Fact]
    public void A_solved_level_played_again_keeps_the_level_reached_and_a_hint_costs_the_perfect_mark()
    {
        using var game = new BoardFixture(level: 1);
        game.Hero.userData.lvNow = 4;
        // Changing lvNow alone would leave the progress behind; reconciling marks levels 1 to 3
        // solved, so that level 1 really is a replay.
        game.Hero.progress.Reconcile(4);
        Assert.Equal(1, game.Board.Hint());
        // The hint has to finish before the drags start, hence the wait until hintStat is back at
        // 0.
        game.Host.StepUntil(() => game.Board.hintStat == 0, 200);
        Solve(game);
        Assert.Equal(4, game.Hero.userData.lvNow);
        Assert.False(game.Hero.progress.IsPerfect(1));
        Assert.Equal(2, game.Hero.userData.hintNum);
        // The celebration ends on the next level in order, not the level reached.
        Assert.True(game.Host.StepUntil(() => game.Board.nowIdx != 1, 60 * 10));
        Assert.Equal(2, game.Board.nowIdx);
    }
}

/// <summary>A new player's first level says what to do until the first path is down.</summary>
public class FirstMoveTests
{
    /// <summary>
    /// Compared as a whole string with each notice, so a change to the wording in the game has to
    /// be made here too.
    /// </summary>
    const string Text = "Drag from a stone to its twin (same colour, same sign) and fill every square";

    /// <summary>
    /// Looks at the current notices on every call, so the same check can follow each step of a
    /// test.
    /// </summary>
    static bool Shown() => PlayerNotices.For(gameRoot.inst!).Texts.Contains(Text);

    [Fact]
    public void A_new_player_s_level_1_says_what_to_do_until_a_path_is_put_down()
    {
        using var g = new BoardFixture();
        Assert.Equal(1, g.Board.nowIdx);
        Assert.True(Shown());
        // It is about the board: not over the map or the settings, and back when they close.
        UIMain.inst!.OpenLevels();
        Assert.False(Shown());
        UIMain.inst.CloseLevels();
        UIMain.inst.onbtnSetup(null);
        Assert.False(Shown());
        UIMain.inst.uiSetting!.onbtnClose(null);
        Assert.True(Shown());
        // A press and release on a stone alone puts nothing down: the card stays.
        g.Press(g.Solution(0)[0]);
        g.Release();
        Assert.True(Shown());
        // A full path, unlike the bare press before it, is what takes the card away.
        g.Drag(g.Solution(0));
        Assert.False(Shown());
        // A restart brings it back while nothing is solved; another level takes it away.
        UIMain.inst.onbtnRestart(null);
        g.Settle();
        Assert.True(Shown());
        g.Load(2);
        Assert.False(Shown());
    }

    [Fact]
    public void A_level_1_solved_by_hints_alone_takes_the_card_away()
    {
        using var g = new BoardFixture();
        Assert.True(Shown());
        // The player drags nothing here, so the card has to go by the hints' paths or the win and
        // cannot depend on a drag.
        g.SolveByHints();
        Assert.False(Shown());
    }

    [Fact]
    public void A_player_with_a_solved_level_is_not_told_again()
    {
        using var g = new BoardFixture();
        // The credit is given directly and level 1 is loaded again. The board is then as empty as
        // for a new player, and only the solved mark can keep the card away.
        g.Hero.progress.Credit(1, 9, perfect: true, reached: 1);
        g.Load(1);
        Assert.False(Shown());
    }
}
