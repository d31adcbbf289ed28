/*
 * Checks what happens when a requested window or screenshot cannot be had as asked. The theory
 * calls WindowLimits.Fit directly and needs no display; the two desktop tests run the executable
 * through DisplayProbe and read its exit code, its standard error and the PNG files it leaves.
 * Output goes to a temporary folder that Dispose removes.
 */
using Raylib_cs;

namespace Trellis.Desktop.Tests;

public class WindowLimitTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("trellis-limits").FullName;

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// A monitor width or driver limit of 0 stands for unknown and is passed as null, which lifts
    /// that limit. The sides are cut separately, without keeping the shape: 3000x500 on a 1920x1080
    /// monitor becomes 1920x500. A null reason means that no message may be given.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1920, 1080, 16384, 540, 960, null)]
    [InlineData(16384, 16384, 1280, 1024, 16384, 1280, 1024, "the monitor is 1280x1024")]
    [InlineData(3000, 500, 1920, 1080, 16384, 1920, 500, "the monitor is 1920x1080): it opens at 1920x500")]
    [InlineData(9000, 9000, 0, 0, 8192, 8192, 8192, "the graphics driver draws at most 8192x8192")]
    [InlineData(9000, 9000, 0, 0, 0, 9000, 9000, null)]
    public void The_window_is_cut_to_the_monitor_and_the_driver(int w, int h, int mw, int mh, int gl, int ew, int eh, string? why)
    {
        var (fw, fh, message) = WindowLimits.Fit(w, h, mw > 0 ? (mw, mh) : null, gl > 0 ? gl : null);
        Assert.Equal((ew, eh), (fw, fh));
        if (why == null) Assert.Null(message);
        else Assert.Contains(why, message);
    }

    [DesktopFact]
    public void The_largest_window_renders_within_the_screen()
    {
        var shot = Path.Combine(dir, "big.png");
        var r = DisplayProbe.Run(["--window", "16384x16384", "--frames", "3", "--screenshot", $"3:{shot}", "--data-dir", dir], TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("the window 16384x16384 is larger than can be shown", r.Stderr);
        // The image is held in native memory, so the finally below must unload it even when an
        // assertion fails.
        var image = Raylib.LoadImage(shot);
        try
        {
            // The test display is 1280x1024 (see the README); never the asked 16384.
            Assert.InRange(image.Width, 270, 4096);
            Assert.InRange(image.Height, 360, 4096);
            var c = Raylib.GetImageColor(image, image.Width / 2, image.Height / 4);
            Assert.True(c.R + c.G + c.B > 100, "the picture is drawn, not black");
        }
        finally { Raylib.UnloadImage(image); }
    }

    [DesktopFact]
    public void A_screenshot_not_written_ends_the_run_with_3_and_the_reason()
    {
        // These two obstacles make the writes fail: a path below a plain file cannot be created,
        // and a folder already holds the name folder.png.
        File.WriteAllText(Path.Combine(dir, "file"), "");
        Directory.CreateDirectory(Path.Combine(dir, "folder.png"));
        foreach (var (shot, reason) in new[]
        {
            ("9:" + Path.Combine(dir, "late.png"), "of frame 9 cannot be taken: the run stops after --frames 3"),
            ("2:" + Path.Combine(dir, "file", "x.png"), "frame 2 could not be written to"),
            ("2:" + Path.Combine(dir, "folder.png"), "it is a folder"),
        })
        {
            // The good screenshot of frame 1 is asked for beside the failing one, so exit code 3
            // must come even though another screenshot could be written.
            var r = DisplayProbe.Run(["--frames", "3", "--screenshot", $"1:{Path.Combine(dir, "ok.png")}", "--screenshot", shot, "--data-dir", dir], TimeSpan.FromSeconds(90));
            Assert.True(r.ExitCode == 3, $"{shot}: exit {r.ExitCode}\n{r.Stderr}");
            Assert.Contains(reason, r.Stderr);
        }
        Assert.True(File.Exists(Path.Combine(dir, "ok.png")));
    }
}
