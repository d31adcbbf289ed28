/*
 * Exercises the level map, from the splitting of level descriptions into chapters to the map on a
 * running game. The map tests build a fixture, send taps, keys, drags and wheel notches through
 * its host, and then read the live screen through the static UIMain.inst. Key presses and wheel
 * notches need a Step before their result is read, and starting another level needs Settle as
 * well. The last class opens the map and both cards in two languages and measures their labels.
 */
using System.Numerics;
using Trellis.Engine;

namespace Trellis.Game.Tests;

public class LevelChapterTests
{
    /// <summary>
    /// The split falls at the first full stop, Western or Chinese: the name loses its stop and the
    /// line keeps its own. A description with nothing after the stop gives an empty line, and null
    /// or blank gives two empty strings.
    /// </summary>
    [Theory]
    [InlineData("Seedling Bed. Lead every vine to its twin.", "Seedling Bed", "Lead every vine to its twin.")]
    [InlineData("育苗床。把每根藤蔓引向它的另一端。", "育苗床", "把每根藤蔓引向它的另一端。")]
    [InlineData("Herb Patch.", "Herb Patch", "")]
    [InlineData("  ", "", "")]
    [InlineData(null, "", "")]
    public void A_description_is_the_chapter_name_and_its_line(string? desc, string name, string line) =>
        Assert.Equal((name, line), LevelChapters.SplitDesc(desc));

    [Fact]
    public void Chapters_are_runs_of_one_board_size_in_number_order_named_by_their_first_level()
    {
        var table = new Dictionary<int, levelXML>();
        void Add(int id, int size, string desc) => table[id] = new levelXML { id = id, gridMax = size, desc = desc };
        // Out of order on purpose; a gap (level 6 missing) starts a new chapter even on the same size.
        Add(3, 6, "B. b"); Add(1, 5, "A. a"); Add(2, 5, "ignored. x"); Add(4, 6, ""); Add(5, 7, "C. c"); Add(7, 7, "D. d");
        // Levels 1 and 2 share size 5, so level 2's own name is dropped, and level 4's empty text
        // is hidden behind level 3. Levels 5 and 7 share size 7 but make two chapters, because 6
        // is missing.
        var chapters = LevelChapters.From(table);
        Assert.Equal(
            [new Chapter(5, 1, 2, "A", "a"), new Chapter(6, 3, 4, "B", "b"), new Chapter(7, 5, 5, "C", "c"), new Chapter(7, 7, 7, "D", "d")],
            chapters);
    }
}

/// <summary>The level map on the real game with the shipped table.</summary>
public class LevelMapTests
{
    /// <summary>
    /// Looked up on each use, because every test builds its own game; it can be read only while a
    /// fixture has the interface up.
    /// </summary>
    static LevelMap Map => UIMain.inst!.uiLevels!;
    static string Screen(BoardFixture g) => StateDump.Screen(g.Host.Scene);
    /// <summary>
    /// Single also fails the test when a level has no tile or has two.
    /// </summary>
    static LevelTile Tile(int level) => Map.Tiles.Single(t => t.level == level);

    /// <summary>
    /// Presses the middle of the component's screen rectangle through the host's input instead of
    /// calling its handler, so the target has to be on screen.
    /// </summary>
    static void Tap(BoardFixture g, Component c)
    {
        var r = c.GetComponent<UIRect>()!.GetScreenRect();
        g.Host.Tap(r.x + r.width / 2, r.y + r.height / 2);
    }

    /// <summary>
    /// Starts on level 1 with level 1 perfect, 2 and 3 solved, and 4 as the furthest open level.
    /// Later tests count on that mix of tile states and on level 1 staying on the board.
    /// </summary>
    static BoardFixture Played(int width = 540, int height = 960)
    {
        var g = new BoardFixture(level: 1);
        g.Host.Platform.ScreenWidth = width;
        g.Host.Platform.ScreenHeight = height;
        var p = g.Hero.progress;
        p.Credit(1, 20, perfect: true, reached: 1);
        p.Credit(2, 30, perfect: false, reached: 2);
        p.Credit(3, 30, perfect: false, reached: 3);
        g.Hero.userData.lvNow = 4;
        // The window size and progress change after the game has started, so frames must run
        // before a test reads the layout.
        g.Host.Steps(2);
        return g;
    }

