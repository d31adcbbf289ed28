/*
 * Builds the board's content and puts it to the uses the board makes of it: order in the bundles,
 * size in a cell, animation, scene anchors and camera framing. Most piece tests share one set of
 * bundles, built on first use and picked by position in BoardContent.BundleFiles, and they work on
 * instances in a HeadlessHost of their own. Tests of the whole scene start from SceneWithBoard,
 * which sets up the board and main camera for a given screen size. The shared templates must stay
 * unchanged, or one test would alter the next.
 */
using System.Numerics;
using Trellis.ContentBuilder;
using Trellis.Engine;

namespace Trellis.Game.Tests;

/// <summary>The board's piece bundles and scene objects as the board uses them.</summary>
public class BoardContentTests
{
    /// <summary>The six bundles built once into a temporary folder and read back, as the game reads them.</summary>
    sealed class Built
    {
        public readonly Dictionary<string, ResourceBundle> bundles = new();

        public Built()
        {
            // The types must be known before the bundles are read back. The temporary folder is
            // disposed when the constructor ends, so tests work only with what LoadFile has read
            // by then.
            TypeRegistry.Register(typeof(LevelInfo).Assembly);
            using var temp = new TempContent();
            BoardContent.Write(temp.Dir);
            foreach (var f in BoardContent.BundleFiles)
                bundles[f] = ResourceBundle.LoadFile(Path.Combine(temp.Dir, f));
        }

        /// <summary>
        /// Keeps the order in which the bundle lists its assets, which the lookups by group rely
        /// on. The cast throws if a bundle holds anything but scene objects.
        /// </summary>
        public SceneObject[] Templates(string file) => bundles[file].LoadAllAssets().Cast<SceneObject>().ToArray();
    }

    /// <summary>
    /// Built at the first use and then shared. If the build throws, Lazy keeps the exception and
    /// gives it again to each later test that asks.
    /// </summary>
    static readonly Lazy<Built> built = new(() => new Built());
    /// <summary>
    /// The order is a position in BundleFiles: 0 paths, 1 anchors, 2 common pieces, 3 grass, 4 and
    /// 5 the pieces that grow with "show". Reordering that list changes what these helpers return.
    /// </summary>
    static SceneObject[] Bundle(int order) => built.Value.Templates(BoardContent.BundleFiles[order]);
    static SceneObject[] Items => Bundle(0);
    static SceneObject[] Anchors => Bundle(1);
    /// <summary>A common piece by its name, as the board finds it.</summary>
    static SceneObject Comm(string name) => Bundle(2).Single(t => t.name == name);

    [Fact]
    public void Bundles_list_their_pieces_in_key_order()
    {
        // The level reader refuses more groups than there are pieces for.
        Assert.Equal(levelXML.MaxGroups, BoardPalette.GroupCount);
        Assert.Equal(BoardPalette.GroupCount, Items.Length);
        Assert.Equal(BoardPalette.GroupCount, Anchors.Length);
        // A group's number is its index in both bundles, so group 4 must find "Path04_" and
        // "Anchor04_" at position 4.
        for (int g = 0; g < BoardPalette.GroupCount; g++)
        {
            Assert.StartsWith($"Path{g:00}_", Items[g].name);
            Assert.StartsWith($"Anchor{g:00}_", Anchors[g].name);
        }

        var grass = Bundle(3);
        Assert.Equal(BoardPalette.GroupCount * 5, grass.Length);
        // Five variants of a group lie side by side: group 2, variant 3 is at 2 * 5 + 3 = 13 and
        // is named "Grass02_3".
        for (int g = 0; g < BoardPalette.GroupCount; g++)
            for (int v = 0; v < 5; v++)
                Assert.Equal($"Grass{g:00}_{v}", grass[g * 5 + v].name);

        // Common pieces are found by name, so both sides are sorted and only the set of names
        // matters.
        Assert.Equal(CommonPieces.All.Order(), Bundle(2).Select(t => t.name).Order());
        Assert.NotNull(Comm(CommonPieces.FloorTile).GetComponent<MeshRenderer>());
        var holder = Comm(CommonPieces.AnimationHolder).GetComponent<Animator>();
        Assert.NotNull(holder?.controller);
        Assert.Contains(holder!.controller!.parameters, p => p.name == "hit" && p.type == AnimatorParameterType.Int);
        Assert.Contains(holder.controller.parameters, p => p.name == "hit02" && p.type == AnimatorParameterType.Int);
        Assert.Empty(Comm(CommonPieces.CellHolder).Components);
        Assert.True(Comm(CommonPieces.StartMarker).transform.childCount >= 2, "the start marker needs a first child for the board to scale, and its halo");
        var burst = Comm(CommonPieces.Burst).GetComponent<ParticleSystem>();
        Assert.NotNull(burst);
        Assert.False(burst!.looping);
        // The last particle can be born at the end of the duration and live the longest lifetime,
        // so the sum bounds how long the burst is seen.
        Assert.InRange(burst.duration + burst.startLifetimeMax, 0.5f, 1.5f);

        foreach (var order in new[] { 4, 5 })
        {
            var pieces = Bundle(order);
            Assert.True(pieces.Length >= 3);
            // The parameter may be found through the animator or in its controller's list; either
            // is enough.
            Assert.All(pieces, p => Assert.True(p.GetComponentInChildren<Animator>()?.HasParameter("show") == true ||
                p.GetComponentInChildren<Animator>()?.controller?.parameters.Any(x => x.name == "show") == true, p.name));
        }
    }

