/*
 * Packs named templates and assets, plus whatever they reference, into one byte array. Run first
 * registers the entries in an object list, then walks that list writing field values; Value adds
 * newly met assets and templates to its end, so the walk continues until nothing new turns up.
 * Only then are the object skeletons written, since they need the finished list, and after them
 * the string table, since skeletons still add strings. The sections are joined in a different
 * order from the one they are built in, with strings first and fields last. Objects and strings
 * are referred to by their position in those lists, so the lists may only grow.
 */
using System.Collections;
using System.Globalization;
using System.IO.Compression;
using System.Numerics;

namespace Trellis.Engine;

/// <summary>One named asset of a bundle: a template (a detached <see cref="SceneObject"/> root) or an <see cref="Asset"/>.</summary>
public readonly record struct BundleEntry(string Name, object Asset);

/// <summary>Tags and constants shared by the bundle writer and reader.</summary>
internal static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "TRLB"u8;
    public const ushort Version = 1;
    /// <summary>
    /// Sum of the header fields Run writes: magic 4, version 2, flags 2, stored length 4, payload
    /// length 4 and CRC 4 make 20. It changes whenever a header field does.
    /// </summary>
    public const int HeaderSize = 20;
    /// <summary>Flag: the payload is zlib-compressed.</summary>
    public const ushort Compressed = 1;
    /// <summary>Largest payload a reader accepts once inflated.</summary>
    public const int MaxPayload = 1 << 30;
    /// <summary>
    /// Value starts at depth 0 and refuses anything above this, so a cycle of plain objects ends in
    /// an error instead of a stack overflow.
    /// </summary>
    public const int MaxDepth = 200;

    public const byte KindTemplate = 1, KindAsset = 2;
    public const byte RefObject = 0, RefTransform = 1, RefComponent = 2;

    /// <summary>
    /// One of these bytes precedes each value in the field section and decides how the following
    /// bytes are laid out, so renumbering one changes the format.
    /// </summary>
    public const byte Null = 0, False = 1, True = 2, Int = 3, UInt = 4, F32 = 5, F64 = 6, Str = 7,
        Vec2 = 8, Vec3 = 9, Vec4 = 10, Quat = 11, Col = 12, RectTag = 13, Mat4 = 14,
        Seq = 15, Blob = 16, Dict = 17, Struct = 18, Obj = 19, AssetRef = 20, SceneRef = 21;
}

/// <summary>
/// Writes a bundle: header (magic, version, flags, stored length, payload length, CRC-32 of the
/// stored bytes), then a payload (zlib-compressed when asked) of string table,
/// entries, object skeletons (template hierarchies, asset types) and field values. Output depends only
/// on the content, so rebuilding gives the same bytes.
/// </summary>
internal sealed class BundleWriter
{
    /// <summary>
    /// An object's position here is the index that entries and references store, so items are
    /// appended and never moved or removed.
    /// </summary>
    readonly List<object> objects = new();
    /// <summary>
    /// Compares by reference, so two assets with equal contents stay two objects while one asset
    /// met twice is stored once.
    /// </summary>
    readonly Dictionary<object, int> objectIndex = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Locates every node of the registered templates by object index and the child positions
    /// leading down from the root; a root has an empty path.
    /// </summary>
    readonly Dictionary<SceneObject, (int obj, int[] path)> nodes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, int> strings = new(StringComparer.Ordinal);
    readonly List<string> stringList = new();
    /// <summary>
    /// Filled before the skeletons although it lands behind them in the payload.
    /// </summary>
    readonly ByteWriter fields = new();
    /// <summary>
    /// Breadcrumb to the value being written, used only in the text of Unsupported.
    /// </summary>
    string context = "";

    /// <summary>
    /// Uses a new writer for each bundle, because the lists and indexes must start empty.
    /// </summary>
    public static byte[] Write(IReadOnlyList<BundleEntry> entries, bool compress) => new BundleWriter().Run(entries, compress);

    byte[] Run(IReadOnlyList<BundleEntry> entries, bool compress)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var entryBuf = new ByteWriter();
        entryBuf.Count(entries.Count);
        foreach (var e in entries)
        {
            if (string.IsNullOrEmpty(e.Name)) throw new ArgumentException("a bundle entry needs a name");
            if (!names.Add(e.Name)) throw new ArgumentException($"two bundle entries are named '{e.Name}'");
            // Registering returns the index at once, before any fields are written. One asset
            // listed under two names yields two entries with the same index.
            var idx = e.Asset switch
            {
                SceneObject so => AddTemplate(so, e.Name),
                Asset a => AddAsset(a),
                null => throw new ArgumentException($"bundle entry '{e.Name}' is null"),
                _ => throw new ArgumentException($"bundle entry '{e.Name}' is a {e.Asset.GetType().Name}, neither a template nor an asset"),
            };
            entryBuf.Count(Str(e.Name));
            entryBuf.Count(idx);
        }

