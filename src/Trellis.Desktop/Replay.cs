using System.Globalization;
using System.Numerics;
using Trellis.Engine;

namespace Trellis.Desktop;

public enum ReplayAction { Down, Move, Up, DownCell, MoveCell, Click, Key, FocusLost, FocusGained, Quit }

/// <summary>One replayed event: it happens at the start of frame <see cref="Frame"/> (the first frame is 1).</summary>
public readonly record struct ReplayEvent(int Frame, ReplayAction Action, Vector2 Point, int Column, int Row, string Name, int Line, KeyPress Key = default);

/// <summary>
/// A replay file: one event a line, "FRAME down X Y", "FRAME move X Y", "FRAME up" (window pixels),
/// "FRAME down cell C R", "FRAME move cell C R", "FRAME click NAME", "FRAME key NAME" (a press and
/// release of a key such as "ctrl+z"), "FRAME focus lost|gained", "FRAME quit"; "#" starts a
/// comment, blank lines are ignored.
/// </summary>
public sealed class Replay
{
    public Replay(IReadOnlyList<ReplayEvent> events) { Events = events; }

    /// <summary>The events in frame order (same-frame events keep their file order).</summary>
    public IReadOnlyList<ReplayEvent> Events { get; }

    public static Replay Load(string path) => Parse(File.ReadAllText(path), Path.GetFileName(path));

