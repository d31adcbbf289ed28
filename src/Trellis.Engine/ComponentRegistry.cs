using System.Reflection;

namespace Trellis.Engine;

/// <summary>Creates components by type name, for content files that name their component types.</summary>
public static class ComponentRegistry
{
    static readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    static readonly HashSet<Assembly> scanned = new();
    static readonly object gate = new();

    static ComponentRegistry() => Register(typeof(Component).Assembly);

    /// <summary>Registers every concrete component type of an assembly under its short and full name.</summary>
    public static void Register(Assembly assembly)
    {
        lock (gate)
        {
            if (!scanned.Add(assembly)) return;
            foreach (var t in assembly.GetTypes())
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null) continue;
                byName.TryAdd(t.Name, t);
                byName[t.FullName ?? t.Name] = t;
            }
        }
    }

    public static void Register(Type t)
    {
        lock (gate) { byName[t.Name] = t; byName[t.FullName ?? t.Name] = t; }
    }

    public static Type? Resolve(string name)
    {
        lock (gate) return byName.TryGetValue(name, out var t) ? t : null;
    }

    /// <summary>The name content files use for a component type.</summary>
    public static string NameOf(Type t) => t.Name;
}
