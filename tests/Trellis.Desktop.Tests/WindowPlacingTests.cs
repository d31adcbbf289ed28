/*
 * Checks the arithmetic and storage of the window's place without opening a window.
 * WindowPlacing.FirstSize chooses the size for a first start, OntoMonitors moves a remembered
 * window onto the monitors there are now, SettingsFile keeps the placement beside the volumes, and
 * IsUsable turns down sizes and positions that make no sense.
 */
using Trellis.Engine;
using Trellis.Game;

namespace Trellis.Desktop.Tests;

public class WindowPlacingTests
{
    /// <summary>
    /// For 768 the height is 691.2, cut to 691, and 9/16 of that gives a width of 389. At 1080, 90
    /// % is 972, which leaves room for the default 960.
    /// </summary>
    [Theory]
    [InlineData(1080, 540, 960)]  // fits: the default
    [InlineData(768, 389, 691)]   // a 1366x768 laptop: 90 % of the height, 9:16 kept
    [InlineData(1024, 518, 921)]
    [InlineData(300, 270, 360)]   // never below the minimum
    [InlineData(0, 540, 960)]     // monitor unknown
    public void The_first_window_fits_the_monitor_height(int monitorHeight, int w, int h) =>
        Assert.Equal((w, h), WindowPlacing.FirstSize(monitorHeight));

    /// <summary>
    /// The second monitor starts where the first ends, so it covers x from 1920 to 3286.
    /// </summary>
    static readonly WindowPlacing.Monitor[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1366, 768)];

    /// <summary>
    /// In the third row the height is cut to 768, then x becomes 3286 - 540 = 2746 and y becomes 0.
    /// Centring in the fourth gives (1920 - 540) / 2 = 690 and (1080 - 960) / 2 = 60.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 540, 960, 100, 50, 540, 960)]       // on the first monitor: as left
    [InlineData(2000, 10, 400, 700, 2000, 10, 400, 700)]     // on the second
    [InlineData(3000, 300, 540, 960, 2746, 0, 540, 768)]     // hangs off the second: cut and pulled on
    [InlineData(5000, 200, 540, 960, 690, 60, 540, 960)]     // a monitor since unplugged: centred on the first
    [InlineData(-900, -900, 400, 700, 760, 190, 400, 700)]
    public void A_kept_window_is_brought_onto_a_monitor_that_exists(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var p = WindowPlacing.OntoMonitors(new WindowPlacement { x = x, y = y, width = w, height = h, fullscreen = true }, TwoMonitors);
        Assert.Equal((ex, ey, ew, eh, true), (p.x, p.y, p.width, p.height, p.fullscreen));
    }

    [Fact]
    public void The_window_is_kept_in_the_settings_file_and_an_older_file_without_it_still_reads()
    {
        var dir = Directory.CreateTempSubdirectory("trellis-place").FullName;
        try
        {
            var path = SettingsFile.PathIn(dir);
            // No file, a file without a window entry and a broken file give the same answer, null.
            Assert.Null(SettingsFile.ReadWindow(path));
            File.WriteAllText(path, """{ "version": 1, "musicVolume": 0.5, "soundVolume": 1 }""");
            Assert.Null(SettingsFile.ReadWindow(path));
            Assert.Equal(0.5f, SettingsFile.Load(path).musicVolume);

            // The negative x must survive the round trip, as a window can lie partly off the
            // screen.
            var s = new PlayerSettings { musicVolume = 0.25f, window = new WindowPlacement { x = -10, y = 20, width = 400, height = 700, fullscreen = true } };
            SettingsFile.Save(path, s);
            var w = SettingsFile.ReadWindow(path)!;
            Assert.Equal((-10, 20, 400, 700, true), (w.x, w.y, w.width, w.height, w.fullscreen));
            Assert.Equal(0.25f, SettingsFile.Load(path).musicVolume);

            File.WriteAllText(path, "{ broken");
            Assert.Null(SettingsFile.ReadWindow(path));
            Assert.True(File.Exists(path), "reading the window before the game starts moves nothing aside");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(400, 700, 0, 0, true)]
    [InlineData(100, 700, 0, 0, false)]
    [InlineData(400, 20000, 0, 0, false)]
    [InlineData(400, 700, int.MaxValue, 0, false)]
    public void Only_a_sane_kept_size_is_used(int w, int h, int x, int y, bool usable) =>
        Assert.Equal(usable, new WindowPlacement { x = x, y = y, width = w, height = h }.IsUsable(DesktopOptions.MinWidth, DesktopOptions.MinHeight));
}
