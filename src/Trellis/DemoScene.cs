using Trellis.Engine;

namespace Trellis;

/// <summary>The scene shown until the game's own scene is wired in: a label in both scripts.</summary>
public static class DemoScene
{
    public const string Title = "Trellis 花园";
    public const string Subtitle = "连接花园的小路 · Join the garden paths";

    public static void Build(Scene scene)
    {
        var root = new SceneObject("DemoRoot", scene);
        root.AddComponent<DemoLabels>();
    }
}

/// <summary>Draws the demo's labels through the immediate-mode interface.</summary>
public sealed class DemoLabels : Component
{
    protected override void OnInterfaceDraw(Gui gui)
    {
        var w = Screen.width;
        var h = Screen.height;
        gui.Label(new Rect(24, h * 0.08f, w - 48, 80), DemoScene.Title, 64, new Color(0.22f, 0.36f, 0.2f));
        gui.Label(new Rect(24, h * 0.08f + 90, w - 48, 40), DemoScene.Subtitle, 26, new Color(0.35f, 0.3f, 0.22f));
    }
}
