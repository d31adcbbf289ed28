/*
 * Tests writing a graph of scene templates and assets to bundle bytes and loading it back.
 * BuildContent makes a graph with inner references, shared assets and values that must not be
 * stored; BuildBytes serialises it, and the tests load the result and compare it field by field.
 * Other tests cover repeatable output, lookup and unloading, and graphs the writer refuses. The
 * damage test edits valid bytes with Flip, Patch, ReplaceAscii and BreakFirstSceneRef, and calls
 * Resign last when the fault must get past the checksum.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Trellis.Engine;

namespace Trellis.Engine.Tests.Content;

public class ResourceBundleTests
{
    /// <summary>
    /// The null scene keeps the object detached, which the writer requires: an object belonging to
    /// a scene is refused.
    /// </summary>
    static SceneObject Node(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name, null);
        if (parent != null) o.transform.SetParent(parent.transform, false);
        return o;
    }

    /// <summary>A board-like template: root with a spinner, children A, B (inactive, with B1 below it), and an arrow template it points at.</summary>
    static (SceneObject root, SceneObject arrow, FakeMesh mesh, FakeClip clip) BuildContent()
    {
        var clip = new FakeClip { name = "ping", samples = [1, 2, 250], frequency = 22050 };
        // This mesh is reachable from the spinner, from the material's preview and as a bundle
        // entry of its own, so the tests can check that one instance comes back for all three.
        var mesh = new FakeMesh { name = "quad", vertices = [0, 1.5f, -2], triangles = [0, 1, 2], normals = { Vector3.UnitY, -Vector3.UnitZ } };
        var material = new FakeMaterial { name = "grass", color = new Color(0.1f, 0.2f, 0.3f, 0.4f), preview = mesh, tiling = { ["_MainTex"] = new(2, 3), ["_BumpMap"] = Vector2.One } };
        var controller = new FakeController
        {
            name = "tileAnim",
            states = ["idle", "show"],
            hooks = { new SetIntHook { state = "show", parameter = "aniScale", value = 1 }, new PlaySoundHook { state = "idle", clip = clip, volume = 0.5f } },
        };

        var arrow = Node("Arrow");
        arrow.AddComponent<Marker>();

        var root = Node("Board");
        root.layer = 8;
        root.tag = "Tile";
        root.transform.localPosition = new Vector3(1, 2, 3);
        root.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        root.transform.localScale = new Vector3(2, 2, 0.5f);
        var a = Node("A", root);
        var b = Node("B", root);
        // B1 below keeps its own active flag, so loading must store the flag per object and not
        // the effective state.
        b.SetActive(false);
        var b1 = Node("B1", b);
        b1.transform.localPosition = new Vector3(0, -1, 0);

        var spin = root.AddComponent<Spinner>();
        var follower = b1.AddComponent<Follower>();
        // Follower points up at the spinner while the spinner points down at B1 and at this
        // follower. The references form a loop, so a loader has to have the objects in place
        // before it can link them.
        follower.leader = spin;
        follower.offset = new Vector3(4, 5, 6);
        follower.enabled = false;
        spin.speed = 2.5f;
        spin.mode = SpinMode.Fast;
        spin.target = b1;
        spin.pivot = a.transform;
        spin.buddy = follower;
        // The arrow is not passed to BuildBytes as an entry; it reaches the bundle only through
        // this reference.
        spin.prefab = arrow;
        spin.mesh = mesh;
        spin.material = material;
        spin.controller = controller;
        var w1 = new Waypoint { at = new Vector3(1, 0, 0), label = "一" };
        // The first label is not ASCII, and the second waypoint nests another, covering text
        // encoding and recursion into plain objects.
        spin.points = [w1, new Waypoint { at = new Vector3(0, 0, 1), label = "two", next = new Waypoint { label = "inner" } }];
        // The keys are deliberately out of alphabetical order, because the load test expects "b"
        // before "a" again.
        spin.counts = new() { ["b"] = 2, ["a"] = 1 };
        spin.area = new Rect(1, 2, 30, 40);
        spin.tint = Color.FromHex("#FF8000");
        spin.turn = Quaternion.CreateFromYawPitchRoll(0.1f, 0.2f, 0.3f);
        spin.optionalOffset = new Vector2(9, 8);
        // Beyond the 32-bit range, so a narrowed integer would not come back equal.
        spin.big = -5_000_000_000;
        spin.letter = 'ж';
        // Secret must survive the round trip. The next three, scratch, onSpin and Hidden, get
        // values here precisely so that the load test can see them return to 0 or null.
        spin.Secret = 42;
        spin.scratch = 99;
        spin.onSpin = () => { };
        spin.Hidden = 13;
        a.AddComponent<Marker>();
        return (root, arrow, mesh, clip);
    }

    /// <summary>
    /// Builds new objects on each call, so comparing two results shows that the bytes do not depend
    /// on object identity. The entry order, board, quad, ping, is also the order in which names are
    /// listed.
    /// </summary>
    static byte[] BuildBytes(bool compress = true)
    {
        var (root, _, mesh, clip) = BuildContent();
        return ResourceBundle.ToBytes([new("board", root), new("quad", mesh), new("ping", clip)], compress);
    }

    [Fact]
    public void Template_round_trip_remaps_inner_references_and_keeps_the_hierarchy()
    {
        var bundle = ResourceBundle.Load(BuildBytes(), "test.mo");
        Assert.Equal(["board", "quad", "ping"], bundle.GetAllAssetNames());

        var root = bundle.LoadAsset<SceneObject>("board")!;
        // A repeated lookup returns the same instance, and the untyped overload shares it with the
        // typed one.
        Assert.Same(root, bundle.LoadAsset("board"));
        Assert.True(root.isTemplate);
        Assert.Equal(("Board", 8, "Tile"), (root.name, root.layer, root.tag));
        Assert.Equal(new Vector3(1, 2, 3), root.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 0.5f), root.transform.localScale);
        // A dot product near 1 means nearly equal rotations, which leaves room for rounding; the
        // plain field turn is compared exactly further down.
        Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f), root.transform.localRotation) > 0.99999f);
        Assert.Equal(["A", "B"], root.transform.Children.Select(c => c.name));
        var b = root.transform.Find("B")!.sceneObject;
        var b1 = root.transform.Find("B/B1")!.sceneObject;
        Assert.False(b.activeSelf);
        Assert.True(b1.activeSelf);
        Assert.Equal(new Vector3(0, -1, 0), b1.transform.localPosition);

        var spin = root.GetComponent<Spinner>()!;
        var follower = b1.GetComponent<Follower>()!;
        // Identity rather than equality is checked: each link must lead to the loaded object
        // inside this same hierarchy.
        Assert.Same(b1, spin.target);
        Assert.Same(root.transform.Find("A"), spin.pivot);
        Assert.Same(follower, spin.buddy);
        Assert.Same(spin, follower.leader);
        Assert.False(follower.enabled);
        Assert.Equal(new Vector3(4, 5, 6), follower.offset);
        Assert.NotNull(root.transform.Find("A")!.sceneObject.GetComponent<Marker>());

        // A template it points at comes along, unlisted, detached.
        Assert.NotNull(spin.prefab);
        Assert.True(spin.prefab!.isTemplate);
        Assert.Equal("Arrow", spin.prefab.name);
        Assert.NotNull(spin.prefab.GetComponent<Marker>());

        Assert.Equal((2.5f, SpinMode.Fast, 42), (spin.speed, spin.mode, spin.Secret));
        Assert.Equal(0, spin.scratch);
        Assert.Null(spin.onSpin);
        Assert.Equal(0, spin.Hidden);
        Assert.Equal(new Rect(1, 2, 30, 40), spin.area);
        Assert.Equal(Color.FromHex("#FF8000"), spin.tint);
        Assert.Equal(Quaternion.CreateFromYawPitchRoll(0.1f, 0.2f, 0.3f), spin.turn);
        Assert.Equal(new Vector2(9, 8), spin.optionalOffset);
        Assert.Null(spin.note);
        Assert.Equal((-5_000_000_000L, 'ж'), (spin.big, spin.letter));
        Assert.Equal(["b", "a"], spin.counts.Keys);
        Assert.Equal([2, 1], spin.counts.Values);
        Assert.Equal(["一", "two"], spin.points.Select(p => p.label));
        Assert.Equal("inner", spin.points[1].next!.label);
        Assert.Equal(new Vector3(0, 0, 1), spin.points[1].at);

        // Cloning a loaded template remaps into the copy, as for any template.
        var scene = new Scene();
        // Must come before Instantiate: the copy is expected to land in the active scene.
        Scene.Active = scene;
        var copy = SceneObject.Instantiate(root, null);
        Assert.Same(copy.transform.Find("B/B1")!.sceneObject, copy.GetComponent<Spinner>()!.target);
        Assert.Same(copy.scene, scene);
    }

    [Fact]
    public void Assets_are_shared_by_reference_and_polymorphic_lists_keep_their_types()
    {
        var bundle = ResourceBundle.Load(BuildBytes(), "test.mo");
        var spin = bundle.LoadAsset<SceneObject>("board")!.GetComponent<Spinner>()!;
        var mesh = bundle.LoadAsset<FakeMesh>("quad")!;
        var clip = bundle.LoadAsset<FakeClip>("ping")!;

        Assert.Same(mesh, spin.mesh);
        // The route through the material must end at the same mesh, not at a second copy read for
        // that field.
        Assert.Same(mesh, spin.material!.preview);
        Assert.Equal("quad", mesh.name);
        Assert.Equal([0, 1.5f, -2], mesh.vertices);
        Assert.Equal([0, 1, 2], mesh.triangles);
        Assert.Equal([Vector3.UnitY, -Vector3.UnitZ], mesh.normals);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), spin.material.color);
        Assert.Equal(new Vector2(2, 3), spin.material.tiling["_MainTex"]);

        var hooks = spin.controller!.hooks;
        Assert.Equal(["idle", "show"], spin.controller.states);
        // The list holds different hook types, so each element must come back as its concrete type
        // with its own fields.
        var set = Assert.IsType<SetIntHook>(hooks[0]);
        Assert.Equal(("show", "aniScale", 1), (set.state, set.parameter, set.value));
        var play = Assert.IsType<PlaySoundHook>(hooks[1]);
        Assert.Same(clip, play.clip);
        Assert.Equal(0.5f, play.volume);
        Assert.Equal(new byte[] { 1, 2, 250 }, clip.samples);

        // Assets that are only referenced are carried but not listed.
        Assert.Equal(3, bundle.LoadAllAssets().Length);
        Assert.Single(bundle.LoadAllAssets<FakeMesh>());
        Assert.Null(bundle.LoadAsset("grass"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Writing_is_deterministic_and_stable_through_a_load(bool compress)
    {
        var first = BuildBytes(compress);
        Assert.Equal(first, BuildBytes(compress));

        var loaded = ResourceBundle.Load(first, "test.mo");
        // Rebuilds the entries from the loaded objects in listed order. Equal bytes then show that
        // loading loses nothing the writer stores and keeps the order of names, fields and
        // dictionary keys.
        var again = ResourceBundle.ToBytes(loaded.GetAllAssetNames().Select(n => new BundleEntry(n, loaded.LoadAsset(n)!)), compress);
        Assert.Equal(first, again);
    }

    [Fact]
    public void Missing_names_wrong_types_and_unloading_log_and_give_null()
    {
        var bundle = ResourceBundle.Load(BuildBytes(), "test.mo");
        var root = bundle.LoadAsset<SceneObject>("board")!;
        // Capturing starts after the successful load, and the list below must match exactly, so
        // the lookup of "BOARD" also has to succeed without logging.
        using var log = Log.Capture();
        Assert.Null(bundle.LoadAsset("nothing"));
        Assert.Null(bundle.LoadAsset<FakeMesh>("board"));
        // Names are matched without regard to case.
        Assert.Same(root, bundle.LoadAsset("BOARD"));
        // Unload(false) closes the bundle to further lookups but leaves loaded objects alive;
        // Unload(true), tried below on a second bundle, destroys them.
        bundle.Unload(false);
        Assert.Null(bundle.LoadAsset("board"));
        Assert.False(root.destroyed);
        Assert.Equal(
            ["Bundle 'test.mo' has no asset 'nothing'", "Asset 'board' of bundle 'test.mo' is a SceneObject, not a FakeMesh", "Bundle 'test.mo' is unloaded; cannot load 'board'"],
            log.Errors);

        var other = ResourceBundle.Load(BuildBytes(), "test.mo");
        var t = other.LoadAsset<SceneObject>("board")!;
        other.Unload(true);
        Assert.True(t.destroyed);
    }

    /// <summary>
    /// Pairs the name of a damage, resolved by the switch in the test, with a fragment the error
    /// message must contain.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "empty", "truncated" },
        { "header only", "truncated" },
        { "cut short", "truncated: payload should be" },
        { "last byte gone", "truncated: payload should be" },
        { "extra bytes", "unexpected bytes after the payload" },
        { "bit flipped", "corrupted: checksum mismatch" },
        { "bad magic", "not a resource bundle" },
        { "future version", "bundle version 9 is not supported" },
        { "unknown component", "unknown type 'Spinnex'" },
        { "bad reference", "not a template of this bundle" },
        { "bad deflate data", "compressed payload" },
        { "unknown flags", "unknown bundle flags 6" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_bundles_fail_with_a_message_naming_the_file_and_the_fault(string damage, string expected)
    {
        // The uncompressed form lets type and field names be found and edited directly in the
        // bytes; the packed form serves only the deflate case.
        var good = BuildBytes(compress: false);
        var packed = BuildBytes(compress: true);
        // The header is 20 bytes: magic at 0, version at 4, flags at 6, checksum at 16. The
        // checksum covers only what follows, so header patches need no new one. The flipped bit is
        // left unsigned to trigger the mismatch, while the unknown type, bad reference and deflate
        // cases are signed again so that the loader gets as far as the real fault.
        var bad = damage switch
        {
            "empty" => [],
            "header only" => good[..20],
            "cut short" => good[..(good.Length / 2)],
            "last byte gone" => good[..^1],
            "extra bytes" => [.. good, 0],
            "bit flipped" => Flip(good, good.Length - 20),
            "bad magic" => Patch(good, 0, "XRLB"u8.ToArray()),
            "future version" => Patch(good, 4, [9, 0]),
            "unknown component" => Resign(ReplaceAscii(good, "Spinner", "Spinnex")),
            "bad reference" => Resign(BreakFirstSceneRef(good)),
            "bad deflate data" => Resign(Flip(packed, packed.Length / 2)),
            "unknown flags" => Patch(good, 6, [6, 0]),
            _ => throw new ArgumentException(damage),
        };
        var e = Assert.Throws<ContentFormatException>(() => ResourceBundle.Load(bad, "items/item.mo"));
        Assert.StartsWith("items/item.mo: ", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.Equal("items/item.mo", e.File);
    }

    [Fact]
    public void Writer_refuses_what_a_file_cannot_hold()
    {
        var scene = new Scene();
        var live = new SceneObject("Live", scene);
        var t = Node("T");
        // T itself is detached and so acceptable; the fault lies in what its field points at, and
        // the message must name component, object and field.
        t.AddComponent<Spinner>().target = live;
        var e = Assert.Throws<InvalidOperationException>(() => ResourceBundle.ToBytes([new("t", t)]));
        Assert.Contains("Spinner on 'T'.target", e.Message);
        Assert.Contains("object of a scene", e.Message);

        var cyc = Node("C");
        var w = new Waypoint();
        // A waypoint that is its own successor would send a plain recursive writer round without
        // end, so the writer has to stop and report it.
        w.next = w;
        cyc.AddComponent<Spinner>().points.Add(w);
        Assert.Contains("a cycle?", Assert.Throws<InvalidOperationException>(() => ResourceBundle.ToBytes([new("c", cyc)])).Message);

        // Object t still points at the live object, which would raise InvalidOperationException.
        // Getting ArgumentException shows that the duplicate name is reported ahead of that.
        Assert.Throws<ArgumentException>(() => ResourceBundle.ToBytes([new("x", t), new("x", Node("Y"))]));
        // A scene object given directly as an entry is a bad argument, unlike one found through a
        // field, which is an InvalidOperationException.
        Assert.Throws<ArgumentException>(() => ResourceBundle.ToBytes([new("s", live)]));
    }

    static byte[] Flip(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 0x10; return c; }

    /// <summary>
    /// Overwrites in place on a copy, so the length stays the same; the replacement must fit
    /// between the offset and the end or CopyTo throws.
    /// </summary>
    static byte[] Patch(byte[] b, int at, byte[] with) { var c = (byte[])b.Clone(); with.CopyTo(c, at); return c; }

    static byte[] ReplaceAscii(byte[] b, string from, string to)
    {
        // Only the first occurrence is replaced. Both strings must have the same length, as
        // Spinner and Spinnex do, or the bytes after them would be misread.
        var at = b.AsSpan().IndexOf(Encoding.ASCII.GetBytes(from));
        Assert.True(at > 0);
        return Patch(b, at, Encoding.ASCII.GetBytes(to));
    }

    /// <summary>Points the SceneRef of the first field of that kind at an asset instead of a template.</summary>
    static byte[] BreakFirstSceneRef(byte[] b)
    {
        // Spinner's fields are sorted: ..., "buddy" comes first and is a SceneRef (tag 21) to object 0.
        var key = b.AsSpan().IndexOf("buddy"u8);
        Assert.True(key > 0);
        var c = (byte[])b.Clone();
        // The value 21 can also occur as ordinary data, so the scan, starting at the middle,
        // accepts it only when followed by 0 and 2.
        var at = Array.IndexOf(c, (byte)21, b.Length / 2);
        for (; at < c.Length - 1; at = Array.IndexOf(c, (byte)21, at + 1))
            if (c[at + 1] == 0 && c[at + 2] == 2) break; // object 0, component reference
        c[at + 1] = 1; // object 1 is the mesh
        return c;
    }

    static byte[] Resign(byte[] b)
    {
        var c = (byte[])b.Clone();
        // Runs after all other edits, since it hashes their result. The checksum sits at bytes 16
        // to 19, little-endian, outside the hashed range that starts at 20.
        BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(16), System.IO.Hashing.Crc32.HashToUInt32(c.AsSpan(20)));
        return c;
    }
}
