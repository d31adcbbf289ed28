using Trellis.Desktop;

namespace Trellis.Bench.Desktop;

/// <summary>
/// The host without the game: the demo scene (a small lit garden with labels in both scripts) for
/// the window tests, or with --bench-pieces N the drawing bench. Every other option is the game's.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int? pieces = null;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] != "--bench-pieces") { rest.Add(args[i]); continue; }
            if (i + 1 >= args.Length || !int.TryParse(args[i + 1], out var n) || n < 0)
            {
                Console.Error.WriteLine("trellis-desktop-bench: --bench-pieces is a whole number");
                return 2;
            }
            pieces = n;
            i++;
        }
        var cl = CommandLine.Parse(rest, out var error);
        if (cl == null)
        {
            Console.Error.WriteLine($"trellis-desktop-bench: {error}");
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine("Usage: trellis-desktop-bench [--bench-pieces N] [the game's options]\n\nWithout --bench-pieces: the demo scene.");
            return 0;
        }
        return Trellis.Program.RunHost(cl, "Trellis desktop bench", host =>
        {
            if (pieces is int n) return PiecesBench.Run(host, n, cl.Frames ?? 600);
            DemoScene.Build(host.Scene);
            return null;
        }, options =>
        {
            if (pieces == null) return;
            options.VSync = false;
            options.Frames ??= 600;
        });
    }
}
