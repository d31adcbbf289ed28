using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// Messages the player must see while the game goes on (a save that fails, a save that was
/// damaged): cards under the title, drawn with the immediate-mode interface so they show before
/// the HUD exists too. A notice stays until it is cleared, or for its seconds when it has some.
/// </summary>
public class PlayerNotices : Component
{
    /// <summary>A notice of a kind replaces the one shown before it; a board-only one waits while the map or the settings cover the board.</summary>
    public sealed record Notice(string Kind, string Text, float Until, bool BoardOnly = false);

    readonly List<Notice> shown = new();

    /// <summary>The notices on screen, oldest first.</summary>
    public IReadOnlyList<Notice> Shown { get { Prune(); return shown; } }

    /// <summary>The texts on screen, for reports and tests.</summary>
    public IEnumerable<string> Texts => Shown.Where(n => !Hidden(n)).Select(n => n.Text);

    /// <summary>A board-only notice (what to do on the board) is not shown over the map or the settings.</summary>
    static bool Hidden(Notice n) => n.BoardOnly && UIMain.inst is { } ui && (ui.levelsOpen || (ui.uiSetting?.isOpen ?? false));

    /// <summary>The notices of the root (or, before there is one, of <paramref name="near"/>'s object).</summary>
    public static PlayerNotices For(Component near)
    {
        var host = gameRoot.inst != null ? gameRoot.inst.sceneObject : near.sceneObject;
        return host.GetComponent<PlayerNotices>() ?? host.AddComponent<PlayerNotices>();
    }

    float Now => scene?.Clock.unscaledTime ?? 0f;

    /// <summary>Shows <paramref name="text"/>; with <paramref name="seconds"/> it goes by itself.</summary>
    public void Show(string kind, string text, float? seconds = null, bool boardOnly = false)
    {
        var until = seconds is float s ? Now + s : float.PositiveInfinity;
        int i = shown.FindIndex(n => n.Kind == kind);
        var notice = new Notice(kind, text, until, boardOnly);
        if (i >= 0) shown[i] = notice;
        else shown.Add(notice);
    }

    public void Clear(string kind) => shown.RemoveAll(n => n.Kind == kind);

    public bool IsShown(string kind) => Shown.Any(n => n.Kind == kind);

    void Prune()
    {
        var now = Now;
        for (int i = shown.Count - 1; i >= 0; i--)
            if (shown[i].Until <= now) shown.RemoveAt(i);
    }

    protected override void OnInterfaceDraw(Gui gui)
    {
        Prune();
        if (shown.Count == 0) return;
        float w = Screen.width, h = Screen.height;
        float scale = MathF.Max(0.5f, MathF.Min(w / 540f, h / 960f));
        // Once the HUD is up the cards take its scale (and stand under its title): a landscape window
        // scales the interface from a wider box, and the cards' text was much smaller than the rest.
        var title = UIMain.inst?.GetComponent<HudLayout>()?.title;
        var titleRect = title != null && title.sceneObject.activeInHierarchy ? title.GetScreenRect() : (Rect?)null;
        if (titleRect is { } tr && title!.sizeDelta.Y > 0) scale = MathF.Max(scale, tr.height / title.sizeDelta.Y);
        int size = (int)MathF.Round(17 * scale);
        float lineH = size * 1.25f, pad = 12f * scale;
        float cardW = MathF.Min(w - 16f, 520f * scale), textW = cardW - 2 * pad;
        // The renderer wraps the text; the card is sized from a rough count of wrapped lines.
        float perLine = MathF.Max(8f, textW / (size * 0.5f));
        float x = (w - cardW) / 2f, y = MathF.Min(118f * scale, h * 0.2f);
        // In a wide window the title reaches lower than the fixed place and the card covered its bottom.
        if (titleRect is { } t) y = MathF.Max(y, t.yMax + 6f * scale);
        foreach (var n in shown)
        {
            if (Hidden(n)) continue;
            float textH = MathF.Ceiling(MathF.Max(1, n.Text.Length) / perLine + 0.3f) * lineH;
            float cardH = textH + 2 * pad;
            if (y + cardH > h) break;
            gui.Box(new Rect(x, y, cardW, cardH), new Color(0.3f, 0.12f, 0.08f, 0.92f), 0.2f);
            gui.CentredLabel(new Rect(x + pad, y + pad, textW, textH), n.Text, size, new Color(1f, 0.95f, 0.85f, 1f));
            y += cardH + 6f * scale;
        }
    }
}
