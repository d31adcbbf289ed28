using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Trellis.Desktop;

namespace Trellis.Bench.Desktop;

/// <summary>The benchmark's baseline: raylib alone drawing the same uploaded mesh at the given places, one DrawMesh each.</summary>
public static class BareLoop
{
    /// <summary>Frames per second over <paramref name="frames"/> frames after a 30-frame warm-up.</summary>
    public static double Run(DesktopHost host, Engine.Mesh mesh, IReadOnlyList<Matrix4x4> places, Engine.Camera cam, int frames)
    {
        if (!host.Renderer!.Gpu.TryGetMesh(mesh, out var gpuMesh)) return 0;
        var material = Raylib.LoadMaterialDefault();
        var camera = new Camera3D(cam.transform.position, Vector3.Zero, Vector3.UnitY, cam.fieldOfView, CameraProjection.Perspective);
        var transposed = places.Select(Matrix4x4.Transpose).ToArray();
        const int warm = 30;
        var sw = new Stopwatch();
        int measured = 0;
        for (int f = 0; f < frames + warm && !Raylib.WindowShouldClose(); f++)
        {
            if (f == warm) sw.Start();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.RayWhite);
            Raylib.BeginMode3D(camera);
            for (int i = 0; i < transposed.Length; i++) Raylib.DrawMesh(gpuMesh, material, transposed[i]);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            if (f >= warm) measured++;
        }
        sw.Stop();
        return measured / Math.Max(1e-9, sw.Elapsed.TotalSeconds);
    }
}
