/*
 * Runs the desktop executable through DisplayProbe and checks the JSON it writes for --dump-state
 * instead of looking at pixels. Both tests follow one path: start the program with a fixed time
 * step, require exit code 0, parse the dump, then assert on its window, boardRect, hud and
 * messages entries. Rect turns a JSON array of x, y, width and height into a tuple, and Overlap
 * compares two of them. The state files and data folders lie under a temporary folder that Dispose
 * deletes.
 */
using System.Text.Json;

namespace Trellis.Desktop.Tests;

/// <summary>Where the board and the controls land on the real screen, read from --dump-state.</summary>
public class ScreenStateTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("trellis-screen").FullName;

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    const string FirstMove = "Drag from a stone to its twin (same colour, same sign) and fill every square";

    static (float x, float y, float w, float h) Rect(JsonElement a) => (a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle(), a[3].GetSingle());

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: with a from 0 to
    /// 10 and b starting at 10, b.x &lt; a.x + a.w is 10 &lt; 10, false.
    /// </summary>
    static bool Overlap((float x, float y, float w, float h) a, (float x, float y, float w, float h) b) =>
        a.x < b.x + b.w && b.x < a.x + a.w && a.y < b.y + b.h && b.y < a.y + a.h;

    [DesktopFact]
    public void The_board_lies_inside_the_window_clear_of_the_controls_at_the_extremes()
    {
        // The narrowest and the widest windows once cut the board's outer columns off (sizes within
        // the test display's 1280x1024, past which the window is cut to the monitor).
        foreach (var size in new[] { "270x1000", "270x360", "1280x360", "540x960" })
        {
            var state = Path.Combine(dir, $"{size}.json");
            // A data folder per size makes each run a new player's, which the message check at the
            // end of the loop relies on. Forty frames of 0.05 s give the layout 2 s of game time
            // before the dump.
            var r = DisplayProbe.Run(["--window", size, "--frames", "40", "--fixed-dt", "0.05", "--dump-state", $"40:{state}", "--data-dir", Path.Combine(dir, size)], TimeSpan.FromSeconds(90));
            Assert.True(r.ExitCode == 0, r.Stderr);
            using var doc = JsonDocument.Parse(File.ReadAllText(state));
            var st = doc.RootElement;
            var window = st.GetProperty("window");
            float ww = window[0].GetSingle(), wh = window[1].GetSingle();
            var board = Rect(st.GetProperty("boardRect"));
            Assert.True(board.x >= 0 && board.y >= 0 && board.x + board.w <= ww && board.y + board.h <= wh, $"{size}: board {board} outside {ww}x{wh}");
            // Being inside the window is not enough, since a tiny board would pass: at 270x360 it
            // must be wider than 135.
            Assert.True(board.w > Math.Min(ww, wh) * 0.5f, $"{size}: board {board} too small to play");
            var hud = st.GetProperty("hud").EnumerateArray().ToDictionary(h => h.GetProperty("name").GetString()!, h => Rect(h.GetProperty("rect")));
            Assert.Contains("btnRestart", hud.Keys);
            foreach (var (name, rect) in hud)
            {
                Assert.False(Overlap(board, rect), $"{size}: {name} {rect} covers the board {board}");
                // Controls may pass the right and bottom edges by up to 1, while the board above
                // gets no such allowance.
                Assert.True(rect.x >= 0 && rect.y >= 0 && rect.x + rect.w <= ww + 1 && rect.y + rect.h <= wh + 1, $"{size}: {name} {rect} outside the window");
            }
            // A new player's level 1 says what to do; nothing else is on screen.
            Assert.All(st.GetProperty("messages").EnumerateArray(), m => Assert.Equal(FirstMove, m.GetString()));
        }
    }

    [DesktopFact]
    public void Messages_on_screen_are_in_the_state()
    {
        // A plain file stands where the data folder's parent should be, so the folder cannot be
        // created and the program has to show its warning.
        var file = Path.Combine(dir, "file");
        File.WriteAllText(file, "");
        var state = Path.Combine(dir, "s.json");
        var r = DisplayProbe.Run(["--lang", "en", "--frames", "30", "--fixed-dt", "0.05", "--dump-state", $"30:{state}", "--data-dir", Path.Combine(file, "data")], TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, r.Stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(state));
        var messages = doc.RootElement.GetProperty("messages").EnumerateArray().Select(m => m.GetString()).ToList();
        var message = Assert.Single(messages, m => m != FirstMove);
        Assert.StartsWith($"Your progress cannot be saved: {file} is a file, not a folder.", message);
    }
}