    [Fact]
    public void Rebuilding_gives_the_same_bytes()
    {
        // Two separate folders, so the second build cannot pass by leaving the first one's files
        // in place. Anything that varies between builds, such as a time or an unstable order,
        // would show up as a byte difference.
        using var a = new TempContent();
        using var b = new TempContent();
        BoardContent.Write(a.Dir);
        BoardContent.Write(b.Dir);
        foreach (var f in BoardContent.BundleFiles)
            Assert.True(File.ReadAllBytes(Path.Combine(a.Dir, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(b.Dir, f))), f);
    }

    public static TheoryData<string, int> CornerPieces()
    {
        // One row for the floor, whose group number is ignored, then a path and an anchor row for
        // each group.
        var d = new TheoryData<string, int> { { "floor", 0 } };
        for (int g = 0; g < BoardPalette.GroupCount; g++) { d.Add("path", g); d.Add("anchor", g); }
        return d;
    }

    [Theory]
    [MemberData(nameof(CornerPieces))]
    public void Corner_pieces_fill_their_cell_under_a_scaled_holder(string kind, int group)
    {
        var template = kind switch { "floor" => Comm(CommonPieces.FloorTile), "path" => Items[group], _ => Anchors[group] };
        var host = new HeadlessHost();
        const int grid = 7, column = 3, row = 5;
        float s = globalData.mapMaxHeight / (float)grid;
        var holder = new SceneObject("holder", host.Scene);
        // The holder stands on the cell's low corner, not its centre, so a piece has to reach from
        // about 0 to 1 in its own X and Z. Y keeps scale 1 because height does not depend on the
        // grid.
        holder.transform.localPosition = new Vector3(column, 0, row) * s;
        holder.transform.localScale = new Vector3(s, 1, s);
        var piece = SceneObject.Instantiate(template, holder.transform, false);
        // Joins the bounds of all the piece's meshes into one box. Aggregate throws on an empty
        // sequence, so a piece without a mesh renderer fails here.
        var b = piece.GetComponentsInChildren<MeshRenderer>().Select(r => r.bounds).Aggregate((x, y) => { x.Encapsulate(y.min); x.Encapsulate(y.max); return x; });

        // Inside the cell, leaving at most a thin gap, and nowhere near the neighbours.
        Assert.InRange(b.min.X, column * s, column * s + 0.15f * s);
        // For column 3 the right edge must lie between 3.85 and 4 cell widths, a gap of at most 15
        // percent.
        Assert.InRange(b.max.X, (column + 1) * s - 0.15f * s, (column + 1) * s);
        Assert.InRange(b.min.Z, row * s, row * s + 0.15f * s);
        Assert.InRange(b.max.Z, (row + 1) * s - 0.15f * s, (row + 1) * s);
        if (kind == "floor") Assert.InRange(b.max.Y, -0.001f, 0.02f); // the tile's top is the board's surface
        else Assert.InRange(b.min.Y, -0.001f, 0.01f);                 // pieces stand on it
    }

