/*
 * Runs the game executable in child processes and judges it by what it leaves behind: screenshots
 * by their pixels, state dumps and saves by their values, stderr by its phrases. The replay tests
 * take level 1's solution from the repository's level table, mostly through SolveLevel1, and write
 * it out as timed pointer events. Screenshots and dumps are then placed on frames counted from
 * those events. With a fixed step of 0.05 s a frame number is also a moment of game time, so
 * moving an event means moving the frames that observe it.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Raylib_cs;
using Trellis.Game;

namespace Trellis.Desktop.Tests;

/// <summary>The shipped game in a real window.</summary>
public class GameScreenTests : IDisposable
{
    /// <summary>
    /// Holds a test's replays, pictures, dumps and save data. xUnit creates an instance per test,
    /// so one test's save cannot set the starting level of another.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("trellis-game").FullName;

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [DesktopFact]
    public void The_lawn_beside_the_board_is_lawn_at_the_screens_middle()
    {
        var shot = Path.Combine(dir, "board.png");
        var r = DisplayProbe.Run(["--frames", "40", "--fixed-dt", "0.05", "--screenshot", $"40:{shot}", "--data-dir", dir, "--window", "540x960"], TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, r.Stderr);
        var image = Raylib.LoadImage(shot);
        try
        {
            // A second camera that drew the world showed it edge-on as a wooden band across the middle,
            // reaching past the bed's edges onto the lawn on both sides.
            int wood = 0, lawn = 0;
            // Two strips, 16 and 14 pixels wide and 38 rows high around the middle row 480, give
            // 1140 pixels. A pixel whose red and green are close counts as neither wood nor lawn,
            // which is why both totals are checked: a black picture would pass the wood limit but
            // fail the lawn one.
            foreach (var (x0, x1) in new[] { (4, 20), (522, 536) })
                for (int y = 466; y < 504; y++)
                    for (int x = x0; x < x1; x++)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        if (c.R > c.G + 10) wood++;
                        else if (c.G > c.R + 20) lawn++;
                    }
            Assert.True(wood < 10, $"{wood} wood-coloured pixels on the lawn beside the board's middle row");
            Assert.True(lawn > 800, $"only {lawn} lawn pixels beside the board's middle row");
        }
        finally { Raylib.UnloadImage(image); }
    }

    [DesktopFact]
    public void The_first_frame_is_the_loading_colour_over_the_whole_window()
    {
        var shot = Path.Combine(dir, "first.png");
        var r = DisplayProbe.Run(["--frames", "1", "--fixed-dt", "0.05", "--screenshot", $"1:{shot}", "--data-dir", dir, "--window", "960x600"], TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, r.Stderr);
        var image = Raylib.LoadImage(shot);
        try
        {
            // The size comes first because the sampling below reads coordinates up to 960 by 600.
            Assert.Equal((960, 600), (image.Width, image.Height));
            // The bare garden (lawn, soil, wood) showed for several frames before the interface came;
            // a window resized after opening drew its first frame in a portrait strip.
            // The loading panel's colour, 0.80 0.89 0.74.
            var back = (r: 0.80f, g: 0.89f, b: 0.74f);
            // One pixel in 16 is sampled each way: 60 columns by 38 rows, less the 22 by 7 samples
            // under the name, leaves 2126. The colour scales to about 204, 227, 189, and a channel
            // may be off by up to 3 to allow for rounding.
            int off = 0, seen = 0;
            for (int y = 4; y < 600; y += 16)
                for (int x = 4; x < 960; x += 16)
                {
                    // The name in the middle is the one thing drawn on the cover.
                    if (y > 200 && y < 320 && x > 300 && x < 660) continue;
                    var c = Raylib.GetImageColor(image, x, y);
                    seen++;
                    if (Math.Abs(c.R - back.r * 255) > 3 || Math.Abs(c.G - back.g * 255) > 3 || Math.Abs(c.B - back.b * 255) > 3) off++;
                }
            Assert.True(off == 0, $"{off} of {seen} sampled pixels are not the loading colour");
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first ancestor that has both the scene and the
    /// solution file. Asking for the solution file too means that a copied content folder alone
    /// does not match. Reaching the root without a match throws.
    /// </summary>
    static string RepoContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "scene.scene")) && File.Exists(Path.Combine(d.FullName, "Trellis.slnx")))
                return Path.Combine(d.FullName, "content");
        throw new InvalidOperationException("the repository's content folder was not found");
    }

    /// <summary>
    /// Level 1 solved by dragging each group's path from the shipped table, cell by cell; returns the
    /// replay text and the frame of the last release.
    /// </summary>
    static (string text, int lastUp, int midDrag) SolveLevel1(int start)
    {
        var xml = new XMLRoot();
        xml.readLevelXMLDict(File.ReadAllText(Path.Combine(RepoContent(), "xml", "en", "level.xml")));
        var level = xml.levelXMLDict[1];
        var text = new StringBuilder("# level 1, each group's path dragged two frames a cell\n");
        // f is the frame of the current group's press. For a press at 45 and a path of 3 cells,
        // the moves fall on 48 and 50, the release on 53, and the next group's press on 56.
        int f = start, midDrag = 0;
        for (int g = 0; g < level.gridGroups.Count; g++)
        {
            var cells = level.gridGroups[g].grids;
            Assert.True(cells.Count >= 2, $"group {g} of level 1 has no path");
            // A cell number counts along rows of gridMax cells, so the remainder is the column and
            // the quotient the row: with gridMax 5, cell 13 is written as "3 2".
            text.Append($"{f} down cell {cells[0] % level.gridMax} {cells[0] / level.gridMax}\n");
            // The first step places the anchor itself: the first move waits a frame more.
            for (int i = 1; i < cells.Count; i++)
                text.Append($"{f + 1 + 2 * i} move cell {cells[i] % level.gridMax} {cells[i] / level.gridMax}\n");
            f += 2 * cells.Count + 2;
            // Picks a frame about halfway through the middle group's drag. In the example above,
            // release 53 less 3 cells less 1 gives 49, between the two moves.
            if (g == level.gridGroups.Count / 2) midDrag = f - cells.Count - 1;
            text.Append($"{f} up\n");
            f += 3;
        }
        // The loop leaves f three frames past the last release, so that step is taken back.
        return (text.ToString(), f - 3, midDrag);
    }

    /// <summary>
    /// Plays level 1 to its end and follows the game into level 2, checking pictures, dumps and the
    /// save from one run.
    /// </summary>
    [DesktopFact]
    public void A_replay_solves_level_1_by_its_cells_and_the_game_moves_on_to_level_2()
    {
        const int start = 45;
        var (text, lastUp, midDrag) = SolveLevel1(start);
        // At 0.05 s a frame, bloom lies 2 s after the last release, while the garden and the
        // complete card are up.
        int bloom = lastUp + 40, quit = lastUp + 200; // the finish takes about 6.5 s of game time: 10 s given
        var replay = Path.Combine(dir, "solve.txt");
        // Escape is sent five frames before the quit so that the dump at quit - 6 still sees the
        // bare level 2 board, while the dump at quit - 3 and the picture at quit - 1 see the
        // settings panel.
        File.WriteAllText(replay, text + $"{quit - 5} key escape\n{quit} quit\n");
        string solvedState = Path.Combine(dir, "solved.json"), nextState = Path.Combine(dir, "next.json"), panelState = Path.Combine(dir, "panel.json");
        // TRELLIS_KEEP_SHOTS names a folder to keep the screenshots in, to look at them.
        var keep = Environment.GetEnvironmentVariable("TRELLIS_KEEP_SHOTS");
        // Pictures sent to the named folder lie outside dir, so Dispose leaves them; the dumps and
        // the save still go to dir.
        var shots = string.IsNullOrEmpty(keep) ? dir : Directory.CreateDirectory(keep).FullName;
        string wave = Path.Combine(shots, "wave.png"), half = Path.Combine(shots, "half.png"), flower = Path.Combine(shots, "flower.png"), next = Path.Combine(shots, "level2.png");
        var data = Path.Combine(dir, "data");
        // The frame limit lies 20 frames beyond the replay's quit, so the run should end by the
        // quit line; the check for "quitting" below proves that it did.
        var r = DisplayProbe.Run(["--replay", replay, "--fixed-dt", "0.05", "--frames", $"{quit + 20}", "--data-dir", data,
            "--screenshot", $"30:{wave}", "--screenshot", $"{midDrag}:{half}", "--screenshot", $"{bloom}:{flower}", "--screenshot", $"{quit - 1}:{next}",
            "--dump-state", $"{lastUp}:{solvedState}", "--dump-state", $"{quit - 6}:{nextState}", "--dump-state", $"{quit - 3}:{panelState}"], TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.DoesNotContain("replay line", r.Stderr); // every cell was found on the board
        Assert.Contains("quitting", r.Stderr);
        foreach (var shot in new[] { wave, half, flower, next }) Assert.True(File.Exists(shot), shot);
        // The run names no window size, so the board's place (x, y, width, height) is read from
        // the game's own dump instead of being assumed.
        var board = State(solvedState).GetProperty("boardRect").EnumerateArray().Select(v => v.GetInt32()).ToArray();
        // What each picture must show, read from its pixels inside the board: the bare soil while the
        // floor wave rises, no soil once it stands, the complete card over the garden, the settings panel.
        static bool Soil(Color c) => c.R is > 40 and < 120 && c.G < c.R - 10 && c.B < c.G && c.R - c.B > 25;
        // Soil needs red below 120 and a card red above 235, so no pixel can count as both.
        static bool Card(Color c) => c.R > 235 && c.G > 220 && c.B > 190 && c.R - c.B < 45;
        var (waveSoil, waveCard) = Shares(wave, board, Soil, Card);
        var (halfSoil, halfCard) = Shares(half, board, Soil, Card);
        var (_, flowerCard) = Shares(flower, board, Soil, Card);
        var (_, nextCard) = Shares(next, board, Soil, Card);
        // The mid-drag limit is relative to the first picture: if soil covers 45 % of the board
        // during the wave, less than 15 % may remain later.
        Assert.True(waveSoil > 0.3 && halfSoil < waveSoil / 3, $"soil {waveSoil:P0} of the board while the wave rises, {halfSoil:P0} mid-drag");
        Assert.True(waveCard < 0.1 && halfCard < 0.1, $"a card over the board in play: {waveCard:P0}, {halfCard:P0}");
        Assert.True(flowerCard > 0.4 && nextCard > 0.4, $"the complete card covers {flowerCard:P0} of the board, the settings panel {nextCard:P0}");

        // The save is not searched as stored: CChangeStr.jje turns it into text in which the level
        // reached can be found as JSON.
        var save = CChangeStr.jje(File.ReadAllText(Path.Combine(data, "ud.dat")));
        Assert.Contains("\"lvNow\":2", save);

        using (var solved = JsonDocument.Parse(File.ReadAllText(solvedState)))
        {
            var st = solved.RootElement;
            // This dump is from the very frame of the last release, so the level must count as
            // solved at once, with the drag ended and the level number still 1.
            Assert.Equal((lastUp, "complete", 1, true, false), (st.GetProperty("frame").GetInt32(), st.GetProperty("screen").GetString(), st.GetProperty("level").GetInt32(), st.GetProperty("solved").GetBoolean(), st.GetProperty("drawing").GetBoolean()));
            // Grass grows on every joined path between its anchors; the anchors keep their symbols clear.
            var cells = st.GetProperty("paths").EnumerateArray().SelectMany(p => { Assert.True(p.GetProperty("joined").GetBoolean()); var c = p.GetProperty("cells").EnumerateArray().Select(c => c.GetInt32()).ToArray(); return c[1..^1]; }).ToArray();
            // Dropping both ends leaves 8 from a path 3, 8, 13, and nothing from a path of two
            // cells. Only the expected side is sorted, so the dump has to list its grass in
            // ascending order.
            Assert.Equal(cells.Order(), st.GetProperty("grass").EnumerateArray().Select(c => c.GetInt32()));
        }
        using (var next2 = JsonDocument.Parse(File.ReadAllText(nextState)))
        {
            var st = next2.RootElement;
            // Taken before Escape: level 2 is on the board with no path or grass carried over from
            // level 1.
            Assert.Equal(("board", 2, 2, 0), (st.GetProperty("screen").GetString(), st.GetProperty("level").GetInt32(), st.GetProperty("lvNow").GetInt32(), st.GetProperty("grass").GetArrayLength()));
            Assert.All(st.GetProperty("paths").EnumerateArray(), p => Assert.Equal(0, p.GetProperty("cells").GetArrayLength()));
        }
        using (var panel = JsonDocument.Parse(File.ReadAllText(panelState)))
            Assert.Equal("settings", panel.RootElement.GetProperty("screen").GetString()); // the replayed Esc opened it
    }

    /// <summary>
    /// Runs the same replay with the frame cache on and off. Triangle counts show that the cache
    /// was at work, and pixel comparison shows that it did not change the picture.
    /// </summary>
    [DesktopFact]
    public void A_kept_still_picture_shows_what_drawing_every_frame_shows()
    {
        // A still board (kept and copied), the first cells of a drag and the last (the path drawn
        // over the kept board), the garden growing and holding under the complete card.
        const int start = 100;
        var (text, lastUp, _) = SolveLevel1(start);
        int quit = lastUp + 110;
        var replay = Path.Combine(dir, "solve.txt");
        File.WriteAllText(replay, text + $"{quit} quit\n");
        // With the press at 100 and the first moves at 103 and 105, these are the still board at
        // 99, one step into the drag at 104, the full path just before its release, then 0.75 s
        // and 5 s after it.
        int[] frames = [start - 1, start + 4, lastUp - 1, lastUp + 15, lastUp + 100];
        var shots = new Dictionary<string, string[]>();
        var rows = new Dictionary<string, string[]>();
        // The runs must differ in the cache setting alone. Each has its own data folder because
        // the first one saves level 2 as reached, and the second would otherwise start there and
        // miss the replay's cells.
        foreach (var cache in new[] { "on", "off" })
        {
            var stats = Path.Combine(dir, $"stats-{cache}.csv");
            shots[cache] = frames.Select(f => Path.Combine(dir, $"f{f}-{cache}.png")).ToArray();
            var args = new List<string> { "--replay", replay, "--fixed-dt", "0.05", "--frames", $"{quit + 5}", "--data-dir", Path.Combine(dir, cache),
                "--window", "540x960", "--frame-cache", cache, "--frame-stats", stats };
            for (int i = 0; i < frames.Length; i++) args.AddRange(["--screenshot", $"{frames[i]}:{shots[cache][i]}"]);
            var r = DisplayProbe.Run(args, TimeSpan.FromSeconds(120));
            Assert.True(r.ExitCode == 0, r.Stderr);
            rows[cache] = File.ReadAllLines(stats);
        }
        // The kept picture was used: a still frame sends the clouds only, a drag the path's pieces too.
        static int Triangles(string[] rows, int frame) => int.Parse(rows[frame].Split(',')[6]);
        foreach (var f in new[] { start - 1, lastUp - 1, lastUp + 100 })
            Assert.True(Triangles(rows["on"], f) < Triangles(rows["off"], f) / 2, $"frame {f}: {Triangles(rows["on"], f)} triangles kept, {Triangles(rows["off"], f)} drawn");
        for (int i = 0; i < frames.Length; i++)
        {
            // The window and an off-screen buffer rasterise a few edge pixels differently; a stale
            // picture (a missed cell, the board before the drag) differs in thousands.
            int differ = Differing(shots["on"][i], shots["off"][i]);
            // The window has 540 x 960 = 518400 pixels, so the limit allows roughly one in a
            // thousand to differ.
            Assert.True(differ < 600, $"frame {frames[i]}: {differ} pixels differ from the frame drawn in full");
        }
    }

    [DesktopFact]
    public void A_multisampled_window_draws_every_frame_in_full()
    {
        // A single-sampled picture copied into a multisampled window lost the still pieces' smoothing.
        var stats = Path.Combine(dir, "stats.csv");
        // The cache is asked for explicitly, so drawing in full has to come from the multisampling
        // and not from a default. The info level lets the message checked below reach stderr.
        var r = DisplayProbe.Run(["--frames", "100", "--fixed-dt", "0.05", "--data-dir", dir, "--window", "540x960", "--multisample", "on",
            "--frame-cache", "on", "--log-level", "info", "--frame-stats", stats], TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("samples a pixel); every frame is drawn in full", r.Stderr);
        var triangles = int.Parse(File.ReadAllLines(stats)[99].Split(',')[6]);
        Assert.True(triangles > 15000, $"frame 99 sent {triangles} triangles: the still board came from a copy");
    }

    /// <summary>
    /// Counts the pixels whose red, green and blue differences add up to more than 12: 4 + 4 + 4 is
    /// still equal, 5 + 4 + 4 is not. Alpha is ignored. Sizes must match first, since both pictures
    /// are read at the same coordinates.
    /// </summary>
    static int Differing(string a, string b)
    {
        var x = Raylib.LoadImage(a);
        var y = Raylib.LoadImage(b);
        try
        {
            Assert.Equal((x.Width, x.Height), (y.Width, y.Height));
            int n = 0;
            for (int j = 0; j < x.Height; j++)
                for (int i = 0; i < x.Width; i++)
                {
                    Color p = Raylib.GetImageColor(x, i, j), q = Raylib.GetImageColor(y, i, j);
                    if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 12) n++;
                }
            return n;
        }
        finally { Raylib.UnloadImage(x); Raylib.UnloadImage(y); }
    }

    /// <summary>Shares of the pixels in <paramref name="rect"/> (x, y, width, height) that pass each test.</summary>
    static (double, double) Shares(string png, int[] rect, Func<Color, bool> first, Func<Color, bool> second)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            // Every second pixel is read in each direction, so a board of 100 by 100 gives 2500
            // samples. The rectangle is clipped to the picture, and n counts what was really read.
            int a = 0, b = 0, n = 0;
            for (int y = Math.Max(0, rect[1]); y < Math.Min(image.Height, rect[1] + rect[3]); y += 2)
                for (int x = Math.Max(0, rect[0]); x < Math.Min(image.Width, rect[0] + rect[2]); x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    n++;
                    if (first(c)) a++;
                    if (second(c)) b++;
                }
            // Also keeps the divisions below from running on zero samples when the rectangle
            // misses the picture.
            Assert.True(n > 1000, $"{png}: the board rectangle {string.Join(",", rect)} is off the picture");
            return ((double)a / n, (double)b / n);
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// The clone is needed because the document is disposed on return, and elements still tied to
    /// it could no longer be read.
    /// </summary>
    static JsonElement State(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// Solves level 1, goes back to it through the map and solves it again, checking that neither
    /// the replay nor the second solve moves the level reached.
    /// </summary>
    [DesktopFact]
    public void A_replay_solves_level_1_opens_the_map_by_L_plays_level_1_again_and_the_level_reached_stays_2()
    {
        var (first, up1, _) = SolveLevel1(45);
        // Space leaves the first complete card 5 frames after the release, the map opens at 30,
        // level 1 is clicked at 33, and the second solution starts at 75, which gives the board
        // about 2 s to be ready.
        int skip = up1 + 5, openMap = up1 + 30, pick = up1 + 33, again = up1 + 75;
        var (second, up2, _) = SolveLevel1(again);
        int skip2 = up2 + 30, quit = up2 + 60;
        var replay = Path.Combine(dir, "again.txt");
        File.WriteAllText(replay, first + $"{skip} key space\n{openMap} key l\n{pick} click level-1\n" + second + $"{skip2} key enter\n{quit} quit\n");
        // Each frame sees one stage of the journey, in the order of the tuples expected below. The
        // map is dumped on the frame of its own key, so that press must take effect within the
        // frame.
        var states = new[] { up1, skip + 1, openMap, pick + 30, up2, skip2 + 20 }.Select(f => (f, path: Path.Combine(dir, $"state{f}.json"))).ToArray();
        var data = Path.Combine(dir, "data");
        var args = new List<string> { "--replay", replay, "--fixed-dt", "0.05", "--frames", $"{quit + 20}", "--data-dir", data };
        foreach (var (f, path) in states) args.AddRange(["--dump-state", $"{f}:{path}"]);
        var r = DisplayProbe.Run([.. args], TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.DoesNotContain("replay line", r.Stderr);

        var seen = states.Select(s => State(s.path)).Select(st =>
            (st.GetProperty("screen").GetString(), st.GetProperty("level").GetInt32(), st.GetProperty("lvNow").GetInt32())).ToArray();
        // Each tuple is screen, level on the board, level reached. The last stays 2 even while
        // level 1 is being played again.
        Assert.Equal([("complete", 1, 2), ("board", 2, 2), ("levels", 2, 2), ("board", 1, 2), ("complete", 1, 2), ("board", 2, 2)], seen);
        Assert.True(State(states[4].path).GetProperty("solved").GetBoolean());

        var save = CChangeStr.jje(File.ReadAllText(Path.Combine(data, "ud.dat")));
        Assert.Contains("\"lvNow\":2", save);
        var progress = ProgressFile.Load(ProgressFile.PathIn(data), 150, out var outcome, out _);
        // Level 1 was solved twice but counts once, and it still stands as perfect.
        Assert.Equal((ProgressFile.Outcome.Read, 1, true), (outcome, progress.SolvedCount, progress.IsPerfect(1)));
    }

    /// <summary>
    /// Proves that the save and the progress file are written when the level is solved, not on the
    /// way out.
    /// </summary>
    [DesktopFact]
    public void A_game_killed_in_the_flowers_keeps_the_level_it_just_solved()
    {
        var (text, _, _) = SolveLevel1(45);
        var replay = Path.Combine(dir, "kill.txt");
        File.WriteAllText(replay, text);
        var data = Path.Combine(dir, "data");
        // The replay has no quit line and no frame count is passed, so the game is still running
        // when the test kills it.
        using var game = new LifecycleTests.Running(["--log-level", "info", "--fixed-dt", "0.05", "--replay", replay, "--data-dir", data], "InitNetLinging");
        Assert.True(game.WaitFor("level 1 solved in", TimeSpan.FromSeconds(60)), game.Stderr);
        // SIGKILL at once: no exit path runs, the garden has not grown.
        Process.GetProcessById(game.Id).Kill();
        // The files are read after the process has gone, so nothing can be written between the
        // kill and the checks.
        Assert.True(SpinWait.SpinUntil(() => game.HasExited, TimeSpan.FromSeconds(10)));
        Assert.Contains("\"lvNow\":2", CChangeStr.jje(File.ReadAllText(Path.Combine(data, "ud.dat"))));
        var progress = ProgressFile.Load(ProgressFile.PathIn(data), 150, out var outcome, out _);
        Assert.Equal((ProgressFile.Outcome.Read, true), (outcome, progress.IsSolved(1)));
    }

    [DesktopFact]
    public void A_replayed_path_cut_by_another_comes_back_with_ctrl_z_and_goes_again_with_ctrl_y()
    {
        // From level 1's table: one group's solution drawn whole, then another group's anchor
        // stepping onto a cell of it in the middle, which cuts it there.
        var xml = new XMLRoot();
        xml.readLevelXMLDict(File.ReadAllText(Path.Combine(RepoContent(), "xml", "en", "level.xml")));
        var level = xml.levelXMLDict[1];
        int gm = level.gridMax;
        var sol = level.gridGroups.Select(g => g.grids).ToList();
        // The first and last cell of each group's path. The search below skips them as crossing
        // points, so the cut falls strictly inside the path.
        var anchors = sol.SelectMany(c => new[] { c[0], c[^1] }).ToHashSet();
        // Looks for a path g, an anchor of another group h, and an inner cell of g right beside
        // that anchor. Distance is taken over columns and rows, not cell numbers: with gm 5, cells
        // 7 and 8 are neighbours, but 4 and 5 lie at opposite ends of two rows. First throws if
        // the level has no such place.
        var (whole, anchor, into) = (from g in Enumerable.Range(0, sol.Count)
                                     from h in Enumerable.Range(0, sol.Count)
                                     where g != h
                                     from a in new[] { sol[h][0], sol[h][^1] }
                                     from n in sol[g].Where(n => !anchors.Contains(n))
                                     where Math.Abs(a % gm - n % gm) + Math.Abs(a / gm - n / gm) == 1
                                     select (g, a, n)).First();
        // The query does not return h, so the cutting group is found again from its anchor.
        int cutter = sol.FindIndex(c => c[0] == anchor || c[^1] == anchor);
        string Cell(int n) => $"cell {n % gm} {n / gm}";
        var text = new StringBuilder();
        int f = 45;
        text.Append($"{f} down {Cell(sol[whole][0])}\n");
        for (int i = 1; i < sol[whole].Count; i++) text.Append($"{f + 1 + 2 * i} move {Cell(sol[whole][i])}\n");
        f += 2 * sol[whole].Count + 2;
        text.Append($"{f} up\n");
        // Each dump falls 3 frames after the event it observes and 3 before the next: with the
        // release at f, joined is f + 3, the second press f + 6, its release f + 13, cut f + 16,
        // Ctrl+Z f + 19, undone f + 22, Ctrl+Y f + 25, redone f + 28.
        int joined = f + 3;
        text.Append($"{f + 6} down {Cell(anchor)}\n{f + 8} move {Cell(into)}\n{f + 13} up\n");
        int cut = f + 16;
        text.Append($"{f + 19} key ctrl+z\n{f + 25} key ctrl+y\n");
        int undone = f + 22, redone = f + 28;
        var replay = Path.Combine(dir, "undo.txt");
        File.WriteAllText(replay, text.ToString());

        string[] names = ["joined", "cut", "undone", "redone"];
        int[] frames = [joined, cut, undone, redone];
        var args = new List<string> { "--replay", replay, "--fixed-dt", "0.05", "--frames", $"{redone + 3}", "--data-dir", Path.Combine(dir, "data") };
        for (int i = 0; i < names.Length; i++) args.AddRange(["--dump-state", $"{frames[i]}:{Path.Combine(dir, names[i] + ".json")}"]);
        var r = DisplayProbe.Run([.. args], TimeSpan.FromSeconds(60));
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.DoesNotContain("replay line", r.Stderr);

        (int undo, int redo, string paths, string grass) Read(string name)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, name + ".json")));
            var st = doc.RootElement;
            // Writes a path as group, colon, cells, with a plus when joined, such as "2:7,8,9+".
            // Groups without cells are left out, so an erased path simply vanishes from the text.
            var paths = string.Join(" ", st.GetProperty("paths").EnumerateArray().Where(p => p.GetProperty("cells").GetArrayLength() > 0)
                .Select(p => $"{p.GetProperty("group").GetInt32()}:{string.Join(",", p.GetProperty("cells").EnumerateArray())}{(p.GetProperty("joined").GetBoolean() ? "+" : "")}"));
            return (st.GetProperty("undo").GetInt32(), st.GetProperty("redo").GetInt32(), paths, string.Join(",", st.GetProperty("grass").EnumerateArray()));
        }
        // A cut keeps the cells before the crossing: 3, 8, 13, 14 crossed at 13 leaves 3, 8.
        // Crossed at 8, k is 1 and nothing is left.
        var k = sol[whole].IndexOf(into);
        var left = k == 1 ? [] : sol[whole].Take(k).ToList(); // cut at the second cell, the anchor goes too
        // Sorted by group number, so that the expected text lists the paths in the order the dump
        // must have.
        var paths = new SortedDictionary<int, string> { [cutter] = $"{cutter}:{anchor},{into}" };
        if (left.Count > 0) paths[whole] = $"{whole}:{string.Join(",", left)}";
        // Grass on the joined path between its anchors (the anchors keep their symbols clear).
        var wholeState = (1, 0, $"{whole}:{string.Join(",", sol[whole])}+", string.Join(",", sol[whole].Skip(1).SkipLast(1).Order()));
        // The tuples hold undo steps, redo steps, paths and grass. A whole drag is one undo step
        // however many cells it crosses, so two drags make 2. Neither path is joined after the
        // cut, hence no plus and no grass.
        var cutState = (2, 0, string.Join(" ", paths.Values), "");
        Assert.Equal(wholeState, Read("joined"));
        Assert.Equal(cutState, Read("cut"));
        // Undoing the second drag restores the joined path and its grass, leaves one step to undo
        // and adds one to redo. Redoing must then give exactly the cut state, counters included.
        Assert.Equal(wholeState with { Item2 = 1 }, Read("undone"));
        Assert.Equal(cutState, Read("redone"));
    }
}
