using System.Numerics;
using Trellis.Engine;
using Trellis.Game;

namespace Trellis.ContentBuilder;

/// <summary>
/// The board's piece templates. Floor tiles, path pieces and anchors are modelled in a unit cell
/// hanging from its corner (x and z from 0 to 1, y up, the floor's top at y = 0), so a holder
/// scaled (s, 1, s) at (column, 0, row) × s covers its cell. Grass, tufts and flowers stand on
/// their centre, since the board places them inside a cell.
/// </summary>
public static class BoardPieces
{
    public const int GrassVariants = 5;
    public const int TuftVariants = 6;
    public const int FlowerKinds = 6;
    /// <summary>Height of an anchor's top, where its symbol sits.</summary>
    public const float AnchorTop = 0.3f;
    public const float PathTop = 0.1f;
    const float HaloHeight = 0.12f;

    static readonly Vector2 cellCentre = new(0.5f, 0.5f);

    public static Material PieceMaterial() => new("Standard", Color.white, "BoardPiece");

    // ---- common pieces ----

    /// <summary>A warm soil tile with a bevelled top, a few pebbles and darker crumbs.</summary>
    public static SceneObject FloorTile(Material mat)
    {
        var k = new MeshKit();
        var rim = Outline.Chamfered(0.015f, 0.015f, 0.985f, 0.985f, 0.05f);
        k.Loft(rim, -0.16f, rim, -0.035f, BoardPalette.SoilDark, null);
        k.Loft(rim, -0.035f, Outline.Chamfered(0.055f, 0.055f, 0.945f, 0.945f, 0.07f), 0f, BoardPalette.Soil, BoardPalette.SoilTop);
        var rng = new Rng(0x5011);
        var pebble = MeshBuilder.Sphere(0.5f, 7, 4);
        for (int i = 0; i < 5; i++)
        {
            var p = new Vector2(rng.Range(0.15f, 0.85f), rng.Range(0.15f, 0.85f));
            var crumb = Outline.Regular(6, rng.Range(0.04f, 0.08f), p, rng.Range(0f, 1f));
            k.Flat(crumb, 0.002f, BoardPalette.Mix(BoardPalette.SoilTop, i % 2 == 0 ? BoardPalette.Soil : Color.FromHex("C79C6E"), 0.6f));
        }
        for (int i = 0; i < 3; i++)
        {
            var at = Matrix4x4.CreateScale(rng.Range(0.04f, 0.07f), 0.025f, rng.Range(0.035f, 0.06f))
                * Matrix4x4.CreateRotationY(rng.Range(0f, 3f))
                * Matrix4x4.CreateTranslation(rng.Range(0.15f, 0.85f), 0.004f, rng.Range(0.15f, 0.85f));
            k.Add(pebble, at, BoardPalette.Mix(BoardPalette.Stone, Color.FromHex("D8D0C0"), i * 0.35f));
        }
        return Visual(CommonPieces.FloorTile, k.ToMesh("FloorTile"), mat);
    }

    public static SceneObject AnimationHolder(AnimatorController controller)
    {
        var o = new SceneObject(CommonPieces.AnimationHolder, null);
        o.AddComponent<Animator>().controller = controller;
        return o;
    }

    public static SceneObject CellHolder() => new(CommonPieces.CellHolder, null);

