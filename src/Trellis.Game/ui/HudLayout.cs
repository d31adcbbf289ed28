using System.Numerics;
using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// Fits the interface to the window and leaves the board a place of its own. Two arrangements are
/// tried: portrait (title and corner buttons on top, restart and hint under the board) and
/// landscape (restart and hint beside the board); the one whose free area lets the camera show the
/// board largest wins, whatever the window's aspect. The free area is <see cref="boardArea"/>; the
/// main camera's <see cref="CameraFit"/> fits the board inside it, so no control ever lies over a cell.
/// </summary>
public class HudLayout : Component
{
    public static readonly Vector2 PortraitBox = new(540, 960);
    public static readonly Vector2 LandscapeBox = new(960, 700);

    public Canvas? canvas;
    public UIRect? title;
    public UIRect? settings;
    /// <summary>Optional button in the top-left corner, the settings button's mirror.</summary>
    public UIRect? map;
    public UIRect? restart;
    public UIRect? hint;
    /// <summary>Between restart and hint under the board; under restart beside it.</summary>
    public UIRect? undo;
    /// <summary>Room between the controls and the window's edges, in canvas units.</summary>
    public float margin = 22f;
    /// <summary>Room between the controls and the board, in canvas units.</summary>
    public float gap = 12f;
    /// <summary>The title plate's width when there is room for it.</summary>
    public float titleWidth = 300f;

    int lastW = -1, lastH = -1;
    CameraFit? fit;

    public bool landscape { get; private set; }

    /// <summary>Where the board may be drawn, in screen pixels (origin top-left), for the size in <see cref="fittedFor"/>.</summary>
    public Rect boardArea { get; private set; }

    /// <summary>The screen size the layout was last worked out for.</summary>
    public (int w, int h) fittedFor => (lastW, lastH);

    bool hasControls => title != null || settings != null || map != null || restart != null || hint != null || undo != null;

    protected override void OnActivated()
    {
        if (hasControls) scene?.SetService(this);
        Fit(force: true);
    }

    protected override void OnFrame() => Fit(force: false);

    protected override void OnDestroyed()
    {
        if (scene?.GetService<HudLayout>() == this) scene.SetService<HudLayout>(null!);
    }

    public void Fit(bool force)
    {
        var pf = scene?.Platform;
        if (pf == null || canvas == null) return;
        int w = pf.ScreenWidth, h = pf.ScreenHeight;
        if (!force && w == lastW && h == lastH) return;
        lastW = w; lastH = h;
        if (w <= 0 || h <= 0) return;
        if (!hasControls)
        {
            Arrange(w, h, w > h);
            return;
        }
        if (fit == null || fit.isDestroyed) fit = scene?.FindObjectOfType<CameraFit>();
        var portraitArea = Arrange(w, h, landscape: false);
        var landscapeArea = Arrange(w, h, landscape: true);
        bool wide = Score(w, h, landscapeArea) < Score(w, h, portraitArea);
        boardArea = wide ? landscapeArea : Arrange(w, h, landscape: false);
    }

    /// <summary>Lower is better: the camera distance the board needs in the area (a larger board is nearer).</summary>
    float Score(int w, int h, Rect area)
    {
        if (area.width < 1 || area.height < 1) return float.MaxValue;
        if (fit != null) return fit.DistanceFor(w, h, area);
        // Without a camera: the board is about as wide as it is tall on the screen.
        return 1f / Math.Min(area.width, area.height);
    }

