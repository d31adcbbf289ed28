/*
 * Defines the interface images as code: a colour table, a record for one sprite and the painters
 * that draw it. All only lists the definitions; painting happens when AtlasPacker.Pack hands each
 * paint action a canvas of the declared size. Painters lay fills from back to front, commonly
 * shadow, body, then rim or gloss. The functions ending in Shape return a signed distance instead,
 * which Icon, SmallIcon or a plain fill then colours. Coordinates are pixels with y growing
 * downwards.
 */
using System.Numerics;

namespace Trellis.ContentBuilder;

/// <summary>The interface's colours: soft greens, warm cream, wood and soil.</summary>
public static class Garden
{
    public static readonly Rgba Leaf = Rgba.Hex("#6DB35A");
    public static readonly Rgba LeafLight = Rgba.Hex("#93CF74");
    public static readonly Rgba LeafDark = Rgba.Hex("#3F7F3A");
    public static readonly Rgba Cream = Rgba.Hex("#FFF7E3");
    public static readonly Rgba CreamDeep = Rgba.Hex("#F4E6C3");
    public static readonly Rgba Wood = Rgba.Hex("#B07A4C");
    public static readonly Rgba WoodLight = Rgba.Hex("#CF9A63");
    public static readonly Rgba WoodDark = Rgba.Hex("#7C5132");
    public static readonly Rgba Soil = Rgba.Hex("#5A3D2A");
    public static readonly Rgba Stone = Rgba.Hex("#BDB29B");
    public static readonly Rgba StoneDark = Rgba.Hex("#8F846E");
    public static readonly Rgba Sun = Rgba.Hex("#F6C945");
    public static readonly Rgba White = new(1, 1, 1, 1);
}

/// <summary>One sprite to paint: its name, pixel size, nine-slice border (left, bottom, right, top) and painter.</summary>
public sealed record SpriteDef(string name, int width, int height, Vector4 border, Action<PaintCanvas> paint);

/// <summary>The sprites of "ui/atlasmain.sa", each painted procedurally.</summary>
public static class AtlasSprites
{
    /// <summary>
    /// The names matter beyond the code: All lowercases them into sprite names such as "btn_hover",
    /// so renaming a state renames its sprites.
    /// </summary>
    public enum State { Normal, Hover, Pressed }

    public static IReadOnlyList<SpriteDef> All()
    {
        // Names must be unique or Pack throws. A shape that returns -10 everywhere counts as
        // inside at every pixel, which is how "white" and "card_dim" become solid squares. A zero
        // border means the sprite has no nine-slice margins.
        var list = new List<SpriteDef>
        {
            new("white", 8, 8, new Vector4(3), c => c.Fill(_ => -10f, Garden.White)),
            new("panel", 160, 160, new Vector4(52), Panel),
            new("plank", 160, 96, new Vector4(40, 40, 40, 40), Plank),
            new("pill", 64, 48, new Vector4(22), Pill),
            new("msgbox", 96, 96, new Vector4(34), c => Rounded(c, 4, Garden.LeafDark.Darker(0.35f).WithAlpha(0.88f), 30)),
            new("slider_bg", 64, 36, new Vector4(18), SliderBack),
            new("slider_fill", 64, 36, new Vector4(18), SliderFill),
            new("switch_on", 160, 80, Vector4.Zero, c => Switch(c, true)),
            new("switch_off", 160, 80, Vector4.Zero, c => Switch(c, false)),
            new("leaf", 64, 64, Vector4.Zero, LeafIcon),
            new("icon_restart", 96, 96, Vector4.Zero, c => Icon(c, RestartShape)),
            new("icon_hint", 96, 96, Vector4.Zero, c => Icon(c, BulbShape)),
            new("icon_settings", 96, 96, Vector4.Zero, c => Icon(c, GearShape)),
            new("icon_close", 96, 96, Vector4.Zero, c => Icon(c, CloseShape)),
            new("icon_home", 96, 96, Vector4.Zero, c => Icon(c, HomeShape)),
            new("icon_map", 96, 96, Vector4.Zero, c => Icon(c, GridShape)),
            new("icon_check", 64, 64, Vector4.Zero, c => SmallIcon(c, CheckShape)),
            new("icon_lock", 64, 64, Vector4.Zero, c => c.Fill(LockShape, Garden.StoneDark.Darker(0.25f))),
            new("star", 64, 64, Vector4.Zero, Star),
            new("tile_locked", 128, 128, new Vector4(38, 50, 38, 36), LockedTile),
            new("focus_ring", 64, 64, new Vector4(24), FocusRing),
            new("card_dim", 8, 8, new Vector4(3), c => c.Fill(_ => -10f, new Rgba(0.1f, 0.12f, 0.06f, 1f))),
            new("icon_undo", 96, 96, Vector4.Zero, c => Icon(c, UndoShape)),
        };
        // Adds three sprites per state. The painters run later, but s is a new variable on each
        // pass, so each keeps its own state.
        foreach (var s in Enum.GetValues<State>())
        {
            var suffix = s == State.Normal ? "" : "_" + s.ToString().ToLowerInvariant();
            list.Add(new("btn" + suffix, 128, 128, new Vector4(38, 50, 38, 36), c => Button(c, s, Garden.Leaf)));
            list.Add(new("btn_wood" + suffix, 128, 128, new Vector4(38, 50, 38, 36), c => Button(c, s, Garden.Wood)));
            list.Add(new("round" + suffix, 128, 128, Vector4.Zero, c => RoundButton(c, s)));
        }
        return list;
    }

