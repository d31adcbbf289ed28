/*
 * Runs the demo executable in a window and judges it by its screenshots, its log and its exit
 * code. The tests share the temporary folder as data folder, which is also where trellis.log is
 * expected; Dispose deletes it. The first test samples pixels with raylib's image functions and
 * uses Far to tell ink from background, the second drives the program with a replay script, and
 * the third gives it a content folder with unusable fonts.
 */
using Raylib_cs;

namespace Trellis.Desktop.Tests;

/// <summary>The real executable in a real window (Xvfb in CI).</summary>
public class WindowTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("trellis-window").FullName;

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [DesktopFact]
    public void Screenshot_shows_the_scene_with_its_text()
    {
        var early = Path.Combine(dir, "f2.png");
        // The shots folder is not created here, so the run has to make it.
        var shot = Path.Combine(dir, "shots", "f5.png");
        var r = DisplayProbe.Run(["--frames", "6", "--fixed-dt", "0.02", "--screenshot", $"2:{early}", "--screenshot", $"5:{shot}", "--data-dir", dir, "--window", "540x960"], TimeSpan.FromSeconds(90), executable: DisplayProbe.DemoPath);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.True(File.Exists(shot), r.Stderr);
        Assert.True(File.Exists(early), r.Stderr);

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);
            // A pixel near the bottom right corner serves as the background colour for the ink
            // counts below.
            var background = Raylib.GetImageColor(image, image.Width - 2, image.Height - 2);
            Assert.False(background is { R: 0, G: 0, B: 0 }, "the frame is black");
            // The title line: the label's band holds pixels unlike the background (text was drawn).
            int differing = 0;
            // The band starts at 960 * 0.08 = 76.8, cut to 76, and is 80 rows high. With every
            // second column sampled that is 80 * 270 = 21600 points, of which more than 300 must
            // differ.
            for (int y = (int)(960 * 0.08f); y < (int)(960 * 0.08f) + 80; y++)
                for (int x = 0; x < image.Width; x += 2)
                    if (Far(Raylib.GetImageColor(image, x, y), background)) differing++;
            Assert.True(differing > 300, $"only {differing} text pixels in the title band");
            // Chinese glyphs come from the CJK face: the right half of the title, past "Trellis ", has ink too.
            int cjk = 0;
            for (int y = (int)(960 * 0.08f); y < (int)(960 * 0.08f) + 80; y++)
                for (int x = 170; x < 300; x++)
                    if (Far(Raylib.GetImageColor(image, x, y), background)) cjk++;
            Assert.True(cjk > 200, $"only {cjk} ink pixels where 花园 should be");
            // The lit meshes: a bush in the middle of the board is green and shaded (not one flat colour).
            var bushTop = Raylib.GetImageColor(image, 210, 520);
            // Taken 70 pixels below bushTop in the same column; shading has to make the two
            // colours differ.
            var bushSide = Raylib.GetImageColor(image, 210, 590);
            Assert.True(bushTop.G > bushTop.R + 30 && bushTop.G > bushTop.B + 30, $"no green bush at (210,520): {bushTop.R},{bushTop.G},{bushTop.B}");
            Assert.NotEqual(bushTop, bushSide);
        }
        finally { Raylib.UnloadImage(image); }

        Assert.Contains("loaded with", r.Stderr);
        Assert.DoesNotContain("default font", r.Stderr);
        Assert.True(File.Exists(Path.Combine(dir, "trellis.log")));
        Assert.Contains("quitting", File.ReadAllText(Path.Combine(dir, "trellis.log")));
    }

    /// <summary>
    /// Sums the differences of the three channels and ignores alpha. A change of 20 in each gives
    /// 60 and is not far; one more in any channel is.
    /// </summary>
    static bool Far(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60;

    [DesktopFact]
    public void Replay_quit_ends_the_run_with_exit_0_and_bad_cells_are_logged()
    {
        var replay = Path.Combine(dir, "r.txt");
        File.WriteAllText(replay, "# a short session\n2 down 100 100\n2 up\n3 down cell 1 1\n3 up\n4 click StartButton\n6 quit\n");
        var r = DisplayProbe.Run(["--replay", replay, "--fixed-dt", "0.02", "--frames", "100", "--data-dir", dir], TimeSpan.FromSeconds(90), executable: DisplayProbe.DemoPath);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("replay line 4: no board places cells yet", r.Stderr);
        Assert.Contains("start pressed", r.Stderr);
        Assert.Contains("quitting", r.Stderr);
        Assert.Matches(@"first frame after \d+ ms", r.Stderr);
    }

    [DesktopFact]
    public void Missing_font_is_reported_and_the_run_goes_on()
    {
        var content = Path.Combine(dir, "content");
        // Only the CJK file is put into this content folder, so one run meets both cases: Lato is
        // absent, and the CJK face is present but unreadable.
        Directory.CreateDirectory(Path.Combine(content, "fonts"));
        // A .ttc collection (or any file raylib cannot read) under the shipped name.
        File.WriteAllBytes(Path.Combine(content, FontSet.CjkFile), [0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0]);
        var r = DisplayProbe.Run(["--frames", "2", "--content-dir", content, "--data-dir", dir], TimeSpan.FromSeconds(90), executable: DisplayProbe.DemoPath);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("Lato-Semibold.ttf\" is missing", r.Stderr);
        Assert.Contains("DroidSansFallbackFull.ttf\" is damaged", r.Stderr);
    }
}
