/*
 * Times ResourceBundle.Load on an in-memory bundle, first compressed and then plain, and prints
 * median, minimum and maximum times with the bytes allocated. For each format Main has Build make
 * the byte array once, warms the loader up on it, times the loads, and then times repeated calls
 * of Build by themselves. The Bench types are the payload: their references lead to shared assets,
 * to objects and components within the same template, back up to its root, and in places to null.
 */
using System.Diagnostics;
using System.Numerics;
using Trellis.Engine;

namespace Trellis.Bench.Bundles;

public class BenchMesh : Asset
{
    public Vector3[] vertices = [];
    public Vector2[] uv = [];
    public int[] triangles = [];
}

public class BenchMaterial : Asset
{
    public Color color;
    public BenchMesh? mesh;
    public Dictionary<string, Vector2> tiling = new();
}

/// <summary>
/// Plain data, neither an asset nor a component: it is held only in BenchPiece.keys, eight to a
/// piece.
/// </summary>
[Serializable]
public class BenchKey
{
    public float time;
    public Vector3 value;
}

public class BenchPiece : Component
{
    public int kind;
    public string label = "";
    public BenchMaterial? material;
    public Transform? model;
    public BenchMover? mover;
    public List<BenchKey> keys = new();
}

public class BenchMover : Component
{
    public Vector3 from, to;
    public float duration;
    public SceneObject? target;
}

/// <summary>
/// Load time of a bundle of 200 piece templates, each a root with three children and shared assets,
/// with a zlib payload (what the content builder writes) and a plain one, in the same run.
/// </summary>
public static class Program
{
    public static int Main()
    {
        // An odd run count gives a true middle: after sorting, times[31 / 2] is index 15, with 15
        // loads on either side.
        const int templates = 200, runs = 31;
        foreach (var compress in new[] { true, false })
        {
            var name = compress ? "zlib" : "plain";
            var bytes = Build(templates, compress);
            // Warm up until the JIT has promoted the reader (tier-1 code comes on a background thread).
            for (int i = 0; i < 60; i++) { ResourceBundle.Load(bytes, "warm-up"); if (i % 10 == 9) Thread.Sleep(100); }

            var times = new List<double>();
            long allocated = 0;
            for (int i = 0; i < runs; i++)
            {
                // The counter covers this thread only, and allocated is overwritten on each pass,
                // so the printed figure is the last load's and not an average.
                var before = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                var b = ResourceBundle.Load(bytes, "bench.mo");
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                // Checked after both readings, so it adds nothing to them; the 2 is the shared
                // mesh and material, making 202 names.
                if (b.GetAllAssetNames().Length != templates + 2) throw new InvalidOperationException("wrong asset count");
            }
            times.Sort();
            var builds = new List<double>();
            for (int i = 0; i < 11; i++)
            {
                var start = Stopwatch.GetTimestamp();
                Build(templates, compress);
                builds.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            builds.Sort();
            // 800 and 1000 are typed in, not computed: 200 templates of 4 objects (root, model,
            // two parts) and 5 components (one BenchPiece, four BenchMover). Change them along
            // with templates or Build.
            Console.WriteLine($"bundle {name}: {templates} templates (800 objects, 1000 components) + 2 assets, {bytes.Length} bytes");
            Console.WriteLine($"load {name}: {times[runs / 2]:F2} ms (min {times[0]:F2}, max {times[^1]:F2}, {runs} loads), {allocated / 1024} KiB allocated per load");
            Console.WriteLine($"build + write {name}: {builds[builds.Count / 2]:F2} ms (min {builds[0]:F2}, max {builds[^1]:F2})");
        }
        return 0;
    }

    static byte[] Build(int count, bool compress)
    {
        var mesh = new BenchMesh { name = "tile", vertices = new Vector3[1000], uv = new Vector2[1000], triangles = new int[3000] };
        for (int i = 0; i < 1000; i++) { mesh.vertices[i] = new Vector3(i, i * 0.5f, -i); mesh.uv[i] = new Vector2(i / 1000f, 1 - i / 1000f); }
        // Indices wrap at 1000, so all 3000 stay inside the vertex array and each vertex is used
        // three times.
        for (int i = 0; i < 3000; i++) mesh.triangles[i] = i % 1000;
        var mat = new BenchMaterial { name = "grass", color = new Color(0.2f, 0.8f, 0.3f), mesh = mesh, tiling = { ["_MainTex"] = new(2, 2) } };
        var entries = new List<BundleEntry> { new("tile", mesh), new("grass", mat) };
        for (int t = 0; t < count; t++)
        {
            var root = new SceneObject($"piece{t}", null);
            var model = new SceneObject("model", null);
            model.transform.SetParent(root.transform, false);
            model.transform.localPosition = new Vector3(0, 0.1f * t, 0);
            for (int k = 0; k < 2; k++)
            {
                var c = new SceneObject($"part{k}", null);
                c.transform.SetParent(model.transform, false);
                c.AddComponent<BenchMover>().target = root;
            }
            var mover = model.AddComponent<BenchMover>();
            mover.from = Vector3.Zero; mover.to = Vector3.One; mover.duration = 0.3f; mover.target = root;
            var p = root.AddComponent<BenchPiece>();
            p.kind = t % 7; p.label = $"piece {t}"; p.material = mat; p.model = model.transform; p.mover = mover;
            for (int k = 0; k < 8; k++) p.keys.Add(new BenchKey { time = k / 8f, value = new Vector3(k, 0, 0) });
            // The root's own mover keeps its defaults, with a null target; p.mover refers to the
            // one on model.
            root.AddComponent<BenchMover>();
            entries.Add(new($"piece{t}", root));
        }
        return ResourceBundle.ToBytes(entries, compress);
    }
}