    /// <summary>
    /// A soft glowing ring where the drawing starts. Its first child (which the board scales like
    /// the marker) carries only rising sparkles, so the double scale does not matter; the halo is
    /// the second child.
    /// </summary>
    public static SceneObject StartMarker(AnimatorController pulse)
    {
        var root = new SceneObject(CommonPieces.StartMarker, null);

        var sparkles = new SceneObject("Sparkles", null);
        sparkles.transform.SetParent(root.transform, false);
        sparkles.transform.localPosition = new Vector3(0.5f, 0.05f, 0.5f);
        var ps = sparkles.AddComponent<ParticleSystem>();
        ps.looping = true; ps.duration = 1f; ps.rateOverTime = 14f;
        ps.startLifetimeMin = 0.6f; ps.startLifetimeMax = 1.1f;
        ps.startSpeedMin = 0.25f; ps.startSpeedMax = 0.6f;
        ps.startSizeMin = 0.03f; ps.startSizeMax = 0.06f;
        ps.startColor = new Color(1f, 0.95f, 0.7f, 0.9f);
        ps.endColor = new Color(1f, 1f, 0.9f, 0f);
        ps.colorOverLifetime = true; ps.endSizeFactor = 0.4f;
        ps.shape = ParticleShape.Cone; ps.coneAngle = 12f; ps.shapeRadius = 0.4f;
        ps.maxParticles = 40;

        var k = new MeshKit();
        var glow = BoardPalette.Glow;
        // Above a path stone (0.1) and round the anchor's foot, so it shows on any start cell.
        k.Ring(Vector2.Zero, 0.6f, 0.46f, HaloHeight, HaloHeight, 32, glow with { a = 0f }, glow with { a = 1f });
        k.Ring(Vector2.Zero, 0.46f, 0.36f, HaloHeight, HaloHeight, 32, glow with { a = 1f }, glow with { a = 0.3f });
        var haloMat = new Material("Unlit", new Color(1f, 0.96f, 0.78f, 0.85f), "StartHalo") { transparent = true, renderQueue = Material.TransparentQueue };
        var halo = Visual("Halo", k.ToMesh("StartHalo"), haloMat);
        halo.transform.SetParent(root.transform, false);
        halo.transform.localPosition = new Vector3(0.5f, 0f, 0.5f);
        halo.AddComponent<Animator>().controller = pulse;
        return root;
    }

    /// <summary>A short burst of soft petals with golden sparks, under a second, not looping.</summary>
    public static SceneObject Burst()
    {
        var root = new SceneObject(CommonPieces.Burst, null);
        var petals = root.AddComponent<ParticleSystem>();
        Burst(petals, 14, new Color(1f, 0.84f, 0.9f, 0.9f), new Color(1f, 0.95f, 0.97f, 0f), 0.5f, 0.8f, 0.8f, 1.5f, 0.06f, 0.1f, 0.35f);
        var sparks = new SceneObject("Sparks", null);
        sparks.transform.SetParent(root.transform, false);
        Burst(sparks.AddComponent<ParticleSystem>(), 14, new Color(1f, 0.93f, 0.55f, 1f), new Color(1f, 1f, 0.85f, 0f), 0.4f, 0.7f, 1.2f, 2.2f, 0.03f, 0.05f, 0f);
        return root;
    }

    static void Burst(ParticleSystem ps, int count, Color start, Color end, float lifeMin, float lifeMax, float speedMin, float speedMax,
        float sizeMin, float sizeMax, float gravity)
    {
        ps.looping = false; ps.playOnAwake = true; ps.duration = 0.2f; ps.rateOverTime = 0;
        ps.bursts.Add(new ParticleBurst { time = 0, count = count });
        ps.startLifetimeMin = lifeMin; ps.startLifetimeMax = lifeMax;
        ps.startSpeedMin = speedMin; ps.startSpeedMax = speedMax;
        ps.startSizeMin = sizeMin; ps.startSizeMax = sizeMax;
        ps.startColor = start; ps.endColor = end; ps.colorOverLifetime = true; ps.endSizeFactor = 0.5f;
        ps.gravityModifier = gravity;
        ps.shape = ParticleShape.Hemisphere; ps.shapeRadius = 0.08f;
        ps.maxParticles = count;
    }

    // ---- group pieces ----

