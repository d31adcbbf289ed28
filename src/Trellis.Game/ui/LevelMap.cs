using System.Globalization;
using System.Numerics;
using Trellis.Engine;

namespace Trellis.Game;

/// <summary>One level's tile on the map: its number and its state.</summary>
public class LevelTile : Component
{
    public Label? number;
    public SceneObject? star;
    public SceneObject? leaf;
    public SceneObject? lockIcon;
    public Button? button;
    [NonSerialized] public int level;
    [NonSerialized] public TileState state;

    public static readonly Color NumberOnWood = new(1f, 0.97f, 0.89f, 1f);
    public static readonly Color NumberLocked = new(0.45f, 0.41f, 0.34f, 0.8f);

    public void Show(int lv, TileState s, bool current)
    {
        level = lv;
        state = s;
        if (number != null)
        {
            number.text = lv.ToString(CultureInfo.InvariantCulture);
            number.color = s == TileState.Locked ? NumberLocked : NumberOnWood;
        }
        var look = GetComponent<ButtonLook>();
        var sprite = s switch { TileState.Locked => "tile_locked", TileState.Open => "btn_wood", _ => "btn" };
        if (look != null) look.baseSprite = sprite;
        GetComponent<AtlasSprite>()?.SetSprite(sprite);
        Set(star, s == TileState.Perfect);
        Set(leaf, s == TileState.Solved);
        Set(lockIcon, s == TileState.Locked);
        // The level on the board stands a little larger.
        transform.localScale = current ? new Vector3(1.08f, 1.08f, 1) : Vector3.One;
    }

    static void Set(SceneObject? o, bool on)
    {
        if (o != null && o.activeSelf != on) o.SetActive(on);
    }
}

