using System.Numerics;

namespace Trellis.Engine;

/// <summary>
/// Low-poly procedural meshes. A pivot is given per axis in [0, 1] of the shape's extent:
/// (0.5, 0.5, 0.5) puts the origin at the centre, (0.5, 0, 0.5) at the middle of the bottom,
/// (0, 0, 0) at the lowest corner.
/// </summary>
public static class MeshBuilder
{
    public static readonly Vector3 PivotCenter = new(0.5f, 0.5f, 0.5f);
    public static readonly Vector3 PivotBottom = new(0.5f, 0f, 0.5f);
    public static readonly Vector3 PivotMinCorner = Vector3.Zero;

    /// <summary>A box with flat faces (4 vertices a face, 24 in all).</summary>
    public static Mesh Box(Vector3 size, Vector3? pivot = null, string name = "Box")
    {
        var p = pivot ?? PivotCenter;
        var lo = -size * p;
        var hi = lo + size;
        var b = new Builder();
        // Each face: normal, then its corners counter-clockwise seen from outside.
        Face(b, Vector3.UnitX, new(hi.X, lo.Y, hi.Z), new(hi.X, lo.Y, lo.Z), new(hi.X, hi.Y, lo.Z), new(hi.X, hi.Y, hi.Z));
        Face(b, -Vector3.UnitX, new(lo.X, lo.Y, lo.Z), new(lo.X, lo.Y, hi.Z), new(lo.X, hi.Y, hi.Z), new(lo.X, hi.Y, lo.Z));
        Face(b, Vector3.UnitY, new(lo.X, hi.Y, hi.Z), new(hi.X, hi.Y, hi.Z), new(hi.X, hi.Y, lo.Z), new(lo.X, hi.Y, lo.Z));
        Face(b, -Vector3.UnitY, new(lo.X, lo.Y, lo.Z), new(hi.X, lo.Y, lo.Z), new(hi.X, lo.Y, hi.Z), new(lo.X, lo.Y, hi.Z));
        Face(b, Vector3.UnitZ, new(lo.X, lo.Y, hi.Z), new(hi.X, lo.Y, hi.Z), new(hi.X, hi.Y, hi.Z), new(lo.X, hi.Y, hi.Z));
        Face(b, -Vector3.UnitZ, new(hi.X, lo.Y, lo.Z), new(lo.X, lo.Y, lo.Z), new(lo.X, hi.Y, lo.Z), new(hi.X, hi.Y, lo.Z));
        return b.ToMesh(name);
    }

    public static Mesh Cube(float size = 1f, Vector3? pivot = null) => Box(new Vector3(size), pivot, "Cube");

    /// <summary>A flat grid in the XZ plane facing +Y, <paramref name="segments"/> cells a side; uv 0..1 over it.</summary>
    public static Mesh Plane(float width = 1f, float depth = 1f, int segments = 1, Vector3? pivot = null, string name = "Plane")
    {
        segments = Math.Max(1, segments);
        var p = pivot ?? PivotCenter;
        float x0 = -width * p.X, z0 = -depth * p.Z;
        var b = new Builder();
        for (int j = 0; j <= segments; j++)
            for (int i = 0; i <= segments; i++)
            {
                float u = (float)i / segments, v = (float)j / segments;
                b.Vertex(new Vector3(x0 + u * width, 0, z0 + v * depth), Vector3.UnitY, new Vector2(u, 1 - v));
            }
        int row = segments + 1;
        for (int j = 0; j < segments; j++)
            for (int i = 0; i < segments; i++)
            {
                int a = j * row + i, c = a + row;
                // Counter-clockwise seen from above (+Y).
                b.Triangle(a, c, a + 1);
                b.Triangle(a + 1, c, c + 1);
            }
        return b.ToMesh(name);
    }

    /// <summary>A rectangle in the XY plane facing +Z (towards a camera that looks along −Z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f, Vector3? pivot = null, string name = "Quad")
    {
        var p = pivot ?? PivotCenter;
        float x0 = -width * p.X, y0 = -height * p.Y;
        var b = new Builder();
        b.Vertex(new(x0, y0, 0), Vector3.UnitZ, new(0, 1));
        b.Vertex(new(x0 + width, y0, 0), Vector3.UnitZ, new(1, 1));
        b.Vertex(new(x0 + width, y0 + height, 0), Vector3.UnitZ, new(1, 0));
        b.Vertex(new(x0, y0 + height, 0), Vector3.UnitZ, new(0, 0));
        b.Triangle(0, 1, 2); b.Triangle(0, 2, 3);
        return b.ToMesh(name);
    }

