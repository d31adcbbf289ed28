/*
 * Checks the replay script from text to input: Replay.Parse turns lines of "frame event values"
 * into events sorted by frame, and ReplayPlayer.Apply plays one frame's events into the scene's
 * input. The tests call Apply with rising frame numbers, as a game loop would. Points go through a
 * ScreenMapping, cells through the scene's ICellLocator and clicks through UiRects. An event whose
 * target cannot be found is logged as an error and skipped, while a malformed line already fails
 * in Parse.
 */
using System.Numerics;
using Trellis.Engine;

namespace Trellis.Desktop.Tests;

public class ReplayTests
{
    /// <summary>
    /// Window and screen are the same size, so script points arrive unchanged.
    /// </summary>
    static readonly ScreenMapping Identity = new(540, 960, 540, 960);

    [Fact]
    public void Parses_every_event_in_frame_order()
    {
        // The move for frame 5 stands before the events of frame 3 and must come out after them,
        // while the down and up that share frame 3 keep their order in the file. Event names
        // ignore case, and a click's name may contain spaces.
        var r = Replay.Parse("""
            # comment line
            5 move 1.5 2   # trailing comment
            3 down 10 20
            3 up
            7 down cell 2 3
            8 MOVE cell 4 0
            9 click Settings Button
            10 focus lost
            11 focus gained
            12 quit
            """);
        Assert.Equal(
            [ReplayAction.Down, ReplayAction.Up, ReplayAction.Move, ReplayAction.DownCell, ReplayAction.MoveCell, ReplayAction.Click, ReplayAction.FocusLost, ReplayAction.FocusGained, ReplayAction.Quit],
            r.Events.Select(e => e.Action));
        Assert.Equal(new Vector2(10, 20), r.Events[0].Point);
        Assert.Equal(new Vector2(1.5f, 2), r.Events[2].Point);
        Assert.Equal((2, 3), (r.Events[3].Column, r.Events[3].Row));
        Assert.Equal("Settings Button", r.Events[5].Name);
        Assert.Equal(2, r.Events[2].Line);
    }