/// <summary>
/// The level map ("levels" screen): every level of the table in chapters, one per board size,
/// as a grid of tiles that scrolls by wheel, drag and arrow keys and fits any window shape.
/// Tiles are made from <see cref="tileTemplate"/> when the map first opens.
/// </summary>
public class LevelMap : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public UIRect? viewport;
    public UIRect? content;
    /// <summary>A row above the first chapter for buttons other parts add (other gardens); hidden while empty.</summary>
    public UIRect? extras;
    public SceneObject? tileTemplate;
    public SceneObject? chapterTemplate;
    /// <summary>Drawn round the tile the arrow keys are on.</summary>
    public UIRect? focusRing;
    public Label? txtTitle;
    public Label? txtSolved;
    public Label? txtPerfect;
    public Button? btnClose;
    /// <summary>The header band and what it holds; in a wide window they share one row.</summary>
    public UIRect? header;
    public UIRect? titlePlate;
    public UIRect? counts;
    public float headerHeight = 186f;
    public float wideHeaderHeight = 116f;
    /// <summary>From this width (canvas units) the title and the counts share one row.</summary>
    public float wideFrom = 860f;

    public float tileSize = 84f;
    public float gap = 14f;
    public float margin = 28f;
    public float chapterHeight = 118f;
    public float extrasHeight = 110f;
    public int maxColumns = 10;

    public const int TitleText = 1201, SolvedText = 1202, PerfectText = 1203, ChapterInfoText = 1204, LockedText = 1205;
    /// <summary>The bed lines, one per board size from 5×5 on.</summary>
    public const int ChapterLineText = 1206, ChapterLineCount = 5;

    [NonSerialized] NetLiving? hero;
    readonly List<LevelTile> tiles = new();
    readonly List<(Chapter chapter, SceneObject header)> chapters = new();
    readonly Dictionary<int, float> tileY = new();
    readonly Dictionary<int, float> tileX = new();
    float scroll, contentHeight, laidWidth = -1, laidHeight = -1;
    bool dragging;

    public bool isOpen => sceneObject.activeSelf;
    public float Scroll => scroll;
    public float MaxScroll => Math.Max(0, contentHeight - ViewHeight);
    public IReadOnlyList<LevelTile> Tiles => tiles;
    /// <summary>The level the arrow keys are on; 0 until an arrow key is pressed; <see cref="DailyFocus"/>
    /// or <see cref="EndlessFocus"/> on the gardens' buttons above the first chapter.</summary>
    public int focus { get; private set; }
    public const int DailyFocus = -1, EndlessFocus = -2;

    GardenButtons? Gardens => extras is { } row && row.sceneObject.activeSelf ? row.GetComponent<GardenButtons>() : null;
    public IReadOnlyList<(Chapter chapter, SceneObject header)> Chapters => chapters;

    float ViewHeight => viewport?.size.Y ?? 0;

    protected override void OnFirstRun()
    {
        UIMain.Bind(btnClose, _ => Close());
    }

    /// <summary>Opens the map for the player, scrolled to the level on the board.</summary>
    public void Open(NetLiving player)
    {
        hero = player;
        if (!isOpen) UIMain.inst?.Cue(SoundCue.UIOpen);
        focus = 0;
        sceneObject.SetActive(true);
        Build();
        Refresh();
        Layout(force: true);
        // With a garden on the board the map opens at the gardens' row, where its button is.
        if (DailyGarden.inst is { OnBoard: true } or { EndlessOnBoard: true }) SetScroll(0);
        else ScrollTo(hero.userData?.lv ?? 1);
    }

    public void Close()
    {
        dragging = false;
        if (isOpen) UIMain.inst?.Cue(SoundCue.UIClose);
        sceneObject.SetActive(false);
    }

    void Build()
    {
        if (tiles.Count > 0 || tileTemplate == null || content == null) return;
        var table = XMLRoot.inst?.levelXMLDict;
        if (table == null || table.Count == 0)
        {
            Log.Error("level map: the level table is empty, no tiles to show");
            return;
        }
        foreach (var ch in LevelChapters.From(table))
        {
            if (ch.first > globalData.maxMission) break;
            if (chapterTemplate != null)
            {
                var header = SceneObject.Instantiate(chapterTemplate, content.transform);
                header.name = $"chapter-{chapters.Count + 1}";
                header.SetActive(true);
                var labels = header.GetComponentsInChildren<Label>(true);
                SetLabel(labels, "txtName", ch.name);
                SetLabel(labels, "txtLine", LineOf(ch));
                SetLabel(labels, "txtInfo", Language.GetLang(ChapterInfoText, ch.gridMax, ch.first, Math.Min(ch.last, globalData.maxMission)));
                chapters.Add((ch, header));
            }
            for (int k = ch.first; k <= Math.Min(ch.last, globalData.maxMission); k++)
            {
                var o = SceneObject.Instantiate(tileTemplate, content.transform);
                o.name = $"level-{k}";
                o.SetActive(true);
                var tile = o.GetComponent<LevelTile>() ?? o.AddComponent<LevelTile>();
                tile.level = k;
                var lv = k;
                // A plain listener, not a relay: a relay would take the drag that scrolls the map.
                tile.button?.onClick.Add(() => OnTile(lv));
                tiles.Add(tile);
            }
        }
    }

    /// <summary>The bed's own line, so two beds never repeat one; the first level's line for a size without one.</summary>
    public static string LineOf(Chapter ch)
    {
        var k = ch.gridMax - 5;
        var line = k >= 0 && k < ChapterLineCount ? Language.GetLang(ChapterLineText + k) : "";
        return line.Length > 0 ? line : ch.line;
    }

    static void SetLabel(IEnumerable<Label> labels, string name, string text)
    {
        foreach (var l in labels)
            if (l.sceneObject.name == name) l.text = text;
    }

    /// <summary>Tile states and the header counts from the player's progress.</summary>
    public void Refresh()
    {
        var d = hero?.userData;
        var p = hero?.progress;
        if (d == null || p == null) return;
        foreach (var t in tiles) t.Show(t.level, p.StateOf(t.level, d.lvNow), t.level == d.lv);
        if (txtTitle != null) txtTitle.text = Language.GetLang(TitleText);
        if (txtSolved != null) txtSolved.text = Language.GetLang(SolvedText, p.SolvedCount, globalData.maxMission);
        if (txtPerfect != null) txtPerfect.text = Language.GetLang(PerfectText, p.PerfectCount);
    }

    void OnTile(int level)
    {
        if (dragging) return;
        var d = hero?.userData;
        if (d == null) return;
        if (level > d.lvNow)
        {
            UIMain.inst?.Cue(SoundCue.Refuse);
            Fun.MsgOnce(Language.GetLang(LockedText, d.lvNow));
            return;
        }
        UIMain.inst?.Cue(SoundCue.Click);
        Close();
        CGameMain.inst?.PlayLevel(level);
    }

    protected override void OnFrame()
    {
        Layout(force: false);
    }

    /// <summary>Places chapters and tiles for the viewport's width; only when the size changed unless forced.</summary>
    public void Layout(bool force)
    {
        if (viewport == null || content == null) return;
        LayoutHeader();
        var size = viewport.size;
        if (!force && size.X == laidWidth && size.Y == laidHeight) return;
        // A new width moves every row: the view keeps the tile at its middle (or its end) in sight.
        var atEnd = laidWidth > 0 && scroll > 0 && scroll >= MaxScroll - 0.5f;
        var keep = laidWidth > 0 && scroll > 0 ? MiddleTile() : 0;
        var keepOffset = keep > 0 ? tileY[keep] - scroll : 0;
        laidWidth = size.X;
        laidHeight = size.Y;
        var cols = Columns(size.X);
        // The grid is centred: what the columns leave of the width goes to both sides.
        var rowWidth = cols * tileSize + (cols - 1) * gap;
        var left = (size.X - rowWidth) / 2;
        float y = gap;
        if (extras != null)
        {
            var any = false;
            for (int i = 0; i < extras.transform.childCount; i++) any |= extras.transform.GetChild(i).sceneObject.activeSelf;
            extras.sceneObject.SetActive(any);
            if (any)
            {
                Place(extras, left, y, rowWidth, extrasHeight);
                y += extrasHeight + gap;
            }
        }
        tileY.Clear();
        tileX.Clear();
        int t = 0;
        foreach (var (ch, header) in chapters)
        {
            if (header.GetComponent<UIRect>() is { } hr) Place(hr, left, y, rowWidth, chapterHeight);
            y += chapterHeight;
            int col = 0;
            while (t < tiles.Count && tiles[t].level <= ch.last)
            {
                if (col == cols) { col = 0; y += tileSize + gap; }
                var r = tiles[t].GetComponent<UIRect>();
                if (r != null) Place(r, left + col * (tileSize + gap), y, tileSize, tileSize);
                tileY[tiles[t].level] = y;
                tileX[tiles[t].level] = left + col * (tileSize + gap);
                col++;
                t++;
            }
            y += tileSize + gap * 2;
        }
        contentHeight = y + margin;
        content.sizeDelta = new Vector2(0, contentHeight);
        SetScroll(atEnd ? MaxScroll : keep > 0 && tileY.TryGetValue(keep, out var ky) ? ky - keepOffset : scroll);
    }

    /// <summary>The level whose tile is nearest the middle of the view; 0 when none.</summary>
    int MiddleTile()
    {
        int best = 0;
        float mid = scroll + laidHeight / 2, bestD = float.MaxValue;
        foreach (var (lv, ty) in tileY)
        {
            var d = MathF.Abs(ty + tileSize / 2 - mid) + MathF.Abs(tileX[lv] + tileSize / 2 - laidWidth / 2) * 0.01f;
            if (d < bestD) { bestD = d; best = lv; }
        }
        return best;
    }

    bool? wideHeader;

    /// <summary>Portrait: the title over the counts. Wide: the title at the left, the counts beside it, a lower band.</summary>
    void LayoutHeader()
    {
        var rect = GetComponent<UIRect>();
        if (rect == null || header == null || viewport == null) return;
        var wide = rect.size.X >= wideFrom;
        if (wideHeader == wide) return;
        wideHeader = wide;
        var h = wide ? wideHeaderHeight : headerHeight;
        header.sizeDelta = new Vector2(header.sizeDelta.X, h);
        viewport.Stretch(Vector2.Zero, Vector2.One, 0, 0, 0, h);
        if (titlePlate != null)
        {
            if (wide) titlePlate.Set(new Vector2(0, 1), new Vector2(margin, -14), titlePlate.sizeDelta, new Vector2(0, 1));
            else titlePlate.Set(new Vector2(0.5f, 1), new Vector2(0, -16), titlePlate.sizeDelta, new Vector2(0.5f, 1));
        }
        if (counts != null)
        {
            var plateRight = margin + (titlePlate?.sizeDelta.X ?? 0) + 20;
            if (wide) counts.Set(new Vector2(0, 1), new Vector2(plateRight, -14 - 44), counts.sizeDelta, new Vector2(0, 0.5f));
            else counts.Set(new Vector2(0.5f, 0), new Vector2(0, 14), counts.sizeDelta, new Vector2(0.5f, 0));
        }
    }

    /// <summary>Columns that fit a width: at least 3, at most <see cref="maxColumns"/>.</summary>
    public int Columns(float width) =>
        Math.Clamp((int)((width - 2 * margin + gap) / (tileSize + gap)), 3, maxColumns);

    static void Place(UIRect r, float x, float y, float w, float h)
    {
        r.anchorMin = r.anchorMax = new Vector2(0, 1);
        r.pivot = new Vector2(0, 1);
        r.anchoredPosition = new Vector2(x, -y);
        r.sizeDelta = new Vector2(w, h);
    }

    /// <summary>Scrolls so that level <paramref name="level"/>'s row sits in the upper part of the view.</summary>
    public void ScrollTo(int level)
    {
        if (!tileY.TryGetValue(level, out var y)) { SetScroll(0); return; }
        // The other gardens' row above the first chapter stays in view while the level's row fits below it.
        if (extras is { } row && row.sceneObject.activeSelf && y + tileSize <= ViewHeight * 0.85f) { SetScroll(0); return; }
        // The chapter's header stays in view while the level's row fits below it; else one row above shows.
        foreach (var (ch, header) in chapters)
        {
            if (level < ch.first || level > ch.last || header.GetComponent<UIRect>() is not { } r) continue;
            var top = -r.anchoredPosition.Y;
            if (y + tileSize - top <= ViewHeight * 0.85f) { SetScroll(top - gap); return; }
        }
        SetScroll(y - tileSize - 2 * gap);
    }

    public void ScrollBy(float units) => SetScroll(scroll + units);

    public void SetScroll(float value)
    {
        scroll = float.IsFinite(value) ? Math.Clamp(value, 0, MaxScroll) : 0;
        if (content != null)
        {
            content.anchorMin = new Vector2(0, 1);
            content.anchorMax = new Vector2(1, 1);
            content.pivot = new Vector2(0.5f, 1);
            content.anchoredPosition = new Vector2(0, scroll);
        }
        Cull();
    }

    /// <summary>Tiles and headers wholly outside the view are switched off: nothing to draw or hit.</summary>
    void Cull()
    {
        var view = ViewHeight;
        foreach (var tile in tiles)
        {
            if (!tileY.TryGetValue(tile.level, out var y)) continue;
            var on = y + tileSize > scroll && y < scroll + view;
            if (tile.sceneObject.activeSelf != on) tile.sceneObject.SetActive(on);
        }
        if (focusRing != null)
        {
            const float pad = 6;
            var on = false;
            if (focus > 0 && tileY.TryGetValue(focus, out var fy) && fy + tileSize > scroll && fy < scroll + view)
            {
                on = true;
                Place(focusRing, tileX[focus] - pad, tileY[focus] - pad, tileSize + 2 * pad, tileSize + 2 * pad);
            }
            else if (focus < 0 && GardenRect(focus) is { } g && g.y + g.height > scroll && g.y < scroll + view)
            {
                on = true;
                Place(focusRing, g.x - pad, g.y - pad, g.width + 2 * pad, g.height + 2 * pad);
            }
            // Drawn after the tiles.
            if (on) focusRing.transform.SetAsLastSibling();
            if (focusRing.sceneObject.activeSelf != on) focusRing.sceneObject.SetActive(on);
        }
        foreach (var (_, header) in chapters)
        {
            var r = header.GetComponent<UIRect>();
            if (r == null) continue;
            var y = -r.anchoredPosition.Y;
            var on = y + chapterHeight > scroll && y < scroll + view;
            if (header.activeSelf != on) header.SetActive(on);
        }
    }

    /// <summary>Units of canvas per screen pixel, for turning pointer movement into scroll.</summary>
    float UnitsPerPixel()
    {
        var ppu = UILayout.PixelsPerUnit(sceneObject).Y;
        return ppu > 0 ? 1f / ppu : 1f;
    }

    public void OnBeginDrag(PointerEventData e) => dragging = true;

    // Screen y grows downwards: a finger moving up lifts the content, showing later levels.
    public void OnDrag(PointerEventData e) => ScrollBy(-e.delta.Y * UnitsPerPixel());

    public void OnEndDrag(PointerEventData e) => dragging = false;

    /// <summary>Scrolls by one row of tiles (positive: down the list).</summary>
    public void ScrollRows(int rows) => ScrollBy(rows * (tileSize + gap));

    /// <summary>
    /// Moves the keyboard's tile by (dx, dy) places: left and right in number order, up and down to
    /// the nearest tile of the row above or below (across chapters). The first press starts on the
    /// level on the board. The view follows.
    /// </summary>
    public void MoveFocus(int dx, int dy)
    {
        if (tiles.Count == 0) return;
        // The first press starts on what is on the board: with a garden there, its button.
        if (focus == 0 && Gardens != null && DailyGarden.inst is { } gardens && (gardens.OnBoard || gardens.EndlessOnBoard))
        {
            focus = gardens.OnBoard ? DailyFocus : EndlessFocus;
            SetScroll(0);
            return;
        }
        if (focus < 0 && Gardens != null)
        {
            // Daily over endless over the first row; left and right stay on the button.
            if (dy < 0) focus = DailyFocus;
            else if (dy > 0 && focus == DailyFocus) focus = EndlessFocus;
            else if (dy > 0)
            {
                var top = tileY.Values.Min();
                focus = tiles.Where(t => tileY.TryGetValue(t.level, out var y) && y == top)
                    .MinBy(t => MathF.Abs(tileX[t.level] + tileSize / 2 - laidWidth / 2))?.level ?? tiles[0].level;
                ShowLevel(focus);
                return;
            }
            SetScroll(0);
            return;
        }
        if (focus <= 0 || !tileY.ContainsKey(focus))
            focus = Math.Clamp(hero?.userData?.lv ?? 1, tiles[0].level, tiles[^1].level);
        else if (dx != 0)
            focus = Math.Clamp(focus + dx, tiles[0].level, tiles[^1].level);
        else if (dy != 0)
        {
            float y = tileY[focus], x = tileX[focus], rowY = dy > 0 ? float.MaxValue : float.MinValue;
            foreach (var (_, ty) in tileY)
                if (dy > 0 ? ty > y + 0.5f && ty < rowY : ty < y - 0.5f && ty > rowY) rowY = ty;
            if (rowY is float.MaxValue or float.MinValue)
            {
                // Above the first row: the endless garden's button, then the daily's.
                if (dy < 0 && Gardens != null) focus = EndlessFocus;
                SetScroll(dy > 0 ? MaxScroll : 0);
                return;
            }
            int best = focus;
            float bestDx = float.MaxValue;
            foreach (var (lv, ty) in tileY)
                if (Math.Abs(ty - rowY) < 0.5f && Math.Abs(tileX[lv] - x) < bestDx) { best = lv; bestDx = Math.Abs(tileX[lv] - x); }
            focus = best;
        }
        ShowLevel(focus);
    }

    /// <summary>Enter or Space on the map: plays the keyboard's tile (locked ones say so).</summary>
    public void PlayFocus()
    {
        if (focus > 0) OnTile(focus);
        else if (focus < 0) Gardens?.Play(focus == DailyFocus);
    }

    /// <summary>A garden button's place in the list's coordinates (as tiles are placed).</summary>
    Rect? GardenRect(int which)
    {
        var buttons = Gardens;
        var b = (which == DailyFocus ? buttons?.btnDaily : buttons?.btnEndless)?.GetComponent<UIRect>();
        if (extras == null || b == null) return null;
        var x = extras.anchoredPosition.X + (extras.sizeDelta.X - b.sizeDelta.X) / 2;
        var y = -extras.anchoredPosition.Y + (which == DailyFocus ? 0 : extras.sizeDelta.Y - b.sizeDelta.Y);
        return new Rect(x, y, b.sizeDelta.X, b.sizeDelta.Y);
    }

    /// <summary>Scrolls the least that brings level <paramref name="level"/>'s tile wholly into view.</summary>
    public void ShowLevel(int level)
    {
        if (!tileY.TryGetValue(level, out var y)) return;
        if (y - gap < scroll) SetScroll(y - gap);
        else if (y + tileSize + gap > scroll + ViewHeight) SetScroll(y + tileSize + gap - ViewHeight);
        else Cull();
    }

    /// <summary>Scrolls by a view's height less one row, so a row of the last view stays in sight.</summary>
    public void ScrollPages(int pages) => ScrollBy(pages * Math.Max(tileSize + gap, ViewHeight - (tileSize + gap)));

    /// <summary>The mouse wheel: one notch is a row; a positive value scrolls up.</summary>
    public void Wheel(float notches) => ScrollBy(-notches * (tileSize + gap));
}
