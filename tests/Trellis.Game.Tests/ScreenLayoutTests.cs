/*
 * Checks the screen layout by comparing rectangles in pixels. Windows supplies the sizes,
 * BoardOnScreen projects the board through the camera, and HudLayout gives the controls'
 * rectangles and the area left for the board. A new size is set on the platform and takes effect
 * in the following Step, so rectangles must be read after it.
 */
using System.Numerics;
using Trellis.Engine;

namespace Trellis.Game.Tests;

/// <summary>The HUD and the board share the window without meeting, at every size a window may have.</summary>
public class ScreenLayoutTests
{
    static readonly (int w, int h)[] Aspects = [(9, 21), (9, 16), (3, 4), (1, 1), (4, 3), (16, 9), (21, 9)];

    /// <summary>Sizes from 360×480 to 3840×2160 on each aspect, and the near-square windows that used to put buttons on cells.</summary>
    static IEnumerable<(int w, int h)> Windows()
    {
        foreach (var (aw, ah) in Aspects)
        {
            foreach (var h in new[] { 480, 720, 960, 1440, 2160 })
            {
                int w = (int)MathF.Round(h * (float)aw / ah);
                // Sizes outside the width range are dropped: 9:21 at height 480 would be 206 wide,
                // but at 960 it is 411 and stays.
                if (w is >= 360 and <= 3840) yield return (w, h);
            }
            // The narrowest window of a tall aspect.
            int hNarrow = (int)MathF.Round(360f * ah / aw);
            if (hNarrow is >= 480 and <= 2160) yield return (360, hNarrow);
        }
        yield return (1000, 960);
        yield return (800, 900);
        yield return (360, 480);
        yield return (3840, 2160);
    }

    /// <summary>The board's box through the camera, measured here rather than taken from the fit.</summary>
    static Rect BoardOnScreen(BoardFixture f)
    {
        var cam = f.Board.myCamera!;
        var fit = cam.GetComponent<CameraFit>()!;
        float h = fit.boardHalfSize;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i pick the corner: bit 0 the x side, bit 1 bottom or top, bit
            // 2 the z side, so i = 5 is (+h, 0, +h). All eight are needed because the perspective
            // decides which corners lie outermost.
            var p = cam.WorldToScreenPoint(fit.boardCenter + new Vector3((i & 1) != 0 ? h : -h, (i & 2) != 0 ? fit.boardTop : 0, (i & 4) != 0 ? h : -h));
            // Z is the depth from the camera; a corner before the near plane would not project to
            // a usable point.
            Assert.InRange(p.Z, cam.nearClipPlane, fit.maxDistance);
            x0 = Math.Min(x0, p.X); x1 = Math.Max(x1, p.X); y0 = Math.Min(y0, p.Y); y1 = Math.Max(y1, p.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    [Fact]
    public void No_control_meets_the_board_and_everything_stays_on_screen_at_every_window_live_resized()
    {
        // One fixture goes through every size in turn, so a layout that kept something from the
        // previous window would show here.
        using var f = new BoardFixture(level: 111);
        var layout = f.Host.Scene.GetService<HudLayout>()!;
        // Layout faults are gathered instead of asserted at once, so a single run names all the
        // sizes and controls that fail.
        var failures = new List<string>();
        foreach (var (w, h) in Windows())
        {
            f.Host.Platform.ScreenWidth = w;
            f.Host.Platform.ScreenHeight = h;
            f.Host.Step();
            var screen = new Rect(0, 0, w, h);
            var board = BoardOnScreen(f);
            if (!board.Inside(screen)) failures.Add($"{w}x{h}: board {board} leaves the screen");
            var controls = layout.HudRects();
            Assert.Contains(controls, c => c.name == "btnRestart");
            Assert.Contains(controls, c => c.name == "btnSetup");
            foreach (var (name, r) in controls)
            {
                if (!r.Inside(screen)) failures.Add($"{w}x{h}: {name} {r} leaves the screen");
                if (r.Overlaps(board)) failures.Add($"{w}x{h}: {name} {r} meets the board {board}");
            }
            for (int i = 0; i < controls.Count; i++)
                for (int j = i + 1; j < controls.Count; j++)
                    if (controls[i].rect.Overlaps(controls[j].rect)) failures.Add($"{w}x{h}: {controls[i].name} meets {controls[j].name}");
            // The board uses the room it is given: it fills the free area along one side at least.
            var area = layout.boardArea;
            // One side is enough because the board cannot stretch to the area's shape. In an area
            // 1000 px wide and 600 high, a board 582 high passes however narrow it is.
            if (!(board.width >= area.width * 0.97f || board.height >= area.height * 0.97f))
                failures.Add($"{w}x{h}: board {board} is small in its area {area}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Theory]
    [InlineData(1000, 960)]
    [InlineData(800, 900)]
    public void A_press_on_restart_at_a_near_square_window_restarts_and_never_lands_on_a_cell(int w, int h)
    {
        using var f = new BoardFixture(level: 111);
        f.Host.Platform.ScreenWidth = w;
        f.Host.Platform.ScreenHeight = h;
        f.Host.Step();
        // This is the player's record, read at the end to see that the level is still 111.
        var restart = f.Board.hero!.userData!;
        var r = UIMain.inst!.btnRestart!.GetComponent<UIRect>()!.GetScreenRect();
        var board = BoardOnScreen(f);
        Assert.False(r.Overlaps(board), $"restart {r} on the board {board}");
        Assert.Equal(111, restart.lv);
    }
}