    /// <summary>A floor or path stack as the board builds it: holder, animation holder, piece.</summary>
    static (HeadlessHost host, Animator anim, Transform piece) Stack(int pieceKey, bool path)
    {
        var host = new HeadlessHost();
        var holder = SceneObject.Instantiate(Comm(CommonPieces.CellHolder));
        // Makes the cell half a unit wide: its centre is at (0.25, 0, 0.25), and a piece at rest
        // has a world scale of 0.5 in X and Z.
        holder.transform.localScale = new Vector3(0.5f, 1, 0.5f);
        // The animator sits between holder and piece, so its motion shows on piece.parent and
        // leaves the holder's cell scale alone.
        var animHolder = SceneObject.Instantiate(Comm(CommonPieces.AnimationHolder), holder.transform, false);
        var piece = SceneObject.Instantiate(path ? Items[pieceKey] : Comm(CommonPieces.FloorTile), animHolder.transform, false);
        host.Step();
        return (host, animHolder.GetComponent<Animator>()!, piece.transform);
    }

    [Fact]
    public void Hit02_pops_a_path_piece_from_nothing_to_rest_and_plays_again()
    {
        var (host, anim, piece) = Stack(4, path: true);
        var centre = new Vector3(0.25f, 0, 0.25f);
        // The second round proves that the first left the animator ready to be triggered again.
        for (int round = 0; round < 2; round++)
        {
            anim.SetInteger("hit02", 1);
            // So short a step shows the pose at the very start of the clip, before the piece has
            // grown noticeably.
            host.Step(1e-4f);
            Assert.InRange(piece.lossyScale.X, 0f, 0.02f);
            // With the scale near zero, a piece growing from its corner would have this point near
            // (0, 0, 0) instead of the cell's centre.
            var cellCentre = piece.TransformPoint(new Vector3(0.5f, 0, 0.5f));
            Assert.True(Vector3.Distance(centre, cellCentre) < 1e-3f, $"grows about the cell's centre, not its corner: {cellCentre}");
            float peak = 0;
            // Dividing by the holder's 0.5 makes 1 the resting size, so the overshoot asked for
            // below is a world scale above 0.51.
            for (int i = 0; i < 30; i++) { host.Step(); peak = Math.Max(peak, piece.lossyScale.X / 0.5f); }
            Assert.True(peak > 1.02f, "a little overshoot");
            Assert.Equal(new Vector3(0.5f, 1, 0.5f), piece.lossyScale);
            Assert.Equal(Vector3.Zero, piece.parent!.localPosition);
            // The integer has to fall back to 0 by itself; the test sets it only to 1.
            Assert.Equal(0, anim.GetInteger("hit02"));
            Assert.Equal("idle", anim.currentStateName);
        }
    }

