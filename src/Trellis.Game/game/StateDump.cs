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
