using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Trellis.Bench.Game;

/// <summary>
/// Start-up against a bare window, in one run: each round launches the bare window, the game with
/// an empty data folder and the game with a data folder a previous start left behind, in turn, so
/// the machine's load falls on all three alike. Prints medians (min–max) and the ratios to the bare
/// window's first frame: of the medians, and round by round (each start ÷ the bare window of its round).
/// </summary>
/// <remarks>
/// <c>startup [--runs N] [--game PATH]… [--frames F]</c>; PATH is the game's executable (default the
/// Release build of src/Trellis; give a published folder's <c>trellis</c> for the release build).
/// Several <c>--game</c> are launched in turn in each round (before and after a change, side by side).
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
        /// <summary>Each round's first frame ÷ the bare window's of the same round: the machine's load changes between rounds, less within one.</summary>
        public readonly List<double> Paired = new();
    }

    public static int Run(string[] args, string repo)
    {
        int runs = 7, frames = 40;
        var games = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--game": games.Add(Path.GetFullPath(args[++i])); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        if (games.Count == 0) games.Add(Path.Combine(repo, "src/Trellis/bin/Release/net10.0/trellis"));
        foreach (var game in games)
            if (!File.Exists(game)) { Console.Error.WriteLine($"no game executable at \"{game}\" (build it, or give --game)"); return 2; }
        var self = Environment.ProcessPath!;
        var selfArgs = Path.GetFileName(self).StartsWith("dotnet", StringComparison.Ordinal) ? [typeof(Startup).Assembly.Location, "--bare-window"] : new[] { "--bare-window" };
        var root = Directory.CreateTempSubdirectory("trellis-startup").FullName;
        try
        {
            var bare = new Series("bare window");
            var series = new List<(string game, string kept, Series fresh, Series warm)>();
            for (int g = 0; g < games.Count; g++)
            {
                var kept = Path.Combine(root, $"kept{g}");
                // The kept folder holds what one earlier start wrote (settings, caches).
                if (Launch(games[g], GameArgs(kept, frames)) is null) { Console.Error.WriteLine($"\"{games[g]}\" did not start"); return 1; }
                var name = games.Count > 1 ? $"game {g + 1}" : "game";
                series.Add((games[g], kept, new Series($"{name}, empty data folder"), new Series($"{name}, data folder kept")));
            }
            for (int r = 0; r < runs; r++)
            {
                double? bareRound = Launch(self, selfArgs) is { } b && FirstFrame().Match(b) is { Success: true } bm ? Ms(bm) : null;
                if (bareRound is double br) bare.First.Add(br);
                for (int g = 0; g < series.Count; g++)
                {
                    var (game, kept, fresh, warm) = series[g];
                    Record(fresh, Launch(game, GameArgs(Path.Combine(root, $"fresh{r}-{g}"), frames)), bareRound);
                    Record(warm, Launch(game, GameArgs(kept, frames, asked: false)), bareRound);
                }
            }
            Console.WriteLine($"{runs} rounds, load average {LoadAverage()}");
            for (int g = 0; g < games.Count; g++) Console.WriteLine($"{(games.Count > 1 ? $"game {g + 1}" : "game")}: \"{games[g]}\"");
            double bareMedian = Median(bare.First);
            Console.WriteLine($"{bare.Name}: first frame {Figure(bare.First)}");
            foreach (var s in series.SelectMany(x => new[] { x.fresh, x.warm }))
            {
                if (s.First.Count == 0) { Console.WriteLine($"{s.Name}: no first frame logged"); continue; }
                Console.WriteLine($"{s.Name}: first frame {Figure(s.First)}, ×{Median(s.First) / bareMedian:F2} the bare window " +
                    $"(round by round ×{Median(s.Paired):F2}, {s.Paired.DefaultIfEmpty(double.NaN).Min():F2}–{s.Paired.DefaultIfEmpty(double.NaN).Max():F2}); " +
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

    static void Record(Series s, string? output, double? bareRound)
    {
        if (output == null) return;
        if (FirstFrame().Match(output) is { Success: true } f)
        {
            s.First.Add(Ms(f));
            if (bareRound is double b) s.Paired.Add(Ms(f) / b);
        }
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
