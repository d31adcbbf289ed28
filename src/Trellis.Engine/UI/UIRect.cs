using System.Numerics;

namespace Trellis.Engine;

/// <summary>
/// The rectangle of a UI element inside its parent's rectangle, in canvas reference units.
/// Layout space is y-up with its origin at the parent's bottom-left corner, as in the common UI
/// toolkits: anchor (0, 0) is the parent's bottom-left, (1, 1) its top-right, a positive
/// <see cref="anchoredPosition"/>.Y moves the element up. Only the screen rectangles that come out
/// are y-down (origin top-left), like every other screen coordinate of the engine.
/// The transform's local position adds to the anchored position (x, y in units, y up) and its
/// local scale scales the element and its children about the pivot; rotation is not applied.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    /// <summary>The point of the element, as a fraction of its size, that sits at the anchored position.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchors' reference point.</summary>
    public Vector2 anchoredPosition;
    /// <summary>Size beyond the distance between the anchors (the whole size when they meet).</summary>
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Anchors at a corner or centre with a fixed size.</summary>
    public UIRect Set(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor;
        anchoredPosition = position;
        sizeDelta = size;
        pivot = pivotAt ?? new Vector2(0.5f, 0.5f);
        return this;
    }

    /// <summary>Stretches between the anchors with insets (left, bottom, right, top) from them.</summary>
    public UIRect Stretch(Vector2 min, Vector2 max, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = min;
        anchorMax = max;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        return this;
    }

    /// <summary>Size in reference units, before any scale.</summary>
    public Vector2 size => UILayout.Resolve(sceneObject).size;

    /// <summary>The element's rectangle in screen pixels, origin top-left, y down.</summary>
    public Rect GetScreenRect() => UILayout.ScreenRect(sceneObject);

    /// <summary>The element's rectangle in its root canvas's units, y-up, origin bottom-left.</summary>
    public Rect GetCanvasRect() => UILayout.CanvasRect(sceneObject);

    /// <summary>Converts a screen point (pixels, y down) to this element's local units (y up, origin at the pivot).</summary>
    public Vector2 ScreenToLocal(Vector2 screen) => UILayout.ScreenToLocal(sceneObject, screen);
}

/// <summary>Resolves UI rectangles through the hierarchy up to the root canvas.</summary>
public static class UILayout
{
    /// <summary>
    /// An element's frame: its rectangle in its own local units (origin at the pivot, y up) and
    /// the map from local units to canvas units (canvas = offset + local × scale).
    /// </summary>
    public readonly record struct Frame(Vector2 min, Vector2 size, Vector2 offset, Vector2 scale, float scaleFactor, float screenHeight);

    public static Frame Resolve(SceneObject o)
    {
        var canvas = o.GetComponent<Canvas>();
        var parent = o.transform.parent;
        if (canvas != null && canvas.isRootCanvas) return CanvasFrame(canvas);
        if (parent == null) return ScreenFrame(o.scene ?? Scene.Active);

        var p = Resolve(parent.sceneObject);
        var local = o.transform.localPosition;
        var ls = o.transform.localScale;
        var scale = p.scale * new Vector2(ls.X, ls.Y);
        var r = o.GetComponent<UIRect>();
        if (r == null)
        {
            // A plain object passes its parent's rectangle on, moved and scaled by its transform.
            var origin = new Vector2(local.X, local.Y);
            var offset = p.offset + p.scale * origin;
            var min = DivSafe(p.min - origin, new Vector2(ls.X, ls.Y));
            return p with { min = min, size = DivSafe(p.size, new Vector2(ls.X, ls.Y)), offset = offset, scale = scale };
        }
        var aMin = p.min + p.size * r.anchorMin;
        var aMax = p.min + p.size * r.anchorMax;
        var size = aMax - aMin + r.sizeDelta;
        var reference = aMin + (aMax - aMin) * r.pivot;
        var pivotAt = reference + r.anchoredPosition + new Vector2(local.X, local.Y);
        return new Frame(-size * r.pivot, size, p.offset + p.scale * pivotAt, scale, p.scaleFactor, p.screenHeight);
    }

    static Vector2 DivSafe(Vector2 a, Vector2 b) => new(b.X == 0 ? 0 : a.X / b.X, b.Y == 0 ? 0 : a.Y / b.Y);

    static Frame CanvasFrame(Canvas c)
    {
        var sf = c.scaleFactor;
        return new Frame(Vector2.Zero, c.size, Vector2.Zero, Vector2.One, sf, c.screenSize.Y);
    }

    static Frame ScreenFrame(Scene? scene)
    {
        var w = scene?.Platform.ScreenWidth ?? 0;
        var h = scene?.Platform.ScreenHeight ?? 0;
        return new Frame(Vector2.Zero, new Vector2(w, h), Vector2.Zero, Vector2.One, 1f, h);
    }

    /// <summary>The rectangle in root canvas units, y-up; a negative scale is folded back.</summary>
    public static Rect CanvasRect(SceneObject o)
    {
        var f = Resolve(o);
        var a = f.offset + f.min * f.scale;
        var b = f.offset + (f.min + f.size) * f.scale;
        var lo = Vector2.Min(a, b);
        var hi = Vector2.Max(a, b);
        return new Rect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    public static Rect ScreenRect(SceneObject o)
    {
        var f = Resolve(o);
        var a = f.offset + f.min * f.scale;
        var b = f.offset + (f.min + f.size) * f.scale;
        var lo = Vector2.Min(a, b) * f.scaleFactor;
        var hi = Vector2.Max(a, b) * f.scaleFactor;
        return new Rect(lo.X, f.screenHeight - hi.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    public static Vector2 ScreenToLocal(SceneObject o, Vector2 screen)
    {
        var f = Resolve(o);
        var canvas = new Vector2(screen.X, f.screenHeight - screen.Y) / f.scaleFactor;
        return DivSafe(canvas - f.offset, f.scale);
    }

    /// <summary>Screen pixels one local unit of the element spans (canvas scale times every local scale).</summary>
    public static Vector2 PixelsPerUnit(SceneObject o)
    {
        var f = Resolve(o);
        return new Vector2(MathF.Abs(f.scale.X), MathF.Abs(f.scale.Y)) * f.scaleFactor;
    }
}