    /// <summary>
    /// An upright cylinder along Y with capped ends; a top radius of 0 makes a cone, other values a
    /// frustum. Sides are smooth, caps flat.
    /// </summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 12, Vector3? pivot = null,
        float? topRadius = null, string name = "Cylinder")
    {
        segments = Math.Max(3, segments);
        var p = pivot ?? PivotCenter;
        float rb = radius, rt = topRadius ?? radius;
        float r = Math.Max(rb, rt);
        var off = new Vector3(r - 2 * r * p.X, -height * p.Y, r - 2 * r * p.Z);
        var b = new Builder();
        float slope = (rb - rt) / Math.Max(height, 1e-6f);
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            float cx = MathF.Cos(a), sz = -MathF.Sin(a);
            var n = Vector3.Normalize(new Vector3(cx, slope, sz));
            float u = (float)i / segments;
            b.Vertex(off + new Vector3(cx * rb, 0, sz * rb), n, new(u, 1));
            b.Vertex(off + new Vector3(cx * rt, height, sz * rt), n, new(u, 0));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = i * 2;
            // A pointed end collapses one triangle of each side quad; leave it out.
            if (rb > 0) b.Triangle(a, a + 2, a + 1);
            if (rt > 0) b.Triangle(a + 1, a + 2, a + 3);
        }
        if (rb > 0) Cap(b, off, rb, 0, segments, -Vector3.UnitY);
        if (rt > 0) Cap(b, off, rt, height, segments, Vector3.UnitY);
        return b.ToMesh(name);
    }

    /// <summary>A UV sphere with smooth normals, low-poly by default.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 12, int rings = 8, Vector3? pivot = null, string name = "Sphere")
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var p = pivot ?? PivotCenter;
        var off = new Vector3(radius, radius, radius) - 2 * radius * p;
        var b = new Builder();
        for (int j = 0; j <= rings; j++)
        {
            float th = MathF.PI * j / rings;
            float y = MathF.Cos(th), s = MathF.Sin(th);
            for (int i = 0; i <= segments; i++)
            {
                float a = MathF.Tau * i / segments;
                var n = new Vector3(s * MathF.Cos(a), y, -s * MathF.Sin(a));
                b.Vertex(off + n * radius, n, new((float)i / segments, (float)j / rings));
            }
        }
        int row = segments + 1;
        for (int j = 0; j < rings; j++)
            for (int i = 0; i < segments; i++)
            {
                int a = j * row + i, c = a + row;
                if (j != 0) b.Triangle(a, c, a + 1);
                if (j != rings - 1) b.Triangle(a + 1, c, c + 1);
            }
        return b.ToMesh(name);
    }

    /// <summary>Merges parts, each placed by a matrix and optionally tinted through vertex colours.</summary>
    public static Mesh Combine(string name, params (Mesh mesh, Matrix4x4 placement, Color? tint)[] parts)
    {
        var b = new Builder();
        bool anyColour = parts.Any(x => x.tint.HasValue || x.mesh.colors.Length > 0);
        foreach (var (mesh, m, tint) in parts) b.Place(mesh, m, tint, anyColour, uvs: true);
        return b.ToMesh(name);
    }

    static void Face(Builder b, Vector3 n, Vector3 a, Vector3 c1, Vector3 c2, Vector3 c3)
    {
        int i = b.Count;
        b.Vertex(a, n, new(0, 1)); b.Vertex(c1, n, new(1, 1)); b.Vertex(c2, n, new(1, 0)); b.Vertex(c3, n, new(0, 0));
        b.Triangle(i, i + 1, i + 2); b.Triangle(i, i + 2, i + 3);
    }

    static void Cap(Builder b, Vector3 off, float r, float y, int segments, Vector3 n)
    {
        int centre = b.Count;
        b.Vertex(off + new Vector3(0, y, 0), n, new(0.5f, 0.5f));
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            float cx = MathF.Cos(a), sz = -MathF.Sin(a);
            b.Vertex(off + new Vector3(cx * r, y, sz * r), n, new(0.5f + cx * 0.5f, 0.5f - sz * 0.5f));
        }
        for (int i = 0; i < segments; i++)
        {
            // The ring runs counter-clockwise seen from above, so the bottom cap reverses it.
            if (n.Y > 0) b.Triangle(centre, centre + 1 + i, centre + 2 + i);
            else b.Triangle(centre, centre + 2 + i, centre + 1 + i);
        }
    }

    /// <summary>
    /// Collects vertices and triangles into one mesh: the primitives above and the content
    /// builder's shapes are all made through it.
    /// </summary>
    public sealed class Builder
    {
        readonly List<Vector3> v = new(), n = new();
        readonly List<Vector2> uv = new();
        readonly List<Color> c = new();
        readonly List<int> t = new();
        public int Count => v.Count;

        public void Vertex(Vector3 p, Vector3 normal, Vector2 texcoord, Color? colour = null)
        {
            v.Add(p); n.Add(normal); uv.Add(texcoord);
            if (colour.HasValue) c.Add(colour.Value);
        }

        public void Triangle(int a, int b, int d) { t.Add(a); t.Add(b); t.Add(d); }

        /// <summary>
        /// Adds <paramref name="mesh"/> placed by <paramref name="m"/>: normals turned with it, vertex
        /// colours (white where it has none) times <paramref name="tint"/> when <paramref name="colours"/>,
        /// its texture coordinates or zeros.
        /// </summary>
        public void Place(Mesh mesh, Matrix4x4 m, Color? tint, bool colours, bool uvs)
        {
            int baseIndex = Count;
            Matrix4x4.Invert(m, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            for (int i = 0; i < mesh.vertices.Length; i++)
            {
                var normal = mesh.normals.Length == mesh.vertices.Length ? mesh.normals[i] : Vector3.UnitY;
                var tn = Vector3.TransformNormal(normal, nm);
                var col = mesh.colors.Length == mesh.vertices.Length ? mesh.colors[i] : Color.white;
                if (tint.HasValue) col *= tint.Value;
                Vertex(Vector3.Transform(mesh.vertices[i], m), tn.LengthSquared() > 0 ? Vector3.Normalize(tn) : Vector3.UnitY,
                    uvs && mesh.uv.Length == mesh.vertices.Length ? mesh.uv[i] : Vector2.Zero, colours ? col : null);
            }
            // A mirroring placement turns the faces inside out; flip the winding back.
            bool flip = m.GetDeterminant() < 0;
            for (int i = 0; i + 2 < mesh.triangles.Length; i += 3)
            {
                int x = baseIndex + mesh.triangles[i], y = baseIndex + mesh.triangles[i + 1], z = baseIndex + mesh.triangles[i + 2];
                if (flip) Triangle(x, z, y); else Triangle(x, y, z);
            }
        }

        public Mesh ToMesh(string name)
        {
            var m = new Mesh
            {
                name = name,
                vertices = v.ToArray(),
                normals = n.ToArray(),
                uv = uv.ToArray(),
                colors = c.Count == v.Count ? c.ToArray() : Array.Empty<Color>(),
                triangles = t.ToArray(),
            };
            m.RecalculateBounds();
            return m;
        }

        /// <summary>
        /// The mesh with vertices that are equal in every attribute shared by the triangles that use
        /// them: the same picture, but a software GL shades each vertex once per draw, not once per
        /// triangle corner.
        /// </summary>
        public Mesh ToWeldedMesh(string name)
        {
            bool colours = c.Count == v.Count;
            var index = new Dictionary<(Vector3, Vector3, Vector2, Color), int>();
            var remap = new int[v.Count];
            var kept = new List<int>();
            for (int i = 0; i < v.Count; i++)
            {
                var key = (v[i], n[i], uv[i], colours ? c[i] : default);
                if (!index.TryGetValue(key, out var at)) { at = kept.Count; index.Add(key, at); kept.Add(i); }
                remap[i] = at;
            }
            var m = new Mesh
            {
                name = name,
                vertices = kept.Select(i => v[i]).ToArray(),
                normals = kept.Select(i => n[i]).ToArray(),
                uv = kept.Select(i => uv[i]).ToArray(),
                colors = colours ? kept.Select(i => c[i]).ToArray() : Array.Empty<Color>(),
                triangles = t.Select(i => remap[i]).ToArray(),
            };
            m.RecalculateBounds();
            return m;
        }
    }
}
