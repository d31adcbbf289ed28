using System.Numerics;

namespace Trellis.Engine;

/// <summary>
/// A drawable UI element on an object with a <see cref="UIRect"/>. Graphics with
/// <see cref="raycastTarget"/> take the pointer; the topmost one under it wins.
/// </summary>
public abstract class Graphic : Component, IColorTarget
{
    [SerializeField] Color _color = Color.white;

    /// <summary>The element's own colour (what the game and animation clips set).</summary>
    public Color color { get => _color; set => _color = value; }
    public bool raycastTarget = true;
    /// <summary>Laid over <see cref="color"/> by a selectable's hover/pressed state; not the game's to set.</summary>
    [NonSerialized] public Color tint = Color.white;

    /// <summary>The colour to draw with: own colour times the selectable tint.</summary>
    public Color drawColor => _color * tint;

    public UIRect? rectTransform => GetComponent<UIRect>();

    public Canvas? canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = transform; t != null; t = t.parent)
                if (t.sceneObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    public Rect GetScreenRect() => UILayout.ScreenRect(sceneObject);

    /// <summary>Whether a screen point (pixels, y down) hits this graphic for the pointer.</summary>
    public virtual bool Raycast(Vector2 screenPoint) => raycastTarget && isActiveAndEnabled && GetScreenRect().Contains(screenPoint);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A line or block of text.</summary>
public sealed class Label : Graphic
{
    public string text = "";
    /// <summary>Font size in reference units (scaled to the screen with the canvas).</summary>
    public int fontSize = 24;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>The font asset; null draws with the host's default font.</summary>
    public Asset? font;
    public bool wrap = true;

    // Text rarely takes the pointer; a title over the board must not swallow the board's presses.
    public Label() { raycastTarget = false; }

    /// <summary>The font size in screen pixels after the canvas and local scales.</summary>
    public float pixelFontSize => fontSize * UILayout.PixelsPerUnit(sceneObject).Y;
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical }

/// <summary>One piece of an image to draw: where on the screen and which pixels of the sprite's texture.</summary>
public readonly record struct ImageQuad(Rect screen, Rect source);

/// <summary>A sprite (or a plain colour when it has none) filling the element's rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    /// <summary>Keep the sprite's aspect inside the rectangle (simple and filled images).</summary>
    public bool preserveAspect;
    /// <summary>Draw the middle of a sliced image.</summary>
    public bool fillCenter = true;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int fillOrigin;
    /// <summary>Fraction shown by a filled image, 0 to 1 (a loading bar).</summary>
    public float fillAmount = 1f;

    /// <summary>The rectangle drawn in, after <see cref="preserveAspect"/>.</summary>
    public Rect GetDrawRect()
    {
        var r = GetScreenRect();
        if (!preserveAspect || type == ImageType.Sliced || sprite == null || sprite.rect.width <= 0 || sprite.rect.height <= 0) return r;
        var aspect = sprite.rect.width / sprite.rect.height;
        if (r.width / Math.Max(r.height, 1e-6f) > aspect)
        {
            var w = r.height * aspect;
            return new Rect(r.x + (r.width - w) / 2, r.y, w, r.height);
        }
        var h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) / 2, r.width, h);
    }

    /// <summary>The pieces to draw this frame, back to front (one, or up to nine for a sliced image).</summary>
    public List<ImageQuad> GetQuads()
    {
        var list = new List<ImageQuad>(1);
        GetQuads(list);
        return list;
    }

    /// <summary>Fills <paramref name="list"/> (cleared first) with the pieces to draw: the renderer's way, without garbage.</summary>
    public void GetQuads(List<ImageQuad> list)
    {
        list.Clear();
        var dest = GetDrawRect();
        var src = sprite?.rect ?? default;
        if (dest.width <= 0 || dest.height <= 0) return;
        switch (type)
        {
            case ImageType.Sliced when sprite != null && sprite.hasBorder:
                Slice(dest, src, list);
                break;
            case ImageType.Filled:
                var k = float.IsFinite(fillAmount) ? Math.Clamp(fillAmount, 0f, 1f) : 0f;
                if (k <= 0) break;
                list.Add(Fill(dest, src, k));
                break;
            default:
                list.Add(new ImageQuad(dest, src));
                break;
        }
    }

    ImageQuad Fill(Rect d, Rect s, float k)
    {
        if (fillMethod == FillMethod.Horizontal)
        {
            var fromRight = fillOrigin == 1;
            var dw = d.width * k; var sw = s.width * k;
            return new ImageQuad(
                new Rect(fromRight ? d.xMax - dw : d.x, d.y, dw, d.height),
                new Rect(fromRight ? s.xMax - sw : s.x, s.y, sw, s.height));
        }
        // Screen and texture rows both run downwards, so "from the bottom" keeps the lower part.
        var fromTop = fillOrigin == 1;
        var dh = d.height * k; var sh = s.height * k;
        return new ImageQuad(
            new Rect(d.x, fromTop ? d.y : d.yMax - dh, d.width, dh),
            new Rect(s.x, fromTop ? s.y : s.yMax - sh, s.width, sh));
    }

    void Slice(Rect d, Rect s, List<ImageQuad> list)
    {
        var b = sprite!.border; // left, bottom, right, top in sprite pixels
        // Borders keep their size in reference units: one sprite pixel per unit.
        var ppu = UILayout.PixelsPerUnit(sceneObject);
        float l = b.X * ppu.X, r = b.Z * ppu.X, top = b.W * ppu.Y, bot = b.Y * ppu.Y;
        // A rectangle smaller than its borders shrinks them in proportion instead of overlapping.
        if (l + r > d.width && l + r > 0) { var f = d.width / (l + r); l *= f; r *= f; }
        if (top + bot > d.height && top + bot > 0) { var f = d.height / (top + bot); top *= f; bot *= f; }
        Span<float> dx = [d.x, d.x + l, d.xMax - r, d.xMax];
        Span<float> dy = [d.y, d.y + top, d.yMax - bot, d.yMax];
        // Source spans per column and row: start, width.
        Span<float> sx = [s.x, b.X, s.x + b.X, s.width - b.X - b.Z, s.xMax - b.Z, b.Z];
        Span<float> sy = [s.y, b.W, s.y + b.W, s.height - b.W - b.Y, s.yMax - b.Y, b.Y];
        // A middle shorter on screen than in the sprite would be drawn minified both ways by the
        // GPU's mip choice (a blurred edge, the atlas' neighbours bleeding in): it takes only as
        // much of the sprite's middle as it covers, from the centre.
        KeepMiddle(sx, (dx[2] - dx[1]) / (ppu.X > 0 ? ppu.X : 1));
        KeepMiddle(sy, (dy[2] - dy[1]) / (ppu.Y > 0 ? ppu.Y : 1));
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !fillCenter) continue;
                var dr = new Rect(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                if (dr.width <= 0 || dr.height <= 0) continue;
                list.Add(new ImageQuad(dr, new Rect(sx[2 * col], sy[2 * row], sx[2 * col + 1], sy[2 * row + 1])));
            }
    }

    static void KeepMiddle(Span<float> spans, float covered)
    {
        if (covered <= 0 || covered >= spans[3]) return;
        spans[2] += (spans[3] - covered) / 2;
        spans[3] = covered;
    }
}
