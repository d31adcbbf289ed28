using System.Diagnostics;

namespace Trellis.Desktop.Tests;

/// <summary>A test that needs a real window: skipped, with the reason, where no display can be had.</summary>
public sealed class DesktopFactAttribute : FactAttribute
{
    public DesktopFactAttribute()
    {
        var reason = DisplayProbe.Reason.Value;
        if (reason != null) Skip = reason;
    }
}

/// <summary>A theory that needs a real window: skipped, with the reason, where no display can be had.</summary>
public sealed class DesktopTheoryAttribute : TheoryAttribute
{
    public DesktopTheoryAttribute()
    {
        var reason = DisplayProbe.Reason.Value;
        if (reason != null) Skip = reason;
    }
}

/// <summary>Runs the executable in a child process, and finds out once whether it can open a window.</summary>
public static class DisplayProbe
{
    public static readonly Lazy<string?> Reason = new(Probe);

    public static string ExecutablePath => Path.Combine(AppContext.BaseDirectory, "trellis.dll");
    /// <summary>The host with the demo scene instead of the game (bench/Trellis.Bench.Desktop).</summary>
    public static string DemoPath => Path.Combine(AppContext.BaseDirectory, "trellis-desktop-bench.dll");

    static string? Probe()
    {
        // CI has a display server: there a window that cannot be had is a fault, not a reason to skip.
        if (Environment.GetEnvironmentVariable("TRELLIS_REQUIRE_DISPLAY") == "1") return null;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return "no display: DISPLAY is not set (run under xvfb-run)";
        var dir = Directory.CreateTempSubdirectory("trellis-probe").FullName;
        try
        {
            var r = Run(["--frames", "1", "--data-dir", dir], TimeSpan.FromSeconds(60));
            return r.ExitCode == 0 ? null : $"no window could be opened on this display (exit {r.ExitCode}): {Last(r.Stderr)}";
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    static string Last(string s) => s.Length > 300 ? s[^300..] : s;

    /// <summary>How to start the executable; the tests read its info lines on stderr unless a level is given.</summary>
    public static ProcessStartInfo Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, bool quietConsole = false, string? executable = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(executable ?? ExecutablePath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (!quietConsole && !psi.ArgumentList.Contains("--log-level")) { psi.ArgumentList.Add("--log-level"); psi.ArgumentList.Add("info"); }
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
            if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        return psi;
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>Runs the executable to its end; <paramref name="env"/> sets (or, with null, removes) variables.</summary>
    public static Result Run(IEnumerable<string> args, TimeSpan timeout, IReadOnlyDictionary<string, string?>? env = null, bool quietConsole = false, string? executable = null)
    {
        var list = args.ToList();
        for (int attempt = 1; ; attempt++)
        {
            var r = RunOnce(list, timeout, env, quietConsole, executable);
            if (attempt == 3 || !Refused(r.ExitCode, r.Stderr)) return r;
        }
    }

    /// <summary>
    /// The shared test display now and then refuses a window it answered a moment before (seen with
    /// several test runs side by side): the game then says so and exits 1, and the run is tried again.
    /// </summary>
    public static bool Refused(int exitCode, string stderr) => exitCode == 1 && stderr.Contains("the display refused the window", StringComparison.Ordinal);

    static Result RunOnce(IEnumerable<string> args, TimeSpan timeout, IReadOnlyDictionary<string, string?>? env, bool quietConsole, string? executable)
    {
        var psi = Start(args, env, quietConsole, executable);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(true);
            throw new TimeoutException($"trellis did not finish within {timeout}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
