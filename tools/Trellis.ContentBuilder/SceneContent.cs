using System.Numerics;
using Trellis.Engine;
using Trellis.Game;

namespace Trellis.ContentBuilder;

/// <summary>
/// The scene "scene.scene": one template, the root object carrying <see cref="gameRoot"/> with
/// the main camera and the interface camera beneath it. The executable clones it at start.
/// </summary>
public static class SceneContent
{
    public const string File = "scene.scene";
    public const string RootName = "gameRoot";

    public static void Write(ContentOutput output) =>
        output.WriteBytes(File, ResourceBundle.ToBytes([new BundleEntry(RootName, Build())]));

    public static SceneObject Build()
    {
        var root = new SceneObject(RootName, null);
        var game = root.AddComponent<gameRoot>();
        // Answers the interface's late-bound atlas requests from the download queue's cache.
        var atlas = new SceneObject("AtlasLoader", null);
        atlas.transform.SetParent(root.transform, false);
        atlas.AddComponent<AtlasLoader>();

        var main = new SceneObject("Main Camera", null) { tag = Camera.MainCameraTag };
        main.transform.SetParent(root.transform, false);
        // High above the board at a slant; the narrow field of view keeps the board nearly flat.
        main.transform.localPosition = new Vector3(0f, 52f, 30f);
        main.transform.LookAt(Vector3.Zero);
        var mainCam = main.AddComponent<Camera>();
        mainCam.fieldOfView = gameRoot.cameraFieldMin;
        mainCam.isMain = true;
        mainCam.clearColor = new Color(0.78f, 0.88f, 0.74f, 1f);
        mainCam.farClipPlane = 200f;

        var ui = new SceneObject("UI Camera", null);
        ui.transform.SetParent(root.transform, false);
        var uiCam = ui.AddComponent<Camera>();
        uiCam.clearFlags = CameraClearFlags.Depth;
        uiCam.depth = 1f;
        uiCam.orthographic = true;
        // The interface camera sees the UI layer only; seeing everything, it drew the board a second
        // time, edge-on from the origin, as a band across the middle of the screen.
        uiCam.cullingMask = LayerMask.GetMask("UI");
        game.uiCamera = uiCam;
        InterfaceContent.Overlay(root, game);
        InterfaceContent.StartCover(root);
        AudioContent.AddTo(root); CloudContent.AddTo(root);
        BoardContent.ConfigureMainCamera(main);
        foreach (var o in BoardContent.CreateSceneObjects()) o.transform.SetParent(root.transform, false);
        return root;
    }
}
