using System.Text;
using System.Text.Json;
using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// The game's state as one JSON object, for bug reports and tests (<c>--dump-state N:PATH</c>):
/// the screen shown, the level, the hints, the board's paths and grass.
/// </summary>
public static class StateDump
{
    /// <summary>
    /// Screens, topmost first: the first whose test holds names the screen. A new screen goes in
    /// this list above the screens it covers.
    /// </summary>
    public static readonly IReadOnlyList<(string name, Func<Scene, bool> shown)> Screens =
    [
        ("loading", static _ => UIMain.inst is not { } ui || ui.hero == null || (ui.uiLoading != null && ui.uiLoading.sceneObject.activeSelf)),
        ("settings", static _ => UIMain.inst?.uiSetting is { } panel && panel.sceneObject.activeSelf),
        ("levels", static _ => UIMain.inst is { levelsOpen: true }),
        ("ending", static _ => UIMain.inst?.uiEnding is { isOpen: true }),
        ("complete", static _ => UIMain.inst?.uiComplete is { isOpen: true }),
        ("board", static _ => true),
    ];

    /// <summary>Members written after the board's, in order: a part with state of its own adds its writer here.</summary>
    public static readonly IReadOnlyList<(string name, Action<Utf8JsonWriter, Scene> write)> Members = [];

    /// <summary>The name of the screen shown now.</summary>
    public static string Screen(Scene scene)
    {
        foreach (var (name, shown) in Screens)
            if (shown(scene)) return name;
        return "board";
    }

    /// <summary>The state at the end of frame <paramref name="frame"/> as indented JSON.</summary>
    public static string Write(Scene scene, int frame)
    {
        var previous = Scene.Active;
        Scene.Active = scene;
        try
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("frame", frame);
                w.WriteString("screen", Screen(scene));
                WriteBoard(w, CMapManager.inst, UIMain.inst?.hero?.userData ?? gameRoot.inst?.HeroPlayer?.userData);
                WriteScreenParts(w, scene, CMapManager.inst?.xml?.gridMax ?? 0);
                foreach (var (name, write) in Members)
                {
                    w.WritePropertyName(name);
                    write(w, scene);
                }
                w.WriteEndObject();
            }
            return Encoding.UTF8.GetString(buffer.ToArray());
        }
        finally { Scene.Active = previous; }
    }

    static void Ints(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue((int)MathF.Round(v));
        w.WriteEndArray();
    }

    // Where things are on the screen (pixels, origin top-left), and what the player is told.
    static void WriteScreenParts(Utf8JsonWriter w, Scene scene, int gridMax)
    {
        Ints(w, "window", scene.Platform.ScreenWidth, scene.Platform.ScreenHeight);
        if (BoardRect(scene, gridMax) is { } b) Ints(w, "boardRect", b.x, b.y, b.width, b.height);
        else w.WriteNull("boardRect");
        w.WriteStartArray("hud");
        if (scene.GetService<HudLayout>() is { } hud && UIMain.inst is { } ui && ui.sceneObject.activeInHierarchy)
            foreach (var (name, r) in hud.HudRects())
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                Ints(w, "rect", r.x, r.y, r.width, r.height);
                w.WriteEndObject();
            }
        w.WriteEndArray();
        w.WriteStartArray("messages");
        foreach (var m in Messages(scene)) w.WriteStringValue(m);
        w.WriteEndArray();
    }

    /// <summary>The board's cells on screen: the corner cells' centres, widened by half a cell.</summary>
    public static Rect? BoardRect(Scene scene, int gridMax)
    {
        if (gridMax < 2 || scene.GetService<ICellLocator>() is not { } cells) return null;
        int last = gridMax - 1;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var (c, r) in new[] { (0, 0), (last, 0), (0, last), (last, last) })
        {
            if (!cells.TryGetCellScreenPoint(c, r, out var p)) return null;
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        float halfW = (x1 - x0) / last / 2, halfH = (y1 - y0) / last / 2;
        return new Rect(x0 - halfW, y0 - halfH, x1 - x0 + 2 * halfW, y1 - y0 + 2 * halfH);
    }

    /// <summary>The texts of the message cards and floating messages on screen.</summary>
    public static List<string> Messages(Scene scene)
    {
        var list = new List<string>();
        foreach (var e in scene.FindObjectsOfType<StartupError>()) list.AddRange(e.messages);
        foreach (var n in scene.FindObjectsOfType<PlayerNotices>()) list.AddRange(n.Texts);
        foreach (var m in scene.FindObjectsOfType<msgBoxEffect>())
            if (m.sceneObject.activeInHierarchy && m.alphanow > 0 && m.desc?.text is { Length: > 0 } t) list.Add(t);
        return list;
    }

    static void WriteBoard(Utf8JsonWriter w, CMapManager? board, UserData? player)
    {
        var xml = board?.xml;
        w.WriteNumber("level", board != null && xml != null ? board.nowIdx : player?.lv ?? 0);
        w.WriteNumber("lvNow", player?.lvNow ?? 0);
        w.WriteNumber("gridMax", xml?.gridMax ?? 0);
        w.WriteNumber("hints", player?.hintNum ?? 0);
        w.WriteBoolean("drawing", board != null && (board.isDown || board.hintStat != 0));
        w.WriteNumber("undo", board?.UndoCount ?? 0);
        w.WriteNumber("redo", board?.RedoCount ?? 0);
        w.WriteBoolean("solved", board != null && xml != null && board.checkGameFinish());
        w.WriteStartArray("paths");
        if (board != null && xml != null)
            foreach (var g in board.gridGroups)
            {
                w.WriteStartObject();
                w.WriteNumber("group", g.grouptype);
                w.WriteStartArray("cells");
                // A path cut by the drag in progress covers only the cells before the cut.
                var cut = board.IsCut(g);
                foreach (var no in g.childs) if (!cut || !g.hides.Contains(no)) w.WriteNumberValue(no);
                w.WriteEndArray();
                w.WriteBoolean("joined", board.IsJoined(g));
                w.WriteEndObject();
            }
        w.WriteEndArray();
        w.WriteStartArray("grass");
        if (board?.gridDict != null)
            foreach (var no in board.gridDict.Keys.Where(k => board.gridDict[k].infoGrass != null).Order())
                w.WriteNumberValue(no);
        w.WriteEndArray();
    }
}