    [Fact]
    public void The_map_shows_every_level_by_its_state_and_plays_an_open_one()
    {
        using var g = Played();
        g.Host.PressKey(Key.L);
        g.Host.Step();
        Assert.Equal("levels", Screen(g));
        Assert.Equal(globalData.maxMission, Map.Tiles.Count);
        Assert.All(Map.Tiles, t => Assert.Equal($"level-{t.level}", t.sceneObject.name));
        // Level 4 is open because lvNow is 4; everything after it is locked, checked on the next
        // tile and on the last.
        Assert.Equal((TileState.Perfect, TileState.Solved, TileState.Solved, TileState.Open, TileState.Locked, TileState.Locked),
            (Tile(1).state, Tile(2).state, Tile(3).state, Tile(4).state, Tile(5).state, Tile(150).state));
        Assert.True(Tile(1).star!.activeSelf);
        Assert.True(Tile(2).leaf!.activeSelf && !Tile(2).star!.activeSelf);
        Assert.True(Tile(5).lockIcon!.activeSelf);
        Assert.Equal(("3 / 150 solved", "1 perfect"), (Map.txtSolved!.text, Map.txtPerfect!.text));

        // Chapter names come from the table, each bed has a line of its own; every level sits in the chapter of its size.
        var table = XMLRoot.inst!.levelXMLDict;
        // The headers must match what LevelChapters makes of the same table, so a changed level
        // table needs no change here.
        Assert.Equal(LevelChapters.From(table).Count, Map.Chapters.Count);
        foreach (var (ch, header) in Map.Chapters)
        {
            Assert.Equal(LevelChapters.SplitDesc(table[ch.first].desc), (ch.name, ch.line));
            // Both ends belong to the chapter, hence the + 1: levels 3 to 4 are 4 - 3 + 1 = 2
            // levels.
            Assert.All(Enumerable.Range(ch.first, ch.last - ch.first + 1), k => Assert.Equal(ch.gridMax, table[k].gridMax));
        }
        // Passing true also finds labels on inactive objects, so a header that is switched off
        // still has its line checked.
        var lines = Map.Chapters.Select(c => c.header.GetComponentsInChildren<Label>(true).Single(l => l.sceneObject.name == "txtLine").text).ToList();
        Assert.All(lines, l => Assert.False(string.IsNullOrWhiteSpace(l)));
        Assert.Equal(lines.Count, lines.Distinct().Count());

        // A locked tile says what opens it and leaves the map open.
        Tap(g, Tile(5));
        Assert.Equal(("levels", 1), (Screen(g), g.Board.nowIdx));
        Tap(g, Tile(3));
        g.Settle();
        // Replaying level 3 changes the level on the board but leaves lvNow at 4, so going back
        // costs no progress.
        Assert.Equal(("board", 3, 4), (Screen(g), g.Board.nowIdx, g.Hero.userData.lvNow));
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("l")]
    [InlineData("close")]
    public void Esc_L_and_the_close_button_go_back_to_the_board_unchanged(string how)
    {
        using var g = Played();
        Tap(g, UIMain.inst!.btnMap!);
        Assert.Equal("levels", Screen(g));
        // The close button is tapped and answers at once, while a key is only seen in the next
        // frame.
        if (how == "close") Tap(g, Map.btnClose!);
        else { g.Host.PressKey(how == "l" ? Key.L : Key.Escape); g.Host.Step(); }
        Assert.Equal(("board", 1), (Screen(g), g.Board.nowIdx));
    }

    [Fact]
    public void The_tile_of_the_level_being_played_goes_back_to_it_and_a_solved_one_is_played_again()
    {
        using var g = Played();
        g.Drag(g.Solution(0));
        // ToList takes a copy, so the comparison below is with the path as drawn now and not with
        // whatever the board holds later.
        var drawn = g.Path(0).ToList();
        var steps = g.Board.model!.UndoCount;
        // Makes sure there is something to lose: with no path or undo step, the checks after the
        // return would pass on a board that had been reset.
        Assert.True(drawn.Count > 1 && steps == 1);
        Tap(g, UIMain.inst!.btnMap!);
        // Level 1 is already credited as solved in the progress, yet its tile resumes the board.
        // What counts is whether the board in play is finished, not the record.
        Tap(g, Tile(1));
        g.Host.Step();
        // Back to the board as it was: the path, its step to take back and the level's clock.
        Assert.Equal(("board", 1), (Screen(g), g.Board.nowIdx));
        Assert.Equal(drawn, g.Path(0));
        Assert.Equal(steps, g.Board.model!.UndoCount);

        // Solved, the same tile plays the level again from an empty board.
        g.SolveByHints();
        // The step lets the game take in the solved board before the map is opened over it.
        g.Host.Step();
        UIMain.inst.OpenLevels();
        Tap(g, Tile(1));
        g.Settle();
        Assert.Equal(("board", 1, false), (Screen(g), g.Board.nowIdx, g.Board.checkGameFinish()));
        // A path of one cell or none counts as not drawn.
        Assert.All(Enumerable.Range(0, g.Board.gridGroups.Count), k => Assert.True(g.Path(k).Count <= 1));
    }

