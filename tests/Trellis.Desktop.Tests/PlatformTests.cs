/*
 * Checks parts of the desktop layer that need no window: the language choice, the fixed-step
 * clock, the mapping between window and screen points, the rotating log file and the recognition
 * of software renderers. The inputs are passed in directly, so the machine's own locale and
 * graphics driver play no part. Only the log test touches the disk, in a temporary folder it
 * removes itself.
 */
using System.Numerics;
using Trellis.Engine;

namespace Trellis.Desktop.Tests;

public class PlatformTests
{
    [Theory]
    [InlineData(null, null, null, "zh_CN.UTF-8", "zh-CN")]
    [InlineData("zh_TW:en", null, null, "en_US.UTF-8", "zh-TW")]
    [InlineData(null, "C", null, "de_DE@euro", "de-DE")]
    [InlineData(null, "POSIX", "", "C.UTF-8", "fr-FR")]
    [InlineData("", null, null, null, "fr-FR")]
    public void Language_comes_from_the_locale_variables(string? language, string? lcAll, string? lcMessages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, DesktopPlatform.LanguageFrom(n => env[n], "fr-FR"));
        Assert.Equal("en-US", DesktopPlatform.LanguageFrom(_ => null, ""));
    }

    [Fact]
    public void With_a_fixed_step_time_and_ticks_follow_the_engine_clock()
    {
        var p = new DesktopPlatform("zh-Hans") { FollowEngineClock = true };
        var t0 = p.LocalNow; var k0 = p.TickCount;
        p.Advance(1.5);
        Assert.Equal(1.5, (p.LocalNow - t0).TotalSeconds, 3);
        // Unchecked, so the difference stays right even if the tick count wraps round between the
        // two readings.
        Assert.Equal(1500, unchecked(p.TickCount - k0));
        Assert.Equal("zh-Hans", p.SystemLanguage);
    }

    [Theory]
    [InlineData(540, 960, 540, 960, 100, 200, 100, 200)]
    [InlineData(540, 960, 1080, 1920, 100, 200, 200, 400)]   // high DPI: render pixels are twice the window's
    [InlineData(800, 600, 800, 600, 799, 0, 799, 0)]          // after a resize to landscape
    [InlineData(0, 0, 540, 960, 7, 8, 7, 8)]                  // a degenerate window passes points through
    public void Window_points_map_to_screen_pixels(float ww, float wh, float sw, float sh, float x, float y, float ex, float ey)
    {
        var m = new ScreenMapping(ww, wh, sw, sh);
        Assert.Equal(new Vector2(ex, ey), m.WindowToScreen(new Vector2(x, y)));
        // The way back is checked only for a window with a width.
        if (ww > 0) Assert.Equal(new Vector2(x, y), m.ScreenToWindow(m.WindowToScreen(new Vector2(x, y))));
    }

    [Fact]
    public void Log_file_rotates_when_it_grows_past_its_cap()
    {
        var dir = Directory.CreateTempSubdirectory("trellis-log").FullName;
        try
        {
            var path = Path.Combine(dir, "sub", "trellis.log");
            // Disposed before the checks, so the file is closed when it is measured and read. The
            // hundred lines come to well over the cap of 1000 bytes; the check allows 100 bytes
            // more, and one older file, ".1", is all that may remain.
            using (var sink = new FileLogSink(path, maxBytes: 1000))
                for (int i = 0; i < 100; i++) sink.Write(new LogLine(i % 2 == 0 ? LogLevel.Info : LogLevel.Error, $"line {i} 花园"));
            Assert.True(new FileInfo(path).Length <= 1100);
            Assert.True(File.Exists(path + ".1"));
            Assert.Contains("E line 99 花园", File.ReadAllText(path));
            Assert.False(File.Exists(path + ".2"));
            // A file that cannot be opened does not stop the game.
            using var bad = new FileLogSink(Path.Combine(dir, "sub", "trellis.log", "x.log"));
            bad.Write(new LogLine(LogLevel.Info, "lost"));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// An unknown renderer (null) counts as hardware.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData(null, false)]
    public void Multisampling_is_off_by_default_only_on_a_software_renderer(string? renderer, bool software) =>
        Assert.Equal(software, X11.IsSoftwareRenderer(renderer));
}