    static void Rounded(PaintCanvas c, float inset, Rgba colour, float r) =>
        c.Fill(p => Sdf.RoundRect(p, inset, inset, c.width - 2 * inset, c.height - 2 * inset, r), colour);

    // A cream pill with a soft shadow, behind captions that sit over the garden.
    static void Pill(PaintCanvas c)
    {
        float w = c.width, h = c.height;
        // The same outline 4 pixels lower, painted first so that only its lower edge shows past
        // the body. The soft value fades it from 3 pixels inside the edge to 3 outside.
        c.Fill(p => Sdf.RoundRect(p, 3, 7, w - 6, h - 9, 19), new Rgba(0.12f, 0.1f, 0.04f, 0.3f), soft: 3f);
        c.Fill(p => Sdf.RoundRect(p, 3, 3, w - 6, h - 9, 18), PaintCanvas.Vertical(Garden.Cream.WithAlpha(0.96f), Garden.CreamDeep.WithAlpha(0.96f), 3, h - 6));
        // Cutting a copy inset by 2 pixels out of the body's shape leaves a thin outline.
        c.Fill(p => Sdf.Subtract(Sdf.RoundRect(p, 3, 3, w - 6, h - 9, 18), Sdf.RoundRect(p, 5, 5, w - 10, h - 13, 16)),
            Garden.LeafDark.WithAlpha(0.3f));
    }

    // Cream card in a wooden frame, with a soft shadow under it.
    static void Panel(PaintCanvas c)
    {
        float w = c.width, h = c.height;
        // This shadow has the corners that reach furthest in, 12 + 40 = 52 pixels from the top,
        // which is why the sprite's border is 52; a smaller one would stretch the curves.
        c.Fill(p => Sdf.RoundRect(p, 8, 12, w - 16, h - 16, 40), new Rgba(0.2f, 0.14f, 0.08f, 0.35f), soft: 6f);
        c.Fill(p => Sdf.RoundRect(p, 6, 4, w - 12, h - 12, 38), PaintCanvas.Vertical(Garden.WoodLight, Garden.WoodDark, 4, h - 8));
        c.Fill(p => Sdf.RoundRect(p, 16, 14, w - 32, h - 32, 28), PaintCanvas.Vertical(Garden.Cream, Garden.CreamDeep, 14, h - 18));
        // The cut-out is inset 2 pixels at the sides, 3 at the top and 1 at the bottom, so the
        // line is heavier above and the card looks set into its frame.
        c.Fill(p => Sdf.Subtract(Sdf.RoundRect(p, 16, 14, w - 32, h - 32, 28), Sdf.RoundRect(p, 18, 17, w - 36, h - 36, 26)),
            Garden.WoodDark.WithAlpha(0.35f));
    }

