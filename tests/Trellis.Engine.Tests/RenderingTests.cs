/*
 * Checks the data a renderer draws from, without drawing anything: materials and their copies, the
 * registry of active render components, generated meshes, the choice of a smaller mesh, and
 * texture pixels. The mesh tests walk the index lists three at a time and compare each triangle's
 * cross product with the stored normals or with the direction away from the centre. The registry
 * and mesh choice tests change components in a headless scene and read the result back, stepping
 * the host only where a Destroy has to take effect.
 */
using System.Numerics;

namespace Trellis.Engine.Tests;

public class RenderingTests
{
    [Fact]
    public void Material_is_copied_on_first_access_and_tiling_is_per_property()
    {
        var host = new HeadlessHost();
        var floor = Texture2D.Solid(Color.gray, 2, 2, "floor");
        var shared = new Material("Standard", Color.white, "ground");
        shared.mainTexture = floor;
        shared.SetTexture(Material.BumpMap, Texture2D.Solid(new Color(0.5f, 0.5f, 1f), 1, 1, "bump"));
        // Created with no scene, the template serves only as a source for Instantiate.
        var template = new SceneObject("tile", null);
        template.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cube();
        template.AddComponent<MeshRenderer>().sharedMaterial = shared;

        var a = SceneObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        var b = SceneObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        Assert.Same(shared, a.sharedMaterial);
        Assert.Same(template.GetComponent<MeshFilter>()!.sharedMesh, a.mesh);

        // Reading material has a side effect: the first read copies the shared material and puts
        // the copy in its place, so sharedMaterial returns the copy from then on. Later reads
        // return that same copy.
        var own = a.material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);
        Assert.Same(own, a.sharedMaterial);
        Assert.Equal("ground (Instance)", own.name);
        own.color = Color.red;
        own.SetTextureScale(Material.MainTex, new Vector2(5, 5));
        own.SetTextureScale(Material.BumpMap, new Vector2(3, 3));
        Assert.Same(floor, own.mainTexture); // textures stay shared
        Assert.Equal(new Vector2(5, 5), own.mainTextureScale);
        Assert.Equal(new Vector2(3, 3), own.GetTextureScale(Material.BumpMap));
        Assert.Equal(Color.white, shared.color);
        Assert.Equal(Vector2.One, shared.GetTextureScale(Material.MainTex));
        Assert.Equal(Vector2.One, shared.GetTextureScale(Material.BumpMap));
        Assert.Same(shared, b.sharedMaterial);

        // A clone of a renderer that owns a copy shares that copy until it asks for its own.
        var c = SceneObject.Instantiate(a.sceneObject).GetComponent<MeshRenderer>()!;
        // This has to be checked before c.material is read, because that read replaces the shared
        // reference with a new copy.
        Assert.Same(own, c.sharedMaterial);
        Assert.NotSame(own, c.material);
        Assert.Equal(Color.red, c.material!.color);

