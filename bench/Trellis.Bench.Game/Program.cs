using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Trellis.Desktop;
using Trellis.Engine;
using Trellis.Game;

namespace Trellis.Bench.Game;

/// <summary>
/// The real game in the real window, through the phases a player sees on a 9×9 level: the idle
/// board, a path drawn back and forth, the solved garden growing and its hold. Prints each phase's
/// median frame time (min–max of its frames), draw calls, triangles and renderers, then the same
/// meshes drawn by a bare raylib loop in the same window, and the ratios.
/// </summary>
/// <remarks>
/// Usage: <c>dotnet run -c Release --project bench/Trellis.Bench.Game -- [--window WxH] [--level N] [--multisample auto|on|off] [--frame-cache on|off]</c>,
/// or <c>-- --bare-window</c> for the start-up reference (a bare window's first frame after process start),
/// or <c>-- startup [--runs N] [--game PATH]</c> for start-up against that reference (<see cref="Startup"/>).
/// under a display (xvfb-run). Vsync off; the game clock advances 1/60 s a frame, so every run
/// passes through the same frames. The first two gardens fill the pools and are not measured.
/// </remarks>
public static class Program
{
    public static int Main(string[] args)
    {
        // The reference for start-up: a bare Raylib-cs window opening and drawing one frame.
        if (args is ["--bare-window"]) return BareWindow();
        if (args is ["startup", .. var rest]) return Startup.Run(rest, Path.GetDirectoryName(ContentDir())!);
        int width = 540, height = 960, level = 140;
        bool? multisample = null;
        bool frameCache = true;
        var shots = new List<(int, string)>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--window":
                    var wh = args[++i].Split('x');
                    (width, height) = (int.Parse(wh[0], CultureInfo.InvariantCulture), int.Parse(wh[1], CultureInfo.InvariantCulture));
                    break;
                case "--level": level = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--multisample": multisample = args[++i] switch { "on" => true, "off" => false, _ => null }; break;
                case "--frame-cache": frameCache = args[++i] != "off"; break;
                // The frame numbers are the same every run: the report names the hold's middle frame.
                case "--screenshot":
                    var fp = args[++i].Split(':', 2);
                    shots.Add((int.Parse(fp[0], CultureInfo.InvariantCulture), Path.GetFullPath(fp[1])));
                    break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        var data = Directory.CreateTempSubdirectory("trellis-bench").FullName;
        Log.MinimumLevel = LogLevel.Warn;
        Log.AddSink(new TextWriterLogSink(Console.Error), LogLevel.Warn);
        var options = new DesktopOptions
        {
            WindowWidth = width,
            WindowHeight = height,
            // The asked size, not the one the host would choose from the monitor.
            WindowSizeAsked = true,
            FixedDeltaTime = 1f / 60f,
            VSync = false,
            ContentDir = ContentDir(),
            PersistentDir = data,
        };
        options.Multisample = multisample;
        options.FrameCache = frameCache;
        options.Screenshots.AddRange(shots);
        var events = new List<ReplayEvent>();
        // The bench's pointer: events added as the run goes (the player reads the list as it grows).
        options.Replay = new Replay(events);
        try
        {
            using var host = new DesktopHost(options);
            if (!host.Open()) return 1;
            if (SceneFile.Load(host.Scene) == null) { Console.Error.WriteLine("the game scene could not be loaded"); return 1; }
            host.ScreenName = ScreenName.Current;
            var run = new Run(host, level, events);
            host.FrameDone = run.Frame;
            host.Run();
            run.Report(host);
            return 0;
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    static int BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(540, 960, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.RayWhite);
        Raylib.DrawText("bare", 20, 20, 40, Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Raylib.CloseWindow();
        Console.WriteLine($"bare window: first frame after {ms:F0} ms");
        return 0;
    }

    static string ContentDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Trellis.slnx"))) return Path.Combine(d.FullName, "content");
        throw new InvalidOperationException("run from inside the repository");
    }

    enum Step { Start, Settle, Idle, Drawing, FirstGarden, Reload, Growing, Holding, Done }

    sealed class Phase(string name)
    {
        public readonly string Name = name;
        public readonly List<double> Ms = new(), UpdateMs = new(), DrawMs = new();
        public readonly List<int> Calls = new(), Triangles = new(), Renderers = new();
        public long Bytes;
        // Process CPU time over the phase (all threads: llvmpipe rasterises on its own): on a busy
        // machine the wall time waits for cores, the CPU time does not.
        TimeSpan cpuStart, cpu;
        // The main thread's own CPU time: with a software GL it shades the vertices and sets up the
        // triangles, so on an idle machine the frame's wall time follows it; a busy machine slows
        // it far less than the wall clock.
        double mainStart, main;
        public double CpuMsPerFrame => Ms.Count == 0 ? 0 : cpu.TotalMilliseconds / Ms.Count;
        public double MainCpuMsPerFrame => Ms.Count == 0 ? 0 : main / Ms.Count;
        public void Begin() { cpuStart = Process.GetCurrentProcess().TotalProcessorTime; mainStart = ThreadCpuMs(); }
        public void End() { cpu += Process.GetCurrentProcess().TotalProcessorTime - cpuStart; main += ThreadCpuMs() - mainStart; }
        public List<(Engine.Mesh mesh, Matrix4x4 world)>? Meshes;
        public double BareMedian, BareCpu, BareMax;

        public void Add(FrameStats s)
        {
            Ms.Add(s.TotalMs);
            UpdateMs.Add(s.UpdateMs);
            DrawMs.Add(s.DrawMs);
            Calls.Add(s.DrawCalls);
            Triangles.Add(s.Triangles);
            Renderers.Add(s.Renderers);
            Bytes += s.AllocatedBytes;
        }
    }

    sealed class Run(DesktopHost host, int level, List<ReplayEvent> events)
    {
        readonly Phase idle = new("idle board"), drawing = new("drawing a path"), growing = new("garden growing"), holding = new("garden holding");
        Step step;
        int n, frame, warmGardens, holdFrame;
        int[] path = [];
        CMapManager? board;

        public void Frame(FrameStats s)
        {
            frame = s.Frame;
            board ??= CMapManager.inst;
            n++;
            switch (step)
            {
                case Step.Start:
                    if (s.Screen == "board" && n > 30) { Load(); Next(Step.Settle); }
                    break;
                case Step.Settle:
                    // Past the level's opening moves, and long enough for the runtime to have
                    // optimised the per-frame code (measured earlier, the idle board's main thread
                    // cost more than the drawing's).
                    if (n >= 600) { Next(Step.Idle); idle.Begin(); }
                    break;
                case Step.Idle:
                    idle.Add(s);
                    if (n == 150) idle.Meshes = Snapshot();
                    if (n >= 300) { idle.End(); StartDrawing(); Next(Step.Drawing); }
                    break;
                case Step.Drawing:
                    if (n == 30) drawing.Begin();
                    if (n > 30) drawing.Add(s);
                    if (n >= 330) { drawing.End(); events.Add(new ReplayEvent(frame + 1, ReplayAction.Up, default, 0, 0, "", 0)); Next(Step.FirstGarden); n = -30; }
                    break;
                case Step.FirstGarden:
                    if (n == 0) board!.Finish();
                    if (n > 0 && s.Screen != "garden" && n > 60)
                    {
                        Load();
                        // Tufts and flowers are drawn at random: two gardens fill the pools for the measured one.
                        if (++warmGardens < 2) { Next(Step.FirstGarden); n = -90; }
                        else Next(Step.Reload);
                    }
                    break;
                case Step.Reload:
                    if (n == 90) board!.Finish();
                    if (n > 90 && s.Screen == "garden") { Next(Step.Growing); growing.Begin(); }
                    break;
                case Step.Growing:
                    growing.Add(s);
                    if (board!.grassEndInfo.Count >= Cells * 6) { growing.End(); Next(Step.Holding); }
                    break;
                case Step.Holding:
                    // The hold lasts five seconds; its first and last half second are left out.
                    if (n == 30) holding.Begin();
                    if (n > 30 && n <= 270) holding.Add(s);
                    if (n == 270) holding.End();
                    if (n == 150) { holding.Meshes = Snapshot(); holdFrame = frame; }
                    if (n > 270) { Next(Step.Done); host.RequestQuit(); }
                    break;
            }
        }

        // Tufts and flowers keep off the anchors.
        int Cells => board?.xml is { } x ? x.gridCount - 2 * x.gridGroups.Count : 0;

        void Next(Step s) { step = s; n = 0; }

        void Load()
        {
            board = CMapManager.inst;
            board!.LoadLevel(level);
        }

        void StartDrawing()
        {
            var xml = board!.xml!;
            path = xml.gridGroups.OrderByDescending(g => g.grids.Count).First().grids.ToArray();
            int gm = xml.gridMax;
            // Press the first anchor, one cell a frame to the far end and back, over and over (held).
            int f = frame + 1, end = frame + 330;
            events.Add(new ReplayEvent(f++, ReplayAction.DownCell, default, path[0] % gm, path[0] / gm, "", 0));
            var there = Enumerable.Range(1, path.Length - 1).Concat(Enumerable.Range(0, path.Length - 1).Reverse()).ToArray();
            for (int k = 0; f <= end; k++, f++)
            {
                var c = path[there[k % there.Length]];
                events.Add(new ReplayEvent(f, ReplayAction.MoveCell, default, c % gm, c / gm, "", 0));
            }
        }

        /// <summary>The meshes the main camera draws now, with their places.</summary>
        List<(Engine.Mesh, Matrix4x4)> Snapshot()
        {
            var list = new List<(Engine.Mesh, Matrix4x4)>();
            var registry = host.Scene.GetService<RenderRegistry>()!;
            var cam = Camera.MainOf(host.Scene)!;
            foreach (var r in registry.Renderers)
                if (r.isActiveAndEnabled && r.mesh != null && r.sharedMaterial != null && (cam.cullingMask & (1 << (r.sceneObject.layer & 31))) != 0)
                    list.Add((r.MeshSeenBy(cam, r.localToWorldMatrix)!, r.localToWorldMatrix));
            return list;
        }

        public void Report(DesktopHost host)
        {
            var cam = Camera.MainOf(host.Scene);
            foreach (var p in new[] { idle, holding })
                if (p.Meshes != null && cam != null)
                    (p.BareMedian, p.BareCpu, p.BareMax) = Bare(host, p.Meshes, cam, 300);
            var gl = Rlgl.GetVersion();
            Console.WriteLine($"window {host.Platform.ScreenWidth}x{host.Platform.ScreenHeight}, level {level} ({board?.xml?.gridMax}x{board?.xml?.gridMax}), GL {gl}, renderer \"{X11.GlRenderer}\", multisample {(host.Multisampled ? "on" : "off")}, frame cache {(host.Renderer?.FrameCacheInUse == true ? "on" : "off")}");
            if (holding.Meshes != null)
            {
                Console.WriteLine($"the hold's middle frame (for --screenshot): {holdFrame}");
                Console.WriteLine("garden holding, meshes drawn: count × triangles");
                foreach (var g in holding.Meshes.GroupBy(m => m.mesh).OrderByDescending(g => g.Count() * g.Key.triangles.Length))
                    Console.WriteLine($"  {g.Count(),4} × {g.Key.triangles.Length / 3,5} triangles, {g.Key.vertices.Length,5} vertices  {g.Key.name}");
            }
            double idleMedian = Median(idle.Ms);
            foreach (var p in new[] { idle, drawing, growing, holding })
            {
                if (p.Ms.Count == 0) { Console.WriteLine($"{p.Name}: no frames"); continue; }
                var med = Median(p.Ms);
                var line = $"{p.Name}: {med:F2} ms/frame ({p.Ms.Min():F2}–{p.Ms.Max():F2}, {p.Ms.Count} frames), CPU {p.CpuMsPerFrame:F2} ms/frame (×{p.CpuMsPerFrame / idle.CpuMsPerFrame:F2}), main thread {p.MainCpuMsPerFrame:F2} ms/frame (×{p.MainCpuMsPerFrame / idle.MainCpuMsPerFrame:F2}), update {Median(p.UpdateMs):F2} ms, draw submission {Median(p.DrawMs):F2} ms, {p.Bytes / p.Ms.Count} B/frame, " +
                    $"{MedianInt(p.Calls)} draw calls, {MedianInt(p.Triangles)} triangles, {MedianInt(p.Renderers)} renderers; ×{med / idleMedian:F2} the idle board";
                if (p.BareMedian > 0) line += $"; bare raylib loop {p.BareMedian:F2} ms, CPU {p.BareCpu:F2} ms ({p.Meshes!.Count} DrawMesh), engine ÷ bare {med / p.BareMedian:F2} (CPU {p.CpuMsPerFrame / p.BareCpu:F2})";
                Console.WriteLine(line);
            }
        }
    }

    /// <summary>The same meshes, one DrawMesh each with raylib's default material, under the same camera.</summary>
    static (double median, double cpu, double max) Bare(DesktopHost host, List<(Engine.Mesh mesh, Matrix4x4 world)> items, Camera cam, int frames)
    {
        var gpu = host.Renderer!.Gpu;
        var material = Raylib.LoadMaterialDefault();
        var draws = new List<(Raylib_cs.Mesh, Matrix4x4)>();
        foreach (var (mesh, world) in items)
            if (gpu.TryGetMesh(mesh, out var gm)) draws.Add((gm, Matrix4x4.Transpose(world)));
        var projection = Matrix4x4.Transpose(RaylibRenderer.GlProjection(cam));
        var view = Matrix4x4.Transpose(cam.ViewMatrix);
        var ms = new List<double>();
        var cpuStart = TimeSpan.Zero;
        for (int f = 0; f < frames + 30 && !Raylib.WindowShouldClose(); f++)
        {
            if (f == 30) cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
            var start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.RayWhite);
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(projection);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(view);
            Rlgl.EnableDepthTest();
            foreach (var (gm, world) in draws) Raylib.DrawMesh(gm, material, world);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            Raylib.EndDrawing();
            if (f >= 30) ms.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds / Math.Max(1, ms.Count);
        return (Median(ms), cpu, ms.Max());
    }

    [StructLayout(LayoutKind.Sequential)]
    struct Timespec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out Timespec time);

    /// <summary>CPU milliseconds of the calling thread (CLOCK_THREAD_CPUTIME_ID).</summary>
    static double ThreadCpuMs() => ClockGetTime(3, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : 0;

    static double Median(List<double> xs)
    {
        var s = xs.Order().ToArray();
        return s.Length == 0 ? 0 : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    static int MedianInt(List<int> xs) => xs.Count == 0 ? 0 : xs.Order().ElementAt(xs.Count / 2);
}