        // Writing fields may discover further assets and templates; they are appended and written in turn.
        for (int i = 0; i < objects.Count; i++)
        {
            // Field values carry no owner, so they follow the object list, and within a template
            // the nodes and their live components. WriteNode lists components through the same
            // Live filter, which keeps the two sections matched.
            if (objects[i] is SceneObject root)
                foreach (var o in root.SelfAndDescendants())
                    foreach (var c in Live(o))
                    {
                        context = $"{TypeRegistry.NameOf(c.GetType())} on '{o.name}'";
                        WriteFields(c, c.GetType(), 0);
                    }
            else
            {
                var a = (Asset)objects[i];
                context = a.ToString();
                WriteFields(a, a.GetType(), 0);
            }
        }

        // Has to wait for the loop above: until it ends, objects may still gain items and the
        // count would be too low.
        var skeleton = new ByteWriter();
        skeleton.Count(objects.Count);
        foreach (var o in objects)
        {
            if (o is SceneObject root) { skeleton.Byte(BundleFormat.KindTemplate); WriteNode(skeleton, root); }
            else { skeleton.Byte(BundleFormat.KindAsset); skeleton.Count(Str(TypeRegistry.NameOf(o.GetType()))); }
        }

        // The string table can be written only now, because WriteNode and the asset type names
        // above may have added strings.
        var payload = new ByteWriter();
        payload.Count(stringList.Count);
        foreach (var s in stringList) payload.Utf8(s);
        payload.Bytes(entryBuf.Span);
        payload.Bytes(skeleton.Span);
        payload.Bytes(fields.Span);