    [Fact]
    public void The_settings_Home_button_opens_the_map()
    {
        using var g = Played();
        g.Host.PressKey(Key.Escape);
        g.Host.Step();
        Assert.Equal("settings", Screen(g));
        // Calls the button's handler directly with a null argument, so this covers what the button
        // does and not whether it can be hit.
        UIMain.inst!.uiSetting!.onbtnHome(null);
        Assert.Equal("levels", Screen(g));
    }

    /// <summary>
    /// Windows taller than wide get five columns and wide ones ten, down to a width of 380.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 5)]
    [InlineData(1280, 720, 10)]
    [InlineData(720, 1280, 5)]
    [InlineData(1920, 1080, 10)]
    [InlineData(380, 900, 5)]
    public void Tiles_fit_the_window_without_overlapping_in_portrait_and_landscape(int w, int h, int columns)
    {
        using var g = Played(w, h);
        UIMain.inst!.OpenLevels();
        g.Host.Step();
        Assert.Equal(columns, Map.Columns(Map.viewport!.size.X));
        var view = Map.viewport.GetScreenRect();
        // Tiles outside the view are switched off, so only active ones have a place worth
        // measuring.
        var shown = Map.Tiles.Where(t => t.sceneObject.activeInHierarchy).Select(t => t.GetComponent<UIRect>()!.GetScreenRect()).ToList();
        Assert.NotEmpty(shown);
        foreach (var r in shown)
        {
            // Sideways a tile must lie wholly inside the view. Up and down it only has to touch
            // it, because scrolling may cut a row at either edge.
            Assert.True(r.x >= view.x && r.xMax <= view.xMax, $"a tile at x {r.x}–{r.xMax} leaves the view {view.x}–{view.xMax}");
            Assert.True(r.yMax > view.y && r.y < view.yMax, "a tile wholly outside the view is still on");
        }
        // Starting j at i + 1 compares each pair once and keeps a tile from being tested against
        // itself.
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
                Assert.False(shown[i].Overlaps(shown[j]), $"tiles {i} and {j} overlap");
        // The header's title, counts and close button keep apart, in one row when the window is wide.
        var plate = Map.titlePlate!.GetScreenRect();
        var counts = Map.counts!.GetScreenRect();
        var close = Map.btnClose!.GetComponent<UIRect>()!.GetScreenRect();
        Assert.False(plate.Overlaps(counts) || counts.Overlaps(close) || plate.Overlaps(close), $"title {plate}, counts {counts}, close {close}");
        // The equality works both ways: in a wide window the title and counts must share a centre
        // line to within 2 units, and in a tall one they must not.
        Assert.Equal(w > h, Math.Abs(plate.y + plate.height / 2 - (counts.y + counts.height / 2)) < 2);
        Assert.True(view.y >= Map.header!.GetScreenRect().yMax - 0.5f, "the list starts under the header");
    }