    // Wooden plate for the level title, with grain along its length.
    static void Plank(PaintCanvas c)
    {
        float w = c.width, h = c.height;
        c.Fill(p => Sdf.RoundRect(p, 6, 10, w - 12, h - 14, 30), new Rgba(0.2f, 0.14f, 0.08f, 0.35f), soft: 5f);
        c.Fill(p => Sdf.RoundRect(p, 4, 4, w - 8, h - 12, 30), PaintCanvas.Vertical(Garden.WoodLight, Garden.Wood, 4, h - 8));
        foreach (var gy in new[] { 0.32f, 0.52f, 0.7f })
        {
            // Places the grain at a share of the plate's height of 84: 0.32 gives about y = 31.
            // The intersection below keeps the stroke within the wood.
            var y = 4 + (h - 12) * gy;
            c.Fill(p => Sdf.Intersect(Sdf.Segment(p, new Vector2(20, y), new Vector2(w - 20, y), 1.1f),
                Sdf.RoundRect(p, 10, 8, w - 20, h - 20, 24)), Garden.WoodDark.WithAlpha(0.28f));
        }
        c.Fill(p => Sdf.Subtract(Sdf.RoundRect(p, 4, 4, w - 8, h - 12, 30), Sdf.RoundRect(p, 7, 7, w - 14, h - 17, 27)),
            Garden.WoodDark.WithAlpha(0.6f));
    }

    // A raised button: coloured face on a darker lip; hover is lighter, pressed sinks onto the lip.
    static void Button(PaintCanvas c, State s, Rgba face)
    {
        float w = c.width, h = c.height;
        // The lip is the strip of darker base left showing under the face, 9 pixels at rest and 3
        // when pressed.
        var lip = s == State.Pressed ? 3f : 9f;
        // Wood is lightened less than other faces on hover. Records compare by value, so any face
        // with the same components as Garden.Wood counts as wood.
        var top = s switch { State.Hover => face.Lighter(face == Garden.Wood ? 0.12f : 0.22f), State.Pressed => face.Darker(0.08f), _ => face };
        c.Fill(p => Sdf.RoundRect(p, 6, 10, w - 12, h - 14, 34), new Rgba(0.1f, 0.1f, 0.05f, 0.28f), soft: 4f);
        // The base's lower edge stays at y = 120 in each state; only its top moves down with the
        // face, so nothing pokes out above a pressed button.
        c.Fill(p => Sdf.RoundRect(p, 4, 4 + 9 - lip, w - 8, h - 12 - (9 - lip), 32), face.Darker(0.32f));
        var fy = 4 + (9 - lip);
        // The face is 107 pixels high in each state and only slides: from 4 to 111 at rest, from
        // 10 to 117 when pressed. Keep the two lip terms in step with fy, or the face changes size
        // on a click.
        var fh = h - 12 - lip - (9 - lip);
        c.Fill(p => Sdf.RoundRect(p, 4, fy, w - 8, fh, 32), PaintCanvas.Vertical(top.Lighter(0.12f), top, fy, fy + fh));
        // gloss along the top edge
        c.Fill(p => Sdf.Intersect(Sdf.RoundRect(p, 14, fy + 6, w - 28, 16, 8), Sdf.RoundRect(p, 4, fy, w - 8, fh, 32)),
            new Rgba(1, 1, 1, s == State.Pressed ? 0.1f : 0.22f));
    }

