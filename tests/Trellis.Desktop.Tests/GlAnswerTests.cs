/*
 * Runs the game through DisplayProbe on a temporary data folder and checks the OpenGL answer file
 * it leaves there. The starts within one test share that folder, so a test can read or rewrite the
 * file between them and judge the next start by its exit code, its stderr and the file afterwards.
 * xUnit makes a new instance for each test, so each begins with no kept answer.
 */
using System.Diagnostics;

namespace Trellis.Desktop.Tests;

/// <summary>The display's OpenGL answer kept between starts ("gl.json"): used, mended, forgotten.</summary>
public class GlAnswerTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("trellis-gl").FullName;
    string AnswerPath => GlAnswer.PathIn(dir);

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    DisplayProbe.Result Start() => DisplayProbe.Run(["--frames", "2", "--data-dir", dir], TimeSpan.FromSeconds(90));

    [DesktopFact]
    public void The_first_start_keeps_the_answer_and_a_wrong_or_damaged_one_is_mended()
    {
        var first = Start();
        Assert.True(first.ExitCode == 0, first.Stderr);
        var kept = GlAnswer.Read(AnswerPath);
        Assert.NotNull(kept);
        Assert.False(string.IsNullOrEmpty(kept.renderer));

        // Taken as kept (the window then opens without asking the driver), and its renderer put right by the window's context.
        new GlAnswer { display = kept.display, multisample = kept.multisample, renderer = "Another GPU 9000" }.Write(AnswerPath);
        var stale = Start();
        Assert.True(stale.ExitCode == 0, stale.Stderr);
        Assert.Contains($"the OpenGL renderer is now \"{kept.renderer}\" (it was \"Another GPU 9000\")", stale.Stderr);
        Assert.Equal(kept.renderer, GlAnswer.Read(AnswerPath)?.renderer);

        // JSON cut off before the value of "display", so it cannot be parsed. The start must still
        // exit 0 and leave a readable file with the same display as the first one.
        File.WriteAllText(AnswerPath, "{\"version\": 1, \"display\": ");
        var damaged = Start();
        Assert.True(damaged.ExitCode == 0, damaged.Stderr);
        Assert.Contains("cannot be read", damaged.Stderr);
        Assert.Contains("the display is asked again", damaged.Stderr);
        Assert.Equal(kept.display, GlAnswer.Read(AnswerPath)?.display);
    }

    [DesktopFact]
    public void A_kept_answer_the_driver_no_longer_honours_ends_in_the_no_window_message_and_is_forgotten()
    {
        var first = Start();
        Assert.True(first.ExitCode == 0, first.Stderr);
        // Without a kept answer the second start would ask the display itself, and the case below
        // would not be reached.
        Assert.True(File.Exists(AnswerPath));

        // Mesa without its drivers: the kept answer says yes, GLFW cannot make the context (raylib
        // would crash right after).
        var psi = DisplayProbe.Start(["--frames", "2", "--data-dir", dir], new Dictionary<string, string?> { ["LIBGL_DRIVERS_PATH"] = "/nonexistent" });
        using var p = Process.Start(psi)!;
        // Both pipes are drained at once: reading one to its end first could leave the game
        // blocked on the other when that fills.
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.True(p.ExitCode == 1, $"exit {p.ExitCode}: {stderr.Result}");
        Assert.Contains("E no window could be opened (is there a display?): the display refused the window", stderr.Result);
        Assert.False(File.Exists(AnswerPath), "the answer is asked afresh next time");
    }
}