    [Fact]
    public void A_resized_window_keeps_the_levels_in_view_or_the_end_of_the_list()
    {
        using var g = Played(1280, 720);
        g.Hero.userData.lvNow = 150;
        UIMain.inst!.OpenLevels();
        g.Host.Step();
        // The whole tile has to be in view and switched on; the half unit on each side allows for
        // rounding in the layout.
        bool InView(int level)
        {
            var view = Map.viewport!.GetScreenRect();
            var t = Tile(level).GetComponent<UIRect>()!.GetScreenRect();
            return Tile(level).sceneObject.activeInHierarchy && t.y >= view.y - 0.5f && t.yMax <= view.yMax + 0.5f;
        }
        // Level 123 in the middle of the view (the wide map's rows hold ten levels).
        Map.SetScroll(Map.Scroll + Tile(123).GetComponent<UIRect>()!.GetScreenRect().y - Map.viewport!.GetScreenRect().y - 150);
        g.Host.Step();
        Assert.True(InView(123));
        // The sizes switch between ten and five columns, which moves level 123 to another row.
        // Keeping the old scroll offset would therefore show other levels, so the map has to
        // follow the level. The last size repeats the first to check the way back.
        foreach (var (w, h) in new[] { (540, 960), (400, 600), (1920, 1080), (1280, 720) })
        {
            g.Host.Platform.ScreenWidth = w;
            g.Host.Platform.ScreenHeight = h;
            g.Host.Steps(2);
            Assert.True(InView(123), $"level 123 left the view at {w}x{h} (scroll {Map.Scroll})");
        }
        g.Host.PressKey(Key.End);
        g.Host.Step();
        g.Host.Platform.ScreenWidth = 540;
        g.Host.Platform.ScreenHeight = 960;
        g.Host.Steps(2);
        // At the end of the list the end itself is kept: MaxScroll changes with the new window,
        // and Scroll must equal the new value.
        Assert.Equal(Map.MaxScroll, Map.Scroll);
        Assert.True(InView(150));
    }

    [Fact]
    public void Wheel_arrows_and_drag_scroll_within_the_list_and_the_map_opens_on_the_level_played()
    {
        using var g = Played();
        UIMain.inst!.OpenLevels();
        g.Host.Step();
        Assert.Equal(0, Map.Scroll);
        g.Host.Scene.Input.scrollDelta = -1; // a notch towards the player: a row further down
        g.Host.Step();
        var row = Map.Scroll;
        // One notch is one row, a tile plus the gap below it.
        Assert.Equal(Map.tileSize + Map.gap, row);
        g.Host.Scene.Input.scrollDelta = -2;
        g.Host.Step();
        // Notches add up: one and then two make three rows, and one back up leaves two.
        Assert.Equal(3 * row, Map.Scroll, 0.01f);
        g.Host.Scene.Input.scrollDelta = 1;
        g.Host.Step();
        Assert.Equal(2 * row, Map.Scroll, 0.01f);

        // A drag upwards shows later levels, and does not play the tile it started on.
        var start = Map.Scroll;
        // Level 16 lies below the two rows already scrolled past, so its tile is in view as a
        // place to start the drag.
        var r = Tile(1 + 5 * 3).GetComponent<UIRect>()!.GetScreenRect();
        var from = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        g.Host.Drag(from, from - new Vector2(0, 40), from - new Vector2(0, 120), from - new Vector2(0, 200));
        // The finger moves 200 units; asking for more than 100 leaves room for movement used up
        // before the drag is recognised.
        Assert.True(Map.Scroll > start + 100, $"scroll {Map.Scroll} after a drag from {start}");
        Assert.Equal(("levels", 1), (Screen(g), g.Board.nowIdx));

        // Page keys move by a view less a row; Home and End go to the ends.
        g.Host.PressKey(Key.Home);
        g.Host.Step();
        Assert.Equal(0, Map.Scroll);
        g.Host.PressKey(Key.PageDown);
        g.Host.Step();
        // One row of the old view stays visible after a page, so the player keeps their place.
        Assert.Equal(Map.viewport!.size.Y - row, Map.Scroll, 0.01f);
        g.Host.PressKey(Key.End);
        g.Host.Step();
        Assert.Equal(Map.MaxScroll, Map.Scroll);
        g.Host.PressKey(Key.PageUp);
        g.Host.Step();
        Assert.Equal(Map.MaxScroll - (Map.viewport.size.Y - row), Map.Scroll, 0.01f);

        // Never past either end.
        g.Host.Scene.Input.scrollDelta = 1000;
        g.Host.Step();
        Assert.Equal(0, Map.Scroll);
        g.Host.Scene.Input.scrollDelta = -1000;
        g.Host.Step();
        Assert.Equal(Map.MaxScroll, Map.Scroll);
        Assert.True(Tile(150).sceneObject.activeInHierarchy);

        // Opened again from level 120, the map shows level 120.
        Map.Close();
        // lvNow is set to 150 while level 120 is loaded, which shows that the map opens on the
        // level on the board and not on the furthest one reached.
        g.Hero.userData.lvNow = 150;
        g.Load(120);
        UIMain.inst.OpenLevels();
        g.Host.Step();
        var view = Map.viewport!.GetScreenRect();
        var t = Tile(120).GetComponent<UIRect>()!.GetScreenRect();
        Assert.True(Tile(120).sceneObject.activeInHierarchy && t.y >= view.y && t.yMax <= view.yMax, "level 120 is not in view");
    }
}

