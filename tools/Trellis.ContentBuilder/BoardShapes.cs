using System.Numerics;
using Trellis.Engine;

namespace Trellis.ContentBuilder;

/// <summary>
/// Collects coloured triangles with flat normals into one mesh: prisms and lofts from outlines in
/// the XZ plane, rings, grass blades, and the engine's primitives placed by a matrix.
/// </summary>
internal sealed class MeshKit
{
    readonly MeshBuilder.Builder b = new();

    public void Tri(Vector3 a, Vector3 b, Vector3 d, Color ca, Color cb, Color cd)
    {
        var f = Vector3.Cross(b - a, d - a);
        if (f.LengthSquared() < 1e-14f) return;
        Tri(a, b, d, Vector3.Normalize(f), ca, cb, cd);
    }

    public void Tri(Vector3 a, Vector3 b, Vector3 d, Color col) => Tri(a, b, d, col, col, col);

    /// <summary>A triangle with a given normal (blades are lit like the ground they stand on).</summary>
    void Tri(Vector3 a, Vector3 b, Vector3 d, Vector3 normal, Color ca, Color cb, Color cd)
    {
        int i = this.b.Count;
        this.b.Vertex(a, normal, Vector2.Zero, ca);
        this.b.Vertex(b, normal, Vector2.Zero, cb);
        this.b.Vertex(d, normal, Vector2.Zero, cd);
        this.b.Triangle(i, i + 1, i + 2);
    }

    /// <summary>Adds a triangle facing away from <paramref name="inside"/>.</summary>
    void TriOut(Vector3 a, Vector3 b, Vector3 d, Vector3 inside, Color col)
    {
        var f = Vector3.Cross(b - a, d - a);
        if (Vector3.Dot(f, (a + b + d) / 3f - inside) < 0) (b, d) = (d, b);
        Tri(a, b, d, col);
    }

    /// <summary>Places an engine mesh (its normals kept), tinted.</summary>
    public void Add(Mesh mesh, Matrix4x4 at, Color tint) => b.Place(mesh, at, tint, colours: true, uvs: false);

    /// <summary>
    /// Side walls from one outline at <paramref name="y0"/> to another (same point count) at
    /// <paramref name="y1"/>, and a top cap fanned from <paramref name="fanCentre"/> (the mean by default).
    /// </summary>
    public void Loft(Vector2[] bottom, float y0, Vector2[] top, float y1, Color side, Color? topColor, Vector2? fanCentre = null)
    {
        int k = bottom.Length;
        var mid = Mean(top);
        var centre = fanCentre ?? mid;
        // Outward is judged from the fan centre, which sees every edge of the outlines we use.
        var inside = new Vector3(centre.X, (y0 + y1) * 0.5f, centre.Y);
        for (int i = 0; i < k; i++)
        {
            int j = (i + 1) % k;
            var b0 = P(bottom[i], y0); var b1 = P(bottom[j], y0);
            var t0 = P(top[i], y1); var t1 = P(top[j], y1);
            TriOut(b0, b1, t1, inside, side);
            TriOut(b0, t1, t0, inside, side);
        }
        if (topColor is { } tc)
        {
            var cc = P(centre, y1);
            for (int i = 0; i < k; i++)
            {
                int j = (i + 1) % k;
                TriUp(cc, P(top[i], y1), P(top[j], y1), tc);
            }
        }
    }

    /// <summary>A flat shape in the XZ plane at height <paramref name="y"/>, facing up, fanned from its centre.</summary>
    public void Flat(Vector2[] outline, float y, Color col, Vector2? fanCentre = null)
    {
        var cc = P(fanCentre ?? Mean(outline), y);
        for (int i = 0; i < outline.Length; i++)
            TriUp(cc, P(outline[i], y), P(outline[(i + 1) % outline.Length], y), col);
    }

    public void Prism(Vector2[] outline, float y0, float y1, Color side, Color top, Vector2? fanCentre = null) =>
        Loft(outline, y0, outline, y1, side, top, fanCentre);

