using System.Numerics;

namespace Trellis.ContentBuilder;

/// <summary>Signed distances in pixels: negative inside, positive outside.</summary>
public static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>Box centred at <paramref name="c"/> with half size <paramref name="half"/> and corner radius <paramref name="r"/>.</summary>
    public static float RoundBox(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        r = MathF.Min(r, MathF.Min(half.X, half.Y));
        var q = Vector2.Abs(p - c) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    /// <summary>Box from its top-left corner and size.</summary>
    public static float RoundRect(Vector2 p, float x, float y, float w, float h, float r) =>
        RoundBox(p, new Vector2(x + w / 2, y + h / 2), new Vector2(w / 2, h / 2), r);

    /// <summary>Capsule: a segment with round ends, <paramref name="r"/> half its thickness.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a; var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>Ring arc with round caps from angle <paramref name="a0"/> to <paramref name="a1"/> (radians, counter-clockwise on screen, y down).</summary>
    public static float Arc(Vector2 p, Vector2 c, float radius, float r, float a0, float a1)
    {
        var d = p - c;
        var ang = MathF.Atan2(-d.Y, d.X);
        if (InSweep(ang, a0, a1)) return MathF.Abs(d.Length() - radius) - r;
        var e0 = c + Polar(radius, a0);
        var e1 = c + Polar(radius, a1);
        return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - r;
    }

    public static Vector2 Polar(float radius, float angle) => new(radius * MathF.Cos(angle), -radius * MathF.Sin(angle));

    static bool InSweep(float ang, float a0, float a1)
    {
        var sweep = Wrap(a1 - a0);
        return Wrap(ang - a0) <= sweep;
    }

    static float Wrap(float a)
    {
        var t = MathF.PI * 2;
        a %= t;
        return a < 0 ? a + t : a;
    }

    /// <summary>Exact distance to a convex or concave polygon (even-odd inside).</summary>
    public static float Polygon(Vector2 p, params Vector2[] v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>A point turned by <paramref name="angle"/> radians about <paramref name="c"/> (to test rotated shapes in their own frame).</summary>
    public static Vector2 Rotate(Vector2 p, Vector2 c, float angle)
    {
        var d = p - c;
        var cs = MathF.Cos(angle); var sn = MathF.Sin(angle);
        return c + new Vector2(d.X * cs - d.Y * sn, d.X * sn + d.Y * cs);
    }

    public static float Union(float a, float b) => MathF.Min(a, b);
    public static float Subtract(float a, float b) => MathF.Max(a, -b);
    public static float Intersect(float a, float b) => MathF.Max(a, b);
}

/// <summary>Linear RGBA with components 0–1, straight alpha.</summary>
public readonly record struct Rgba(float r, float g, float b, float a = 1f)
{
    public static Rgba Hex(string hex, float a = 1f)
    {
        var s = hex.TrimStart('#');
        float P(int i) => Convert.ToByte(s.Substring(i, 2), 16) / 255f;
        return new Rgba(P(0), P(2), P(4), a);
    }

    public Rgba WithAlpha(float alpha) => this with { a = alpha };

    public static Rgba Lerp(Rgba x, Rgba y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>Towards white by <paramref name="t"/>.</summary>
    public Rgba Lighter(float t) => Lerp(this, new Rgba(1, 1, 1, a), t);
    /// <summary>Towards black by <paramref name="t"/>.</summary>
    public Rgba Darker(float t) => Lerp(this, new Rgba(0, 0, 0, a), t);
}

/// <summary>
/// A small RGBA raster that shapes are painted into by their signed distance, so every edge is
/// anti-aliased over one pixel; soft edges (shadows) widen that band.
/// </summary>
public sealed class PaintCanvas
{
    readonly float[] px; // premultiplied

    public PaintCanvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "canvas needs a positive size");
        this.width = width;
        this.height = height;
        px = new float[width * height * 4];
    }

    public int width { get; }
    public int height { get; }

    /// <summary>Paints a shape with a colour that may vary over the canvas.</summary>
    public void Fill(Func<Vector2, float> sdf, Func<Vector2, Rgba> paint, float soft = 0f)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var d = sdf(p);
                float cov;
                if (soft > 0f) cov = SmoothStep(soft, -soft, d);
                else cov = Math.Clamp(0.5f - d, 0f, 1f);
                if (cov <= 0f) continue;
                Blend(x, y, paint(p), cov);
            }
    }

    public void Fill(Func<Vector2, float> sdf, Rgba colour, float soft = 0f) => Fill(sdf, _ => colour, soft);

    /// <summary>A colour from <paramref name="top"/> at <paramref name="y0"/> to <paramref name="bottom"/> at <paramref name="y1"/>.</summary>
    public static Func<Vector2, Rgba> Vertical(Rgba top, Rgba bottom, float y0, float y1) =>
        p => Rgba.Lerp(top, bottom, (p.Y - y0) / MathF.Max(1e-3f, y1 - y0));

    void Blend(int x, int y, Rgba c, float cov)
    {
        var i = (y * width + x) * 4;
        var a = c.a * cov;
        var k = 1f - a;
        px[i] = c.r * a + px[i] * k;
        px[i + 1] = c.g * a + px[i + 1] * k;
        px[i + 2] = c.b * a + px[i + 2] * k;
        px[i + 3] = a + px[i + 3] * k;
    }

    static float SmoothStep(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Straight-alpha RGBA bytes, rows top to bottom.</summary>
    public byte[] ToBytes()
    {
        var b = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            var a = px[i * 4 + 3];
            b[i * 4 + 3] = ToByte(a);
            if (a <= 0f) continue;
            b[i * 4] = ToByte(px[i * 4] / a);
            b[i * 4 + 1] = ToByte(px[i * 4 + 1] / a);
            b[i * 4 + 2] = ToByte(px[i * 4 + 2] / a);
        }
        return b;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Alpha (0–255) of one pixel, for tests.</summary>
    public int AlphaAt(int x, int y) => ToByte(px[(y * width + x) * 4 + 3]);
}