public class LevelMapKeyboardTests
{
    static LevelMap Map => UIMain.inst!.uiLevels!;

    /// <summary>
    /// Sends one key and runs the frame that handles it. The method hides the enum of the same name
    /// inside this class, so keys are written Engine.Key.
    /// </summary>
    static void Key(BoardFixture g, Engine.Key k)
    {
        g.Host.PressKey(k);
        g.Host.Step();
    }

    [Fact]
    public void Arrows_pick_a_tile_across_rows_and_chapters_and_Enter_plays_it()
    {
        using var g = new BoardFixture(level: 1);
        g.Hero.userData.lvNow = 4;
        Key(g, Engine.Key.L);
        // Focus 0 means no tile is picked yet, and the ring stays hidden until the first arrow
        // key.
        Assert.Equal(0, Map.focus);
        Assert.False(Map.focusRing!.sceneObject.activeSelf);
        Key(g, Engine.Key.Right); // the first press lands on the level on the board
        Assert.Equal(1, Map.focus);
        Assert.True(Map.focusRing.sceneObject.activeSelf);
        Key(g, Engine.Key.Right);
        Key(g, Engine.Key.Down);
        // From level 1, Right gives 2 and Down adds a row of five, giving 7. That is beyond lvNow,
        // so the tile is locked for the Enter below.
        Assert.Equal(2 + 5, Map.focus); // five columns in portrait
        // Enter on a locked tile says so and stays.
        Key(g, Engine.Key.Enter);
        Assert.Equal(("levels", 1), (StateDump.Screen(g.Host.Scene), g.Board.nowIdx));

        // Down from the last row of a chapter goes to the next chapter's first row, same column.
        var first = Map.Chapters[0].chapter;
        while (Map.focus + 5 <= first.last) Key(g, Engine.Key.Down);
        // The column counts from 0 at the chapter's first level, because each chapter starts a new
        // row. In a chapter starting at 1, level 7 gives (7 - 1) % 5 = 1.
        var column = (Map.focus - first.first) % 5;
        Key(g, Engine.Key.Down);
        Assert.Equal(first.last + 1 + column, Map.focus);
        Key(g, Engine.Key.Up);
        // Back up to the first chapter's last row, the column kept when that row has it.
        Assert.True(Map.focus <= first.last && Map.focus > first.last - 5, $"up went to {Map.focus}");

        // Far down the list the view follows the tile.
        for (int i = 0; i < 40; i++) Key(g, Engine.Key.Down);
        var view = Map.viewport!.GetScreenRect();
        var tile = Map.Tiles.Single(t => t.level == Map.focus);
        var r = tile.GetComponent<UIRect>()!.GetScreenRect();
        Assert.True(tile.sceneObject.activeInHierarchy && r.y >= view.y && r.yMax <= view.yMax, $"level {Map.focus} is not in view");
        // Forty rows of five would be 200 levels, more than the list's 150, so the focus also has
        // to stop near the end instead of running past it.
        Assert.True(Map.focus > 140);

        Key(g, Engine.Key.Home);
        // Walks one level at a time to level 3 from wherever Home left the focus; the limit of 200
        // presses makes a stuck focus fail the test instead of hanging it.
        for (int i = 0; i < 200 && Map.focus != 3; i++) Key(g, Map.focus > 3 ? Engine.Key.Left : Engine.Key.Right);
        Key(g, Engine.Key.Space);
        g.Settle();
        Assert.Equal(("board", 3), (StateDump.Screen(g.Host.Scene), g.Board.nowIdx));
    }

