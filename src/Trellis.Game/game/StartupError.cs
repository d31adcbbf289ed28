using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// A plain message on screen when start-up cannot go on; drawn with the immediate-mode interface
/// because the HUD may not exist yet.
/// </summary>
public class StartupError : Component
{
    public List<string> messages = new();

    public static StartupError Show(Component near, string message)
    {
        var host = gameRoot.inst != null ? gameRoot.inst.sceneObject : near.sceneObject;
        var c = host.GetComponent<StartupError>() ?? host.AddComponent<StartupError>();
        if (!c.messages.Contains(message)) c.messages.Add(message);
        return c;
    }

    protected override void OnInterfaceDraw(Gui gui)
    {
        var w = Screen.width;
        var h = Screen.height;
        float lineH = 32f, y = h / 2f - lineH * messages.Count / 2f;
        foreach (var m in messages)
        {
            gui.Label(new Rect(20, y, w - 40, lineH), m, 20, Color.white);
            y += lineH;
        }
    }
}