    [Theory]
    [InlineData("x down 1 1", 1, "frame number")]
    [InlineData("0 up", 1, "frame number")]
    [InlineData("\n\n4 jump", 3, "unknown event 'jump'")]
    [InlineData("1 down 1", 1, "takes 2 value")]
    [InlineData("1 down 1 y", 1, "'y' is not a number")]
    [InlineData("1 down 1 2 3", 1, "takes 2 value")]
    [InlineData("1 down cell 1 b", 1, "'b' is not a whole number")]
    [InlineData("1 up now", 1, "takes 0 value")]
    [InlineData("1 focus maybe", 1, "'lost' or 'gained'")]
    [InlineData("1 click", 1, "object name")]
    [InlineData("1 move NaN 3", 1, "not a number")]
    [InlineData("7", 1, "an event follows")]
    [InlineData("1 key r\n2 key meta+q", 2, "unknown key 'meta+q'")]
    [InlineData("1 key menu", 1, "pageup, pagedown, home, end, with ctrl+")]   // the message lists every key the reader takes
    [InlineData("1 key", 1, "takes 1 value")]
    [InlineData("1 key ctrl z", 1, "takes 1 value")]
    public void Errors_name_the_line(string text, int line, string why)
    {
        var e = Assert.Throws<FormatException>(() => Replay.Parse(text, "r.txt"));
        Assert.Contains($"r.txt line {line}:", e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_is_both_a_down_and_an_up()
    {
        var scene = new Scene();
        var p = new ReplayPlayer(Replay.Parse("1 down 30 40\n1 up\n3 down 5 5\n4 move 6 7\n5 up"));
        // The screen has twice the window's pixels each way, so (30, 40) arrives as (60, 80).
        p.Apply(1, scene, new ScreenMapping(270, 480, 540, 960));
        Assert.True(scene.Input.pointerDown && scene.Input.pointerUp);
        Assert.Equal(new Vector2(60, 80), scene.Input.pointerPosition);
        // A frame without events must still be applied, and the press and release of frame 1 must
        // not linger in it.
        p.Apply(2, scene, Identity);
        Assert.False(scene.Input.pointerDown || scene.Input.pointerUp || scene.Input.pointerHeld);
        p.Apply(3, scene, Identity);
        Assert.True(scene.Input.pointerDown);
        p.Apply(4, scene, Identity);
        Assert.True(scene.Input.pointerHeld && !scene.Input.pointerDown);
        Assert.Equal(new Vector2(6, 7), scene.Input.pointerPosition);
        p.Apply(5, scene, Identity);
        Assert.True(scene.Input.pointerUp);
        Assert.True(p.Finished);
    }

    [Fact]
    public void Keys_are_pressed_in_file_order_in_their_frame()
    {
        var scene = new Scene();
        // The key for frame 1 stands second in the text. The two keys of frame 2 must keep their
        // order although it lies between them.
        var p = new ReplayPlayer(Replay.Parse("2 key ctrl+shift+z\n1 key escape\n2 key Backspace\n2 down 5 5\n2 up"));
        p.Apply(1, scene, Identity);
        Assert.Equal([new KeyPress(Key.Escape, KeyMods.None)], scene.Input.KeyPresses);
        // Runs frame 1 to its end; the list checked below must then hold the keys of frame 2
        // alone.
        scene.RunFrame(0.02f);
        p.Apply(2, scene, Identity);
        Assert.Equal([new KeyPress(Key.Z, KeyMods.Ctrl | KeyMods.Shift), new KeyPress(Key.Backspace, KeyMods.None)], scene.Input.KeyPresses);
        Assert.Equal([PointerAction.Press, PointerAction.Release], scene.Input.PointerEvents.Select(e => e.action));
    }

    /// <summary>
    /// A board of five by five cells, each 100 pixels wide, that answers with the cell's centre:
    /// column 1, row 2 is (150, 250). Outside the board it returns false, though the point is still
    /// filled in.
    /// </summary>
    sealed class Cells : ICellLocator
    {
        public bool TryGetCellScreenPoint(int column, int row, out Vector2 p)
        {
            p = new Vector2(column * 100 + 50, row * 100 + 50);
            return column is >= 0 and < 5 && row is >= 0 and < 5;
        }
    }

    [Fact]
    public void Cells_go_through_the_board_locator_and_are_skipped_without_one()
    {
        var scene = new Scene();
        var p = new ReplayPlayer(Replay.Parse("1 down cell 1 2\n2 down cell 1 2\n3 move cell 9 9\n4 move cell 3 2\n5 up"));
        using (var log = Log.Capture())
        {
            // No locator is registered yet, so the press is logged with its script line and
            // dropped, leaving the pointer up.
            p.Apply(1, scene, Identity);
            Assert.False(scene.Input.pointerHeld);
            Assert.Contains(log.Errors, e => e.Contains("replay line 1: no board places cells yet"));
        }
        scene.SetService<ICellLocator>(new Cells());
        p.Apply(2, scene, Identity);
        Assert.True(scene.Input.pointerDown);
        Assert.Equal(new Vector2(150, 250), scene.Input.pointerPosition);
        using (var log = Log.Capture())
        {
            // Cell 9 9 is off the board: the error is logged, and the pointer stays where the last
            // good event put it.
            p.Apply(3, scene, Identity);
            Assert.Contains(log.Errors, e => e.Contains("no cell 9 9"));
            Assert.Equal(new Vector2(150, 250), scene.Input.pointerPosition);
        }
        p.Apply(4, scene, Identity);
        Assert.Equal(new Vector2(350, 250), scene.Input.pointerPosition);
    }

    [Fact]
    public void Click_presses_the_centre_of_the_element_and_releases_next_frame()
    {
        var scene = new Scene();
        Scene.Active = scene;
        _ = new SceneObject("Restart", scene);
        var p = new ReplayPlayer(Replay.Parse("1 click Restart\n1 click Nothing\n4 click Restart\n6 quit"));
        using (var log = Log.Capture())
        {
            // Neither click can be placed: "Restart" exists but nothing gives its rectangle yet,
            // and "Nothing" is not in the scene. Each gets its own message.
            p.Apply(1, scene, Identity);
            Assert.Contains(log.Errors, e => e.Contains("\"Restart\" has no UI element"));
            Assert.Contains(log.Errors, e => e.Contains("no active object \"Nothing\""));
        }
        // Stands in for the UI layout. The centre of this rectangle is (100 + 40 / 2, 200 + 20 /
        // 2), that is (120, 210).
        p.UiRects = (SceneObject o, out Rect r) => { r = new Rect(100, 200, 40, 20); return o.name == "Restart"; };
        p.Apply(4, scene, Identity);
        Assert.True(scene.Input.pointerDown && !scene.Input.pointerUp);
        Assert.Equal(new Vector2(120, 210), scene.Input.pointerPosition);
        // The script has no line for frame 5; the release comes from the click in frame 4. Apply
        // returns true only for the quit in frame 6, which tells the caller to stop.
        Assert.False(p.Apply(5, scene, Identity));
        Assert.True(scene.Input.pointerUp);
        Assert.True(p.Apply(6, scene, Identity));
    }

    sealed class FocusWatcher : Component
    {
        public readonly List<bool> seen = new();
        protected override void OnFocusChanged(bool hasFocus) => seen.Add(hasFocus);
    }

    [Fact]
    public void Focus_events_reach_the_components()
    {
        var scene = new Scene();
        Scene.Active = scene;
        var w = new SceneObject("w", scene).AddComponent<FocusWatcher>();
        var p = new ReplayPlayer(Replay.Parse("1 focus lost\n2 focus lost\n3 focus gained"));
        for (int f = 1; f <= 3; f++) p.Apply(f, scene, Identity);
        // Three events but two calls: the second "lost" changes nothing, so the component is not
        // told again.
        Assert.Equal([false, true], w.seen);
    }
}
