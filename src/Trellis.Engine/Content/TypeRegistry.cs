using System.Reflection;

namespace Trellis.Engine;

/// <summary>
/// The one registry of the type names content files use: components, assets and [Serializable] data
/// types. Files name a type by its short name; the full name is accepted too.
/// </summary>
public static class TypeRegistry
{
    static readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    static readonly HashSet<Assembly> scanned = new();
    static readonly object gate = new();

    static TypeRegistry() => Register(typeof(Asset).Assembly);

    /// <summary>Registers every component, asset and [Serializable] type of an assembly.</summary>
    public static void Register(Assembly assembly)
    {
        lock (gate)
        {
            if (!scanned.Add(assembly)) return;
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
                if (t != null && IsContentType(t)) Add(t, replace: false);
        }
    }

    public static void Register(Type t)
    {
        lock (gate) Add(t, replace: true);
    }

    /// <summary>The type a content file names, or null when no registered assembly has it.</summary>
    public static Type? Resolve(string name)
    {
        lock (gate) return byName.TryGetValue(name, out var t) ? t : null;
    }

    /// <summary>The name a content file writes for <paramref name="t"/>: the short name unless another type holds it.</summary>
    public static string NameOf(Type t)
    {
        lock (gate)
        {
            if (byName.TryGetValue(t.Name, out var s) && s == t) return t.Name;
            var full = t.FullName ?? t.Name;
            if (!byName.ContainsKey(full)) Add(t, replace: false);
            return byName.TryGetValue(t.Name, out s) && s == t ? t.Name : full;
        }
    }

    static bool IsContentType(Type t) =>
        !t.IsGenericTypeDefinition && !t.ContainsGenericParameters &&
        (typeof(Component).IsAssignableFrom(t) || typeof(Asset).IsAssignableFrom(t) ||
         ((t.IsClass || t.IsValueType) && !t.IsEnum && t.IsDefined(typeof(SerializableAttribute), false)));

    static void Add(Type t, bool replace)
    {
        if (replace) byName[t.Name] = t; else byName.TryAdd(t.Name, t);
        byName[t.FullName ?? t.Name] = t;
    }
}
