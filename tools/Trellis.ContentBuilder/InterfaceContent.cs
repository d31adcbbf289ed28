using Trellis.Engine;

namespace Trellis.ContentBuilder;

/// <summary>
/// First versions of the interface bundles: "ui/uimain.ui" with the main interface template and
/// "ui/atlasmain.sa" for its sprite atlas. The interface work fills them.
/// </summary>
public static class InterfaceContent
{
    public static void Write(ContentOutput output)
    {
        output.WriteBytes("ui/uimain.ui", ResourceBundle.ToBytes([new BundleEntry("uimain", MainInterface())]));
        output.WriteBytes("ui/atlasmain.sa", ResourceBundle.ToBytes([]));
    }

    /// <summary>The interface root; its canvas and the HUD are added with the interface.</summary>
    public static SceneObject MainInterface()
    {
        var root = new SceneObject("uimain", null);
        foreach (var type in new[] { "Canvas", "UIMain" })
            if (ComponentRegistry.Resolve(type) is { } t) root.AddComponent(t);
        return root;
    }
}
