using System.Collections;
using Trellis.Engine;

namespace Trellis.Bench;

/// <summary>Headless benches: each case warms up until the JIT is done, then prints one line of time and bytes per frame.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var which = args.Length > 0 ? args[0] : "all";
        if (which is "all" or "frame") FrameCost(objects: 1000);
        if (which is "all" or "board") BoardBench.Run(ContentDir());
        if (which is "all" or "content") ContentCheck(ContentDir());
        // Which types the board's frames allocate (from the runtime's allocation samples).
        if (which is "allocs") BoardBench.Run(ContentDir(), trace: true);
        return 0;
    }

    static string ContentDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Trellis.slnx"))) return Path.Combine(d.FullName, "content");
        throw new InvalidOperationException("run from inside the repository");
    }

    /// <summary>The start-up manifest check (read and hash every shipped file) against reading the same files alone.</summary>
    static void ContentCheck(string content)
    {
        var files = Directory.GetFiles(content, "*", SearchOption.AllDirectories);
        void Check() => ContentManifest.Check(content);
        void Read() { foreach (var f in files) File.ReadAllBytes(f); }
        Measure.WarmUp(() => { Check(); Read(); });
        var check = new double[31];
        var read = new double[31];
        for (int i = 0; i < check.Length; i++)
        {
            var t = System.Diagnostics.Stopwatch.GetTimestamp();
            Check();
            check[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            t = System.Diagnostics.Stopwatch.GetTimestamp();
            Read();
            read[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        Array.Sort(check);
        Array.Sort(read);
        long bytes = files.Sum(f => new FileInfo(f).Length);
        Console.WriteLine($"content check, {files.Length} files, {bytes / 1e6:F1} MB: median {check[15]:F2} ms ({check[0]:F2}–{check[^1]:F2}); "
            + $"reading them alone {read[15]:F2} ms ({read[0]:F2}–{read[^1]:F2}); check ÷ read {check[15] / read[15]:F1}");
    }

    sealed class Busy : Component
    {
        public int counter;
        protected override void OnFrame() => counter++;
        public IEnumerator Loop() { while (true) { counter++; yield return null; } }
    }

    /// <summary>One frame with N active objects, each with a per-frame routine and a running task.</summary>
    static void FrameCost(int objects)
    {
        var host = new HeadlessHost();
        for (int i = 0; i < objects; i++)
        {
            var b = new SceneObject("busy" + i, host.Scene).AddComponent<Busy>();
            b.StartTask(b.Loop());
        }
        Measure.Frames($"engine frame, {objects} objects with a routine and a task", 7, 1000, () => host.Step());
    }
}