        // An unknown property gives a scale of one and a null texture instead of throwing, and a
        // renderer with no material has nothing to copy and returns null.
        Assert.Equal(Vector2.One, shared.GetTextureScale("_Nothing"));
        Assert.Null(shared.GetTexture("_Nothing"));
        Assert.Null(new MeshRenderer().material);
    }

    [Fact]
    public void Registry_lists_only_active_enabled_renderers_cameras_lights_and_particles()
    {
        var host = new HeadlessHost();
        var reg = RenderRegistry.Of(host.Scene);
        var o = new SceneObject("thing", host.Scene);
        var mr = o.AddComponent<MeshRenderer>();
        var cam = o.AddComponent<Camera>();
        var light = o.AddComponent<Light>();
        var ps = o.AddComponent<ParticleSystem>();
        // Counts afresh on each call, so it follows the registry as components come and go.
        int Total() => reg.Renderers.Count + reg.Cameras.Count + reg.Lights.Count + reg.ParticleSystems.Count;
        Assert.Equal(4, Total());
        Assert.Same(mr, reg.Renderers[0]);

        // Disabling a component or deactivating its object shows in the registry at once, with no
        // step between. The removals by Destroy below are checked only after a step.
        mr.enabled = false;
        Assert.Empty(reg.Renderers);
        mr.enabled = true;
        o.SetActive(false);
        Assert.Equal(0, Total());
        o.SetActive(true);
        var other = new SceneObject("other", host.Scene).AddComponent<MeshRenderer>();
        Assert.Equal(2, reg.Renderers.Count);
        // Only the renderer goes; the object keeps its camera, light and particle system until it
        // is destroyed itself. After that the renderer of "other" is the one entry left.
        SceneObject.Destroy(mr);
        host.Step();
        Assert.Equal(new[] { other }, reg.Renderers);
        SceneObject.Destroy(o);
        host.Step();
        Assert.Equal(1, Total());

        var deep = new SceneObject("d", host.Scene).AddComponent<Camera>();
        var shallow = new SceneObject("s", host.Scene).AddComponent<Camera>();
        deep.depth = 5; shallow.depth = -1;
        var order = new List<Camera>();
        // Fills the caller's list in ascending depth, so −1 comes before 5. The first camera went
        // with its object and is not in it.
        reg.GetCamerasByDepth(order);
        Assert.Equal(new[] { shallow, deep }, order);

        // The static setting is written to the active scene's lighting, here the host's; a new
        // scene keeps its own value.
        RenderSettings.ambientLight = new Color(0.2f, 0.3f, 0.4f);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f), SceneLighting.Of(host.Scene).ambientLight);
        Assert.NotEqual(SceneLighting.Of(host.Scene).ambientLight, SceneLighting.Of(new Scene()).ambientLight);
        _ = cam; _ = light; _ = ps;
    }

    /// <summary>
    /// The bounds follow the corners, not the ideal circle. The cone has 6 sides with a corner on
    /// the x axis, so x reaches 1 but z only sin 60° = 0.866; with 8 sides a corner also falls on
    /// the z axis and the full radius is reached. Plane and quad are not closed: their centre lies
    /// in the plane of their faces, so "away from the centre" has no meaning for them.
    /// </summary>
    public static TheoryData<string, Mesh, Vector3, Vector3, bool> Meshes => new()
    {
        // name, mesh, expected bounds min, max, closed (faces point away from the centre)
        { "box centred", MeshBuilder.Box(new Vector3(2, 1, 4)), new(-1, -0.5f, -2), new(1, 0.5f, 2), true },
        { "cube on its bottom", MeshBuilder.Cube(1, MeshBuilder.PivotBottom), new(-0.5f, 0, -0.5f), new(0.5f, 1, 0.5f), true },
        { "box from its corner", MeshBuilder.Box(Vector3.One, MeshBuilder.PivotMinCorner), Vector3.Zero, Vector3.One, true },
        { "cylinder", MeshBuilder.Cylinder(0.5f, 2f, 8, MeshBuilder.PivotBottom), new(-0.5f, 0, -0.5f), new(0.5f, 2, 0.5f), true },
        { "cone", MeshBuilder.Cylinder(1f, 1f, 6, topRadius: 0), new(-1, -0.5f, -0.8660254f), new(1, 0.5f, 0.8660254f), true },
        { "sphere", MeshBuilder.Sphere(1f, 8, 6), new(-1, -1, -1), new(1, 1, 1), true },
        { "plane", MeshBuilder.Plane(2, 2, 3, MeshBuilder.PivotMinCorner), Vector3.Zero, new(2, 0, 2), false },
        { "quad", MeshBuilder.Quad(1, 2), new(-0.5f, -1, 0), new(0.5f, 1, 0), false },
    };

    [Theory, MemberData(nameof(Meshes))]
    public void Built_meshes_are_consistent_with_outward_faces(string name, Mesh mesh, Vector3 min, Vector3 max, bool closed)
    {
        Assert.True(mesh.IsValid(out var problem), $"{name}: {problem}");
        Assert.True(Vector3.Distance(min, mesh.bounds.min) < 1e-4f, $"{name} min {mesh.bounds.min}");
        Assert.True(Vector3.Distance(max, mesh.bounds.max) < 1e-4f, $"{name} max {mesh.bounds.max}");
        Assert.All(mesh.normals, n => Assert.Equal(1f, n.Length(), 3));
        var centre = mesh.bounds.center;
        for (int i = 0; i < mesh.triangles.Length; i += 3)
        {
            var a = mesh.vertices[mesh.triangles[i]];
            var b = mesh.vertices[mesh.triangles[i + 1]];
            var c = mesh.vertices[mesh.triangles[i + 2]];
            // The cross product points to the side from which a, b, c run counter-clockwise, and
            // its length is twice the area. A value near zero means a collapsed triangle with no
            // direction to test.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.LengthSquared() > 1e-12f, $"{name}: degenerate triangle {i / 3}");
            // Counter-clockwise from the front: the winding agrees with the stored normals.
            Assert.True(Vector3.Dot(face, mesh.normals[mesh.triangles[i]]) > 0, $"{name}: triangle {i / 3} winds against its normal");
            // The vector from the mesh centre to the middle of the triangle points outwards,
            // because the closed shapes here are convex.
            if (closed) Assert.True(Vector3.Dot(face, (a + b + c) / 3 - centre) > 0, $"{name}: triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void Combined_parts_keep_their_placement_tint_and_winding()
    {
        var stem = MeshBuilder.Cylinder(0.1f, 1f, 6, MeshBuilder.PivotBottom);
        var head = MeshBuilder.Sphere(0.3f);
        // System.Numerics applies the left matrix first: mirror in x, then lift by 1. A mirror
        // reverses the winding, so Combine has to turn the triangles round for the head to keep
        // facing out.
        var mirrored = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(0, 1, 0);
        var m = MeshBuilder.Combine("flower", (stem, Matrix4x4.Identity, Color.green), (head, mirrored, null));
        Assert.True(m.IsValid(out var problem), problem);
        Assert.Equal(stem.vertexCount + head.vertexCount, m.vertexCount);
        // Parts are appended in the order given, so the first vertex is the stem's and the last
        // the head's. A null tint leaves the head white.
        Assert.Equal(Color.green, m.colors[0]);
        Assert.Equal(Color.white, m.colors[^1]);
        // The head's centre at 1 plus its radius of 0.3; the stem ends at 1.
        Assert.Equal(1.3f, m.bounds.max.Y, 4);
        // The stem's indices come first, so starting after them visits only the mirrored head.
        for (int i = stem.triangles.Length; i < m.triangles.Length; i += 3)
        {
            var a = m.vertices[m.triangles[i]]; var b = m.vertices[m.triangles[i + 1]]; var c = m.vertices[m.triangles[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // A triangle without area faces nowhere and would fail the strict comparison below.
            if (face.LengthSquared() < 1e-12f) continue;
            Assert.True(Vector3.Dot(face, (a + b + c) / 3 - new Vector3(0, 1, 0)) > 0, "the mirrored part still faces out");
        }
    }

    [Fact]
    public void Welding_shares_only_vertices_equal_in_every_attribute()
    {
        var b = new MeshBuilder.Builder();
        Vector3 up = Vector3.UnitY, p0 = Vector3.Zero, p1 = Vector3.UnitX, p2 = Vector3.UnitZ, p3 = new(1, 0, 1);
        // Two triangles on one edge, both sides of each (a blade), and a corner of another colour.
        void Tri(Vector3 a, Vector3 c, Vector3 d, Color col)
        {
            foreach (var (x, y, z) in new[] { (a, c, d), (a, d, c) })
            {
                // Read before the vertices are added, so it is the index of the first of the
                // three.
                int i = b.Count;
                b.Vertex(x, up, Vector2.Zero, col); b.Vertex(y, up, Vector2.Zero, col); b.Vertex(z, up, Vector2.Zero, col);
                b.Triangle(i, i + 1, i + 2);
            }
        }
        Tri(p0, p2, p1, Color.green);
        Tri(p1, p2, p3, Color.green);
        Tri(p3, p2, p1, Color.red);
        var plain = b.ToMesh("plain");
        var welded = b.ToWeldedMesh("welded");
        // Three calls × two sides × three corners make 18. Welded, the green triangles use p0 to
        // p3 and the red one p1 to p3, which stay apart from the green ones at the same positions.
        Assert.Equal((18, 7), (plain.vertexCount, welded.vertexCount)); // four green corners, three red
        Assert.Equal(plain.triangles.Length, welded.triangles.Length);
        // Welding renumbers vertices but keeps the order of the triangle corners, so the meshes
        // are compared through their indices and not vertex by vertex.
        for (int i = 0; i < plain.triangles.Length; i++)
        {
            Assert.Equal(plain.vertices[plain.triangles[i]], welded.vertices[welded.triangles[i]]);
            Assert.Equal(plain.colors[plain.triangles[i]], welded.colors[welded.triangles[i]]);
        }
        Assert.Equal(plain.bounds, welded.bounds);
    }

    [Fact]
    public void A_mesh_small_on_screen_is_drawn_with_its_small_mesh()
    {
        var host = new HeadlessHost(); // 540 × 960
        var camObject = new SceneObject("Main Camera", host.Scene) { tag = Camera.MainCameraTag };
        var cam = camObject.AddComponent<Camera>();
        cam.fieldOfView = 60;
        var piece = new SceneObject("piece", host.Scene);
        var full = MeshBuilder.Cube(1f);
        var small = MeshBuilder.Cube(1f);
        var filter = piece.AddComponent<MeshFilter>();
        filter.sharedMesh = full;
        // At depth 10 the cube covers about 144 px and stays full; at 40 it covers about 36, below
        // the limit of 48, and the small mesh is used. Doubling its width at depth 40 makes the
        // diagonal √6 = 2.45, or about 51 px, and the full mesh returns. The full mesh is also
        // kept when there is no small one, or when the piece is behind the camera.
        var r = piece.AddComponent<MeshRenderer>();
        // A unit cube's diagonal (1.73) at depth d is 1.73 × 960 / (2 d tan 30°) pixels: 48 px at about d = 30.
        foreach (var (depth, scale, pixels, hasSmall, expected) in new[]
        {
            (10f, 1f, 48f, true, full), (40f, 1f, 48f, true, small), (40f, 2f, 48f, true, full),
            (40f, 1f, 48f, false, full), (-5f, 1f, 48f, true, full),
        })
        {
            // The camera at the origin looks along −z, so a depth of −5 puts the piece behind it.
            piece.transform.position = new Vector3(0, 0, -depth);
            piece.transform.localScale = new Vector3(scale, 1, 1);
            filter.smallMesh = hasSmall ? small : null;
            filter.smallPixels = pixels;
            Assert.Same(expected, r.MeshSeenBy(cam, r.localToWorldMatrix));
        }
        cam.orthographic = true;
        // The size is half the view height: 960 / 40 = 24. The diagonal is then about 42 px, under
        // 48; with size 10 it is about 83. The loop left the piece at z = 5, but distance does not
        // alter size in this projection.
        cam.orthographicSize = 20; // 24 pixels a unit
        filter.smallMesh = small;
        Assert.Same(small, r.MeshSeenBy(cam, r.localToWorldMatrix));
        cam.orthographicSize = 10;
        Assert.Same(full, r.MeshSeenBy(cam, r.localToWorldMatrix));
    }

    [Fact]
    public void Texture_pixels_are_rgba_rows_from_the_top()
    {
        var t = Texture2D.Solid(Color.black, 3, 2);
        t.SetPixel(2, 1, new Color(1, 0.5f, 0, 1));
        t.SetPixel(5, 0, Color.white); // outside: ignored
        // Four bytes a pixel, three pixels a row: (1 × 3 + 2) × 4 = 20. The green half, 127.5, is
        // rounded up to 128.
        Assert.Equal(new byte[] { 255, 128, 0, 255 }, t.pixels[20..24]);
        Assert.Equal(Color.black, t.GetPixel(0, 0));
        // Reading outside the texture takes the nearest pixel, here (2, 1), unlike writing
        // outside, which does nothing.
        Assert.Equal(t.GetPixel(2, 1), t.GetPixel(9, 9)); // clamped
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 4));
    }
}
