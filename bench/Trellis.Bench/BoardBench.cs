using System.Numerics;
using Trellis.Engine;
using Trellis.Game;

namespace Trellis.Bench;

/// <summary>
/// The whole game headless with the shipped content on a 9×9 level: idle, drawing a path back and
/// forth, the garden growing and holding after a solve (each round rebuilds the level untimed), and
/// the settings panel open.
/// </summary>
static class BoardBench
{
    public static void Run(string contentDir, int level = 140, bool trace = false)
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
        Console.WriteLine($"level {level}: {xml.gridMax}x{xml.gridMax}, {xml.gridGroups.Count} groups");
        var path = xml.gridGroups.OrderByDescending(g => g.grids.Count).First().grids;
        Vector2 Point(int no)
        {
            var s = board.gridScaleSize;
            var w = board.lInfo!.childTfm!.TransformPoint(new Vector3((no % xml.gridMax + 0.5f) * s, 0, (no / xml.gridMax + 0.5f) * s));
            var p = board.myCamera!.WorldToScreenPoint(w);
            return new Vector2(p.X, p.Y);
        }
        var points = path.Select(Point).ToArray();
        var tracer = trace ? new AllocationTrace() : null;

        void Case(string name, int rounds, int frames, Action frame, Action? prepare = null)
        {
            Measure.Frames(name, rounds, frames, frame, prepare);
            if (tracer != null)
            {
                for (int r = 0; r < 150; r++) { prepare?.Invoke(); tracer.Run(frames, frame); }
                tracer.Report(name);
            }
        }

        Case("board idle", 7, 1000, () => host.Step());

        // Press the anchor, walk the path to its end and back, release; again and again.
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
        Case($"board drawing a {path.Count}-cell path", 7, 1000, DrawFrame);

        // The garden: each round rebuilds the level and starts the finishing animation untimed.
        int cells = xml.gridCount - 2 * xml.gridGroups.Count; // tufts and flowers keep off the anchors
        void StartGarden() { board.LoadLevel(level); host.Steps(30); board.Finish(); host.Step(); }
        // Growing: the frames until the last flower is placed (tufts and flowers are counted together).
        int growFrames = CountGrowFrames(host, board, cells, StartGarden);
        Case($"garden growing ({growFrames} frames)", 15, growFrames, () => host.Step(), StartGarden);
        // Holding: the five seconds after the last flower, but for their first and last half second.
        void StartHold() { StartGarden(); for (int i = 0; i < growFrames + 30; i++) host.Step(); }
        Case("garden holding", 7, 200, () => host.Step(), StartHold);

        board.LoadLevel(level);
        host.Steps(30);
        UIMain.inst!.onbtnSetup(null);
        host.Steps(30);
        Case("settings panel open", 7, 1000, () => host.Step());
    }

    static int CountGrowFrames(HeadlessHost host, CMapManager board, int cells, Action start)
    {
        start();
        int n = 0;
        while (board.grassEndInfo.Count < cells * 6 && n < 2000) { host.Step(); n++; }
        return n;
    }
}
