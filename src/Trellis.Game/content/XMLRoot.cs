using System.Collections;
using System.Text;
using Trellis.Engine;
using Trellis.Levels;

namespace Trellis.Game;

/// <summary>
/// The configuration loader: fetches the text table, the level table and the two interface
/// bundles one after another through the download queue, then hands over to the root.
/// </summary>
public class XMLRoot : Component
{
    static XMLRoot? _instance { get => SceneService<XMLRoot>.Get(); set => SceneService<XMLRoot>.Set(value); }
    public Dictionary<int, string> langXML = new();
    public Dictionary<int, levelXML> levelXMLDict = new();
    public OrderedDictionary<string, string> loadDict = new()
    {
        ["lang"] = $"Lang/{globalData.lang}.xml",
        ["level"] = $"xml/{globalData.lang}/level.xml",
        ["atlasmain"] = "ui/atlasmain.sa",
        ["uimain"] = "ui/uimain.ui",
    };
    public List<string> loadList = new();
    public bool loadxmling;

    /// <summary>Set when an entry could not be loaded or read; loading stops there.</summary>
    public string? failure;
    bool finished;

    public static XMLRoot? inst { get => _instance; set => _instance = value; }

    public void InitXml()
    {
        inst = this;
        loadList = loadDict.Keys.ToList();
        loadxmling = false;
        StartTask(LoadAllXML());
    }

    IEnumerator LoadAllXML()
    {
        if (loadList.Count == 0) { Finish(); yield break; }
        yield return null;
        while (true)
        {
            if (failure != null) yield break;
            if (!loadxmling)
            {
                if (loadList.Count == 0) { Finish(); yield break; }
                var key = loadList[0];
                loadxmling = true;
                var queue = WWWRoot.inst;
                if (queue == null) { Fail(key, "the download queue is missing"); yield break; }
                queue.Load(loadDict[key], callbackLoadXML, key);
            }
            if (failure != null) yield break;
            if (loadList.Count == 0) { Finish(); yield break; }
            yield return null;
        }
    }

    void Finish()
    {
        if (finished) return;
        finished = true;
        var root = gameRoot.inst;
        if (root == null) { Log.Error("XMLRoot: configuration loaded but there is no gameRoot to hand over to"); return; }
        root.xmlFinish();
    }

    public void callbackLoadXML(WebRequest? www, object? parm)
    {
        loadxmling = false;
        var key = parm as string ?? "";
        if (www == null) { Fail(key, "no request was delivered"); return; }
        // The queue answers a failed file from its cache for ever, so asking again cannot help.
        if (!string.IsNullOrEmpty(www.error)) { Fail(key, www.error); return; }
        loadList.Remove(key);
        try
        {
            if (key == "lang") readLangXml(www.text ?? "");
            else if (key == "level") readLevelXMLDict(www.text ?? "");
        }
        catch (FormatException e) { Fail(key, e.Message); }
    }

    /// <summary>Scrambled text as shipped to the document it hides.</summary>
    internal static string Unscramble(string body) => CChangeStr.jje(body);

    public void readLangXml(string body)
    {
        var table = new Dictionary<int, string>();
        foreach (var e in ConfigXml.Rows(Unscramble(body)))
        {
            var id = ConfigXml.Int(e, "id");
            if (!table.TryAdd(id, ConfigXml.Text(e, "name"))) throw new FormatException($"text id {id} occurs twice");
        }
        foreach (var (id, text) in table) langXML[id] = text;
    }

    /// <summary>
    /// The level table through the one strict reader the tools use; a fault anywhere keeps nothing
    /// (a <see cref="FormatException"/> saying which level and what is wrong).
    /// </summary>
    public void readLevelXMLDict(string body)
    {
        var levels = LevelTable.ReadXml(Unscramble(body));
        foreach (var l in levels) CheckPlayable(l);
        foreach (var l in levels)
        {
            var lv = levelXML.From(l);
            levelXMLDict[lv.id] = lv;
            if (lv.gridGroups.Count > levelXML.maxMaterial) levelXML.maxMaterial = lv.gridGroups.Count;
        }
    }

    // What the reader lets through but the board cannot play: cells no path covers can never be
    // filled (holes on the board, the level never completes), and a group past the last colour has
    // no stone or path piece.
    static void CheckPlayable(Level l)
    {
        if (l.Puzzle.GroupCount > levelXML.MaxGroups)
            throw new LevelFormatException(l.Id, $"{l.Puzzle.GroupCount} groups, more than the {levelXML.MaxGroups} colours the board has");
        var holes = l.Puzzle.Owners().Select((g, cell) => (g, cell)).Where(x => x.g < 0).Select(x => x.cell).ToList();
        if (holes.Count == 0) return;
        var shown = string.Join(",", holes.Take(8)) + (holes.Count > 8 ? $" and {holes.Count - 8} more" : "");
        throw new LevelFormatException(l.Id, $"cells {shown} of the {l.GridMax}x{l.GridMax} board are on no group's path");
    }

    void Fail(string key, string what)
    {
        var path = loadDict.TryGetValue(key, out var p) ? p : key;
        failure = $"{path}: {what}";
        Log.Error($"content file \"{path}\" could not be loaded: {what}");
        StartupError.Show(this, StartupError.ContentFileText(path, what));
    }
}