        var file = new ByteWriter();
        file.Bytes(BundleFormat.Magic);
        file.U16(BundleFormat.Version);
        ReadOnlySpan<byte> stored = payload.Span;
        if (compress)
        {
            var z = new MemoryStream();
            // The inner block closes the zlib stream before the length is read, since the last
            // compressed bytes come out on closing. Leaving the memory stream open keeps it usable
            // afterwards.
            using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true)) zs.Write(payload.Span);
            // GetBuffer returns the whole backing array, which can be longer than what was
            // written, hence the cut to Length.
            stored = z.GetBuffer().AsSpan(0, (int)z.Length);
        }
        file.U16(compress ? BundleFormat.Compressed : (ushort)0);
        file.U32((uint)stored.Length);
        file.U32((uint)payload.Length);
        // Covers the stored bytes, so a compressed payload can be checked before it is inflated.
        file.U32(System.IO.Hashing.Crc32.HashToUInt32(stored));
        file.Bytes(stored);
        return file.Span.ToArray();
    }

    /// <summary>
    /// Component indexes in references count only live components, so counting, listing and field
    /// writing must go through this one filter.
    /// </summary>
    static IEnumerable<Component> Live(SceneObject o) => o.Components.Where(c => !c.isDestroyed);

    /// <summary>
    /// Gives a string its table index, adding it on first use: "Tree", "Oak", "Tree" in a new
    /// writer return 0, 1, 0.
    /// </summary>
    int Str(string s)
    {
        if (!strings.TryGetValue(s, out var i))
        {
            i = stringList.Count;
            strings[s] = i;
            stringList.Add(s);
        }
        return i;
    }

    /// <summary>
    /// Returns an index without writing fields; the loop in Run reaches the asset later. That is
    /// why two assets that refer to each other do not recurse.
    /// </summary>
    int AddAsset(Asset a)
    {
        if (objectIndex.TryGetValue(a, out var i)) return i;
        i = objects.Count;
        objects.Add(a);
        objectIndex[a] = i;
        return i;
    }

    /// <summary>
    /// Accepts only a template root, because references are stored as paths from a root. The
    /// parameter what serves the error messages alone.
    /// </summary>
    int AddTemplate(SceneObject so, string what)
    {
        if (!so.isTemplate) throw new ArgumentException($"'{what}' is an object of a scene, not a template");
        if (so.transform.parent != null) throw new ArgumentException($"'{what}' is a child of '{so.transform.root.name}', not a template root");
        if (objectIndex.TryGetValue(so, out var i)) return i;
        i = objects.Count;
        objects.Add(so);
        objectIndex[so] = i;
        Index(so, i, new List<int>());
        return i;
    }

    void Index(SceneObject o, int obj, List<int> path)
    {
        // The path list is shared by the whole recursion and changes afterwards, so a copy is
        // stored. The first child of a root's second child gets 1, 0.
        nodes[o] = (obj, path.ToArray());
        for (int k = 0; k < o.transform.childCount; k++)
        {
            path.Add(k);
            Index(o.transform.GetChild(k).sceneObject, obj, path);
            path.RemoveAt(path.Count - 1);
        }
    }

    /// <summary>
    /// Writes a node, then its child count, then the children depth first, so no end marker is
    /// needed. Child order must match the positions recorded by Index.
    /// </summary>
    void WriteNode(ByteWriter w, SceneObject o)
    {
        w.Count(Str(o.name));
        w.Byte(o.activeSelf ? (byte)1 : (byte)0);
        w.VarS(o.layer);
        w.Count(Str(o.tag));
        var t = o.transform;
        Vec3(w, t.localPosition);
        var q = t.localRotation;
        w.F32(q.X); w.F32(q.Y); w.F32(q.Z); w.F32(q.W);
        Vec3(w, t.localScale);
        var comps = Live(o).ToList();
        w.Count(comps.Count);
        foreach (var c in comps)
        {
            w.Count(Str(TypeRegistry.NameOf(c.GetType())));
            w.Byte(c.enabled ? (byte)1 : (byte)0);
        }
        w.Count(t.childCount);
        for (int k = 0; k < t.childCount; k++) WriteNode(w, t.GetChild(k).sceneObject);
    }

    static void Vec3(ByteWriter w, Vector3 v) { w.F32(v.X); w.F32(v.Y); w.F32(v.Z); }

    /// <summary>
    /// Writes the field count, then key and value pairs, with keys as string indexes. It serves
    /// components, assets, structs and plain objects alike, and boxed structs work because fields
    /// are only read.
    /// </summary>
    void WriteFields(object target, Type t, int depth)
    {
        var cf = ContentFields.Of(t);
        fields.Count(cf.Ordered.Length);
        foreach (var (key, f) in cf.Ordered)
        {
            fields.Count(Str(key));
            var outer = context;
            // Extends the breadcrumb for nested values, giving for example "Door on
            // 'Gate'.hinge.angle"; it is put back afterwards so that sibling fields do not pile
            // up.
            context = $"{outer}.{key}";
            Value(f.GetValue(target), f.FieldType, depth);
            context = outer;
        }
    }

    InvalidOperationException Unsupported(string why) => new($"cannot store {context}: {why}");

    void Value(object? v, Type declared, int depth)
    {
        if (depth > BundleFormat.MaxDepth) throw Unsupported($"nested deeper than {BundleFormat.MaxDepth} (a cycle?)");
        var w = fields;
        switch (v)
        {
            case null: w.Byte(BundleFormat.Null); return;
            case bool b: w.Byte(b ? BundleFormat.True : BundleFormat.False); return;
            case string s: w.Byte(BundleFormat.Str); w.Count(Str(s)); return;
            case float x: w.Byte(BundleFormat.F32); w.F32(x); return;
            case double x: w.Byte(BundleFormat.F64); w.F64(x); return;
            // Has its own tag because values above long.MaxValue do not fit the signed form used
            // for the other integers.
            case ulong x: w.Byte(BundleFormat.UInt); w.VarU(x); return;
            // Stores the number and not the member name, so renumbering an enum changes what
            // existing bundles mean. The ulong case is split off because ToInt64 throws above
            // long.MaxValue.
            case Enum e:
                if (Enum.GetUnderlyingType(e.GetType()) == typeof(ulong)) { w.Byte(BundleFormat.UInt); w.VarU(Convert.ToUInt64(e, CultureInfo.InvariantCulture)); }
                else { w.Byte(BundleFormat.Int); w.VarS(Convert.ToInt64(e, CultureInfo.InvariantCulture)); }
                return;
            case char c: w.Byte(BundleFormat.Int); w.VarS(c); return;
            case sbyte or byte or short or ushort or int or uint or long:
                w.Byte(BundleFormat.Int); w.VarS(Convert.ToInt64(v, CultureInfo.InvariantCulture)); return;
            // Refused here because decimal is a value type and would otherwise be taken for a
            // struct further down.
            case decimal: throw Unsupported("decimal is not a content type");
            case Vector2 a: w.Byte(BundleFormat.Vec2); w.F32(a.X); w.F32(a.Y); return;
            case Vector3 a: w.Byte(BundleFormat.Vec3); Vec3(w, a); return;
            case Vector4 a: w.Byte(BundleFormat.Vec4); w.F32(a.X); w.F32(a.Y); w.F32(a.Z); w.F32(a.W); return;
            case Quaternion a: w.Byte(BundleFormat.Quat); w.F32(a.X); w.F32(a.Y); w.F32(a.Z); w.F32(a.W); return;
            case Color a: w.Byte(BundleFormat.Col); w.F32(a.r); w.F32(a.g); w.F32(a.b); w.F32(a.a); return;
            case Rect a: w.Byte(BundleFormat.RectTag); w.F32(a.x); w.F32(a.y); w.F32(a.width); w.F32(a.height); return;
            case Matrix4x4 m:
                w.Byte(BundleFormat.Mat4);
                for (int r = 0; r < 4; r++) for (int k = 0; k < 4; k++) w.F32(m[r, k]);
                return;
            // Writes only an index; the asset's own fields go out when Run reaches it in the list.
            case Asset a: w.Byte(BundleFormat.AssetRef); w.Count(AddAsset(a)); return;
            case SceneObject so: SceneRef(so, BundleFormat.RefObject, 0); return;
            case Transform tf: SceneRef(tf.sceneObject, BundleFormat.RefTransform, 0); return;
            case Component comp:
                // The index counts live components of the owner; a destroyed one is not among
                // them, so IndexOf gives -1.
                var idx = Live(comp.sceneObject).ToList().IndexOf(comp);
                if (idx < 0) throw Unsupported($"{comp} is destroyed");
                SceneRef(comp.sceneObject, BundleFormat.RefComponent, idx);
                return;
            case Delegate: throw Unsupported("delegates are not content");
        }

        // Uses the runtime type, so a derived object held in a base-typed field is stored under
        // its own type name.
        var t = v.GetType();
        if (v is Array arr)
        {
            if (arr.Rank != 1) throw Unsupported("only one-dimensional arrays are content");
            Sequence(arr, t.GetElementType()!, depth);
            return;
        }
        // Matches List<T> itself and not classes derived from it, which go on to the checks below.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            Sequence((IList)v, t.GetGenericArguments()[0], depth);
            return;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var args = t.GetGenericArguments();
            var d = (IDictionary)v;
            w.Byte(BundleFormat.Dict);
            // Counts pairs, so a count of 2 is followed by four values, key before value.
            w.Count(d.Count);
            foreach (DictionaryEntry e in d)
            {
                Value(e.Key, args[0], depth + 1);
                Value(e.Value, args[1], depth + 1);
            }
            return;
        }
        // Structs need neither the attribute nor a constructor. A nullable never shows up as such,
        // since boxing turns it into its value or null.
        if (t.IsValueType)
        {
            w.Byte(BundleFormat.Struct);
            w.Count(Str(TypeRegistry.NameOf(t)));
            WriteFields(v, t, depth + 1);
            return;
        }
        // Plain objects are written in place and not indexed: an object held by two fields is
        // stored twice, and one that reaches itself runs into the depth limit.
        if (t.IsDefined(typeof(SerializableAttribute), false) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
        {
            w.Byte(BundleFormat.Obj);
            w.Count(Str(TypeRegistry.NameOf(t)));
            WriteFields(v, t, depth + 1);
            return;
        }
        throw Unsupported($"{t.Name} is neither an asset, a scene reference nor a [Serializable] class with a parameterless constructor");
    }

    void Sequence(IList items, Type element, int depth)
    {
        var w = fields;
        var codec = Blobs.ForElement(element);
        // Element types with a codec are stored as one raw block, whose count is in bytes; the Seq
        // form below counts items and tags each one.
        if (codec != null)
        {
            w.Byte(BundleFormat.Blob);
            w.Byte(codec.Code);
            var raw = codec.Bytes(items);
            w.Count(raw.Length);
            w.Bytes(raw);
            return;
        }
        w.Byte(BundleFormat.Seq);
        w.Count(items.Count);
        foreach (var e in items) Value(e, element, depth + 1);
    }

    /// <summary>
    /// Writes object index, kind, path length, path and, for a component only, its index. The third
    /// live component on the root of object 4 becomes the bytes 21, 4, 2, 0, 2.
    /// </summary>
    void SceneRef(SceneObject so, byte kind, int component)
    {
        if (!nodes.TryGetValue(so, out var node))
        {
            if (!so.isTemplate) throw Unsupported($"{so} is an object of a scene; only templates can be referenced");
            // A template not met before is registered from its root, which indexes its descendants
            // too, so the lookup below finds the node. Its fields are written later by the loop in
            // Run.
            AddTemplate(so.transform.root.sceneObject, so.transform.root.name);
            node = nodes[so];
        }
        var w = fields;
        w.Byte(BundleFormat.SceneRef);
        w.Count(node.obj);
        w.Byte(kind);
        w.Count(node.path.Length);
        foreach (var p in node.path) w.Count(p);
        if (kind == BundleFormat.RefComponent) w.Count(component);
    }
}
