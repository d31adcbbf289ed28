/*
 * Decides which fields of a type content files carry, and how sequences of plain values turn into
 * raw bytes. ContentFields.Of builds one sorted field table per type and caches it for the life of
 * the process, so later calls with the same type get the same instance. Blobs holds one codec per
 * supported element type, found by element type or by the numeric code. A codec then copies a
 * whole array or list to bytes and back without visiting elements one by one.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Trellis.Engine;

/// <summary>The fields a content file carries for a type, in a stable order, keyed by name.</summary>
internal sealed class ContentFields
{
    static readonly Dictionary<Type, ContentFields> cache = new();
    static readonly object gate = new();

    public readonly (string key, FieldInfo field)[] Ordered;
    readonly Dictionary<string, FieldInfo> byKey;

    ContentFields(List<FieldInfo> fields)
    {
        // Ordinal by name keeps files identical whatever order reflection reports; a hidden base
        // field keeps its own key so neither value is lost.
        var list = new List<(string, FieldInfo)>();
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in fields)
        {
            // The first field with a name gets the plain key, and a later one gets its declaring
            // type in front. When a derived class and its base both declare speed and the derived
            // one comes first, the keys are "speed" and "Base:speed".
            var key = used.Add(f.Name) ? f.Name : f.DeclaringType!.Name + ":" + f.Name;
            used.Add(key);
            list.Add((key, f));
        }
        list.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        Ordered = list.ToArray();
        byKey = list.ToDictionary(p => p.Item1, p => p.Item2, StringComparer.Ordinal);
    }

    public FieldInfo? Find(string key) => byKey.GetValueOrDefault(key);

    public static ContentFields Of(Type t)
    {
        // Held through the build as well as the lookup, so two threads asking for the same type
        // can't build two tables or corrupt the dictionary.
        lock (gate)
        {
            if (cache.TryGetValue(t, out var cf)) return cf;
            var list = new List<FieldInfo>();
            // Components leave the choice to Cloner. Other classes are walked from the derived
            // type up, level by level, because reflection doesn't report a base's private fields
            // on the derived type.
            if (typeof(Component).IsAssignableFrom(t)) list.AddRange(Cloner.FieldsOf(t));
            else if (t.IsValueType)
                // A struct is its whole state, private and read-only parts included.
                list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic));
            else
                for (var k = t; k != null && k != typeof(object); k = k.BaseType)
                    foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (Cloner.IsCarried(f)) list.Add(f);
            cf = new ContentFields(list);
            cache[t] = cf;
            return cf;
        }
    }
}

/// <summary>Compact storage of arrays and lists of plain numbers and vectors: their raw bytes.</summary>
internal interface IBlobCodec
{
    byte Code { get; }
    int Size { get; }
    byte[] Bytes(object arrayOrList);
    object Make(ReadOnlySpan<byte> raw, bool asList);
}

internal sealed class BlobCodec<T>(byte code) : IBlobCodec where T : unmanaged
{
    public byte Code => code;
    public int Size => Marshal.SizeOf<T>();

    public byte[] Bytes(object v) => v switch
    {
        T[] a => MemoryMarshal.AsBytes(a.AsSpan()).ToArray(),
        List<T> l => MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(l)).ToArray(),
        _ => throw new InvalidOperationException($"not a sequence of {typeof(T).Name}"),
    };

    public object Make(ReadOnlySpan<byte> raw, bool asList)
    {
        // Cast counts only whole elements, so the length of raw should be a multiple of the
        // element size.
        var items = MemoryMarshal.Cast<byte, T>(raw).ToArray();
        return asList ? new List<T>(items) : items;
    }
}

internal static class Blobs
{
    static readonly IBlobCodec[] byCode;
    static readonly Dictionary<Type, IBlobCodec> byType = new();

    static Blobs()
    {
        if (!BitConverter.IsLittleEndian) throw new PlatformNotSupportedException("content files assume a little-endian machine");
        IBlobCodec[] all =
        [
            new BlobCodec<byte>(1), new BlobCodec<sbyte>(2), new BlobCodec<bool>(3), new BlobCodec<short>(4),
            new BlobCodec<ushort>(5), new BlobCodec<int>(6), new BlobCodec<uint>(7), new BlobCodec<long>(8),
            new BlobCodec<ulong>(9), new BlobCodec<float>(10), new BlobCodec<double>(11), new BlobCodec<char>(12),
            new BlobCodec<Vector2>(13), new BlobCodec<Vector3>(14), new BlobCodec<Vector4>(15), new BlobCodec<Quaternion>(16),
            new BlobCodec<Color>(17), new BlobCodec<Rect>(18), new BlobCodec<Matrix4x4>(19),
        ];
        // Codes index this array directly and run from 1 to 19, so it has 20 slots and slot 0
        // stays null. A new codec must take the next number, since a larger one would fall outside
        // the array.
        byCode = new IBlobCodec[all.Length + 1];
        foreach (var c in all)
        {
            byCode[c.Code] = c;
            byType[c.GetType().GetGenericArguments()[0]] = c;
        }
    }

    /// <summary>
    /// Matches the exact type, so an enum gives null even when its underlying type has a codec.
    /// </summary>
    public static IBlobCodec? ForElement(Type t) => byType.GetValueOrDefault(t);
    public static IBlobCodec? ForCode(byte code) => code < byCode.Length ? byCode[code] : null;
    public static Type ElementOf(IBlobCodec c) => c.GetType().GetGenericArguments()[0];
}