    /// <summary>A flat ring (upward faces only when <paramref name="y0"/> equals <paramref name="y1"/>).</summary>
    public void Ring(Vector2 centre, float rOut, float rIn, float y0, float y1, int segments, Color col, Color? inner = null)
    {
        var ci = inner ?? col;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var o0 = P(centre + Dir(a0) * rOut, y1); var o1 = P(centre + Dir(a1) * rOut, y1);
            var i0 = P(centre + Dir(a0) * rIn, y1); var i1 = P(centre + Dir(a1) * rIn, y1);
            TriUp(i0, o0, o1, ci, col, col);
            TriUp(i0, o1, i1, ci, col, ci);
            if (y1 > y0)
            {
                var inside = new Vector3(centre.X, (y0 + y1) / 2, centre.Y);
                var ob0 = P(centre + Dir(a0) * rOut, y0); var ob1 = P(centre + Dir(a1) * rOut, y0);
                TriOut(ob0, ob1, o1, inside, col); TriOut(ob0, o1, o0, inside, col);
                // Inner wall faces the centre.
                var ib0 = P(centre + Dir(a0) * rIn, y0); var ib1 = P(centre + Dir(a1) * rIn, y0);
                var outside = P(centre + Dir((a0 + a1) / 2) * (rOut * 2), (y0 + y1) / 2);
                TriOut(ib0, ib1, i1, outside, ci); TriOut(ib0, i1, i0, outside, ci);
            }
        }
    }

    /// <summary>
    /// A grass blade from <paramref name="root"/>: two tapering segments bending along
    /// <paramref name="heading"/> (radians in XZ), both sides drawn.
    /// </summary>
    public void Blade(Vector3 root, float heading, float lean, float height, float width, Color baseCol, Color tipCol, bool straight = false)
    {
        var d = new Vector3(MathF.Cos(heading), 0, MathF.Sin(heading));
        var side = new Vector3(-d.Z, 0, d.X) * (width * 0.5f);
        var m0 = root + new Vector3(0, height * 0.55f, 0) + d * (lean * height * 0.3f);
        var tip = root + new Vector3(0, height, 0) + d * (lean * height);
        var midCol = Color.Lerp(baseCol, tipCol, 0.55f);
        var a = root - side; var b = root + side;
        var c0 = m0 - side * 0.6f; var c1 = m0 + side * 0.6f;
        // Mostly up, leaning the way the blade bends: thin blades lit by their own faces look black from behind.
        var normal = Vector3.Normalize(Vector3.UnitY + d * 0.35f);
        TwoSided(a, b, c1, normal, baseCol, baseCol, midCol);
        // A blade a few pixels long: its bend on one edge only.
        if (straight) { TwoSided(a, c1, tip, normal, baseCol, midCol, tipCol); return; }
        TwoSided(a, c1, c0, normal, baseCol, midCol, midCol);
        TwoSided(c0, c1, tip, normal, midCol, midCol, tipCol);
    }

    void TwoSided(Vector3 a, Vector3 b, Vector3 d, Vector3 normal, Color ca, Color cb, Color cd)
    {
        Tri(a, b, d, normal, ca, cb, cd);
        Tri(a, d, b, normal, ca, cd, cb);
    }

    void TriUp(Vector3 a, Vector3 b, Vector3 d, Color col) => TriUp(a, b, d, col, col, col);

    void TriUp(Vector3 a, Vector3 b, Vector3 d, Color ca, Color cb, Color cd)
    {
        if (Vector3.Cross(b - a, d - a).Y < 0) { (b, d) = (d, b); (cb, cd) = (cd, cb); }
        Tri(a, b, d, ca, cb, cd);
    }

    /// <summary>
    /// A raised band between two polylines of the same length (<paramref name="a"/> one edge,
    /// <paramref name="b"/> the other, point for point); closed joins the last points to the first.
    /// For shapes no single point sees whole: crescents, frames, chevrons.
    /// </summary>
    public void Band(Vector2[] a, Vector2[] b, float y0, float y1, Color side, Color top, bool closed = false)
    {
        int n = a.Length, quads = closed ? n : n - 1;
        for (int i = 0; i < quads; i++)
        {
            int j = (i + 1) % n;
            var inside = new Vector3((a[i].X + a[j].X + b[i].X + b[j].X) / 4, (y0 + y1) / 2, (a[i].Y + a[j].Y + b[i].Y + b[j].Y) / 4);
            TriUp(P(a[i], y1), P(a[j], y1), P(b[j], y1), top);
            TriUp(P(a[i], y1), P(b[j], y1), P(b[i], y1), top);
            Wall(a[i], a[j], inside);
            Wall(b[i], b[j], inside);
            if (!closed && i == 0) Wall(a[0], b[0], inside);
            if (!closed && i == quads - 1) Wall(a[j], b[j], inside);
        }

        void Wall(Vector2 p, Vector2 q, Vector3 inside)
        {
            if (Vector2.DistanceSquared(p, q) < 1e-12f) return;
            TriOut(P(p, y0), P(q, y0), P(q, y1), inside, side);
            TriOut(P(p, y0), P(q, y1), P(p, y1), inside, side);
        }
    }

    public Mesh ToMesh(string name) => b.ToWeldedMesh(name);

    static Vector3 P(Vector2 p, float y) => new(p.X, y, p.Y);
    static Vector2 Dir(float a) => new(MathF.Cos(a), MathF.Sin(a));

    static Vector2 Mean(Vector2[] pts)
    {
        var s = Vector2.Zero;
        foreach (var p in pts) s += p;
        return s / pts.Length;
    }
}

