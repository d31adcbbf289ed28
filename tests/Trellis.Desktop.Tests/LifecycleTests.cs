/*
 * Starts the game as a separate process and judges it from outside, by exit code, stderr and the
 * files in its data folder. Runs that end by themselves go through DisplayProbe.Run; those that
 * must be signalled midway use Running, which returns only once a given text has shown in stderr.
 * The signal tests then call libc's kill and read the saved record back. Each test has its own
 * temporary folder, and those that need Linux return early elsewhere.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Trellis.Game;

namespace Trellis.Desktop.Tests;

/// <summary>The real executable's start and end as the desktop sees them: no display, signals, saves.</summary>
public class LifecycleTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("trellis-life").FullName;

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// DISPLAY, WAYLAND_DISPLAY and the reason expected in stderr. A null stands for a variable
    /// that is not set, so the second row is a Wayland session that offers no X display.
    /// </summary>
    public static TheoryData<string?, string?, string> NoDisplays => new()
    {
        { null, null, "DISPLAY is not set" },
        { null, "wayland-9", "WAYLAND_DISPLAY alone is not enough" },
        { ":97", null, "the display \":97\" cannot be opened" },
        { "nohost.invalid:3", null, "cannot be opened" },
    };

    [Theory]
    [MemberData(nameof(NoDisplays))]
    public void Without_a_display_the_game_says_so_and_exits_1(string? display, string? wayland, string why)
    {
        if (!OperatingSystem.IsLinux()) return;
        var r = DisplayProbe.Run(["--frames", "2", "--data-dir", dir], TimeSpan.FromSeconds(60),
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland });
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("E no window could be opened (is there a display?): ", r.Stderr);
        Assert.Contains(why, r.Stderr);
        Assert.DoesNotContain("raylib", r.Stderr);
        // The message must reach the log file as well as stderr, even though no window ever
        // opened.
        Assert.Contains("no window could be opened (is there a display?)", File.ReadAllText(Path.Combine(dir, "trellis.log")));
    }

    /// <summary>
    /// Returns 0 when the signal was sent and -1 on failure, which is why callers assert 0. It
    /// exists only where there is a libc, so the tests that use it return first on other systems.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    /// <summary>The game, started and running until its stderr shows <paramref name="ready"/>; killed at the end of the test.</summary>
    internal sealed class Running : IDisposable
    {
        Process p;
        /// <summary>
        /// Appended to by the process's reader callback and read by the test's thread, so every
        /// access takes the lock on it.
        /// </summary>
        readonly System.Text.StringBuilder err = new();
        /// <summary>
        /// Completed from the stderr callback; the option keeps whatever waits on it from running
        /// inside that callback and holding up the reading.
        /// </summary>
        readonly TaskCompletionSource seen = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Returns with the game running and the ready text seen. A start that DisplayProbe counts
        /// as refused by the display is tried again, up to three launches in all; another early
        /// exit, or a minute without the text, throws with the stderr so far.
        /// </summary>
        public Running(IEnumerable<string> args, string ready, IReadOnlyDictionary<string, string?>? env = null)
        {
            var list = args.ToList();
            for (int attempt = 1; ; attempt++)
            {
                p = Launch(list, ready, env);
                // Waited on beside the ready text, so a game that dies early ends the wait at once
                // instead of using up the minute.
                var exited = Task.Run(p.WaitForExit);
                Task.WaitAny([seen.Task, exited], TimeSpan.FromSeconds(60));
                if (seen.Task.IsCompleted) return;
                if (attempt < 3 && p.HasExited && DisplayProbe.Refused(p.ExitCode, Stderr))
                {
                    p.Dispose();
                    // Lines from the refused start must not count in WaitFor or appear in a later
                    // failure message.
                    lock (err) err.Clear();
                    continue;
                }
                throw new TimeoutException($"no \"{ready}\" within a minute:\n{Stderr}");
            }
        }

        /// <summary>
        /// Starts the process and hooks up its output. The ready text is looked for line by line,
        /// so it must lie within one line of stderr.
        /// </summary>
        Process Launch(IEnumerable<string> args, string ready, IReadOnlyDictionary<string, string?>? env)
        {
            var psi = DisplayProbe.Start(args, env);
            // A runner started with nohup or as a background job ignores SIGHUP/SIGINT, and the game
            // would inherit that; the test is about a player's terminal, where they are not ignored.
            if (File.Exists("/usr/bin/env"))
            {
                // Both go in at index 0, so the later one ends up first: env
                // --default-signal=HUP,INT,TERM, then the game, then its arguments. env replaces
                // itself with the command it runs, so Id is still the process the signal has to
                // reach.
                psi.ArgumentList.Insert(0, psi.FileName);
                psi.ArgumentList.Insert(0, "--default-signal=HUP,INT,TERM");
                psi.FileName = "/usr/bin/env";
            }
            var p = Process.Start(psi)!;
            // Drained so a full pipe never blocks the game.
            _ = p.StandardOutput.ReadToEndAsync();
            p.ErrorDataReceived += (_, e) =>
            {
                // Null marks the end of the stream, not an empty line.
                if (e.Data == null) return;
                // Stored before the ready text is reported, so Stderr already holds that line when
                // the constructor returns. TrySetResult allows the text to come more than once,
                // where SetResult would throw.
                lock (err) err.AppendLine(e.Data);
                if (e.Data.Contains(ready, StringComparison.Ordinal)) seen.TrySetResult();
            };
            p.BeginErrorReadLine();
            return p;
        }

        public int Id => p.Id;
        public bool HasExited => p.HasExited;

        /// <summary>Waits until stderr holds <paramref name="text"/> <paramref name="times"/> times.</summary>
        public bool WaitFor(string text, TimeSpan timeout, int times = 1)
        {
            // Polls every 50 ms until the deadline. A timeout of zero returns false without
            // looking at the text.
            var until = DateTime.UtcNow + timeout;
            while (DateTime.UtcNow < until)
            {
                var s = Stderr;
                int n = 0;
                // Counts matches that do not overlap, since the search resumes after the whole
                // match: "aa" is found twice in "aaaa".
                for (int i = s.IndexOf(text, StringComparison.Ordinal); i >= 0; i = s.IndexOf(text, i + text.Length, StringComparison.Ordinal)) n++;
                if (n >= times) return true;
                Thread.Sleep(50);
            }
            return false;
        }
        public string Stderr { get { lock (err) return err.ToString(); } }

        public int WaitForExit()
        {
            if (!p.WaitForExit(TimeSpan.FromSeconds(30))) throw new TimeoutException($"still running 30 s after the signal:\n{Stderr}");
            // The wait with a time limit can return before the last stderr lines have been
            // delivered. This one also waits for the end of that stream, so tests may check Stderr
            // straight afterwards.
            p.WaitForExit();
            return p.ExitCode;
        }

        public void Dispose()
        {
            // Takes child processes down too, so a failed assertion leaves no game running on the
            // data folder that is about to be deleted.
            if (!p.HasExited) p.Kill(true);
            p.Dispose();
        }
    }

    /// <summary>
    /// The stderr text these tests take as the sign that the game is far enough along to be
    /// signalled. The tests that wait for it pass --log-level info.
    /// </summary>
    const string PlayerReady = "InitNetLinging";

    /// <summary>
    /// The numbers are Linux's signal numbers, and the names are what the game must log. Each
    /// signal has to lead to an orderly end: exit code 0, a record written after the signal that
    /// reads back undamaged, and the progress file beside it.
    /// </summary>
    [DesktopTheory]
    [InlineData(2, "SIGINT")]
    [InlineData(15, "SIGTERM")]
    [InlineData(1, "SIGHUP")]
    public void A_signal_saves_the_record_and_exits_0(int signal, string name)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var game = new Running(["--log-level", "info", "--data-dir", dir], PlayerReady);
        var save = Path.Combine(dir, "ud.dat");
        // Another save may already have come (a focus change on a shared display): the signal's must follow it.
        DateTime? before = File.Exists(save) ? File.GetLastWriteTimeUtc(save) : null;
        // File times tick in milliseconds: let the signal's save come clearly later.
        if (before != null) Thread.Sleep(50);
        Assert.Equal(0, kill(game.Id, signal));
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains($"{name}: saving and quitting", game.Stderr);
        Assert.True(File.Exists(save), game.Stderr);
        // Strictly later: an equal time would mean that the file is still the one from before the
        // signal.
        Assert.True(before == null || File.GetLastWriteTimeUtc(save) > before, "the record was not written again on the signal");
        // The file does not hold plain JSON as it stands: its text goes through CChangeStr.jje
        // before Salvage can read it.
        var read = UserDataJson.Salvage(CChangeStr.jje(File.ReadAllText(save)));
        Assert.False(read.Damaged, string.Join("; ", read.Problems));
        Assert.True(File.Exists(Path.Combine(dir, ProgressFile.FileName)), game.Stderr);
    }

    [DesktopFact]
    public void A_switched_setting_is_saved_at_once()
    {
        if (!OperatingSystem.IsLinux()) return;
        var replay = Path.Combine(dir, "r.txt");
        // No focus loss under a replay and no autosave within two minutes: only the switch saves.
        File.WriteAllText(replay, "60 click btnSetup\n80 click btnMusic\n");
        var save = Path.Combine(dir, "ud.dat");
        // The replay clicks btnSetup in frame 60 and btnMusic in frame 80, and the fixed step
        // makes those frames fall at the same game time on any machine.
        using var game = new Running(["--log-level", "info", "--fixed-dt", "0.02", "--replay", replay, "--data-dir", dir], PlayerReady);
        // Other saves (the panel's pause, say) may come first: wait for the one that holds the switch.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!SavedWithMusicOff(save) && DateTime.UtcNow < until) Thread.Sleep(50);
        // Signal 9 cannot be caught, so the game gets no chance to save on its way out. Whatever
        // the file holds now was written while it was playing.
        Assert.Equal(0, kill(game.Id, 9));
        Assert.True(File.Exists(save), game.Stderr);
        var json = CChangeStr.jje(File.ReadAllText(save));
        var read = UserDataJson.Salvage(json);
        Assert.False(read.Damaged, string.Join("; ", read.Problems));
        Assert.True(read.Record!.setupMusic == 0, json + "\n" + game.Stderr);
    }

    /// <summary>
    /// A poll, so a file that is missing, busy or without a readable record counts as "not yet".
    /// With no record the comparison is null == 0, which is false.
    /// </summary>
    static bool SavedWithMusicOff(string save)
    {
        try { return File.Exists(save) && UserDataJson.Salvage(CChangeStr.jje(File.ReadAllText(save))).Record?.setupMusic == 0; }
        catch (IOException) { return false; }
    }

    static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create them. The target itself is made
        // separately, which matters when the source has no subfolders. An existing target file
        // makes the copy throw.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

    [DesktopFact]
    public void Content_and_data_folders_may_have_any_name()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Each of these once broke the content URLs: cut at '?' or '#', '%41' read as 'A'.
        var odd = Path.Combine(dir, "My Games #2? 100% p%41q \"it's\" 中文");
        var content = Path.Combine(odd, "content");
        var data = Path.Combine(odd, "data");
        CopyTree(Path.Combine(AppContext.BaseDirectory, "content"), content);
        // 120 frames of 0.02 s are 2.4 s of game time. The data folder does not exist yet, so the
        // game has to create it under the odd name as well.
        var r = DisplayProbe.Run(["--lang", "zh", "--frames", "120", "--fixed-dt", "0.02", "--log-level", "info", "--content-dir", content, "--data-dir", data], TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.DoesNotContain(" E ", r.Stderr);
        Assert.Contains(PlayerReady, r.Stderr);
        Assert.True(File.Exists(Path.Combine(data, "ud.dat")), r.Stderr);
        Assert.True(File.Exists(Path.Combine(data, "trellis.log")));
    }

    [DesktopFact]
    public void The_console_shows_warnings_and_errors_only_and_the_log_file_keeps_info()
    {
        var r = DisplayProbe.Run(["--frames", "30", "--fixed-dt", "0.02", "--data-dir", dir], TimeSpan.FromSeconds(60), quietConsole: true);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var shown = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Holds for each line that is shown, and an empty console passes too. The same run must
        // still put its info lines, raylib's among them, into the log file checked below.
        Assert.All(shown, l => Assert.Matches("^[WE] ", l));
        Assert.DoesNotContain("raylib", r.Stderr);
        Assert.DoesNotContain("ALSA", r.Stderr);
        var log = File.ReadAllText(Path.Combine(dir, "trellis.log"));
        Assert.Contains(" I Trellis ", log);
        Assert.Contains(" I raylib: ", log);
        Assert.Contains(" I first frame after ", log);
    }
}
