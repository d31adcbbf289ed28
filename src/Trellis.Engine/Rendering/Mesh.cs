using System.Numerics;

namespace Trellis.Engine;

/// <summary>
/// Triangle mesh data. Triangles wind counter-clockwise seen from their front side. Normals, uvs
/// and colours are optional (empty) or have one entry per vertex.
/// </summary>
public sealed class Mesh : Asset
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    public Color[] colors = Array.Empty<Color>();
    public int[] triangles = Array.Empty<int>();
    public Bounds bounds;
    /// <summary>Grows with every change, so a renderer knows when to upload the mesh again.</summary>
    [NonSerialized] public int revision;

    public int vertexCount => vertices.Length;

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { bounds = default; return; }
        var lo = vertices[0]; var hi = vertices[0];
        foreach (var v in vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        bounds = Bounds.FromMinMax(lo, hi);
        revision++;
    }

    /// <summary>Smooth normals from the triangles (faces sharing a vertex blend).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
            var f = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        revision++;
    }

    /// <summary>Checks that the arrays agree; a renderer should skip a mesh that does not.</summary>
    public bool IsValid(out string problem)
    {
        problem = "";
        int n = vertices.Length;
        if (normals.Length != 0 && normals.Length != n) problem = $"{normals.Length} normals for {n} vertices";
        else if (uv.Length != 0 && uv.Length != n) problem = $"{uv.Length} uvs for {n} vertices";
        else if (colors.Length != 0 && colors.Length != n) problem = $"{colors.Length} colours for {n} vertices";
        else if (triangles.Length % 3 != 0) problem = $"{triangles.Length} triangle indices is not a multiple of 3";
        else
            foreach (var t in triangles)
                if ((uint)t >= (uint)n) { problem = $"triangle index {t} out of range 0..{n - 1}"; break; }
        return problem.Length == 0;
    }

    public Mesh Copy(string? newName = null) => new()
    {
        name = newName ?? name,
        vertices = (Vector3[])vertices.Clone(),
        normals = (Vector3[])normals.Clone(),
        uv = (Vector2[])uv.Clone(),
        colors = (Color[])colors.Clone(),
        triangles = (int[])triangles.Clone(),
        bounds = bounds,
    };
}