    /// <summary>
    /// A stepping stone in the group's colour with the group's symbol raised on it, smaller than its
    /// cell so the stems between stones show the path's order and turns. Its children, in the order
    /// the board expects (<see cref="CMapManager.PathChildren"/>): the bare stems towards +x, +z, −x,
    /// −z, the same four leafed out for a joined path, and the moss a joined stone settles in.
    /// </summary>
    public static SceneObject PathPiece(int group, Material mat)
    {
        var col = BoardPalette.Group(group);
        var k = new MeshKit();
        var foot = Outline.Chamfered(0.15f, 0.15f, 0.85f, 0.85f, 0.14f);
        k.Loft(foot, 0f, foot, 0.05f, BoardPalette.Shade(col, 0.72f), null);
        k.Loft(foot, 0.05f, Outline.Chamfered(0.19f, 0.19f, 0.81f, 0.81f, 0.15f), PathTop, BoardPalette.Shade(col, 0.88f),
            BoardPalette.Mix(col, Color.white, 0.12f));
        BoardSymbols.Add(k, BoardPalette.Symbol(group), cellCentre, 0.2f, PathTop, PathTop + 0.012f, BoardPalette.SymbolInk(group));
        var stone = Visual($"Path{group:00}_{BoardPalette.GroupName(group)}", k.ToMesh($"Path{group:00}"), mat);
        for (int d = 0; d < 4; d++) Child(stone, Visual($"Stem{d}", Link(group, d, leafy: false).ToMesh($"Path{group:00}_stem{d}"), mat));
        for (int d = 0; d < 4; d++) Child(stone, Visual($"Vine{d}", Link(group, d, leafy: true).ToMesh($"Path{group:00}_vine{d}"), mat));
        var moss = new MeshKit();
        moss.Ring(cellCentre, 0.47f, 0.3f, 0f, 0.075f, 24, BoardPalette.Mix(GrassBright, GrassRoot, 0.45f), BoardPalette.Mix(GrassBright, GrassRoot, 0.7f));
        Child(stone, Visual("Moss", moss.ToMesh($"Path{group:00}_moss"), mat));
        return stone;
    }

    static void Child(SceneObject parent, SceneObject child)
    {
        child.transform.SetParent(parent.transform, false);
        child.SetActive(false);
    }

    /// <summary>
    /// Half a link, from the cell's centre to its edge in direction <paramref name="d"/> (0 +x, 1 +z,
    /// 2 −x, 3 −z); the neighbour's half meets it at the edge. Bare: a thin stem of the group's colour.
    /// Leafy: a fuller vine with a pair of leaves where it leaves the stone.
    /// </summary>
    static MeshKit Link(int group, int d, bool leafy)
    {
        var col = BoardPalette.Group(group);
        var k = new MeshKit();
        // (along, across) in the direction's frame to the cell; each frame is a rotation, so outlines keep their winding.
        Vector2 P(float u, float v) => d switch
        {
            0 => new(0.5f + u, 0.5f + v),
            1 => new(0.5f - v, 0.5f + u),
            2 => new(0.5f - u, 0.5f - v),
            _ => new(0.5f + v, 0.5f - u),
        };
        var half = leafy ? 0.075f : 0.03f;
        var stem = new[] { P(0f, -half), P(0.5f, -half), P(0.5f, half), P(0f, half) };
        var stemCol = leafy ? BoardPalette.Shade(col, 0.85f) : BoardPalette.Mix(col, Color.white, 0.25f);
        k.Prism(stem, 0.01f, leafy ? 0.09f : 0.035f, BoardPalette.Shade(stemCol, 0.8f), stemCol);
        if (!leafy) return k;
        var leaf = BoardPalette.Mix(GrassBright, GrassRoot, 0.35f);
        foreach (var side in new[] { -1f, 1f })
        {
            // A leaf lying beside the vine, pointing out and forward from it.
            var pts = new Vector2[10];
            for (int i = 0; i < pts.Length; i++)
            {
                var a = MathF.Tau * i / pts.Length;
                float lu = 0.075f * MathF.Cos(a), lv = 0.035f * MathF.Sin(a);
                // Turned 40° away from the vine.
                float c = MathF.Cos(0.7f), s = MathF.Sin(0.7f) * side;
                float ru = lu * c - lv * s, rv = lu * s + lv * c;
                pts[i] = P(0.42f + ru, side * 0.115f + rv);
            }
            k.Prism(pts, 0.04f, 0.095f, BoardPalette.Shade(leaf, 0.8f), leaf);
        }
        return k;
    }

