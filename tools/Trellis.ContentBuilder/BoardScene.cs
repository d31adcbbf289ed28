using System.Numerics;
using Trellis.Engine;
using Trellis.Game;

namespace Trellis.ContentBuilder;

/// <summary>
/// The scene's board objects: the <see cref="LevelInfo"/> hierarchy with the garden bed and the
/// board's collider, the garden around it, and the sun. The board square is centred on the world
/// origin; in the space of the piece parents it runs from 0 to <see cref="globalData.mapMaxHeight"/>.
/// </summary>
public static class BoardScene
{
    public const string BoardName = "Board";
    static float H => globalData.mapMaxHeight;

    public static SceneObject[] CreateSceneObjects() => [Board(), Garden(), Sun()];

    /// <summary>The main camera looks down at the board at a slant and fits it to the window.</summary>
    public static void ConfigureMainCamera(SceneObject mainCamera)
    {
        var fit = mainCamera.GetComponent<CameraFit>() ?? mainCamera.AddComponent<CameraFit>();
        fit.boardCenter = Vector3.Zero;
        fit.boardHalfSize = H * 0.5f + 0.45f;
        fit.boardTop = 0.45f;
        fit.pitch = 60f;
        fit.hudTop = 0.12f;
        fit.hudBottom = 0.12f;
        fit.maxDistance = 95f;
        var cam = mainCamera.GetComponent<Camera>();
        if (cam != null)
        {
            cam.fieldOfView = gameRoot.cameraFieldMin;
            cam.clearColor = Color.FromHex("BFD8A8");
        }
        // A portrait start until the first frame fits the real window.
        var forward = CameraFit.Forward(fit.pitch);
        var f = CameraFit.Solve(forward, fit.boardHalfSize, fit.boardTop, gameRoot.cameraFieldMin, 540, 960, fit.DefaultArea(540, 960));
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        var up = Vector3.Cross(right, forward);
        mainCamera.transform.localPosition = fit.boardCenter - forward * f.distance + right * f.right + up * f.up;
        mainCamera.transform.LookAt(mainCamera.transform.localPosition + forward);
    }

    static SceneObject Child(SceneObject parent, string name, Vector3 at)
    {
        var o = new SceneObject(name, null);
        o.transform.SetParent(parent.transform, false);
        o.transform.localPosition = at;
        return o;
    }

    static SceneObject Board()
    {
        var corner = new Vector3(-H * 0.5f, 0, -H * 0.5f);
        var board = new SceneObject(BoardName, null);
        var info = board.AddComponent<LevelInfo>();
        board.AddComponent<BoardSceneSetup>();

        var background = Child(board, "Background", Vector3.Zero);
        var planeParent = Child(background, "PlaneParent", corner);
        // Just below the tiles' tops (y = 0), so it shows only between tiles and on empty cells.
        var plane = Child(planeParent, "Plane", new Vector3(0, -0.03f, 0));
        plane.transform.localScale = new Vector3(H, 0.01f, H);
        plane.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(1, 1, 1, MeshBuilder.PivotMinCorner, "GardenBed");
        var bed = new Material("Standard", Color.white, "GardenBed");
        bed.SetTexture(Material.MainTex, GardenTextures.BedSoil());
        bed.SetTexture(Material.BumpMap, GardenTextures.BedNormals());
        bed.SetTextureScale(Material.MainTex, new Vector2(5, 5));
        bed.SetTextureScale(Material.BumpMap, new Vector2(5, 5));
        var render = plane.AddComponent<MeshRenderer>();
        render.sharedMaterial = bed;
        var anim = background.AddComponent<Animator>();
        anim.controller = BoardAnimations.BedBreath("PlaneParent/Plane");

        var pieces = Child(board, "Pieces", corner);
        pieces.layer = BoardSceneSetup.BoardLayer;
        var box = pieces.AddComponent<BoxCollider>();
        // The board square, thin, its top at the tiles' tops.
        box.center = new Vector3(H * 0.5f, -0.05f, H * 0.5f);
        box.size = new Vector3(H, 0.1f, H);

        info.planeAnimator = anim;
        info.planeParentTfm = planeParent.transform;
        info.planeTfm = plane.transform;
        info.planeRender = render;
        info.childTfm = pieces.transform;
        info.planeChildTfm = Child(board, "Floor", corner).transform;
        info.grassChildTfm = Child(board, "Grass", corner).transform;
        info.flowerChildTfm = Child(board, "Flowers", corner).transform;
        return board;
    }

    static SceneObject Sun()
    {
        var sun = new SceneObject("Sun", null);
        // From the upper left, in front of the board (the viewer's side).
        var dir = Vector3.Normalize(new Vector3(0.55f, -1f, -0.5f));
        sun.transform.localPosition = -dir * 20f;
        sun.transform.LookAt(Vector3.Zero);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = Color.FromHex("FFF1DC");
        light.intensity = 0.8f;
        return sun;
    }