    static void RoundButton(PaintCanvas c, State s)
    {
        float w = c.width;
        var lip = s == State.Pressed ? 3f : 8f;
        var face = s switch { State.Hover => Garden.Leaf.Lighter(0.22f), State.Pressed => Garden.Leaf.Darker(0.08f), _ => Garden.Leaf };
        var cx = w / 2; var r = w / 2 - 8;
        c.Fill(p => Sdf.Circle(p, new Vector2(cx, cx + 5), r), new Rgba(0.1f, 0.1f, 0.05f, 0.3f), soft: 4f);
        // The lip terms cancel, so the base disc stays centred at (64, 64) while the face moves
        // over it.
        c.Fill(p => Sdf.Circle(p, new Vector2(cx, cx - 8 + lip + (8 - lip)), r), Garden.LeafDark);
        // The face's centre is at y = 56 at rest and 63.5 when pressed, where it almost hides the
        // base.
        var fc = new Vector2(cx, cx - lip + (8 - lip) * 0.5f);
        c.Fill(p => Sdf.Circle(p, fc, r), PaintCanvas.Vertical(face.Lighter(0.14f), face, fc.Y - r, fc.Y + r));
        c.Fill(p => Sdf.Circle(p, fc, r), Garden.Cream.WithAlpha(0.0f));
        c.Fill(p => Sdf.Subtract(Sdf.Circle(p, fc, r), Sdf.Circle(p, fc, r - 4)), Garden.Cream.WithAlpha(0.55f));
    }

    static void SliderBack(PaintCanvas c)
    {
        float w = c.width, h = c.height;
        // A radius of 17 is half the 34 pixel height, so the ends are full half circles. The
        // border of 18 is half the sprite's height and keeps them whole when the bar is stretched.
        c.Fill(p => Sdf.RoundRect(p, 1, 1, w - 2, h - 2, 17), Garden.WoodDark);
        c.Fill(p => Sdf.RoundRect(p, 4, 4, w - 8, h - 8, 14), PaintCanvas.Vertical(Garden.Soil, Garden.Soil.Lighter(0.18f), 4, h - 4));
    }

    static void SliderFill(PaintCanvas c)
    {
        float w = c.width, h = c.height;
        // Uses the same rectangle and radius as the trough in SliderBack, so a fill laid over it
        // leaves the wooden rim in view. Change both together.
        c.Fill(p => Sdf.RoundRect(p, 4, 4, w - 8, h - 8, 14), PaintCanvas.Vertical(Garden.LeafLight, Garden.Leaf, 4, h - 4));
        c.Fill(p => Sdf.RoundRect(p, 10, 8, w - 20, 7, 4), new Rgba(1, 1, 1, 0.35f));
    }

    static void Switch(PaintCanvas c, bool on)
    {
        float w = c.width, h = c.height;
        var track = on ? Garden.Leaf : Garden.Stone;
        c.Fill(p => Sdf.RoundRect(p, 4, 6, w - 8, h - 10, 36), new Rgba(0.1f, 0.1f, 0.05f, 0.25f), soft: 3f);
        c.Fill(p => Sdf.RoundRect(p, 4, 4, w - 8, h - 10, 35), track.Darker(0.25f));
        c.Fill(p => Sdf.RoundRect(p, 7, 7, w - 14, h - 16, 32), PaintCanvas.Vertical(track.Darker(0.12f), track.Lighter(0.1f), 7, h - 9));
        // The knob sits over the centre of the track's rounded end, at x = 121 when on and 39 when
        // off. Its radius of 29 leaves 6 pixels of track around it.
        var k = new Vector2(on ? w - 4 - (h - 10) / 2 : 4 + (h - 10) / 2, 4 + (h - 10) / 2);
        var kr = (h - 10) / 2 - 6;
        c.Fill(p => Sdf.Circle(p, k + new Vector2(0, 3), kr), new Rgba(0, 0, 0, 0.25f), soft: 2.5f);
        c.Fill(p => Sdf.Circle(p, k, kr), PaintCanvas.Vertical(Garden.White, Garden.CreamDeep, k.Y - kr, k.Y + kr));
        if (on) c.Fill(p => Leaf(p, k, kr * 0.62f, -0.6f), Garden.Leaf);
    }