    /// <summary>A bevelled stone in the group's colour with the group's symbol raised on top.</summary>
    public static SceneObject AnchorPiece(int group, Material mat)
    {
        var col = BoardPalette.Group(group);
        var k = new MeshKit();
        // A dark ring at the foot grounds the stone on the soil.
        k.Flat(Outline.Regular(16, 0.47f, cellCentre), 0.003f, BoardPalette.Shade(BoardPalette.SoilDark, 0.8f));
        var foot = Outline.Chamfered(0.1f, 0.1f, 0.9f, 0.9f, 0.2f);
        k.Loft(foot, 0f, foot, 0.22f, BoardPalette.Shade(col, 0.7f), null);
        k.Loft(foot, 0.22f, Outline.Chamfered(0.15f, 0.15f, 0.85f, 0.85f, 0.2f), AnchorTop, BoardPalette.Shade(col, 0.86f),
            BoardPalette.Mix(col, Color.white, 0.1f));
        BoardSymbols.Add(k, BoardPalette.Symbol(group), cellCentre, 0.24f, AnchorTop, AnchorTop + 0.035f, BoardPalette.SymbolInk(group));
        return Visual($"Anchor{group:00}_{BoardPalette.GroupName(group)}", k.ToMesh($"Anchor{group:00}"), mat);
    }

    /// <summary>
    /// A dense clump of bright blades, green with a touch of the group's colour, standing on its
    /// centre. It stays within about 0.17 of a cell of its centre, so at the board's ±0.4 offset it
    /// keeps mostly to its own cell and leaves part of the stone's symbol in view.
    /// </summary>
    public static SceneObject Grass(int group, int variant, Material mat)
    {
        var col = BoardPalette.Group(group);
        var rng = new Rng((ulong)(0x6000 + group * 16 + variant));
        var k = new MeshKit();
        var baseCol = BoardPalette.Mix(GrassRoot, col, 0.1f);
        var tipCol = BoardPalette.Mix(GrassBright, col, 0.12f);
        // Roots sit half-way up a path stone: the clump grows out of the stone, not buried by it.
        const float rootY = PathTop * 0.5f;
        int blades = 24 + variant % 3 * 2;
        for (int i = 0; i < blades; i++)
        {
            float a = rng.Range(0f, MathF.Tau), r = 0.1f * MathF.Sqrt(rng.NextFloat());
            var root = new Vector3(MathF.Cos(a) * r, rootY, MathF.Sin(a) * r);
            var tint = rng.Range(0.9f, 1.12f);
            k.Blade(root, a + rng.Range(-0.4f, 0.4f), rng.Range(0.15f, 0.4f), rng.Range(0.3f, 0.44f), rng.Range(0.07f, 0.09f),
                BoardPalette.Shade(baseCol, tint), BoardPalette.Shade(tipCol, tint));
        }
        // A few leaves splayed low round the foot: seen from above, they give the clump its footprint.
        for (int i = 0; i < 6; i++)
        {
            float a = MathF.Tau * (i + rng.Range(-0.25f, 0.25f)) / 6;
            var root = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.03f + new Vector3(0, rootY, 0);
            k.Blade(root, a, rng.Range(1.4f, 1.7f), rng.Range(0.09f, 0.11f), rng.Range(0.09f, 0.11f),
                baseCol, BoardPalette.Shade(tipCol, rng.Range(0.85f, 0.95f)));
        }
        return Visual($"Grass{group:00}_{variant}", k.ToMesh($"Grass{group:00}_{variant}"), mat);
    }

    static readonly Color GrassRoot = Color.FromHex("2E7424");
    static readonly Color GrassBright = Color.FromHex("8ED64A");

