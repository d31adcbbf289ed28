/*
 * Turns the bytes of a resource bundle into live assets and template hierarchies, plus a list of
 * names that point at them. Read has Payload check the header and unpack the body, then Run goes
 * through it front to back: strings, entries, object shells, field values and finally the set-up
 * calls. All methods draw on one forward-moving reader, so the order of the reads is the file
 * layout and must match what the writer produced. The string and object tables filled early on are
 * what later indices resolve against. Value and Skip have to agree on the size of every tagged
 * value, or all that follows is misread.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Reflection;

namespace Trellis.Engine;

/// <summary>Assets and templates may implement this to finish their set-up once a bundle has filled every field.</summary>
public interface IContentLoaded
{
    /// <summary>
    /// Called in object table order after the fields of all objects are set, so other objects of
    /// the bundle can be read here, though their own set-up may not have run yet. An exception
    /// thrown here fails the load.
    /// </summary>
    void OnContentLoaded();
}

/// <summary>
/// Reads what <see cref="BundleWriter"/> wrote. Every object of the file is built before any field is
/// read, so references resolve directly; any fault aborts the whole load with a <see cref="ContentFormatException"/>.
/// </summary>
internal sealed class BundleReader
{
    /// <summary>
    /// Shared cursor over the unpacked payload. Each read consumes bytes, so moving or dropping one
    /// shifts the meaning of the rest.
    /// </summary>
    readonly ByteReader r;
    string[] strings = [];
    /// <summary>
    /// Filled with empty shells first and given their fields later. Asset and scene references are
    /// indices into this array.
    /// </summary>
    object[] objects = [];
    /// <summary>
    /// Where reading has got to, for error messages. ReadFields extends it with the field name, as
    /// in "AudioSource on 'Door'.volume".
    /// </summary>
    string context = "";

    BundleReader(ByteReader r) { this.r = r; }

    /// <summary>
    /// Each entry pairs a name with an index into the returned objects, already checked against the
    /// table's length.
    /// </summary>
    public static (List<(string name, int obj)> entries, object[] objects) Read(byte[] data, string file)
    {
        var payload = Payload(data, file);
        var reader = new BundleReader(new ByteReader(payload, 0, payload.Length, file));
        try
        {
            return reader.Run();
        }
        catch (ContentFormatException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Reflection, constructors and set-up calls can throw nearly anything, so the rest is
            // wrapped with the place reached. Format errors pass through above unchanged, which
            // keeps their own message, and running out of memory is not reported as a bad file.
            throw new ContentFormatException(file, $"malformed content at {reader.context}: {e.Message}", e);
        }
    }

    /// <summary>Checks the header and checksum and returns the payload, inflated if it was stored compressed.</summary>
    static byte[] Payload(byte[] data, string file)
    {
        if (data.Length < BundleFormat.HeaderSize)
            throw new ContentFormatException(file, $"truncated: {data.Length} bytes is shorter than the {BundleFormat.HeaderSize}-byte header");
        if (!data.AsSpan(0, 4).SequenceEqual(BundleFormat.Magic))
            throw new ContentFormatException(file, "not a resource bundle (bad magic)");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(4));
        if (version != BundleFormat.Version)
            throw new ContentFormatException(file, $"bundle version {version} is not supported (this build reads version {BundleFormat.Version})");
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(6));
        // A flag bit this reader does not know is refused, since it could change how the payload
        // has to be read.
        if ((flags & ~BundleFormat.Compressed) != 0) throw new ContentFormatException(file, $"unknown bundle flags {flags}");
        var stored = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(8));
        var length = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(12));
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(16));
        // The stored size must match the bytes present exactly. With 100 bytes after the header, a
        // stored size of 120 is truncation and 90 leaves 10 unexpected bytes. Past both checks the
        // size equals an array remainder, so the casts to int below cannot overflow.
        var have = (long)data.Length - BundleFormat.HeaderSize;
        if (stored > have) throw new ContentFormatException(file, $"truncated: payload should be {stored} bytes, {have} present");
        if (stored < have) throw new ContentFormatException(file, $"{have - stored} unexpected bytes after the payload");
        var body = data.AsSpan(BundleFormat.HeaderSize, (int)stored);
        // The checksum covers the bytes as stored, so damage is found before any inflating starts.
        if (System.IO.Hashing.Crc32.HashToUInt32(body) != crc) throw new ContentFormatException(file, "corrupted: checksum mismatch");
        if ((flags & BundleFormat.Compressed) == 0)
        {
            if (length != stored) throw new ContentFormatException(file, "payload length disagrees with the stored length");
            return body.ToArray();
        }
        // The stated length decides the allocation on the next line, so it is bounded first.
        if (length > BundleFormat.MaxPayload) throw new ContentFormatException(file, $"payload of {length} bytes is too large");
        var payload = new byte[length];
        try
        {
            using var z = new ZLibStream(new MemoryStream(data, BundleFormat.HeaderSize, (int)stored), CompressionMode.Decompress);
            // A stream may return fewer bytes than asked for, hence the loop; it ends when the
            // buffer is full or the data runs out.
            int got = 0, n;
            while (got < payload.Length && (n = z.Read(payload, got, payload.Length - got)) > 0) got += n;
            // The extra ReadByte proves that the stream ends where the header says. Without it, a
            // payload that inflates to more than the stated length would be cut short unnoticed.
            if (got != payload.Length || z.ReadByte() >= 0) throw new ContentFormatException(file, "compressed payload does not inflate to its stated length");
        }
        catch (InvalidDataException e) { throw new ContentFormatException(file, $"damaged compressed payload: {e.Message}", e); }
        return payload;
    }

    (List<(string, int)>, object[]) Run()
    {
        var ns = r.Count();
        strings = new string[ns];
        // Strings come first because names, types and field keys further on are stored as indices
        // into this table.
        for (int i = 0; i < ns; i++) strings[i] = r.Utf8();

        context = "entry table";
        var ne = r.Count(2);
        var entries = new List<(string, int)>(ne);
        for (int i = 0; i < ne; i++) entries.Add((Str(), r.Count(0)));

        context = "object table";
        var no = r.Count(2);
        objects = new object[no];
        // Builds shells without field values. Templates get their nodes and components here, so a
        // reference can point forward, backward or in a circle once the fields are read.
        for (int i = 0; i < no; i++)
        {
            var kind = r.Byte();
            objects[i] = kind switch
            {
                BundleFormat.KindTemplate => ReadNode(0),
                BundleFormat.KindAsset => NewAsset(Str()),
                _ => throw r.Fail($"unknown object kind {kind}"),
            };
        }
        // The entries precede the object table in the file, so their indices can be checked only
        // now that its size is known.
        foreach (var (name, obj) in entries)
            if (obj >= no) throw r.Fail($"entry '{name}' points past the object table");

        // The field blocks carry no object id. They follow the object table, and within a template
        // the order of SelfAndDescendants and then of the components, so a change to that walk
        // breaks the match with the file.
        for (int i = 0; i < no; i++)
        {
            if (objects[i] is SceneObject root)
                foreach (var o in root.SelfAndDescendants())
                    foreach (var c in o.components)
                    {
                        context = $"{c.GetType().Name} on '{o.name}'";
                        ReadFields(c, c.GetType(), 0);
                    }
            else
            {
                context = objects[i].ToString() ?? "";
                ReadFields(objects[i], objects[i].GetType(), 0);
            }
        }
        // Leftover bytes mean that some value was read with the wrong size, so the objects built
        // so far cannot be relied on.
        if (r.Remaining != 0) throw r.Fail($"{r.Remaining} bytes left over after the last field");

        // A separate pass, so that no set-up code sees an object whose fields are still unread.
        context = "set-up after load";
        foreach (var o in objects)
        {
            if (o is SceneObject root)
            {
                foreach (var so in root.SelfAndDescendants())
                    foreach (var c in so.components)
                        if (c is IContentLoaded l) l.OnContentLoaded();
            }
            else if (o is IContentLoaded l) l.OnContentLoaded();
        }
        return (entries, objects);
    }

    /// <summary>
    /// Text is stored as an index: a table of three strings accepts 0 to 2. The comparison is made
    /// on the unsigned value, before it is used as an array index.
    /// </summary>
    string Str()
    {
        var i = r.VarU();
        if (i >= (ulong)strings.Length) throw r.Fail($"string {i} is not in the string table");
        return strings[i];
    }

    Type ResolveType(string name) =>
        TypeRegistry.Resolve(name) ?? throw r.Fail($"unknown type '{name}' (is its assembly registered with TypeRegistry?)");

    /// <summary>
    /// The type must be concrete and derive from Asset. A non-public parameterless constructor is
    /// accepted, so an asset class need not expose one.
    /// </summary>
    object NewAsset(string typeName)
    {
        var t = ResolveType(typeName);
        if (!typeof(Asset).IsAssignableFrom(t) || t.IsAbstract) throw r.Fail($"'{typeName}' is not a concrete asset type");
        return Activator.CreateInstance(t, nonPublic: true)!;
    }

    /// <summary>
    /// Reads one node with its components and then its children, recursively. The root starts at
    /// depth 0; the limit turns excessive nesting into a load error, because a stack overflow
    /// cannot be caught in .NET.
    /// </summary>
    SceneObject ReadNode(int depth)
    {
        if (depth > BundleFormat.MaxDepth) throw r.Fail("template hierarchy too deep");
        var o = new SceneObject(Str(), null);
        o.SetActiveRaw(r.Byte() != 0);
        o.layer = (int)r.VarS();
        o.tag = Str();
        var t = o.transform;
        // C# evaluates arguments from left to right, so x, y and z are consumed in file order.
        t.localPosition = new Vector3(r.F32(), r.F32(), r.F32());
        t.localRotation = new Quaternion(r.F32(), r.F32(), r.F32(), r.F32());
        t.localScale = new Vector3(r.F32(), r.F32(), r.F32());
        var nc = r.Count(2);
        for (int i = 0; i < nc; i++)
        {
            var typeName = Str();
            var ct = ResolveType(typeName);
            if (!typeof(Component).IsAssignableFrom(ct) || ct.IsAbstract) throw r.Fail($"'{typeName}' is not a concrete component type");
            var c = (Component)Activator.CreateInstance(ct, nonPublic: true)!;
            // Set before the component joins its object. The setter then finds no scene and just
            // stores the flag.
            c.enabled = r.Byte() != 0;
            o.AddComponent(c, wake: false);
        }
        var nk = r.Count(2);
        for (int i = 0; i < nk; i++)
        {
            var child = ReadNode(depth + 1);
            // Links both sides by hand, the child's parentTf and the parent's children list. The
            // list order matters later, since SceneRef finds children by position.
            child.transform.parentTf = t;
            t.children.Add(child.transform);
        }
        return o;
    }

    /// <summary>
    /// Fields are matched by name, so their order in the file is free and a field the file does not
    /// mention keeps the value its constructor gave it. For a struct the target must be the boxed
    /// value, so that the writes land in the box the caller returns.
    /// </summary>
    void ReadFields(object target, Type t, int depth)
    {
        var cf = ContentFields.Of(t);
        var n = r.Count(2);
        for (int i = 0; i < n; i++)
        {
            var key = Str();
            var f = cf.Find(key);
            if (f == null) { Skip(depth); continue; } // a field this build no longer has
            var outer = context;
            context = $"{outer}.{key}";
            f.SetValue(target, Value(f.FieldType, depth));
            // Restored only after success. When a read throws, the context still names the
            // innermost field for the message.
            context = outer;
        }
    }

    ContentFormatException Mismatch(Type declared, string found) => r.Fail($"{context}: a {declared.Name} field holds {found}");

    /// <summary>
    /// Reads one tagged value and checks it against the declared type of the field or element.
    /// Nested values come back here with depth + 1. Error messages use the declared type, while
    /// most type tests use the target, which is the same type with Nullable removed.
    /// </summary>
    object? Value(Type declared, int depth)
    {
        if (depth > BundleFormat.MaxDepth) throw r.Fail("values nested too deeply");
        var tag = r.Byte();
        var target = Nullable.GetUnderlyingType(declared) ?? declared;
        switch (tag)
        {
            case BundleFormat.Null:
                return null;
            case BundleFormat.False or BundleFormat.True:
                return target == typeof(bool) || target == typeof(object) ? tag == BundleFormat.True : throw Mismatch(declared, "a bool");
            case BundleFormat.Int:
                return Number(r.VarS(), target, declared);
            case BundleFormat.UInt:
                return Number(r.VarU(), target, declared);
            case BundleFormat.F32:
                return Number(r.F32(), target, declared);
            case BundleFormat.F64:
                return Number(r.F64(), target, declared);
            case BundleFormat.Str:
                // Accepts string fields and those of a wider type, such as object.
                return target.IsAssignableFrom(typeof(string)) ? Str() : throw Mismatch(declared, "text");
            case BundleFormat.Vec2: return Check(new Vector2(r.F32(), r.F32()), declared);
            case BundleFormat.Vec3: return Check(new Vector3(r.F32(), r.F32(), r.F32()), declared);
            case BundleFormat.Vec4: return Check(new Vector4(r.F32(), r.F32(), r.F32(), r.F32()), declared);
            case BundleFormat.Quat: return Check(new Quaternion(r.F32(), r.F32(), r.F32(), r.F32()), declared);
            case BundleFormat.Col: return Check(new Color(r.F32(), r.F32(), r.F32(), r.F32()), declared);
            case BundleFormat.RectTag: return Check(new Rect(r.F32(), r.F32(), r.F32(), r.F32()), declared);
            case BundleFormat.Mat4:
                {
                    var m = new Matrix4x4();
                    for (int i = 0; i < 4; i++) for (int k = 0; k < 4; k++) m[i, k] = r.F32();
                    return Check(m, declared);
                }
            case BundleFormat.AssetRef:
                {
                    // The asset already exists as a shell, so two that refer to each other both
                    // resolve, but its own fields may still be unread at this point.
                    var i = r.VarU();
                    if (i >= (ulong)objects.Length || objects[i] is not Asset a) throw r.Fail($"{context}: asset reference {i} is not an asset of this bundle");
                    return Check(a, declared);
                }
            case BundleFormat.SceneRef:
                return Check(SceneRef(), declared);
            case BundleFormat.Blob:
                {
                    var codec = Blobs.ForCode(r.Byte()) ?? throw r.Fail($"{context}: unknown element kind");
                    // The count is in bytes, not elements. With a 4-byte element, 12 bytes make
                    // three elements and 10 are refused.
                    var n = r.Count(0);
                    if (n % codec.Size != 0) throw r.Fail($"{context}: {n} bytes is not a whole number of {Blobs.ElementOf(codec).Name}");
                    var raw = r.Bytes(n);
                    var (element, asList) = SequenceShape(target) ?? throw Mismatch(declared, "a sequence");
                    // The element type must match exactly, with no conversion between number types
                    // as there is for single values.
                    if (element != Blobs.ElementOf(codec)) throw Mismatch(declared, $"a sequence of {Blobs.ElementOf(codec).Name}");
                    return codec.Make(raw, asList);
                }
            case BundleFormat.Seq:
                {
                    // The shape comes from the declared type, so the same data can fill an array
                    // or a List after a field changes from one to the other.
                    var (element, asList) = SequenceShape(target) ?? throw Mismatch(declared, "a sequence");
                    var n = r.Count(1);
                    if (asList)
                    {
                        var list = (IList)Activator.CreateInstance(target, n)!;
                        for (int i = 0; i < n; i++) list.Add(Value(element, depth + 1));
                        return list;
                    }
                    var arr = Array.CreateInstance(element, n);
                    for (int i = 0; i < n; i++) arr.SetValue(Value(element, depth + 1), i);
                    return arr;
                }
            case BundleFormat.Dict:
                {
                    if (!target.IsGenericType || target.GetGenericTypeDefinition() != typeof(Dictionary<,>)) throw Mismatch(declared, "a dictionary");
                    var args = target.GetGenericArguments();
                    var d = (IDictionary)Activator.CreateInstance(target)!;
                    var n = r.Count(2);
                    for (int i = 0; i < n; i++)
                    {
                        var k = Value(args[0], depth + 1) ?? throw r.Fail($"{context}: a dictionary key is null");
                        // Assigning through the indexer lets the later of two equal keys win,
                        // where Add would throw.
                        d[k] = Value(args[1], depth + 1);
                    }
                    return d;
                }
            case BundleFormat.Struct:
                {
                    var name = Str();
                    // A field declared as a struct fixes the type itself, and the stored name
                    // serves only for the error text. The name is looked up when the field is
                    // declared as a class or interface, such as object.
                    var t = target.IsValueType ? target : ResolveType(name);
                    if (!t.IsValueType || !declared.IsAssignableFrom(t) && t != target) throw Mismatch(declared, $"a {name}");
                    var box = Activator.CreateInstance(t)!;
                    // ReadFields changes the box in place, and that same box is returned; unboxing
                    // it earlier would lose the values.
                    ReadFields(box, t, depth + 1);
                    return box;
                }
            case BundleFormat.Obj:
                {
                    var name = Str();
                    var t = ResolveType(name);
                    // The stored name is that of the concrete class, so a field declared as a base
                    // class or interface can receive a derived type.
                    if (!declared.IsAssignableFrom(t)) throw Mismatch(declared, $"a {name}");
                    if (t.IsAbstract || !t.IsDefined(typeof(SerializableAttribute), false)) throw r.Fail($"{context}: '{name}' is not a [Serializable] class");
                    // A new instance is made for each occurrence in the file, so objects read this
                    // way are not shared between fields.
                    var obj = Activator.CreateInstance(t, nonPublic: true)!;
                    ReadFields(obj, t, depth + 1);
                    return obj;
                }
            default:
                throw r.Fail($"{context}: unknown value tag {tag}");
        }
    }

    /// <summary>
    /// The second test lets a plain value into a nullable field, for example a Vector3 into a
    /// Vector3?.
    /// </summary>
    object Check(object v, Type declared) =>
        declared.IsInstanceOfType(v) || Nullable.GetUnderlyingType(declared) == v.GetType() ? v : throw Mismatch(declared, $"a {v.GetType().Name}");

    /// <summary>
    /// Converts a stored number to the field's type, so a field may change its numeric type and
    /// still load. A stored 200 fits a byte field, while 300 overflows and fails the load with a
    /// message naming the field. Fractions going into an integer field are rounded by Convert, with
    /// halves going to the even number, so 2.5 becomes 2.
    /// </summary>
    object Number(object raw, Type target, Type declared)
    {
        try
        {
            if (target.IsEnum)
                return raw is float or double ? throw Mismatch(declared, "a fraction") : Enum.ToObject(target, raw);
            // Goes through UInt16 because Convert has no conversion from float or double to char;
            // a value above 65535 overflows and is reported below.
            if (target == typeof(char)) return (char)Convert.ToUInt16(raw, CultureInfo.InvariantCulture);
            if (target == typeof(object)) return raw;
            // bool counts as primitive but has its own tags, and Convert cannot produce the two
            // pointer types, so these are refused by hand.
            if (!target.IsPrimitive || target == typeof(bool) || target == typeof(IntPtr) || target == typeof(UIntPtr))
                throw Mismatch(declared, "a number");
            return Convert.ChangeType(raw, target, CultureInfo.InvariantCulture);
        }
        catch (OverflowException) { throw r.Fail($"{context}: {raw} does not fit a {target.Name}"); }
    }

    /// <summary>
    /// Returns the element type and whether to build a List, or null for anything else, including
    /// arrays of more than one dimension.
    /// </summary>
    static (Type element, bool asList)? SequenceShape(Type t)
    {
        if (t.IsArray && t.GetArrayRank() == 1) return (t.GetElementType()!, false);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return (t.GetGenericArguments()[0], true);
        return null;
    }

    /// <summary>
    /// A reference is a template index, a kind, a path of child positions and, for components, a
    /// position in the component list. The path 1, 0 means the second child of the root and then
    /// that child's first child; an empty path means the root itself.
    /// </summary>
    object SceneRef()
    {
        var i = r.VarU();
        if (i >= (ulong)objects.Length || objects[i] is not SceneObject root) throw r.Fail($"{context}: reference {i} is not a template of this bundle");
        var kind = r.Byte();
        var depth = r.Count(1);
        var o = root;
        for (int k = 0; k < depth; k++)
        {
            var c = r.Count(0);
            if (c >= o.transform.childCount) throw r.Fail($"{context}: reference to a child that '{o.name}' does not have");
            o = o.transform.GetChild(c).sceneObject;
        }
        switch (kind)
        {
            case BundleFormat.RefObject: return o;
            case BundleFormat.RefTransform: return o.transform;
            case BundleFormat.RefComponent:
                var ci = r.Count(0);
                if (ci >= o.components.Count) throw r.Fail($"{context}: reference to a component that '{o.name}' does not have");
                // Depends on ReadNode having added the components in file order.
                return o.components[ci];
            default: throw r.Fail($"{context}: unknown reference kind {kind}");
        }
    }

    /// <summary>Passes over a value whose field is gone, checking it as it goes.</summary>
    void Skip(int depth)
    {
        if (depth > BundleFormat.MaxDepth) throw r.Fail("values nested too deeply");
        var tag = r.Byte();
        switch (tag)
        {
            case BundleFormat.Null or BundleFormat.False or BundleFormat.True: return;
            // These are passed over as one variable-length number, without looking up the string
            // or asset, so a stale index in a dropped field does not fail the load.
            case BundleFormat.Int or BundleFormat.UInt or BundleFormat.Str or BundleFormat.AssetRef: r.VarU(); return;
            case BundleFormat.F32: r.Bytes(4); return;
            case BundleFormat.F64 or BundleFormat.Vec2: r.Bytes(8); return;
            // Vectors are plain 4-byte floats, so three take 12 bytes; the other fixed sizes
            // follow in the same way, up to 16 floats in 64 bytes for a matrix.
            case BundleFormat.Vec3: r.Bytes(12); return;
            case BundleFormat.Vec4 or BundleFormat.Quat or BundleFormat.Col or BundleFormat.RectTag: r.Bytes(16); return;
            case BundleFormat.Mat4: r.Bytes(64); return;
            case BundleFormat.Blob: r.Byte(); r.Bytes(r.Count(0)); return;
            case BundleFormat.Seq: { var n = r.Count(1); for (int i = 0; i < n; i++) Skip(depth + 1); return; }
            case BundleFormat.Dict: { var n = r.Count(2); for (int i = 0; i < n; i++) { Skip(depth + 1); Skip(depth + 1); } return; }
            case BundleFormat.Struct or BundleFormat.Obj:
                {
                    // The type name is consumed but not resolved, so a dropped field may hold a
                    // class that no longer exists.
                    r.VarU();
                    var n = r.Count(2);
                    for (int i = 0; i < n; i++) { r.VarU(); Skip(depth + 1); }
                    return;
                }
            case BundleFormat.SceneRef:
                {
                    r.VarU();
                    var kind = r.Byte();
                    var d = r.Count(1);
                    // Mirrors the layout read by SceneRef: the path steps, then one more number if
                    // the target is a component.
                    for (int i = 0; i < d; i++) r.VarU();
                    if (kind == BundleFormat.RefComponent) r.VarU();
                    return;
                }
            // An unknown tag has an unknown size, so there is no way to find where the next value
            // starts and the load must stop.
            default: throw r.Fail($"{context}: unknown value tag {tag}");
        }
    }
}
