using System.Collections;
using System.Diagnostics;
using Trellis.Engine;

namespace Trellis.Bench;

/// <summary>Plain harness: each benchmark warms up, then reports time and managed bytes per frame.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var which = args.Length > 0 ? args[0] : "all";
        if (which is "all" or "frame") FrameCost(objects: 1000, frames: 5000);
        if (which is "all" or "board") BoardBench.Run(ContentDir());
        return 0;
    }

    static string ContentDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Trellis.slnx"))) return Path.Combine(d.FullName, "content");
        throw new InvalidOperationException("run from inside the repository");
    }

    sealed class Busy : Component
    {
        public int counter;
        protected override void OnFrame() => counter++;
        public IEnumerator Loop() { while (true) { counter++; yield return null; } }
    }

    /// <summary>One frame with N active objects, each with a per-frame routine and a running task.</summary>
    static void FrameCost(int objects, int frames)
    {
        var host = new HeadlessHost();
        for (int i = 0; i < objects; i++)
        {
            var b = new SceneObject("busy" + i, host.Scene).AddComponent<Busy>();
            b.StartTask(b.Loop());
        }
        host.Steps(200); // warm up: first runs, JIT, list growth
        var samples = new double[5];
        long bytes = 0;
        for (int round = 0; round < samples.Length; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            host.Steps(frames / samples.Length);
            sw.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            samples[round] = sw.Elapsed.TotalMilliseconds * 1000.0 / (frames / samples.Length);
        }
        Array.Sort(samples);
        Console.WriteLine($"frame, {objects} objects with a frame routine and a task: median {samples[2]:F1} µs/frame (min {samples[0]:F1}, max {samples[^1]:F1}), {(double)bytes / frames:F1} bytes allocated/frame");
    }
}