    [Fact]
    public void Hit_settles_a_floor_tile_and_ends_at_rest()
    {
        var (host, anim, piece) = Stack(0, path: false);
        anim.SetInteger("hit", 1);
        host.Step();
        // Proves that the tile moved at all; without this the checks for rest would pass on an
        // animation that never played.
        Assert.NotEqual(Vector3.Zero, piece.parent!.localPosition);
        host.Steps(40);
        Assert.Equal(Vector3.Zero, piece.parent.localPosition);
        Assert.Equal(Vector3.One, piece.parent.localScale);
        Assert.Equal(0, anim.GetInteger("hit"));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void Show_grows_tufts_and_flowers_then_freezes_and_a_reused_piece_grows_again(int order)
    {
        var host = new HeadlessHost();
        var piece = SceneObject.Instantiate(Bundle(order)[1]);
        // Stands for a size given to the whole piece. The animation must scale only the model
        // child, so this value has to survive both uses.
        piece.transform.localScale = new Vector3(0.8f, 2, 0.8f);
        var anim = piece.GetComponentInChildren<Animator>()!;
        var model = piece.transform.Find(BoardAnimations.ModelChild)!;
        for (int use = 0; use < 2; use++)
        {
            // The first use ends with the animator disabled, so whoever takes the piece again must
            // enable it before asking for "show".
            if (!anim.enabled) anim.enabled = true;
            anim.SetInteger("show", 1);
            host.Step(1e-4f);
            Assert.True(model.localScale.X < 0.01f, $"use {use}: starts from nothing, {model.localScale.X}, state {anim.currentStateName}");
            host.Steps(60);
            Assert.Equal(Vector3.One, model.localScale);
            Assert.False(anim.enabled, "the last pose is frozen");
            Assert.Equal(new Vector3(0.8f, 2, 0.8f), piece.transform.localScale);
            // Back to the pool and out again.
            piece.SetActive(false);
            host.Step();
            piece.SetActive(true);
        }
    }

    [Fact]
    public void Background_breathes_at_each_level_start()
    {
        var (host, board) = SceneWithBoard(540, 960);
        var info = board.GetComponent<LevelInfo>()!;
        var bg = info.planeAnimator!;
        for (int level = 0; level < 2; level++)
        {
            // Raised once per level. The animation must clear it again, as the last check in the
            // loop requires, so that the next level can raise it.
            bg.SetInteger("aniScale", 1);
            host.Step();
            Assert.NotEqual(Vector3.One, bg.transform.localScale);
            host.Steps(120);
            Assert.Equal(Vector3.One, bg.transform.localScale);
            Assert.Equal(0, bg.GetInteger("aniScale"));
        }
    }

    static (HeadlessHost host, SceneObject board) SceneWithBoard(int width, int height)
    {
        TypeRegistry.Register(typeof(LevelInfo).Assembly);
        var host = new HeadlessHost(new FixedPlatform { ScreenWidth = width, ScreenHeight = height });
        var objects = BoardContent.CreateSceneObjects().Select(t => SceneObject.Instantiate(t)).ToArray();
        // The tag and isMain are both set because tests reach this camera through the main camera
        // lookups.
        var cam = new SceneObject("Main Camera", host.Scene) { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().isMain = true;
        BoardContent.ConfigureMainCamera(cam);
        // Lets the components start before a test reads positions or projects points.
        host.Step();
        // Single throws unless exactly one of the created objects carries LevelInfo.
        return (host, objects.Single(o => o.GetComponent<LevelInfo>() != null));
    }

    [Fact]
    public void Scene_objects_set_every_anchor_and_the_background_lies_under_the_board()
    {
        var (_, board) = SceneWithBoard(540, 960);
        var info = board.GetComponent<LevelInfo>()!;
        Assert.All(new[] { info.planeParentTfm, info.planeTfm, info.childTfm, info.planeChildTfm, info.grassChildTfm, info.flowerChildTfm }, Assert.NotNull);
        Assert.NotNull(info.planeAnimator);
        Assert.NotNull(info.planeRender!.sharedMaterial!.GetTexture("_MainTex"));
        Assert.NotNull(info.planeRender.sharedMaterial.GetTexture("_BumpMap"));
        Assert.Equal(LayerManager.projectLayers[8], Layers.NameOf(8));
        Assert.NotNull(Camera.main?.scene?.GetService<SceneLighting>());

        info.SetPlaneSize(7);
        var b = info.planeRender.bounds;
        // The board is centred on the origin, so it runs from -h to h in X and Z.
        float h = globalData.mapMaxHeight * 0.5f;
        Assert.Equal(-h, b.min.X, 3); Assert.Equal(h, b.max.X, 3);
        Assert.Equal(-h, b.min.Z, 3); Assert.Equal(h, b.max.Z, 3);
        Assert.True(b.max.Y < 0, "under the tiles' tops");
        // The bump texture repeats once per cell, so a size of 7 gives a 7 by 7 tiling.
        Assert.Equal(new Vector2(7, 7), info.planeRender.material!.GetTextureScale("_BumpMap"));
        // The piece parents put cell (0, 0) at the board's corner.
        Assert.Equal(new Vector3(-h, 0, -h), info.childTfm!.TransformPoint(Vector3.Zero));
        Assert.Equal(new Vector3(-h, 0, -h), info.planeChildTfm!.TransformPoint(Vector3.Zero));
        Assert.Equal(new Vector3(-h, 0, -h), info.grassChildTfm!.TransformPoint(Vector3.Zero));
    }

    [Theory]
    [InlineData(540, 960)]   // 9:16
    [InlineData(540, 1170)]  // 9:19.5
    [InlineData(768, 1024)]  // 3:4
    [InlineData(1280, 720)]  // 16:9
    public void Camera_shows_the_whole_board_on_any_aspect_and_rays_hit_each_cell(int width, int height)
    {
        var (host, board) = SceneWithBoard(width, height);
        var cam = Camera.MainOf(host.Scene)!;
        var fit = cam.GetComponent<CameraFit>()!;
        float h = globalData.mapMaxHeight * 0.5f;
        // The bits of i choose the corner of a box: bit 0 for X, bit 1 for height, bit 2 for Z.
        // For example, i = 5 gives (h, 0, h).
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) != 0 ? h : -h, (i & 2) != 0 ? fit.boardTop : 0, (i & 4) != 0 ? h : -h);
            var p = cam.WorldToScreenPoint(corner);
            Assert.InRange(p.X, 0, width);
            // The board must stay between the two HUD bands, which are fractions of the screen
            // height, with half a pixel allowed for rounding.
            Assert.InRange(p.Y, height * fit.hudTop - 0.5f, height * (1 - fit.hudBottom) + 0.5f);
            // Staying under a depth of 95 leaves room for the rays below, which end at 100.
            Assert.InRange(p.Z, cam.nearClipPlane, 95f);
        }

