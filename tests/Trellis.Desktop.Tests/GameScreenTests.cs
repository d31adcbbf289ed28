using Raylib_cs;

namespace Trellis.Desktop.Tests;

/// <summary>The shipped game in a real window.</summary>
public class GameScreenTests : IDisposable
{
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
}
