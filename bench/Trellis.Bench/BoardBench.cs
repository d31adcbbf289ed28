using System.Diagnostics;
using System.Numerics;
using Trellis.Engine;
using Trellis.Game;

namespace Trellis.Bench;

/// <summary>The board's per-frame work on a 9×9 level: while a path is drawn back and forth, and during the finishing animation.</summary>
static class BoardBench
{
    public static void Run(string contentDir, int level = 140)
    {
        var host = new HeadlessHost();
        host.Scene.Paths.ContentDir = contentDir;
        host.Scene.Paths.PersistentDir = Directory.CreateTempSubdirectory("trellis-bench-").FullName;
        Log.MinimumLevel = LogLevel.Error;
        SceneFile.Load(host.Scene);
        host.StepUntil(() => CMapManager.inst is { mapInited: true, xml: not null }, 600);
        var board = CMapManager.inst!;
        board.LoadLevel(level);
        host.Steps(30);
        var xml = board.xml!;
        var path = xml.gridGroups.OrderByDescending(g => g.grids.Count).First().grids;
        Vector2 Point(int no)
        {
            var s = board.gridScaleSize;
            var w = board.lInfo!.childTfm!.TransformPoint(new Vector3((no % xml.gridMax + 0.5f) * s, 0, (no / xml.gridMax + 0.5f) * s));
            var p = board.myCamera!.WorldToScreenPoint(w);
            return new Vector2(p.X, p.Y);
        }
        var points = path.Select(Point).ToArray();

        Measure($"board, 9x9 level {level}, idle (no input)", 3000, () => host.Step(), 300);

        // Drawing: press the anchor, walk the path to its end and back, release; again and again.
        int k = 0;
        void DrawFrame()
        {
            int cycle = points.Length * 2;
            int i = k % cycle;
            if (i == 0) host.Press(points[0].X, points[0].Y);
            else if (i == cycle - 1) host.Release();
            else { var j = i < points.Length ? i : cycle - 1 - i; host.Move(points[j].X, points[j].Y); }
            host.Step();
            k++;
        }
        Measure($"board, 9x9 level {level}, drawing a {path.Count}-cell path back and forth", 3000, DrawFrame, 600);

        // Finishing animation: tufts and flowers, measured over its growing frames.
        int frames = 0;
        void FinishFrame()
        {
            if (frames % 150 == 0) { board.LoadLevel(level); host.Steps(30); board.Finish(); }
            host.Step();
            frames++;
        }
        Measure($"board, 9x9 level {level}, finishing animation (restarted every 150 frames)", 1500, FinishFrame, 300);
    }

    static void Measure(string what, int frames, Action frame, int warmup)
    {
        for (int i = 0; i < warmup; i++) frame();
        var samples = new double[5];
        long bytes = 0;
        int per = frames / samples.Length;
        for (int r = 0; r < samples.Length; r++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < per; i++) frame();
            sw.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            samples[r] = sw.Elapsed.TotalMilliseconds * 1000.0 / per;
        }
        Array.Sort(samples);
        Console.WriteLine($"{what}: median {samples[2]:F1} µs/frame (min {samples[0]:F1}, max {samples[^1]:F1}), {(double)bytes / (per * samples.Length):F0} bytes allocated/frame");
    }
}