    // A leaf: two circle arcs meeting in points, turned by angle.
    // The default is a round leaf; a smaller offset gives pointed tips (a tip of about 50° at 0.47).
    static float Leaf(Vector2 p, Vector2 c, float size, float angle, float offset = 0.75f)
    {
        // Turns the point rather than the leaf, then makes it relative to the centre, so the two
        // circles can be placed about the origin.
        var q = Sdf.Rotate(p, c, angle) - c;
        var off = size * offset;
        // This radius makes both circles cross at exactly size from the centre, so size is half
        // the leaf's length for any offset. At the default 0.75 the radius is 1.25 times size, and
        // half the width is 1.25 - 0.75 = 0.5 times size.
        var r = size * MathF.Sqrt(1 + offset * offset);
        return Sdf.Intersect(Sdf.Circle(q, new Vector2(0, off), r), Sdf.Circle(q, new Vector2(0, -off), r));
    }

    static void LeafIcon(PaintCanvas c)
    {
        var ctr = new Vector2(32, 32);
        // Well inside the sprite's square, so no tip is cut at its edge.
        c.Fill(p => Leaf(p, ctr, 24, 0.8f, 0.47f), PaintCanvas.Vertical(Garden.LeafLight, Garden.LeafDark, 8, 56));
        // The vein lies along the leaf's long axis because it is turned by the same 0.8, and a
        // slightly smaller leaf clips it short of the tips. Change the angle in all three places.
        c.Fill(p => Sdf.Intersect(Sdf.Segment(Sdf.Rotate(p, ctr, 0.8f), ctr - new Vector2(22, 0), ctr + new Vector2(22, 0), 1.2f), Leaf(p, ctr, 22, 0.8f, 0.47f)),
            Garden.LeafDark.WithAlpha(0.7f));
    }

    // Cream glyph with a soft dark edge so it reads on the green buttons.
    static void Icon(PaintCanvas c, Func<Vector2, float> shape)
    {
        // Shifting the point by 2.5 moves the shape down, and taking 1.5 off the distance grows it
        // by that much on each side. It has to come first, as the cream glyph covers its middle.
        c.Fill(p => shape(p - new Vector2(0, 2.5f)) - 1.5f, new Rgba(0.12f, 0.25f, 0.1f, 0.45f), soft: 2.5f);
        c.Fill(shape, Garden.Cream);
    }

    /// <summary>
    /// The centre of a 96x96 icon. The 64 pixel shapes carry their own coordinates.
    /// </summary>
    static readonly Vector2 Mid = new(48, 48);

    /// <summary>
    /// The ring sweeps 5.1 radians, about 292 degrees, counter-clockwise from 1.25, which leaves a
    /// gap of about 68 degrees.
    /// </summary>
    static float RestartShape(Vector2 p)
    {
        // circular arrow: an arc open at the upper right, its head pointing along the turn
        var ring = Sdf.Arc(p, Mid, 26, 6.5f, 1.25f, 1.25f + 5.1f);
        // The head sits where the sweep begins, near (56, 23), so it must use the same 1.25 and
        // radius as the ring.
        var end = Mid + Sdf.Polar(26, 1.25f);
        var head = Sdf.Polygon(p, end + new Vector2(-16, -9), end + new Vector2(10, -14), end + new Vector2(4, 14));
        // Taking 1 off the head's distance grows it by a pixel and rounds its corners.
        return Sdf.Union(ring, head - 1f);
    }