        var info = board.GetComponent<LevelInfo>()!;
        foreach (var grid in new[] { 5, 9, 14 })
        {
            float s = globalData.mapMaxHeight / (float)grid;
            for (int row = 0; row < grid; row++)
                for (int col = 0; col < grid; col++)
                {
                    // Aims at the middle of the cell: column 2, row 4 is (2.5, 0, 4.5) times the
                    // cell width.
                    var world = info.childTfm!.TransformPoint(new Vector3(col + 0.5f, 0, row + 0.5f) * s);
                    var ray = cam.ScreenPointToRay(cam.WorldToScreenPoint(world));
                    // The mask 256 is 1 << 8, so the ray can hit only objects on layer 8.
                    Assert.True(Physics.Raycast(ray, out var hit, 100f, 256), $"cell ({col},{row}) of {grid}x{grid}");
                    var local = info.childTfm.InverseTransformPoint(hit.point);
                    // Truncating turns a hit at 2.5 cell widths back into column 2. Aiming at
                    // centres leaves half a cell of room on each side, so small projection errors
                    // do not change the answer.
                    Assert.Equal((col, row), ((int)(local.X / s), (int)(local.Z / s)));
                }
        }
    }

    [Fact]
    public void A_narrow_window_opens_the_lens_to_keep_the_board_in_reach_and_only_a_hopeless_one_is_cut_and_said_once()
    {
        // Capturing starts before the scene exists, so a message logged during set-up would be
        // counted as well.
        using var log = Log.Capture();
        var (host, _) = SceneWithBoard(360, 1000);
        var cam = Camera.MainOf(host.Scene)!;
        var fit = cam.GetComponent<CameraFit>()!;
        float baseFov = gameRoot.cameraFieldMin;
        host.Platform.ScreenWidth = 200;
        host.Steps(2);
        // The two checks belong together: the camera has to stay within reach, so the extra width
        // must come from a wider field of view.
        Assert.True(Vector3.Distance(cam.transform.position, Vector3.Zero) < 95f);
        Assert.True(cam.fieldOfView > baseFov);
        for (int i = 0; i < 8; i++)
        {
            var p = cam.WorldToScreenPoint(new Vector3((i & 1) != 0 ? 2.5f : -2.5f, 0, (i & 4) != 0 ? 2.5f : -2.5f));
            Assert.InRange(p.X, 0, 200);
        }
        Assert.DoesNotContain(log.Infos, l => l.Contains("too narrow"));

        // Two hopeless widths in a row, with several frames at each, must give one message in all:
        // not one per frame, nor one per change of size.
        host.Platform.ScreenWidth = 4;
        host.Steps(3);
        host.Platform.ScreenWidth = 5;
        host.Steps(3);
        Assert.Single(log.Infos, l => l.Contains("too narrow"));
        // Widening again fits the whole board with the scene's own lens.
        host.Platform.ScreenWidth = 800;
        host.Step();
        // The widened lens must not stick: once there is room, the field of view returns to the
        // base value, to three decimals.
        Assert.Equal(baseFov, cam.fieldOfView, 3);
        var q = cam.WorldToScreenPoint(new Vector3(2.5f, 0, 2.5f));
        Assert.InRange(q.X, 0, 800);
        // The height is still the 1000 given at set-up, so the board's rectangle is tested against
        // the full 800 by 1000 window.
        Assert.True(fit.boardScreenRect.Inside(new Rect(0, 0, 800, 1000)));
    }
}
