/*
 * Fills a scene from code with a camera, a light, simple meshes, a canvas button and two lines of
 * text. DemoScene.Build runs the whole sequence: camera and light first, then the meshes through
 * Piece, then the canvas, and last an object carrying DemoLabels. That component draws the title
 * and subtitle anew on each interface callback, while the button's text is a Label object in the
 * scene. AddCameraAndLight and Piece are also called by PiecesBench, so a change to either alters
 * what that bench measures.
 */
using System.Numerics;
using Trellis.Engine;

namespace Trellis.Bench.Desktop;

/// <summary>
/// The scene shown until the game's own scene is wired in: a small lit garden of meshes under a
/// slanted camera, a canvas panel with a button, and labels in both scripts.
/// </summary>
public static class DemoScene
{
    public const string Title = "Trellis 花园";
    public const string Subtitle = "连接花园的小路 · Join the garden paths";
    public const string ButtonText = "开始 Start";

    public static void Build(Scene scene)
    {
        AddCameraAndLight(scene, new Vector3(0, 7.5f, 6.5f), Vector3.Zero);

        var soil = new Material("Lit", Color.FromHex("#C89B6D"), "soil");
        // The diagonal texels are white and the other two pale grey; point filtering keeps the
        // edges between them hard when the texture is magnified.
        var check = new Texture2D(2, 2, "checker");
        check.SetPixel(0, 0, Color.white); check.SetPixel(1, 1, Color.white);
        check.SetPixel(1, 0, new Color(0.85f, 0.85f, 0.8f)); check.SetPixel(0, 1, new Color(0.85f, 0.85f, 0.8f));
        check.filterMode = FilterMode.Point;
        check.Apply();
        soil.mainTexture = check;
        soil.mainTextureScale = new Vector2(5, 5);
        Piece(scene, "Ground", MeshBuilder.Plane(5, 5), soil, Vector3.Zero, Vector3.One);

        var cube = MeshBuilder.Cube(0.8f, MeshBuilder.PivotBottom);
        var colours = new[] { "#E2725B", "#6BA368", "#5B8FD9", "#E8C547", "#A777C9" };
        for (int i = 0; i < 5; i++)
        {
            var m = new Material("Lit", Color.FromHex(colours[i]), "anchor" + i);
            // The stones share one mesh but have a material each. They run from x = -2 to 2 with z
            // alternating between -1.5 and -0.3: stone 3 stands at (1, 0, -0.3).
            Piece(scene, "Stone" + i, cube, m, new Vector3(-2 + i, 0, -1.5f + (i % 2) * 1.2f), Vector3.One);
        }
        var hedge = new Material("Lit", Color.FromHex("#4E8A3E"), "hedge");
        var bush = MeshBuilder.Sphere(0.45f, 16, 10);
        for (int i = 0; i < 4; i++) Piece(scene, "Bush" + i, bush, hedge, new Vector3(-1.5f + i, 0.45f, 1.2f), Vector3.One);
        // The alpha of 0.5 goes together with the transparent flag and the transparent queue; keep
        // all three in step when changing the pond.
        var glass = new Material("Lit", new Color(0.6f, 0.85f, 1f, 0.5f), "glass") { transparent = true, renderQueue = Material.TransparentQueue };
        Piece(scene, "Pond", MeshBuilder.Cylinder(0.7f, 0.15f, 24), glass, new Vector3(1.6f, 0.05f, 0.6f), Vector3.One);

        BuildCanvas(scene);
        new SceneObject("DemoRoot", scene).AddComponent<DemoLabels>();
    }

    /// <summary>
    /// Tags the camera as the main one, which is how PiecesBench finds it again through
    /// Camera.MainOf after the run. The eye must be set before LookAt, because the direction is
    /// worked out from the current position.
    /// </summary>
    public static Camera AddCameraAndLight(Scene scene, Vector3 eye, Vector3 target)
    {
        var camObj = new SceneObject("Main Camera", scene) { tag = Camera.MainCameraTag };
        camObj.transform.position = eye;
        camObj.transform.LookAt(target);
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 50;
        cam.clearColor = Color.FromHex("#EDE6D2");
        var lightObj = new SceneObject("Sun", scene);
        // Angles are in radians: a yaw of about 34 degrees and a pitch of about -52.
        lightObj.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.6f, -0.9f, 0);
        var light = lightObj.AddComponent<Light>();
        light.color = new Color(1f, 0.96f, 0.88f);
        light.intensity = 0.85f;
        SceneLighting.Of(scene).ambientLight = new Color(0.45f, 0.47f, 0.5f);
        return cam;
    }

    /// <summary>
    /// The object has no parent, so its local scale is also its world scale. Mesh and material are
    /// assigned as shared references, and callers pass the same ones for many pieces.
    /// </summary>
    public static SceneObject Piece(Scene scene, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var o = new SceneObject(name, scene);
        o.transform.position = position;
        o.transform.localScale = scale;
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        o.AddComponent<MeshRenderer>().sharedMaterial = material;
        return o;
    }

    /// <summary>
    /// Builds the chain Canvas, Panel, StartButton, StartLabel, each parented with false so that
    /// its local placement is kept rather than its world one.
    /// </summary>
    static void BuildCanvas(Scene scene)
    {
        var canvasObj = new SceneObject("Canvas", scene);
        canvasObj.AddComponent<UIRect>();
        canvasObj.AddComponent<Canvas>();
        var panel = new SceneObject("Panel", scene);
        panel.transform.SetParent(canvasObj.transform, false);
        panel.AddComponent<UIRect>().Set(new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(420, 120));
        panel.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0.75f);
        var button = new SceneObject("StartButton", scene);
        button.transform.SetParent(panel.transform, false);
        button.AddComponent<UIRect>().Set(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 70));
        var img = button.AddComponent<Image>();
        img.color = Color.FromHex("#6BA368");
        var b = button.AddComponent<Button>();
        // The button's target graphic is the Image on its own object, the one coloured just above.
        b.targetGraphic = img;
        b.onClick.Add(() => Log.Info("start pressed"));
        var text = new SceneObject("StartLabel", scene);
        text.transform.SetParent(button.transform, false);
        text.AddComponent<UIRect>().Stretch(Vector2.Zero, Vector2.One);
        var label = text.AddComponent<Label>();
        label.text = ButtonText;
        label.fontSize = 34;
        label.color = Color.white;
    }
}

/// <summary>Draws the demo's labels through the immediate-mode interface.</summary>
public sealed class DemoLabels : Component
{
    protected override void OnInterfaceDraw(Gui gui)
    {
        var w = Screen.width;
        var h = Screen.height;
        // The size is read on every call, so the text follows the window. At 540 by 960 the title
        // starts at y = 76.8 and is 492 wide, leaving 24 at each side; the subtitle starts 90
        // lower, 10 below the title's box.
        gui.Label(new Rect(24, h * 0.08f, w - 48, 80), DemoScene.Title, 64, new Color(0.22f, 0.36f, 0.2f));
        gui.Label(new Rect(24, h * 0.08f + 90, w - 48, 40), DemoScene.Subtitle, 26, new Color(0.35f, 0.3f, 0.22f));
    }
}