    /// <summary>A lush clump of blades for the solved board; some carry seed heads.</summary>
    public static SceneObject Tuft(int variant, Material mat, AnimatorController grow)
    {
        var rng = new Rng((ulong)(0x7000 + variant));
        var k = new MeshKit();
        Color[] bases = [BoardPalette.GrassDeep, Color.FromHex("4C8A2E"), Color.FromHex("3F7F3A"), Color.FromHex("5A8F2A"), Color.FromHex("35702F"), Color.FromHex("4E9440")];
        Color[] tips = [BoardPalette.GrassLight, Color.FromHex("B5D86A"), Color.FromHex("8FCB6B"), Color.FromHex("C9DB6E"), Color.FromHex("7DBE55"), Color.FromHex("A6D77C")];
        var b = bases[variant % bases.Length]; var t = tips[variant % tips.Length];
        int blades = 16 + variant * 2;
        // Far off, a blade is a few pixels long and the seeds are under a pixel: the small clump has
        // straight blades and no seeds.
        var small = new MeshKit();
        for (int i = 0; i < blades; i++)
        {
            float a = rng.Range(0f, MathF.Tau), r = 0.1f * MathF.Sqrt(rng.NextFloat());
            var root = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            var tint = rng.Range(0.85f, 1.12f);
            // Blades lean outwards, so the clump opens like a fountain.
            float heading = a + rng.Range(-0.5f, 0.5f), lean = rng.Range(0.4f, 0.9f), height = rng.Range(0.08f, 0.17f), width = rng.Range(0.035f, 0.055f);
            k.Blade(root, heading, lean, height, width, BoardPalette.Shade(b, tint), BoardPalette.Shade(t, tint));
            small.Blade(root, heading, lean, height, width, BoardPalette.Shade(b, tint), BoardPalette.Shade(t, tint), straight: true);
        }
        if (variant % 2 == 1)
        {
            // Seeds a pixel or two across: a ball of four sides and three rings.
            var seed = MeshBuilder.Sphere(0.5f, 4, 3);
            for (int i = 0; i < 3; i++)
            {
                float a = rng.Range(0f, MathF.Tau);
                var at = Matrix4x4.CreateScale(0.02f, 0.035f, 0.02f) * Matrix4x4.CreateTranslation(MathF.Cos(a) * 0.04f, rng.Range(0.15f, 0.19f), MathF.Sin(a) * 0.04f);
                k.Add(seed, at, Color.FromHex("E8D9A0"));
            }
        }
        return Small(Grower($"Tuft{variant}", k.ToMesh($"Tuft{variant}"), mat, grow), small.ToMesh($"Tuft{variant}_small"), SmallTuftPixels);
    }

    static readonly (string name, string petal, string centre, int petals)[] flowerKinds =
    [
        ("Daisy", "FBF8EF", "F2C230", 6),
        ("Rose", "F29BB4", "FBE6A0", 5),
        ("Lavender", "B9A2E0", "F5E27A", 5),
        ("Buttercup", "F7D64A", "B4712C", 6),
        ("Coral", "F58F6C", "FFE3A3", 5),
        ("ForgetMeNot", "8EC4F0", "F7E36B", 5),
    ];