    [Fact]
    public void Up_from_the_first_row_reaches_the_gardens_buttons_and_Enter_plays_one()
    {
        using var g = new BoardFixture(level: 1);
        g.Host.Steps(2);
        Key(g, Engine.Key.L);
        Key(g, Engine.Key.Right); // lands on level 1
        Key(g, Engine.Key.Up);
        // The garden buttons take part in the same focus value as the tiles, through constants of
        // their own, so Map.focus is not always a level number.
        Assert.Equal(LevelMap.EndlessFocus, Map.focus);
        var gardens = Map.extras!.GetComponent<GardenButtons>()!;
        var ring = Map.focusRing!.GetScreenRect();
        var endless = gardens.btnEndless!.GetComponent<UIRect>()!.GetScreenRect();
        // The ring must be larger than the button on all four sides; touching an edge is not
        // enough.
        Assert.True(Map.focusRing.sceneObject.activeInHierarchy && ring.x < endless.x && ring.xMax > endless.xMax
            && ring.y < endless.y && ring.yMax > endless.yMax, "the ring is round the endless button");
        Key(g, Engine.Key.Up);
        Assert.Equal(LevelMap.DailyFocus, Map.focus);
        Key(g, Engine.Key.Up);
        Key(g, Engine.Key.Left);
        // The daily button is the top stop: Up and Left leave both the focus and the scroll as
        // they were.
        Assert.Equal((LevelMap.DailyFocus, 0f), (Map.focus, Map.Scroll));
        Key(g, Engine.Key.Down);
        Key(g, Engine.Key.Down);
        Assert.Equal(3, Map.focus); // the first row's middle tile of five
        Key(g, Engine.Key.Up);
        Key(g, Engine.Key.Up);
        Key(g, Engine.Key.Enter);
        // The garden may still be growing or may already be on the board, depending on timing, so
        // either state is accepted.
        Assert.True(DailyGarden.inst!.Busy || DailyGarden.inst.OnBoard, "Enter on the daily button grows the day's garden");
        // Each poll runs a frame, since the finished level reaches the board only while the game
        // is stepping. The wait gives up after 20,000 milliseconds.
        Assert.True(SpinWait.SpinUntil(() => { g.Host.Step(); return DailyGarden.inst.OnBoard; }, 20_000), "the daily level reached the board");
    }
}

public class LevelScreenTextTests
{
    [Theory]
    [InlineData("en", 540, 960)]
    [InlineData("zh", 540, 960)]
    [InlineData("en", 1280, 720)]
    [InlineData("zh", 1280, 720)]
    public void The_map_and_cards_fit_their_texts_in_both_languages(string lang, int w, int h)
    {
        using var f = new InterfaceFixture(lang, w, h);
        // The table in the tested language is read before the map opens, because the chapter names
        // and lines come from it.
        f.xml.readLevelXMLDict(File.ReadAllText(Path.Combine(TempContent.RepoContent, "xml", lang, "level.xml")));
        f.hero.userData!.lvNow = 150;
        // Crediting all 150 levels, every second one perfect, gives the header counts of full
        // length to fit.
        for (int k = 1; k <= 150; k++) f.hero.progress.Credit(k, 3725, perfect: k % 2 == 0, reached: k);
        f.hud.OpenLevels();
        f.hud.ShowComplete(new WinCredit(150, 3725, true, false, false, 150, 150), 3600);
        f.hud.ShowEnding(f.hero.progress);
        f.host.Run(1f);
        var map = f.hud.uiLevels!;
        Assert.NotEmpty(map.Chapters);
        Assert.All(map.Chapters, c => Assert.NotEqual("", c.chapter.name));
        // Counts the labels really measured, because the loops below would also pass if every
        // label were empty.
        var checkedLabels = 0;
        foreach (var root in new Component[] { map, f.hud.uiComplete!, f.hud.uiEnding! })
            foreach (var fit in root.sceneObject.GetComponentsInChildren<FitText>(includeInactive: true))
            {
                var label = fit.GetComponent<Label>()!;
                if (label.text.Length == 0) continue;
                // Fits the label again before measuring, so the font size read below belongs to
                // its present text and box.
                fit.Refit();
                var size = fit.GetComponent<UIRect>()!.size;
                // The estimate is in ems, multiples of the font size: 10 ems at size 20 make a
                // width of 200.
                var width = FitText.EstimateEms(label.text) * label.fontSize;
                Assert.True(width <= size.X + 0.01f, $"'{label.text}' at {label.fontSize} is {width} wide in {size.X}");
                Assert.True(label.fontSize <= size.Y, $"'{label.text}' at {label.fontSize} in height {size.Y}");
                // A floor of 18 keeps a long text from passing merely by shrinking until it fits.
                Assert.True(label.fontSize >= 18, $"'{label.text}' shrank to {label.fontSize}");
                checkedLabels++;
            }
        // Title, counts, chapter names, lines and ranges, numbers; the cards' lines and buttons.
        Assert.True(checkedLabels > 150, $"only {checkedLabels} labels had text");
    }
}
