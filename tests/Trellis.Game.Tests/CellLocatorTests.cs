/*
 * Checks the board as the scene's ICellLocator: it gives the screen point of a cell by column and
 * row, fails for cells just past each edge of the grid, and a press at the point it gives takes
 * that cell as the anchor.
 */
using Trellis.Engine;

namespace Trellis.Game.Tests;

public class CellLocatorTests
{
    [Fact]
    public void The_board_places_its_cells_on_screen_and_refuses_cells_it_has_not()
    {
        using var f = new BoardFixture();
        var cells = f.Host.Scene.GetService<ICellLocator>();
        Assert.Same(f.Board, cells);
        int gm = f.Level.gridMax;
        Assert.True(cells!.TryGetCellScreenPoint(1, 2, out var p));
        // Column comes first, then row: (1, 2) is cell index 2 * gridMax + 1.
        Assert.Equal(f.Point(2 * gm + 1), p);
        foreach (var (c, r) in new[] { (-1, 0), (0, -1), (gm, 0), (0, gm) })
            Assert.False(cells.TryGetCellScreenPoint(c, r, out _));

        // Pressing there is pressing that cell: its group's anchor is taken.
        var anchor = f.Level.gridGroups[0].grids[0];
        Assert.True(cells.TryGetCellScreenPoint(anchor % gm, anchor / gm, out var a));
        f.Host.Press(a.X, a.Y);
        f.Host.Step();
        Assert.Same(f.Cell(anchor), f.Board.gridAnchor);
    }
}