    static float UndoShape(Vector2 p)
    {
        // a hooked arrow turning back: over the top from the right, its head pointing down at the left
        var c = new Vector2(52, 50);
        // Angles 0 to pi run over the top, since Polar turns counter-clockwise on screen, from
        // (73, 50) to (31, 50).
        var arc = Sdf.Arc(p, c, 21, 6.5f, 0f, MathF.PI);
        // Starts at the arc's right end with the same half thickness of 6.5, so the join shows no
        // step.
        var tail = Sdf.Segment(p, c + new Vector2(21, 0), c + new Vector2(21, 16), 6.5f);
        var end = c + Sdf.Polar(21, MathF.PI);
        var head = Sdf.Polygon(p, end + new Vector2(-16, -4), end + new Vector2(16, -4), end + new Vector2(0, 18));
        return Sdf.Union(Sdf.Union(arc, tail), head - 1f);
    }

    static float BulbShape(Vector2 p)
    {
        var glass = Sdf.Circle(p, new Vector2(48, 40), 22);
        // The neck begins at y = 52, inside the glass that reaches down to 62, so the two merge
        // without a gap.
        var neck = Sdf.Polygon(p, new Vector2(34, 52), new Vector2(62, 52), new Vector2(57, 66), new Vector2(39, 66));
        var body = Sdf.Union(glass, neck - 1f);
        var cut = Sdf.Segment(p, new Vector2(40, 70), new Vector2(56, 70), 1.6f);
        var basePart = Sdf.RoundRect(p, 38, 66, 20, 14, 5);
        var foot = Sdf.RoundRect(p, 42, 78, 12, 6, 3);
        // The groove is cut from the base alone, before the union, so it cannot mark the glass or
        // the foot.
        var bulb = Sdf.Union(body, Sdf.Union(Sdf.Subtract(basePart, cut), foot));
        // A short arc at the upper left, removed from the glyph as a slit rather than painted in a
        // lighter colour.
        var shine = Sdf.Arc(p, new Vector2(48, 40), 14, 2.4f, 1.9f, 2.9f);
        return Sdf.Subtract(bulb, shine);
    }

    static float GearShape(Vector2 p)
    {
        var d = Sdf.Circle(p, Mid, 24);
        for (int i = 0; i < 8; i++)
        {
            // Turning the point by 45 degree steps lets one box above the centre serve as all
            // eight teeth. It spans 21 to 37 pixels from the centre, so it overlaps the disc of
            // radius 24 and sticks out by 13.
            var q = Sdf.Rotate(p, Mid, i * MathF.PI / 4);
            d = Sdf.Union(d, Sdf.RoundBox(q, Mid - new Vector2(0, 29), new Vector2(7, 8), 2.5f));
        }
        return Sdf.Subtract(d, Sdf.Circle(p, Mid, 10));
    }

    static float CloseShape(Vector2 p) =>
        Sdf.Union(Sdf.Segment(p, new Vector2(28, 28), new Vector2(68, 68), 7),
                  Sdf.Segment(p, new Vector2(68, 28), new Vector2(28, 68), 7));

    /// <summary>
    /// The counterpart of Icon for 64 pixel sprites, with a shorter drop and a narrower but
    /// stronger shadow.
    /// </summary>
    static void SmallIcon(PaintCanvas c, Func<Vector2, float> shape)
    {
        c.Fill(p => shape(p - new Vector2(0, 1.5f)) - 1.5f, new Rgba(0.12f, 0.25f, 0.1f, 0.55f), soft: 2f);
        c.Fill(shape, Garden.Cream);
    }

    /// <summary>
    /// Both strokes share the point (27, 47), where their round ends form the corner.
    /// </summary>
    static float CheckShape(Vector2 p) =>
        Sdf.Union(Sdf.Segment(p, new Vector2(14, 34), new Vector2(27, 47), 5.5f), Sdf.Segment(p, new Vector2(27, 47), new Vector2(51, 19), 5.5f));

    // Four rounded squares: the level map.
    static float GridShape(Vector2 p)
    {
        // Starts as far away as possible so the first square replaces it. The squares span 18 to
        // 44 and 52 to 78, an 8 pixel gap centred on the icon.
        var d = float.MaxValue;
        foreach (var x in new[] { 18f, 52f })
            foreach (var y in new[] { 18f, 52f })
                d = Sdf.Union(d, Sdf.RoundRect(p, x, y, 26, 26, 6));
        return d;
    }

