/*
 * Compares the engine's frame rate with that of plain raylib on one grid of cubes. Run fills the
 * host's scene, adds a FrameTimer, and lets host.Run play the frames; the timer skips the warm-up
 * and reports through OnWarm when measuring starts. BareLoop then draws the recorded matrices for
 * the same number of frames, and the ratio is printed.
 */
using System.Diagnostics;
using System.Numerics;
using Trellis.Desktop;
using Trellis.Engine;

namespace Trellis.Bench.Desktop;

/// <summary>
/// --bench-pieces N: frames per second of the host drawing N lit pieces, then of a
/// bare raylib loop drawing the same meshes at the same places in the same window.
/// </summary>
static class PiecesBench
{
    public static int Run(DesktopHost host, int pieces, int frames)
    {
        var scene = host.Scene;
        // Smallest square grid that holds the pieces: 10 give a side of 4, and 0 still gives 1,
        // which keeps the eye away from its target.
        int side = (int)MathF.Ceiling(MathF.Sqrt(Math.Max(1, pieces)));
        // The target has to stay at the origin, since BareLoop aims its own camera there.
        DemoScene.AddCameraAndLight(scene, new Vector3(0, side * 0.9f, side * 0.75f), Vector3.Zero);
        var cube = MeshBuilder.Cube(0.8f, MeshBuilder.PivotBottom);
        var mats = new Engine.Material[6];
        for (int i = 0; i < mats.Length; i++) mats[i] = new Engine.Material("Lit", new Engine.Color(0.3f + 0.1f * i, 0.8f - 0.08f * i, 0.4f + 0.05f * i), "m" + i);
        var places = new List<Matrix4x4>();
        for (int i = 0; i < pieces; i++)
        {
            // Column is i % side and row i / side, moved back by half a side: with side 4, piece 5
            // lands at (-1, 0, -1).
            var p = new Vector3(i % side - side / 2f, 0, i / side - side / 2f);
            var o = DemoScene.Piece(scene, "piece" + i, cube, mats[i % mats.Length], p, Vector3.One);
            places.Add(o.transform.localToWorldMatrix);
        }
        var timer = scene.GetService<RenderRegistry>() == null ? null : new SceneObject("BenchTimer", scene).AddComponent<FrameTimer>();
        long allocatedBefore = 0;
        timer!.OnWarm = () => allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var rc = host.Run();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        // Read before BareLoop runs: the timer's stopwatch is never stopped, so a later reading
        // would count that time too.
        double engineFps = timer.FramesPerSecond;
        int measured = timer.MeasuredFrames;

        // The same meshes with raylib alone: one DrawMesh each, raylib's default material.
        double bareFps = BareLoop.Run(host, cube, places, Camera.MainOf(scene)!, measured);
        var r = host.Renderer!;
        Console.WriteLine($"bench: {pieces} pieces at {host.Platform.ScreenWidth}x{host.Platform.ScreenHeight}, {measured} frames measured");
        Console.WriteLine($"bench: engine {engineFps:F1} fps ({r.MeshDrawCalls} mesh draw calls a frame), bare raylib {bareFps:F1} fps, ratio {engineFps / bareFps:F2}");
        Console.WriteLine($"bench: first frame after {host.FirstFrameMilliseconds:F0} ms; {allocated / Math.Max(1, measured)} bytes allocated a frame");
        return rc;
    }

    /// <summary>Times the frames after a warm-up.</summary>
    sealed class FrameTimer : Component
    {
        const int Warm = 30;
        readonly Stopwatch sw = new();
        int frames;
        public Action? OnWarm;
        /// <summary>
        /// Stays 0 until the warm-up is over; 600 calls of OnFrame give 570.
        /// </summary>
        public int MeasuredFrames => Math.Max(0, frames - Warm);
        public double FramesPerSecond => MeasuredFrames / Math.Max(1e-9, sw.Elapsed.TotalSeconds);

        protected override void OnFrame()
        {
            frames++;
            if (frames == Warm) { OnWarm?.Invoke(); sw.Start(); }
        }
    }
}
