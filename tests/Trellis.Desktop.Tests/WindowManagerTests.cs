using System.Diagnostics;

namespace Trellis.Desktop.Tests;

/// <summary>A desktop test that needs Xvfb, openbox, xdotool, wmctrl and xmessage: skipped, with the reason, without them.</summary>
public sealed class WindowManagerFactAttribute : FactAttribute
{
    static readonly string[] Tools = ["Xvfb", "openbox", "xdotool", "wmctrl", "xmessage"];

    public WindowManagerFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) { Skip = "needs X11 (Linux)"; return; }
        var missing = Tools.Where(t => !File.Exists(Path.Combine("/usr/bin", t))).ToList();
        if (missing.Count > 0) Skip = $"needs {string.Join(", ", missing)} (installed by .ci/run)";
        else if (DisplayProbe.Reason.Value is { } reason) Skip = reason;
    }
}

/// <summary>
/// The real executable under a real window manager on a display of its own: minimise and restore,
/// focus moved away and back, and a close through the window manager.
/// </summary>
public sealed class WindowManagerTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("trellis-wm").FullName;
    readonly List<Process> started = new();
    string display = "";

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int kill(int pid, int signal);

    public void Dispose()
    {
        foreach (var p in Enumerable.Reverse(started))
        {
            // Asked to end first: a killed Xvfb leaves its lock and socket behind in /tmp.
            try
            {
                if (!p.HasExited && kill(p.Id, 15) == 0 && !p.WaitForExit(5000)) p.Kill(true);
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static ProcessStartInfo Info(string file, string[] args, string display)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        return psi;
    }

    /// <summary>Starts a server or client that runs until the test ends.</summary>
    void Start(string file, params string[] args)
    {
        var p = Process.Start(Info(file, args, display))!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        started.Add(p);
    }

    /// <summary>Runs a tool to its end; its output.</summary>
    string Tool(params string[] args)
    {
        using var p = Process.Start(Info("/usr/bin/" + args[0], args[1..], display))!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(10_000)) { p.Kill(true); return ""; }
        return output.Result.Trim();
    }

    static bool Until(Func<bool> done, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until) { if (done()) return true; Thread.Sleep(100); }
        return done();
    }

    void StartDisplayAndWindowManager(string screen = "1280x1024")
    {
        // A display of our own, so the window manager reaches no other test's windows. Xvfb picks a
        // free number itself and writes it to its standard output: no race with other servers.
        var xvfb = Process.Start(Info("/usr/bin/Xvfb", ["-displayfd", "1", "-screen", "0", screen + "x24", "-nolisten", "tcp", "-noreset"], ""))!;
        started.Add(xvfb);
        _ = xvfb.StandardError.ReadToEndAsync();
        var number = xvfb.StandardOutput.ReadLineAsync();
        Assert.True(number.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(number.Result, out _), "Xvfb did not start");
        display = ":" + number.Result!.Trim();
        _ = xvfb.StandardOutput.ReadToEndAsync();
        Start("/usr/bin/openbox");
        Assert.True(Until(() => Tool("wmctrl", "-m").Contains("Openbox", StringComparison.OrdinalIgnoreCase), 20), "openbox did not start");
    }

    [WindowManagerFact]
    public void Minimise_pauses_restore_resumes_focus_loss_saves_and_a_close_saves_and_exits_0()
    {
        StartDisplayAndWindowManager();
        var save = Path.Combine(dir, "ud.dat");
        using var game = new LifecycleTests.Running(["--log-level", "info", "--data-dir", dir], "InitNetLinging",
            new Dictionary<string, string?> { ["DISPLAY"] = display });
        string window = "";
        Assert.True(Until(() => (window = Tool("xdotool", "search", "--pid", game.Id.ToString())) != "", 20), game.Stderr);
        window = window.Split('\n')[0];

        Tool("xdotool", "windowminimize", window);
        Assert.True(game.WaitFor("游戏暂停 一切停止", TimeSpan.FromSeconds(15)), "no pause on minimise:\n" + game.Stderr);
        Thread.Sleep(1500);
        Tool("wmctrl", "-ia", window);
        Assert.True(game.WaitFor("游戏开始  万物生机", TimeSpan.FromSeconds(15)), "no resume on restore:\n" + game.Stderr);
        // The game clock stood still while the window was minimised.
        var at = System.Text.RegularExpressions.Regex.Matches(game.Stderr, @"window (minimised|restored) at game time ([0-9.]+) s");
        Assert.True(at.Count == 2, game.Stderr);
        Assert.Equal(at[0].Groups[2].Value, at[1].Groups[2].Value);

        // Focus to another client and back: losing it saves the record.
        File.Delete(save);
        Start("/usr/bin/xmessage", "-name", "other", "elsewhere");
        string other = "";
        Assert.True(Until(() => (other = Tool("xdotool", "search", "--classname", "other")) != "", 20), "xmessage did not map");
        Tool("wmctrl", "-ia", other.Split('\n')[0]);
        Assert.True(Until(() => File.Exists(save), 15), "no save on focus loss:\n" + game.Stderr);
        Tool("wmctrl", "-ia", window);

        // Closed through the window manager (WM_DELETE_WINDOW): saves and exits 0.
        File.Delete(save);
        Tool("wmctrl", "-ic", window);
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("quitting", game.Stderr);
        Assert.True(File.Exists(save), game.Stderr);
    }

    LifecycleTests.Running Game(out string window, params string[] more)
    {
        var game = new LifecycleTests.Running(["--log-level", "info", "--data-dir", dir, .. more], "InitNetLinging",
            new Dictionary<string, string?> { ["DISPLAY"] = display });
        string w = "";
        Assert.True(Until(() => (w = Tool("xdotool", "search", "--pid", game.Id.ToString())) != "", 20), game.Stderr);
        window = w.Split('\n')[0];
        return game;
    }

    /// <summary>"X,Y WxH" of the window, as the window manager placed it.</summary>
    string Geometry(string window)
    {
        var lines = Tool("xdotool", "getwindowgeometry", window).Split('\n');
        var pos = lines[1].Split(':')[1].Trim().Split(' ')[0];
        return $"{pos} {lines[2].Split(':')[1].Trim()}";
    }

    [WindowManagerFact]
    public void The_first_window_fits_a_laptop_screen_F11_goes_fullscreen_and_back_and_the_window_is_kept()
    {
        StartDisplayAndWindowManager("1366x768");
        string first;
        using (var game = Game(out var window))
        {
            first = Geometry(window);
            Assert.EndsWith(" 389x691", first);

            Tool("xdotool", "windowactivate", "--sync", window);
            Thread.Sleep(300);
            Tool("xdotool", "key", "F11");
            Assert.True(game.WaitFor("fullscreen on", TimeSpan.FromSeconds(10)), game.Stderr);
            Assert.True(Until(() => Geometry(window) == "0,0 1366x768", 10), Geometry(window));
            // Held as a player holds it: the frame reads the modifier held at its start.
            Tool("xdotool", "keydown", "alt", "sleep", "0.3", "key", "Return", "sleep", "0.3", "keyup", "alt");
            Assert.True(game.WaitFor("fullscreen off", TimeSpan.FromSeconds(10)), game.Stderr);
            Assert.True(Until(() => Geometry(window) == first, 10), Geometry(window));

            Tool("xdotool", "windowsize", window, "400", "700");
            Tool("xdotool", "windowmove", window, "120", "40");
            Assert.True(Until(() => Geometry(window).EndsWith(" 400x700", StringComparison.Ordinal), 10), Geometry(window));
            first = Geometry(window);
            Tool("wmctrl", "-ic", window);
            Assert.Equal(0, game.WaitForExit());
        }
        Assert.Contains("\"width\": 400", File.ReadAllText(Path.Combine(dir, "settings.json")));

        using (var again = Game(out var window))
        {
            Assert.True(Until(() => Geometry(window) == first, 10), $"{Geometry(window)} is not {first}\n{again.Stderr}");
            Assert.Contains("window as it was left: 400x700", again.Stderr);
            Tool("wmctrl", "-ic", window);
            Assert.Equal(0, again.WaitForExit());
        }
    }

    [WindowManagerFact]
    public void A_click_pressed_and_released_between_two_frames_is_taken()
    {
        StartDisplayAndWindowManager();
        using var game = Game(out var window, "--window", "540x960", "--log-level", "debug");
        Tool("xdotool", "windowactivate", "--sync", window);
        Thread.Sleep(500);
        // xdotool's click sends the release right after the press, as a touchpad's tap does: both
        // usually arrive in one poll, where raylib's button state shows nothing.
        for (int i = 1; i <= 5; i++)
        {
            Tool("xdotool", "mousemove", "--window", window, "468", "72", "click", "1");
            Assert.True(game.WaitFor("sound cue \"uiopen\"", TimeSpan.FromSeconds(10), i), $"click {i} on the settings button was not taken:\n{game.Stderr}");
            Tool("xdotool", "key", "Escape");
            Assert.True(game.WaitFor("sound cue \"uiclose\"", TimeSpan.FromSeconds(10), i), game.Stderr);
        }
        Tool("wmctrl", "-ic", window);
        Assert.Equal(0, game.WaitForExit());
    }
}
