using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// A plain message on screen when start-up cannot go on; drawn with the immediate-mode interface
/// because the HUD may not exist yet.
/// </summary>
public class StartupError : Component
{
    public List<string> messages = new();

    /// <summary>The card's words for a content file that is missing or damaged, in the game's language; <paramref name="why"/> as the reader gave it.</summary>
    public static string ContentFileText(string path, string? why) => globalData.lang == "zh"
        ? $"游戏无法启动：内容文件 {path} 缺失或已损坏{(why != null ? $"（{why}）" : "")}。请重新安装游戏。"
        : $"The game could not start: the content file {path} is missing or damaged{(why != null ? $" ({why})" : "")}. Please reinstall the game.";

    /// <summary>The card's words for a level whose groups (numbered from 1) have no pieces to show them with.</summary>
    public static string GroupPiecesText(int level, IEnumerable<int> groups) => globalData.lang == "zh"
        ? $"第{level}关无法显示：第 {string.Join("、", groups)} 组的花园部件缺失。请重新安装游戏。"
        : $"Level {level} cannot be shown: the garden pieces of group {string.Join(", ", groups)} are missing. Please reinstall the game.";

    /// <summary>The card's words for board pieces <paramref name="names"/> missing from <paramref name="bundle"/>.</summary>
    public static string CommonPiecesText(string bundle, string names) => globalData.lang == "zh"
        ? $"花园部件不完整（{bundle} 缺少 {names}）。请重新安装游戏。"
        : $"The garden pieces are incomplete ({bundle} has no {names}). Please reinstall the game.";

    public static StartupError Show(Component near, string message)
    {
        var host = gameRoot.inst != null ? gameRoot.inst.sceneObject : near.sceneObject;
        var c = host.GetComponent<StartupError>() ?? host.AddComponent<StartupError>();
        if (!c.messages.Contains(message)) c.messages.Add(message);
        return c;
    }

    protected override void OnInterfaceDraw(Gui gui)
    {
        float w = Screen.width, h = Screen.height;
        const int size = 20;
        float lineH = size * 1.2f, pad = 24f;
        float cardW = MathF.Min(w - 32f, 560f), textW = cardW - 2 * pad;
        // The renderer wraps the text; the card is sized from a rough count of wrapped lines.
        float perLine = MathF.Max(8f, textW / (size * 0.5f));
        float Height(string m) => MathF.Ceiling(MathF.Max(1, m.Length) / perLine + 0.3f) * lineH;
        float body = 0;
        for (int i = 0; i < messages.Count; i++) body += Height(messages[i]) + (i > 0 ? lineH * 0.5f : 0);
        float titleH = 34f, cardH = MathF.Min(h - 32f, pad * 2 + titleH + body);
        float x = (w - cardW) / 2f, y = (h - cardH) / 2f;
        // Dim whatever start-up got to draw, then an opaque card, so the message reads on any panel.
        gui.Box(new Rect(0, 0, w, h), new Color(0.08f, 0.1f, 0.06f, 0.55f));
        gui.Box(new Rect(x, y, cardW, cardH), new Color(0.27f, 0.2f, 0.14f, 0.97f), 0.12f);
        gui.CentredLabel(new Rect(x + pad, y + pad, textW, titleH), globalData.lang == "zh" ? "抱歉，Trellis 无法继续" : "Sorry, Trellis cannot go on", 26, new Color(1f, 0.92f, 0.75f, 1f));
        float ty = y + pad + titleH;
        foreach (var m in messages)
        {
            var mh = Height(m);
            gui.CentredLabel(new Rect(x + pad, ty, textW, mh), m, size, Color.white);
            ty += mh + lineH * 0.5f;
        }
    }
}
