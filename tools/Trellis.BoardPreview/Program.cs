/*
 * Renders one still picture of a sample board. Main turns the arguments into host options, opens
 * the host, has Build fill its scene and then lets Run step the frames up to the screenshot. Build
 * loads the piece bundles, lays floor, path and end pieces cell by cell, then adds grass or
 * flowers to suit the stage, with Stack and Place creating the objects. Positions are worked out
 * in cells and multiplied by the cell size s, and a group's index picks its pieces from the bundle
 * arrays.
 */
using System.Globalization;
using System.Numerics;
using Trellis.ContentBuilder;
using Trellis.Desktop;
using Trellis.Engine;
using Trellis.Game;

namespace Trellis.BoardPreview;

/// <summary>
/// Lays out a demo board from the built piece bundles and the scene's board objects, and writes a
/// screenshot: "preview OUT.png [--window WxH] [--stage board|solved|symbols] [--frames N]".
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0) { Console.Error.WriteLine("usage: Trellis.BoardPreview OUT.png [--window WxH] [--stage board|solved|symbols] [--frames N]"); return 2; }
        string outPath = Path.GetFullPath(args[0]), stage = "board";
        int w = 540, h = 960, frames = 90;
        bool sized = false;
        // Options are read as name and value pairs. An unknown name is skipped along with its
        // value, and a last name without a value is ignored, so "OUT.png --frames" still runs 90
        // frames.
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--window": var p = args[i + 1].Split('x'); w = int.Parse(p[0], CultureInfo.InvariantCulture); h = int.Parse(p[1], CultureInfo.InvariantCulture); sized = true; break;
                case "--stage": stage = args[i + 1]; break;
                case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
            }
        }
        var content = Trellis.ContentBuilder.Program.DefaultContentDir() ?? "content";
        var options = new DesktopOptions { WindowWidth = w, WindowHeight = h, WindowSizeAsked = sized, FixedDeltaTime = 1f / 60f, Frames = frames, ContentDir = content };
        // The shot is taken at the last frame asked for, which gives the animations started in
        // Build time to play: 90 frames at 1/60 second are 1.5 seconds.
        options.Screenshots.Add((frames, outPath));
        Log.AddSink(new TextWriterLogSink(Console.Error));
        using var host = new DesktopHost(options);
        if (!host.Open()) return 1;
        Build(host.Scene, content, stage);
        return host.Run();
    }

    static void Build(Scene scene, string content, string stage)
    {
        Scene.Active = scene;
        TypeRegistry.Register(typeof(LevelInfo).Assembly);
        var objs = BoardContent.CreateSceneObjects().Select(t => SceneObject.Instantiate(t)).ToArray();
        var camObj = new SceneObject("Main Camera", scene) { tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.isMain = true; cam.farClipPlane = 200f;
        BoardContent.ConfigureMainCamera(camObj);
        // Relies on the first scene object being the one that carries LevelInfo.
        var info = objs[0].GetComponent<LevelInfo>()!;

        var bundles = BoardContent.BundleFiles.Select(f => ResourceBundle.LoadFile(Path.Combine(content, f)).LoadAllAssets().Cast<SceneObject>().ToArray()).ToArray();
        // Bundles are told apart by position alone, so this order must match
        // BoardContent.BundleFiles.
        var (item, itemB, commons, grass, tufts, flowers) = (bundles[0], bundles[1], bundles[2], bundles[3], bundles[4], bundles[5]);
        // The common pieces by name, as the board finds them.
        var comm = CommonPieces.All.ToDictionary(name => name, name => commons.FirstOrDefault(o => o.name == name)
            ?? throw new InvalidDataException($"\"{CommonPieces.Bundle}\" has no piece \"{name}\""));

        // Symbols on the largest board, where the cells are smallest.
        int n = stage == "symbols" ? 14 : 7;
        // The width of one cell in scene units. The cast keeps the division from being cut to a
        // whole number, and 14 cells a side come out half as wide as 7.
        float s = globalData.mapMaxHeight / (float)n;
        info.SetPlaneSize(n);
        info.planeAnimator?.SetInteger("aniScale", 1);
        // The fixed seed repeats the same scatter of grass and flowers on each run, so two
        // pictures can be compared.
        var rng = new Rng(7);

        List<(int c, int r)>[] groups = stage == "symbols" ? SymbolGroups(item.Length) : DemoGroups();
        bool solved = stage == "solved";
        var used = new HashSet<(int, int)>();
        foreach (var list in groups) foreach (var c in list) used.Add(c);

        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
            {
                if (stage != "symbols" && !used.Contains((c, r)) && (c + r) % 5 == 4 && !solved) continue; // a few empty cells show the bed
                var holder = Stack(comm, info.planeChildTfm!, c, r, s, comm[CommonPieces.FloorTile], out var anim);
                anim.SetInteger("hit", 1);
            }
        for (int g = 0; g < groups.Length; g++)
        {
            var list = groups[g];
            // On the plain board groups 0 to 2 are finished paths, group 3 is caught after two
            // cells, and the later ones show just their two end pieces.
            bool complete = solved || g < 3 || stage == "symbols";
            int drawn = complete ? list.Count : (g == 3 ? 2 : 0);
            for (int k = 0; k < drawn; k++)
            {
                Stack(comm, info.childTfm!, list[k].c, list[k].r, s, item[g], out var anim);
                anim.SetInteger("hit02", 1);
            }
            foreach (var end in new[] { list[0], list[^1] })
                Place(itemB[g], info.childTfm!, new Vector3(end.c, 0, end.r) * s, new Vector3(s, 1, s));
            if (complete)
                for (int k = 0; k < list.Count; k++)
                {
                    var (c, r) = list[k];
                    // Each group owns five grass pieces in a row, so group 2 draws from 10 to 14.
                    // The jitter of 0.4 about the cell's middle keeps the spot between 0.1 and 0.9
                    // of its cell.
                    Place(grass[g * 5 + rng.Range(0, 5)], info.grassChildTfm!,
                        new Vector3(c + 0.5f + rng.Range(-0.4f, 0.4f), 0, r + 0.5f + rng.Range(-0.4f, 0.4f)) * s, new Vector3(s, 1, s));
                }
            if (g == 3 && !solved)
            {
                var marker = SceneObject.Instantiate(comm[CommonPieces.StartMarker], info.childTfm, false);
                marker.transform.localPosition = new Vector3(list[0].c, 0, list[0].r) * s;
                marker.transform.localScale = new Vector3(s, 1, s);
                marker.transform.GetChild(0).localScale = new Vector3(s, 1, s);
            }
        }
        if (solved)
        {
            for (int p = 0; p < 3; p++)
                foreach (var (c, r) in used)
                {
                    // The three passes centre on 1/6, 1/2 and 5/6 of the cell's width. A jitter of
                    // 1/12 is less than half the spacing, so the tufts keep to separate columns
                    // while z ranges over the whole cell.
                    float x = c + (p + 1) / 3f - 1 / 6f + rng.Range(-1 / 12f, 1 / 12f), z = r + 0.5f + rng.Range(-0.5f, 0.5f);
                    var t = Place(tufts[rng.Range(0, tufts.Length)], info.grassChildTfm!, new Vector3(x, 0, z) * s, new Vector3(s, 1, s) * 2);
                    t.transform.localEulerAngles = new Vector3(0, rng.Range(-180f, 180f), 0);
                    t.GetComponentInChildren<Animator>()!.SetInteger("show", 1);
                }
            int i = 0, total = used.Count * 3;
            // Cells are taken by their steps from (3, 3), the middle of the 7x7 board, so flower
            // sizes can shrink outwards.
            foreach (var (c, r) in used.OrderBy(x => MathF.Abs(x.Item1 - 3) + MathF.Abs(x.Item2 - 3)))
                for (int k = 0; k < 3; k++, i++)
                {
                    // The first of each cell's three flowers is enlarged, from 3 at the centre
                    // down to about 1.04 at i = 144 of 147; the other two stay at 1.
                    float f = i % 3 != 0 ? 1 : 3 - 2f * i / total;
                    var pos = new Vector3(c + 0.4f + rng.Range(-0.4f, 0.4f), 0, r + 0.4f + rng.Range(-0.4f, 0.4f)) * s;
                    var fl = Place(flowers[rng.Range(0, flowers.Length)], info.grassChildTfm!, pos, Vector3.One * (1 + rng.NextFloat()) * f * s);
                    fl.transform.localEulerAngles = new Vector3(0, rng.Range(-180f, 180f), 0);
                    fl.GetComponentInChildren<Animator>()!.SetInteger("show", 1);
                    // Just the larger flowers near the centre pass this: i = 57 gives 2.22 and i =
                    // 60 gives 2.18, so 20 of them get a burst.
                    if (f > 2.2f) Place(comm[CommonPieces.Burst], info.grassChildTfm!, pos, Vector3.One * f);
                }
        }
    }

    /// <summary>
    /// Nests the piece in an animation holder inside a cell holder. Cell position and scale sit on
    /// the outer object, which leaves the animated one starting at zero, and its animator is handed
    /// back for the caller to trigger.
    /// </summary>
    static SceneObject Stack(Dictionary<string, SceneObject> comm, Transform parent, int c, int r, float s, SceneObject piece, out Animator anim)
    {
        var holder = Place(comm[CommonPieces.CellHolder], parent, new Vector3(c, 0, r) * s, new Vector3(s, 1, s));
        var a = Place(comm[CommonPieces.AnimationHolder], holder.transform, Vector3.Zero, Vector3.One);
        Place(piece, a.transform, Vector3.Zero, Vector3.One);
        anim = a.GetComponent<Animator>()!;
        return holder;
    }

    /// <summary>
    /// Overwrites the template's own position, rotation and scale, so a caller that wants a turned
    /// piece must set the angles afterwards.
    /// </summary>
    static SceneObject Place(SceneObject template, Transform parent, Vector3 at, Vector3 scale)
    {
        var o = SceneObject.Instantiate(template, parent, false);
        o.transform.localPosition = at;
        o.transform.localRotation = Quaternion.Identity;
        o.transform.localScale = scale;
        return o;
    }

    /// <summary>
    /// Eight paths that together cover the 49 cells once each. Cells are listed in walking order
    /// because Build takes the first and last as the ends, and the order of the groups decides
    /// which are drawn finished.
    /// </summary>
    static List<(int, int)>[] DemoGroups() =>
    [
        [(0, 0), (1, 0), (2, 0), (3, 0), (4, 0), (5, 0), (6, 0)],
        [(0, 1), (1, 1), (2, 1), (2, 2), (2, 3)],
        [(3, 1), (4, 1), (5, 1), (6, 1), (6, 2), (6, 3)],
        [(0, 2), (0, 3), (0, 4), (0, 5), (0, 6)],
        [(1, 2), (1, 3), (1, 4), (2, 4), (3, 4)],
        [(3, 2), (4, 2), (5, 2), (5, 3), (4, 3), (3, 3)],
        [(1, 5), (2, 5), (3, 5), (4, 5), (4, 4)],
        [(1, 6), (2, 6), (3, 6), (4, 6), (5, 6), (6, 6), (6, 5), (5, 5), (5, 4), (6, 4)],
    ];

    static List<(int, int)>[] SymbolGroups(int count)
    {
        var g = new List<(int, int)>[count];
        for (int i = 0; i < count; i++)
        {
            // Four groups to a row, each three cells wide from column 1, with an empty row
            // between: i = 5 starts at column 4, row 2. The 14x14 board has room for 28 groups.
            int r = i / 4 * 2, c0 = i % 4 * 3 + 1;
            g[i] = [(c0, r), (c0 + 1, r), (c0 + 2, r)];
        }
        return g;
    }
}