    /// <summary>Parses replay text; a bad line throws a <see cref="FormatException"/> naming it.</summary>
    public static Replay Parse(string text, string source = "replay")
    {
        var events = new List<ReplayEvent>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var t = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (t.Length == 0) continue;
            int no = i + 1;
            FormatException Bad(string why) => new($"{source} line {no}: {why}: \"{lines[i].Trim()}\"");
            if (!int.TryParse(t[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
                throw Bad("a line starts with its frame number (1 or more)");
            if (t.Length < 2) throw Bad("an event follows the frame number");
            float F(int k) => k < t.Length && float.TryParse(t[k], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
                ? v : throw Bad($"'{(k < t.Length ? t[k] : "")}' is not a number");
            int I(int k) => k < t.Length && int.TryParse(t[k], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
                ? v : throw Bad($"'{(k < t.Length ? t[k] : "")}' is not a whole number");
            void Count(int n) { if (t.Length != n) throw Bad($"'{t[1]}' takes {n - 2} value(s)"); }
            ReplayEvent E(ReplayAction a, Vector2 p = default, int c = 0, int r = 0, string name = "") => new(frame, a, p, c, r, name, no);
            switch (t[1].ToLowerInvariant())
            {
                case "down" or "move" when t.Length > 2 && t[2].Equals("cell", StringComparison.OrdinalIgnoreCase):
                    Count(5);
                    events.Add(E(t[1].Equals("down", StringComparison.OrdinalIgnoreCase) ? ReplayAction.DownCell : ReplayAction.MoveCell, c: I(3), r: I(4)));
                    break;
                case "down": Count(4); events.Add(E(ReplayAction.Down, new Vector2(F(2), F(3)))); break;
                case "move": Count(4); events.Add(E(ReplayAction.Move, new Vector2(F(2), F(3)))); break;
                case "up": Count(2); events.Add(E(ReplayAction.Up)); break;
                case "click":
                    if (t.Length < 3) throw Bad("'click' takes an object name");
                    // Object names may hold spaces: the rest of the line is the name.
                    var rest = line.Trim();
                    var at = rest.IndexOf(t[1], StringComparison.Ordinal) + t[1].Length;
                    events.Add(E(ReplayAction.Click, name: rest[at..].Trim()));
                    break;
                case "key":
                    Count(3);
                    if (!KeyPress.TryParse(t[2], out var key))
                        throw Bad($"unknown key '{t[2]}' (keys: {KeyPress.Names}, with ctrl+, shift+, alt+)");
                    events.Add(E(ReplayAction.Key) with { Key = key });
                    break;
                case "focus":
                    Count(3);
                    events.Add(t[2].ToLowerInvariant() switch
                    {
                        "lost" => E(ReplayAction.FocusLost),
                        "gained" => E(ReplayAction.FocusGained),
                        _ => throw Bad("focus is 'lost' or 'gained'"),
                    });
                    break;
                case "quit": Count(2); events.Add(E(ReplayAction.Quit)); break;
                default: throw Bad($"unknown event '{t[1]}'");
            }
        }
        // Stable: events of one frame stay in file order.
        var ordered = events.Select((e, k) => (e, k)).OrderBy(x => x.e.Frame).ThenBy(x => x.k).Select(x => x.e).ToList();
        return new Replay(ordered);
    }
}

/// <summary>Finds the screen rectangle of the UI element on an object (the UI layer provides it).</summary>
public delegate bool UiRectResolver(SceneObject obj, out Rect rect);

/// <summary>
/// Feeds a replay into the scene's input frame by frame, in place of the mouse. Points of window
/// pixels go through the host's mapping; cells through the board's <see cref="ICellLocator"/>.
/// </summary>
public sealed class ReplayPlayer
{
    readonly Replay replay;
    int next;
    Vector2 pointer;
    bool held, releaseNextFrame;

    public ReplayPlayer(Replay replay) { this.replay = replay; }

    /// <summary>How the UI reports an element's rectangle; until one is set, clicks are logged and skipped.</summary>
    public UiRectResolver? UiRects { get; set; }
    public bool Finished => next >= replay.Events.Count && !releaseNextFrame;

    /// <summary>Applies the events of <paramref name="frame"/>; true when the replay asks to quit.</summary>
    public bool Apply(int frame, Scene scene, ScreenMapping mapping)
    {
        bool quit = false;
        var input = scene.Input;
        // Presses and releases go in as events in file order, each at the pointer's place then.
        void Press() { if (!held) { held = true; input.AddPointerPress(pointer); } }
        void Release() { if (held) { held = false; input.AddPointerRelease(pointer); } }
        if (releaseNextFrame) { releaseNextFrame = false; Release(); }
        while (next < replay.Events.Count && replay.Events[next].Frame <= frame)
        {
            var e = replay.Events[next++];
            switch (e.Action)
            {
                case ReplayAction.Down:
                    pointer = mapping.WindowToScreen(e.Point);
                    Press();
                    break;
                case ReplayAction.Move: pointer = mapping.WindowToScreen(e.Point); break;
                case ReplayAction.Up: Release(); break;
                case ReplayAction.DownCell or ReplayAction.MoveCell:
                    var cells = scene.GetService<ICellLocator>();
                    if (cells == null) { Log.Error($"replay line {e.Line}: no board places cells yet; 'cell {e.Column} {e.Row}' skipped"); break; }
                    if (!cells.TryGetCellScreenPoint(e.Column, e.Row, out var p)) { Log.Error($"replay line {e.Line}: the board has no cell {e.Column} {e.Row}; skipped"); break; }
                    pointer = p;
                    if (e.Action == ReplayAction.DownCell) Press();
                    break;
                case ReplayAction.Click:
                    var obj = scene.Find(e.Name);
                    if (obj == null) { Log.Error($"replay line {e.Line}: no active object \"{e.Name}\" to click; skipped"); break; }
                    if (UiRects == null || !UiRects(obj, out var r)) { Log.Error($"replay line {e.Line}: \"{e.Name}\" has no UI element on screen; click skipped"); break; }
                    pointer = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
                    Press();
                    releaseNextFrame = true;
                    break;
                case ReplayAction.Key: input.PressKey(e.Key.key, e.Key.mods); break;
                case ReplayAction.FocusLost: scene.SetFocus(false); break;
                case ReplayAction.FocusGained: scene.SetFocus(true); break;
                case ReplayAction.Quit: quit = true; break;
            }
        }
        input.SetPointer(pointer, held);
        input.touchCount = held ? 1 : 0;
        return quit;
    }
}