    /// <summary>A lawn under everything, a low wooden edge round the bed, bushes, stones and a few flowers outside it.</summary>
    static SceneObject Garden()
    {
        var garden = new SceneObject("Garden", null);
        var mat = BoardPieces.PieceMaterial();

        var lawn = Child(garden, "Lawn", new Vector3(0, -0.18f, 0));
        lawn.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(48, 48, 1, MeshBuilder.PivotCenter, "Lawn");
        var lawnMat = new Material("Standard", Color.white, "Lawn");
        lawnMat.SetTexture(Material.MainTex, GardenTextures.Lawn());
        lawnMat.SetTextureScale(Material.MainTex, new Vector2(16, 16));
        lawn.AddComponent<MeshRenderer>().sharedMaterial = lawnMat;

        var edge = new MeshKit();
        float inner = H * 0.5f + 0.02f, outer = inner + 0.2f;
        // Four planks, each a bevelled box, meeting at the corners.
        (float x0, float z0, float x1, float z1)[] planks =
        [
            (-outer, -outer, outer, -inner), (-outer, inner, outer, outer),
            (-outer, -inner, -inner, inner), (inner, -inner, outer, inner),
        ];
        foreach (var (x0, z0, x1, z1) in planks)
        {
            var foot = Outline.Rect(x0, z0, x1, z1);
            edge.Loft(foot, -0.18f, foot, 0.04f, BoardPalette.Wood, null);
            edge.Loft(foot, 0.04f, Outline.Rect(x0 + 0.03f, z0 + 0.03f, x1 - 0.03f, z1 - 0.03f), 0.07f, BoardPalette.Wood, BoardPalette.WoodLight);
        }
        // A soil margin inside the edge, under the bed's plane.
        edge.Flat(Outline.Rect(-inner, -inner, inner, inner), -0.06f, BoardPalette.SoilDark);
        BoardPieces.Visual("BedEdge", edge.ToMesh("BedEdge"), mat).transform.SetParent(garden.transform, false);

        var deco = new MeshKit();
        var rng = new Rng(0x6a4de);
        var ball = MeshBuilder.Sphere(0.5f, 10, 6);
        // Bushes and stones sit where the window shows lawn: above and below the board on tall
        // windows, and at the sides on wide ones.
        (float x, float z, float size)[] bushes =
        [
            (-2.2f, -4.4f, 1.1f), (1.6f, -4.9f, 1.4f), (3.9f, -3.6f, 1.0f), (-4.2f, -2.2f, 1.2f),
            (4.3f, 1.2f, 1.3f), (-4.0f, 2.6f, 1.0f), (-1.4f, 4.1f, 0.8f), (2.4f, 4.3f, 0.9f),
        ];
        foreach (var (x, z, size) in bushes)
            for (int i = 0; i < 5; i++)
            {
                float a = rng.Range(0, MathF.Tau), r = rng.Range(0f, 0.32f) * size;
                float s = rng.Range(0.45f, 0.75f) * size;
                var at = Matrix4x4.CreateScale(s, s * 0.8f, s) * Matrix4x4.CreateTranslation(x + MathF.Cos(a) * r, -0.18f + s * 0.3f, z + MathF.Sin(a) * r);
                deco.Add(ball, at, BoardPalette.Mix(BoardPalette.GrassDeep, BoardPalette.Grass, rng.Range(0f, 0.8f)));
            }
        (float x, float z)[] stones = [(-3.1f, -3.4f), (3.2f, -4.3f), (3.4f, 3.3f), (-3.3f, 3.7f), (0.3f, 3.6f), (-0.6f, -3.8f)];
        foreach (var (x, z) in stones)
            for (int i = 0; i < 2; i++)
            {
                float s = rng.Range(0.25f, 0.45f);
                var at = Matrix4x4.CreateScale(s, s * 0.45f, s * 0.8f) * Matrix4x4.CreateRotationY(rng.Range(0, 3f))
                    * Matrix4x4.CreateTranslation(x + i * 0.3f, -0.16f, z + i * 0.15f);
                deco.Add(ball, at, BoardPalette.Mix(BoardPalette.Stone, Color.FromHex("C9C2B4"), rng.NextFloat()));
            }
        Color[] blooms = [Color.FromHex("FBF8EF"), Color.FromHex("F29BB4"), Color.FromHex("F7D64A"), Color.FromHex("B9A2E0")];
        for (int i = 0; i < 40; i++)
        {
            float x = rng.Range(-6f, 6f), z = rng.Range(-6.5f, 6f);
            if (MathF.Abs(x) < outer + 0.3f && MathF.Abs(z) < outer + 0.3f) continue;
            var at = Matrix4x4.CreateScale(0.08f, 0.04f, 0.08f) * Matrix4x4.CreateTranslation(x, -0.15f, z);
            deco.Add(ball, at, blooms[i % blooms.Length]);
        }
        BoardPieces.Visual("GardenDecor", deco.ToMesh("GardenDecor"), mat).transform.SetParent(garden.transform, false);
        return garden;
    }
}
