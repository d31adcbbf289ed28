/*
 * Hands out raylib meshes and textures for engine assets, uploading on first request and then
 * answering from dictionaries keyed by object reference. Each entry stores the asset's revision,
 * and a lookup compares it with the current one to decide whether the GPU copy still serves.
 * Nothing is evicted before Dispose, so an entry keeps both the asset and its GPU copy alive until
 * then. Loading, updating and unloading all need the window's GL context.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Trellis.Engine;
using EMesh = Trellis.Engine.Mesh;
using ETexture = Trellis.Engine.Texture2D;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace Trellis.Desktop;

/// <summary>
/// GPU copies of our meshes and textures, made once per asset and again only when its revision
/// changes.
/// </summary>
public sealed unsafe class GpuCache : IDisposable
{
    readonly Dictionary<EMesh, (RMesh mesh, int revision, bool ok)> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<ETexture, (RTexture tex, int revision)> textures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Asset, RTexture> fromAssets = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Counts refused meshes too, since they also get an entry.
    /// </summary>
    public int MeshCount => meshes.Count;

    /// <summary>The uploaded mesh; false for a mesh that cannot be drawn (logged once).</summary>
    public bool TryGetMesh(EMesh m, out RMesh mesh)
    {
        // A refused mesh is remembered with its revision, so it is neither checked nor logged
        // again until that revision changes.
        if (meshes.TryGetValue(m, out var e) && e.revision == m.revision) { mesh = e.mesh; return e.ok; }
        // On a miss e is default and ok is false, so only a stale upload is released here.
        if (e.ok) Raylib.UnloadMesh(e.mesh);
        var ok = Upload(m, out mesh);
        meshes[m] = (mesh, m.revision, ok);
        return ok;
    }

    static bool Upload(EMesh m, out RMesh mesh)
    {
        mesh = default;
        if (!m.IsValid(out var problem)) { Log.Error($"mesh \"{m.name}\" cannot be drawn: {problem}"); return false; }
        int n = m.vertices.Length;
        // An empty mesh that passed the check is refused without a log line.
        if (n == 0 || m.triangles.Length == 0) return false;
        // Indices are 16-bit: 65,535 vertices need indices up to 65,534, while index 65,536 would
        // wrap to 0 in the cast below.
        if (n > ushort.MaxValue) { Log.Error($"mesh \"{m.name}\" has {n} vertices; at most {ushort.MaxValue} can be drawn"); return false; }
        var normals = m.normals.Length == n ? m.normals : SmoothNormals(m);
        mesh.VertexCount = n;
        mesh.TriangleCount = m.triangles.Length / 3;
        // These arrays come from the C heap because UnloadMesh frees them together with the GPU
        // buffers; managed memory must not be put here. A mesh of 24 vertices takes 24 * 3 * 4 =
        // 288 bytes of positions.
        mesh.Vertices = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        // Zeroed because the loop skips coordinates when uv does not match the vertex count; every
        // vertex then samples at (0, 0).
        mesh.TexCoords = (float*)NativeMemory.AllocZeroed((nuint)(n * 2 * sizeof(float)));
        mesh.Indices = (ushort*)NativeMemory.Alloc((nuint)(m.triangles.Length * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            var v = m.vertices[i]; var no = normals[i];
            mesh.Vertices[i * 3] = v.X; mesh.Vertices[i * 3 + 1] = v.Y; mesh.Vertices[i * 3 + 2] = v.Z;
            mesh.Normals[i * 3] = no.X; mesh.Normals[i * 3 + 1] = no.Y; mesh.Normals[i * 3 + 2] = no.Z;
            if (m.uv.Length == n) { mesh.TexCoords[i * 2] = m.uv[i].X; mesh.TexCoords[i * 2 + 1] = m.uv[i].Y; }
        }
        // Without one colour per vertex Colors stays null, and raylib supplies white, which leaves
        // the shader's product unchanged.
        if (m.colors.Length == n)
        {
            mesh.Colors = (byte*)NativeMemory.Alloc((nuint)(n * 4));
            for (int i = 0; i < n; i++)
            {
                var c = RaylibRenderer.ToRaylib(m.colors[i]);
                mesh.Colors[i * 4] = c.R; mesh.Colors[i * 4 + 1] = c.G; mesh.Colors[i * 4 + 2] = c.B; mesh.Colors[i * 4 + 3] = c.A;
            }
        }
        for (int i = 0; i < m.triangles.Length; i++) mesh.Indices[i] = (ushort)m.triangles[i];
        Raylib.UploadMesh(ref mesh, false);
        return true;
    }

    /// <summary>
    /// Works on a scratch mesh so that the asset's own normals are not overwritten.
    /// </summary>
    static System.Numerics.Vector3[] SmoothNormals(EMesh m)
    {
        var copy = new EMesh { vertices = m.vertices, triangles = m.triangles };
        copy.RecalculateNormals();
        return copy.normals;
    }

    /// <summary>The GPU texture of one of our textures (or of a sprite's texture asset).</summary>
    public RTexture? GetTexture(Asset? asset)
    {
        // Four bytes a pixel are required: a 4×4 texture with fewer than 64 bytes gives null, as
        // does an asset of another type.
        if (asset is not ETexture t || t.width <= 0 || t.height <= 0 || t.pixels.Length < t.width * t.height * 4) return null;
        if (textures.TryGetValue(t, out var e))
        {
            if (e.revision == t.revision) return e.tex;
            fixed (byte* p = t.pixels) Raylib.UpdateTexture(e.tex, p);
            textures[t] = (e.tex, t.revision);
            return e.tex;
        }
        RTexture tex;
        // Pixels beyond the first level are ignored; MipChain computes the smaller levels from
        // this one.
        var level0 = t.pixels.AsSpan(0, t.width * t.height * 4);
        // Point filtering gets a single level, the other modes a full mip chain.
        if (t.filterMode != Engine.FilterMode.Point) tex = MipChain.Upload(level0, t.width, t.height, PixelFormat.UncompressedR8G8B8A8);
        else
        {
            fixed (byte* p = level0)
                tex = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
        Raylib.SetTextureFilter(tex, t.filterMode switch { Engine.FilterMode.Point => TextureFilter.Point, Engine.FilterMode.Bilinear => TextureFilter.Bilinear, _ => TextureFilter.Trilinear });
        Raylib.SetTextureWrap(tex, t.wrapMode switch { TextureWrapMode.Clamp => TextureWrap.Clamp, TextureWrapMode.Mirror => TextureWrap.MirrorRepeat, _ => TextureWrap.Repeat });
        textures[t] = (tex, t.revision);
        return tex;
    }

    public void Dispose()
    {
        // Refused meshes hold no GPU buffers, so only successful uploads are unloaded.
        foreach (var (_, e) in meshes) if (e.ok) Raylib.UnloadMesh(e.mesh);
        foreach (var (_, e) in textures) Raylib.UnloadTexture(e.tex);
        meshes.Clear();
        textures.Clear();
        fromAssets.Clear();
    }
}
