/*
 * Turns a group symbol into raised geometry on a MeshKit. Each case describes its outline in a
 * unit space about two across and round the origin, and Place scales and moves it to the board.
 * Most cases hand the outline to Prism; shapes made of two matching edges go to Band, and the ring
 * has a call of its own. The sides get a darker shade of the ink, so the relief shows.
 */
using System.Numerics;
using Trellis.Engine;

namespace Trellis.ContentBuilder;

/// <summary>The group symbols as low raised shapes, so groups differ without colour.</summary>
internal static class BoardSymbols
{
    /// <summary>Raises <paramref name="symbol"/> from <paramref name="y0"/> to <paramref name="y1"/>, <paramref name="radius"/> across half its width.</summary>
    public static void Add(MeshKit k, GroupSymbol symbol, Vector2 centre, float radius, float y0, float y1, Color ink)
    {
        // The offset is added before scaling, so it is in unit space too: with centre (2, 1) and
        // radius 0.3, the point (0.5, 0) lands at (2.15, 1).
        Vector2[] Place(Vector2[] unit, Vector2 at = default) => unit.Select(p => centre + (p + at) * radius).ToArray();
        var side = BoardPalette.Shade(ink, 0.8f);
        // A symbol without a case adds no geometry and raises no error.
        switch (symbol)
        {
            case GroupSymbol.Circle: k.Prism(Place(Outline.Regular(20, 0.85f)), y0, y1, side, ink); break;
            case GroupSymbol.Square: k.Prism(Place(Outline.Rect(-0.72f, -0.72f, 0.72f, 0.72f)), y0, y1, side, ink); break;
            case GroupSymbol.Triangle:
                {
                    var tri = Outline.Regular(3, 1f, new Vector2(0, 0.18f));
                    k.Prism(Place(tri), y0, y1, side, ink);
                    break;
                }
            case GroupSymbol.Diamond: k.Prism(Place([new(0, -1), new(0.68f, 0), new(0, 1), new(-0.68f, 0)]), y0, y1, side, ink); break;
            // The outline is shifted by 0.08, so the middle point passed to Prism must move by the
            // same 0.08 times the radius to stay in the star.
            case GroupSymbol.Star: k.Prism(Place(Outline.Star(5, 1f, 0.42f), new Vector2(0, 0.08f)), y0, y1, side, ink, centre + new Vector2(0, 0.08f) * radius); break;
            case GroupSymbol.Cross: k.Prism(Place(Outline.Plus(0.9f, 0.3f)), y0, y1, side, ink, centre); break;
            // Place is not used here, so the radii are scaled by hand.
            case GroupSymbol.Ring: k.Ring(centre, 0.9f * radius, 0.5f * radius, y0, y1, 24, ink); break;
            case GroupSymbol.Heart: k.Prism(Place(Outline.Heart(28)), y0, y1, side, ink, centre); break;
            case GroupSymbol.Hexagon: k.Prism(Place(Outline.Regular(6, 0.88f, default, 0f)), y0, y1, side, ink); break;
            case GroupSymbol.Arrow: k.Prism(Place(Outline.Arrow()), y0, y1, side, ink, centre + new Vector2(0, -0.2f) * radius); break;
            case GroupSymbol.Bar: k.Prism(Place(Outline.Rect(-0.95f, -0.3f, 0.95f, 0.3f)), y0, y1, side, ink); break;
            case GroupSymbol.DotPair:
                k.Prism(Place(Outline.Regular(14, 0.4f, new Vector2(-0.5f, 0))), y0, y1, side, ink);
                k.Prism(Place(Outline.Regular(14, 0.4f, new Vector2(0.5f, 0))), y0, y1, side, ink);
                break;
            case GroupSymbol.Crescent:
                {
                    // Outer circle 0.9 round the origin less a circle 0.72 round (0.4, 0): the tips are where they cross.
                    const float R = 0.9f, r = 0.72f, d = 0.4f;
                    // Here x = (0.81 - 0.5184 + 0.16) / 0.8 = 0.5645 and y is about 0.701, so the
                    // tips lie at (0.5645, ±0.701).
                    float x = (R * R - r * r + d * d) / (2 * d), y = MathF.Sqrt(R * R - x * x);
                    float outer = MathF.Atan2(y, x), inner = MathF.Atan2(y, x - d);
                    // The crescent spans -0.9 to 0.56 in x; the shift makes that -0.68 to 0.78,
                    // nearer the middle.
                    var shift = new Vector2(0.22f, 0);
                    // Both arcs run from the upper tip round the left to the lower one with the
                    // same count, so their points pair up.
                    k.Band(Place(Outline.Arc(Vector2.Zero, R, outer, MathF.Tau - outer, 17), shift),
                        Place(Outline.Arc(new Vector2(d, 0), r, inner, MathF.Tau - inner, 17), shift), y0, y1, side, ink);
                    break;
                }
            case GroupSymbol.Frame:
                k.Band(Place(Outline.Rect(-0.8f, -0.8f, 0.8f, 0.8f)), Place(Outline.Rect(-0.38f, -0.38f, 0.38f, 0.38f)), y0, y1, side, ink, closed: true);
                break;
            case GroupSymbol.Chevron:
                // The second edge is the first moved by 0.55 in y; the strip stays open, unlike
                // the frame.
                k.Band(Place([new(-0.9f, 0.2f), new(0, -0.7f), new(0.9f, 0.2f)]), Place([new(-0.9f, 0.75f), new(0, -0.15f), new(0.9f, 0.75f)]), y0, y1, side, ink);
                break;
            case GroupSymbol.Hourglass:
                // The waist is 0.2 wide, so the outline never touches itself.
                k.Prism(Place([new(-0.72f, -0.9f), new(0.72f, -0.9f), new(0.1f, 0), new(0.72f, 0.9f), new(-0.72f, 0.9f), new(-0.1f, 0)]), y0, y1, side, ink, centre);
                break;
            case GroupSymbol.Saltire: k.Prism(Place(Outline.Rotate(Outline.Plus(1.05f, 0.2f), MathF.PI / 4)), y0, y1, side, ink, centre); break;
            case GroupSymbol.TriDot:
                foreach (var at in new Vector2[] { new(0, -0.5f), new(-0.55f, 0.42f), new(0.55f, 0.42f) })
                    k.Prism(Place(Outline.Regular(14, 0.36f, at)), y0, y1, side, ink);
                break;
        }
    }
}