    /// <summary>Places every control for one arrangement and returns the area left for the board.</summary>
    Rect Arrange(int w, int h, bool landscape)
    {
        this.landscape = landscape;
        var box = landscape ? LandscapeBox : PortraitBox;
        canvas!.uiScaleMode = CanvasScaleMode.ConstantPixelSize;
        float s = MathF.Min(w / box.X, h / box.Y);
        canvas.constantScaleFactor = s;
        float W = w / s, H = h / s;

        Corner(settings, right: true);
        Corner(map, right: false);
        if (title != null)
        {
            float side = Math.Max(Size(settings).X, Size(map).X);
            float room = W - 2 * (margin + side + gap / 2);
            title.sizeDelta = new Vector2(Math.Clamp(room, Math.Min(160f, titleWidth), titleWidth), title.sizeDelta.Y);
            title.Set(new Vector2(0.5f, 1), new Vector2(0, -margin), title.sizeDelta, new Vector2(0.5f, 1));
        }
        if (landscape)
        {
            // Beside the board, a little below the middle where a thumb rests.
            Side(restart, left: true, s);
            Side(hint, left: false, s);
            Below(undo, restart, s);
        }
        else
        {
            Bottom(restart, left: true, s);
            Bottom(hint, left: false, s);
            BottomMiddle(undo, s);
        }

        // The area: below the top row, above the bottom pair (portrait) or between the side pairs (landscape).
        float px = margin * s, g = gap * s;
        float top = Math.Max(px, Lowest(title, settings, map) + g);
        if (landscape)
        {
            float left = Math.Max(px, Math.Max(RightEdge(restart), RightEdge(undo)) + g);
            float right = Math.Min(w - px, LeftEdge(hint) - g);
            float bottom = h - px;
            return new Rect(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
        }
        else
        {
            float bottom = Math.Min(h - px, Highest(restart, hint, undo) - g);
            return new Rect(px, top, Math.Max(0, w - 2 * px), Math.Max(0, bottom - top));
        }
    }

    static Vector2 Size(UIRect? r) => r == null || !r.sceneObject.activeSelf ? Vector2.Zero : r.sizeDelta;

    void Corner(UIRect? r, bool right)
    {
        if (r == null) return;
        r.Set(new Vector2(right ? 1 : 0, 1), new Vector2(right ? -margin : margin, -margin), r.sizeDelta, new Vector2(right ? 1 : 0, 1));
    }

    /// <summary>A button with its caption, in a bottom corner.</summary>
    void Bottom(UIRect? r, bool left, float s)
    {
        if (r == null) return;
        r.Set(new Vector2(left ? 0 : 1, 0), Vector2.Zero, r.sizeDelta);
        var (lo, hi) = Extent(r, s);
        float x = left ? margin - lo.X : -(margin + hi.X);
        r.anchoredPosition = new Vector2(x, margin - lo.Y);
    }

    /// <summary>A button with its caption, in the middle of the bottom edge.</summary>
    void BottomMiddle(UIRect? r, float s)
    {
        if (r == null) return;
        r.Set(new Vector2(0.5f, 0), Vector2.Zero, r.sizeDelta);
        var (lo, hi) = Extent(r, s);
        r.anchoredPosition = new Vector2(-(lo.X + hi.X) / 2, margin - lo.Y);
    }

    /// <summary>A button with its caption under another at the same side, centred under it.</summary>
    void Below(UIRect? r, UIRect? above, float s)
    {
        if (r == null || above == null) return;
        r.Set(above.anchorMin, Vector2.Zero, r.sizeDelta);
        var (lo, hi) = Extent(r, s);
        var (aboveLo, _) = Extent(above, s);
        var (aboveLoX, aboveHiX) = (aboveLo.X, Extent(above, s).hi.X);
        float x = above.anchoredPosition.X + (aboveLoX + aboveHiX) / 2 - (lo.X + hi.X) / 2;
        r.anchoredPosition = new Vector2(x, above.anchoredPosition.Y + aboveLo.Y - gap - hi.Y);
        // The pair sits where the one button sat: both move up by half what was added.
        var lift = new Vector2(0, (hi.Y - lo.Y + gap) / 2);
        above.anchoredPosition += lift;
        r.anchoredPosition += lift;
    }

    /// <summary>A button with its caption, at the side, a little below the middle.</summary>
    void Side(UIRect? r, bool left, float s)
    {
        if (r == null) return;
        r.Set(new Vector2(left ? 0 : 1, 0.5f), Vector2.Zero, r.sizeDelta);
        var (lo, hi) = Extent(r, s);
        float x = left ? margin - lo.X : -(margin + hi.X);
        r.anchoredPosition = new Vector2(x, -40 - (lo.Y + hi.Y) / 2);
    }

    /// <summary>The element and everything shown under it, relative to its pivot, in canvas units.</summary>
    static (Vector2 lo, Vector2 hi) Extent(UIRect r, float s)
    {
        var b = Bounds(r.sceneObject);
        var pivot = r.GetScreenRect();
        var at = new Vector2(pivot.x + r.pivot.X * pivot.width, pivot.yMax - r.pivot.Y * pivot.height);
        // Screen is y-down; canvas units are y-up.
        return (new Vector2(b.x - at.X, at.Y - b.yMax) / s, new Vector2(b.xMax - at.X, at.Y - b.y) / s);
    }

    /// <summary>The screen rectangle covering an element and its active descendants.</summary>
    public static Rect Bounds(SceneObject o)
    {
        var r = o.GetComponent<UIRect>()!.GetScreenRect();
        float x0 = r.x, y0 = r.y, x1 = r.xMax, y1 = r.yMax;
        foreach (var c in o.GetComponentsInChildren<UIRect>(includeInactive: true))
        {
            if (!ShownUnder(c.transform, o.transform)) continue;
            var q = c.GetScreenRect();
            if (q.width <= 0 || q.height <= 0) continue;
            x0 = Math.Min(x0, q.x); y0 = Math.Min(y0, q.y); x1 = Math.Max(x1, q.xMax); y1 = Math.Max(y1, q.yMax);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Shown whenever <paramref name="root"/> is: it and its parents up to the root are switched on.</summary>
    static bool ShownUnder(Transform t, Transform root)
    {
        for (var p = t; p != null && p != root; p = p.parent)
            if (!p.sceneObject.activeSelf) return false;
        return true;
    }

    static bool Shown(UIRect? r) => r != null && r.sceneObject.activeInHierarchy;

    float Lowest(params UIRect?[] rs)
    {
        float y = 0;
        foreach (var r in rs) if (Shown(r)) y = Math.Max(y, Bounds(r!.sceneObject).yMax);
        return y;
    }

    float Highest(params UIRect?[] rs)
    {
        float y = float.MaxValue;
        // The hint button may be hidden; its place stays reserved so the board does not jump.
        foreach (var r in rs) if (r != null) y = Math.Min(y, Bounds(r.sceneObject).y);
        return y == float.MaxValue ? lastH : y;
    }

    static float RightEdge(UIRect? r) => r == null ? 0 : Bounds(r.sceneObject).xMax;
    float LeftEdge(UIRect? r) => r == null ? lastW : Bounds(r.sceneObject).x;

    /// <summary>Every control's rectangle on the screen (with its caption and badge), by object name; hidden ones are left out.</summary>
    public List<(string name, Rect rect)> HudRects()
    {
        var list = new List<(string, Rect)>();
        foreach (var r in new[] { title, settings, map, restart, hint, undo })
            if (Shown(r)) list.Add((r!.sceneObject.name, Bounds(r.sceneObject)));
        return list;
    }
}