    static float LockShape(Vector2 p)
    {
        var body = Sdf.RoundRect(p, 14, 28, 36, 28, 6);
        // The upper half ring is centred on the body's top edge at y = 28, so both its ends run
        // into the body.
        var shackle = Sdf.Arc(p, new Vector2(32, 28), 11, 3.5f, 0f, MathF.PI);
        var hole = Sdf.Circle(p, new Vector2(32, 40), 4);
        return Sdf.Subtract(Sdf.Union(body, shackle), hole);
    }

    // A five-pointed sun-yellow star with a darker rim: the perfect mark.
    static void Star(PaintCanvas c)
    {
        // Two pixels below the middle, because a five-pointed star reaches further up than down:
        // its points span about y = 7 to 56.
        var ctr = new Vector2(32, 34);
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? 27f : 12f;
            // Starts straight up and steps 36 degrees, with tips at 27 and notches at 12 in turn.
            pts[i] = ctr + Sdf.Polar(r, MathF.PI / 2 + i * MathF.PI / 5);
        }
        c.Fill(p => Sdf.Polygon(p - new Vector2(0, 2), pts) - 1.5f, new Rgba(0.3f, 0.2f, 0.05f, 0.35f), soft: 2.5f);
        c.Fill(p => Sdf.Polygon(p, pts) - 1f, Garden.Sun.Darker(0.3f));
        // Adding 1.5 shrinks the star, while the fill before it was grown by 1, so a darker rim of
        // 2.5 pixels stays visible.
        c.Fill(p => Sdf.Polygon(p, pts) + 1.5f, PaintCanvas.Vertical(Garden.Sun.Lighter(0.25f), Garden.Sun, 8, 60));
    }

    // A sun-yellow rounded outline: the tile the keyboard is on.
    static void FocusRing(PaintCanvas c)
    {
        float w = c.width, h = c.height;
        // The inner radius is the outer one less the 6 pixel thickness, 20 - 6 = 14, which keeps
        // the ring even round the corners. Its middle stays transparent.
        c.Fill(p => Sdf.Subtract(Sdf.RoundRect(p, 2, 2, w - 4, h - 4, 20), Sdf.RoundRect(p, 8, 8, w - 16, h - 16, 14)), Garden.Sun.Darker(0.1f));
    }

    // A flat stone slab, sunk in the ground: a level not reached yet.
    static void LockedTile(PaintCanvas c)
    {
        float w = c.width, h = c.height;
        c.Fill(p => Sdf.RoundRect(p, 4, 4 + 6, w - 8, h - 12 - 6, 32), Garden.StoneDark);
        // The slab covers y = 10 to 117 over a base that ends at 120, the same placing as a
        // pressed button, so it looks sunk beside raised ones.
        c.Fill(p => Sdf.RoundRect(p, 4, 4 + 6, w - 8, h - 12 - 9, 32), PaintCanvas.Vertical(Garden.Stone, Garden.Stone.Darker(0.08f), 10, h - 10));
    }

    static float HomeShape(Vector2 p)
    {
        // Growing the triangle by 3 pixels rounds the ridge and eaves.
        var roof = Sdf.Polygon(p, new Vector2(48, 16), new Vector2(82, 46), new Vector2(14, 46)) - 3f;
        var body = Sdf.RoundRect(p, 24, 40, 48, 38, 4);
        var door = Sdf.RoundRect(p, 41, 56, 14, 24, 3);
        var chimney = Sdf.RoundRect(p, 62, 20, 9, 18, 2);
        // The door is cut out last, so it goes through the finished outline. It reaches y = 80,
        // past the wall's end at 78, and so opens at the bottom edge.
        return Sdf.Subtract(Sdf.Union(Sdf.Union(roof, body), chimney), door);
    }
}