/// <summary>Outlines in the XZ plane (x right, z towards the viewer, so −z is "up" on screen).</summary>
internal static class Outline
{
    public static Vector2[] Regular(int sides, float radius, Vector2 centre = default, float startAngle = -MathF.PI / 2)
    {
        var p = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = startAngle + MathF.Tau * i / sides;
            p[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return p;
    }

    public static Vector2[] Rect(float x0, float z0, float x1, float z1) => [new(x0, z0), new(x1, z0), new(x1, z1), new(x0, z1)];

    /// <summary>A rectangle with its corners cut by <paramref name="cut"/>: eight points.</summary>
    public static Vector2[] Chamfered(float x0, float z0, float x1, float z1, float cut) =>
    [
        new(x0 + cut, z0), new(x1 - cut, z0), new(x1, z0 + cut), new(x1, z1 - cut),
        new(x1 - cut, z1), new(x0 + cut, z1), new(x0, z1 - cut), new(x0, z0 + cut),
    ];

    public static Vector2[] Scale(Vector2[] pts, float k, Vector2 centre, Vector2 offset = default) =>
        pts.Select(p => centre + (p - centre) * k + offset).ToArray();

    public static Vector2[] Star(int points, float rOut, float rIn)
    {
        var p = new Vector2[points * 2];
        for (int i = 0; i < p.Length; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * i / points;
            p[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? rOut : rIn);
        }
        return p;
    }

    public static Vector2[] Heart(int steps)
    {
        var p = new Vector2[steps];
        for (int i = 0; i < steps; i++)
        {
            float t = MathF.Tau * i / steps;
            float x = 16 * MathF.Pow(MathF.Sin(t), 3);
            float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            // Lobes up the screen (−z), point towards the viewer.
            p[i] = new Vector2(x, -(y + 2.5f)) / 16f;
        }
        return p;
    }

    public static Vector2[] Plus(float arm, float half) =>
    [
        new(-half, -arm), new(half, -arm), new(half, -half), new(arm, -half), new(arm, half), new(half, half),
        new(half, arm), new(-half, arm), new(-half, half), new(-arm, half), new(-arm, -half), new(-half, -half),
    ];

    public static Vector2[] Rotate(Vector2[] pts, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return pts.Select(p => new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c)).ToArray();
    }

    /// <summary>Points on a circle from angle <paramref name="from"/> to <paramref name="to"/> (radians), ends included.</summary>
    public static Vector2[] Arc(Vector2 centre, float radius, float from, float to, int points)
    {
        var p = new Vector2[points];
        for (int i = 0; i < points; i++)
        {
            float a = from + (to - from) * i / (points - 1);
            p[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return p;
    }

    public static Vector2[] Arrow() =>
        [new(0, -1), new(0.78f, -0.12f), new(0.3f, -0.12f), new(0.3f, 0.95f), new(-0.3f, 0.95f), new(-0.3f, -0.12f), new(-0.78f, -0.12f)];
}