    /// <summary>A flower on a short stem: petals around a round centre, two leaves, opening up to the sky.</summary>
    public static SceneObject Flower(int kind, Material mat, AnimatorController grow)
    {
        var (name, petalHex, centreHex, petals) = flowerKinds[kind % flowerKinds.Length];
        var petalCol = Color.FromHex(petalHex);
        var k = new MeshKit();
        // A flower is a few pixels across even at full HD: petals and leaves are flattened balls,
        // which read the same with six sides and three rings (under half the triangles of 8×5;
        // two rings make pointed, star-like petals).
        var ball = MeshBuilder.Sphere(0.5f, 6, 3);
        var centre = MeshBuilder.Sphere(0.5f, 6, 4);
        // Seen from afar, the camera sees only the tops of the flat balls, and the stem is under a
        // pixel: the small flower is the same tops without the rest (a quarter of the triangles).
        var small = new MeshKit();
        Mesh ballTop = Top(ball, 0.2f), centreTop = Top(centre, -0.01f);
        k.Add(MeshBuilder.Cylinder(0.006f, 0.07f, 5, MeshBuilder.PivotBottom), Matrix4x4.Identity, Color.FromHex("4F8A32"));
        for (int i = 0; i < 2; i++)
        {
            float a = i * MathF.PI + 0.6f;
            var leaf = Matrix4x4.CreateScale(0.05f, 0.008f, 0.022f) * Matrix4x4.CreateTranslation(0.025f, 0, 0)
                * Matrix4x4.CreateRotationZ(0.35f) * Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateTranslation(0, 0.02f, 0);
            k.Add(ball, leaf, Color.FromHex("5E9E3A"));
            small.Add(ballTop, leaf, Color.FromHex("5E9E3A"));
        }
        for (int i = 0; i < petals; i++)
        {
            float a = MathF.Tau * i / petals;
            var petal = Matrix4x4.CreateScale(0.05f, 0.01f, 0.03f) * Matrix4x4.CreateTranslation(0.028f, 0, 0)
                * Matrix4x4.CreateRotationZ(0.22f) * Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateTranslation(0, 0.072f, 0);
            k.Add(ball, petal, BoardPalette.Shade(petalCol, i % 2 == 0 ? 1f : 0.94f));
            small.Add(ballTop, petal, BoardPalette.Shade(petalCol, i % 2 == 0 ? 1f : 0.94f));
        }
        var centreAt = Matrix4x4.CreateScale(0.026f, 0.016f, 0.026f) * Matrix4x4.CreateTranslation(0, 0.078f, 0);
        k.Add(centre, centreAt, Color.FromHex(centreHex));
        small.Add(centreTop, centreAt, Color.FromHex(centreHex));
        var mesh = k.ToMesh($"Flower{kind}");
        Scale(mesh, FlowerSize);
        var smallMesh = small.ToMesh($"Flower{kind}_small");
        Scale(smallMesh, FlowerSize);
        return Small(Grower($"Flower{kind}_{name}", mesh, mat, grow), smallMesh, SmallFlowerPixels);
    }

    // On-screen sizes (pixels, the box's diagonal) up to which a garden piece is drawn with its
    // small mesh. A clump's box is wide (its blades lean out), so its blades are short at 100.
    const float SmallFlowerPixels = 48f, SmallTuftPixels = 100f;

    static SceneObject Small(SceneObject grower, Mesh small, float pixels)
    {
        var filter = grower.transform.GetChild(0).sceneObject.GetComponent<MeshFilter>()!;
        filter.smallMesh = small;
        filter.smallPixels = pixels;
        return grower;
    }

    /// <summary>The triangles of <paramref name="m"/> whose corners all lie at or above <paramref name="minY"/>.</summary>
    static Mesh Top(Mesh m, float minY)
    {
        var b = new MeshBuilder.Builder();
        var at = new Dictionary<int, int>();
        int Keep(int i)
        {
            if (at.TryGetValue(i, out var j)) return j;
            b.Vertex(m.vertices[i], m.normals[i], m.uv[i]);
            return at[i] = b.Count - 1;
        }
        var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
            if (m.vertices[t[i]].Y >= minY && m.vertices[t[i + 1]].Y >= minY && m.vertices[t[i + 2]].Y >= minY)
                b.Triangle(Keep(t[i]), Keep(t[i + 1]), Keep(t[i + 2]));
        return b.ToMesh(m.name + "Top");
    }

    /// <summary>The flower is drawn at a small size and enlarged to this.</summary>
    const float FlowerSize = 1.8f;

    // ---- helpers ----

    static void Scale(Mesh m, float k)
    {
        for (int i = 0; i < m.vertices.Length; i++) m.vertices[i] *= k;
        m.RecalculateBounds();
    }

    internal static SceneObject Visual(string name, Mesh mesh, Material mat)
    {
        var o = new SceneObject(name, null);
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        o.AddComponent<MeshRenderer>().sharedMaterial = mat;
        return o;
    }

    /// <summary>A root with the animator and the growing model beneath it, so the board's own scale of the root stays.</summary>
    static SceneObject Grower(string name, Mesh mesh, Material mat, AnimatorController grow)
    {
        var root = new SceneObject(name, null);
        root.AddComponent<Animator>().controller = grow;
        var model = Visual(BoardAnimations.ModelChild, mesh, mat);
        model.transform.SetParent(root.transform, false);
        return root;
    }
}
