using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Trellis.Bench.Game;

/// <summary>
/// Start-up against a bare window, in one run: each round launches the bare window, the game with
/// an empty data folder and the game with a data folder a previous start left behind, in turn, so
/// the machine's load falls on all three alike. Prints medians (min–max) and the ratios to the bare
/// window's first frame.
/// </summary>
/// <remarks>
/// <c>startup [--runs N] [--game PATH] [--frames F]</c>; PATH is the game's executable (default the
/// Release build of src/Trellis; give a published folder's <c>trellis</c> for the release build).
/// </remarks>
static partial class Startup
{
    [GeneratedRegex(@"first frame after (\d+) ms")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"playable after (\d+) ms \(frame (\d+)\)")]
    private static partial Regex Playable();

    sealed class Series(string name)
    {
        public readonly string Name = name;
        public readonly List<double> First = new(), Playable = new();
        public readonly List<int> Frames = new();
    }

    public static int Run(string[] args, string repo)
    {
        int runs = 7, frames = 40;
        string game = Path.Combine(repo, "src/Trellis/bin/Release/net10.0/trellis");
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--game": game = Path.GetFullPath(args[++i]); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        if (!File.Exists(game)) { Console.Error.WriteLine($"no game executable at \"{game}\" (build it, or give --game)"); return 2; }
        var self = Environment.ProcessPath!;
        var selfArgs = Path.GetFileName(self).StartsWith("dotnet", StringComparison.Ordinal) ? [typeof(Startup).Assembly.Location, "--bare-window"] : new[] { "--bare-window" };
        var root = Directory.CreateTempSubdirectory("trellis-startup").FullName;
        try
        {
            var kept = Path.Combine(root, "kept");
            // The kept folder holds what one earlier start wrote (settings, caches).
            if (Launch(game, GameArgs(kept, frames)) is null) { Console.Error.WriteLine("the game did not start"); return 1; }
            var bare = new Series("bare window");
            var fresh = new Series("game, empty data folder");
            var warm = new Series("game, data folder kept");
            for (int r = 0; r < runs; r++)
            {
                if (Launch(self, selfArgs) is { } b && FirstFrame().Match(b) is { Success: true } bm) bare.First.Add(Ms(bm));
                var dir = Path.Combine(root, $"fresh{r}");
                Record(fresh, Launch(game, GameArgs(dir, frames)));
                Record(warm, Launch(game, GameArgs(kept, frames, asked: false)));
            }
            Console.WriteLine($"{runs} rounds, game \"{game}\", load average {LoadAverage()}");
            double bareMedian = Median(bare.First);
            Console.WriteLine($"{bare.Name}: first frame {Figure(bare.First)}");
            foreach (var s in new[] { fresh, warm })
            {
                if (s.First.Count == 0) { Console.WriteLine($"{s.Name}: no first frame logged"); continue; }
                Console.WriteLine($"{s.Name}: first frame {Figure(s.First)}, ×{Median(s.First) / bareMedian:F2} the bare window; " +
                    $"playable {Figure(s.Playable)} at frame {Median(s.Frames.Select(f => (double)f).ToList()):F0} ({s.Frames.DefaultIfEmpty().Min()}–{s.Frames.DefaultIfEmpty().Max()}), ×{Median(s.Playable) / bareMedian:F2}");
            }
            return 0;
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    // The bare window's size; a returning player's start (kept folder) opens as the first start left it, at that size too.
    static string[] GameArgs(string data, int frames, bool asked = true) =>
        asked ? ["--frames", frames.ToString(CultureInfo.InvariantCulture), "--log-level", "info", "--window", "540x960", "--data-dir", data]
              : ["--frames", frames.ToString(CultureInfo.InvariantCulture), "--log-level", "info", "--data-dir", data];

    static void Record(Series s, string? output)
    {
        if (output == null) return;
        if (FirstFrame().Match(output) is { Success: true } f) s.First.Add(Ms(f));
        if (Playable().Match(output) is { Success: true } p)
        {
            s.Playable.Add(Ms(p));
            s.Frames.Add(int.Parse(p.Groups[2].Value, CultureInfo.InvariantCulture));
        }
    }

    static double Ms(Match m) => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);

    /// <summary>Runs a process to its end; its standard output and error together, or null when it failed.</summary>
    static string? Launch(string file, string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var all = output + err.Result;
        if (p.ExitCode == 0) return all;
        Console.Error.WriteLine($"\"{Path.GetFileName(file)}\" exited with {p.ExitCode}: {all.Trim()}");
        return null;
    }

    static string Figure(List<double> xs) => xs.Count == 0 ? "none" : $"{Median(xs):F0} ms ({xs.Min():F0}–{xs.Max():F0})";

    static double Median(List<double> xs)
    {
        var s = xs.Order().ToArray();
        return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}
