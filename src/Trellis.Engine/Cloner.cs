/*
 * Copies a scene object with everything below it, then rewrites the fields of the copied
 * components so that references within the hierarchy lead to the copies. Clone runs this in order:
 * CopyTree builds the nodes and bare components and records them in a CloneMap, then MapValue
 * fills the fields picked by FieldsOf and IsCarried, and Attach puts the result into a scene. The
 * map is shared by these steps and also grows with the lists, arrays and data objects met in
 * fields. The tree must be complete before the first field is mapped, because a field may refer to
 * a node that comes later.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Trellis.Engine;

/// <summary>Maps the objects, transforms and components of a cloned hierarchy to their copies.</summary>
public sealed class CloneMap
{
    /// <summary>
    /// Keys compare by reference, so two distinct objects whose Equals says they match still get
    /// separate copies. CopyTree enters nodes, transforms and components; MapValue adds the
    /// containers and data objects it copies.
    /// </summary>
    internal readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of <paramref name="original"/> if it was inside the cloned hierarchy, else itself.</summary>
    public T Map<T>(T original) where T : class => original != null && map.TryGetValue(original, out var m) ? (T)m : original!;
}

/// <summary>Deep copy of a hierarchy with its components' fields; inner references point into the copy.</summary>
internal static class Cloner
{
    /// <summary>
    /// Reflection results per type, read and written under the gate in FieldsOf. The arrays are
    /// handed out without copying, so callers must not change them.
    /// </summary>
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();
    static readonly object gate = new();

    /// <summary>
    /// With a null scene the copy stays detached and Attach is skipped, so the parent and
    /// worldPositionStays have no effect.
    /// </summary>
    public static SceneObject Clone(SceneObject original, Transform? parent, bool worldPositionStays, Scene? scene,
        Vector3? position = null, Quaternion? rotation = null)
    {
        var map = new CloneMap();
        var copy = CopyTree(original, map);
        foreach (var (src, dst) in Pairs(original, copy))
            for (int i = 0; i < src.components.Count; i++)
            {
                var sc = src.components[i];
                var dc = dst.components[i];
                // The map already holds the whole tree here, so a reference to a sibling, a child
                // or a parent inside the hierarchy resolves whatever the order of the components.
                foreach (var f in FieldsOf(sc.GetType())) f.SetValue(dc, MapValue(f.GetValue(sc), map));
                // Runs after this component's carried fields are set and before Attach, so an
                // override can replace copied values but must not count on being in a scene.
                dc.OnCloned(sc, map);
            }

        if (scene != null) Attach(copy, scene, parent, worldPositionStays, original);
        // An explicit pose is applied after Attach, so it wins over the one that
        // worldPositionStays kept.
        if (rotation.HasValue) copy.transform.rotation = rotation.Value;
        if (position.HasValue) copy.transform.position = position.Value;
        return copy;
    }

    /// <summary>
    /// Walks both trees in step, parent before children. This relies on CopyTree adding one child
    /// copy per source child in the same order.
    /// </summary>
    static IEnumerable<(SceneObject, SceneObject)> Pairs(SceneObject a, SceneObject b)
    {
        yield return (a, b);
        for (int i = 0; i < a.transform.children.Count; i++)
            foreach (var p in Pairs(a.transform.children[i].sceneObject, b.transform.children[i].sceneObject)) yield return p;
    }

    static SceneObject CopyTree(SceneObject src, CloneMap map)
    {
        var dst = new SceneObject(src.name, null) { layer = src.layer, tag = src.tag };
        dst.SetActiveRaw(src.activeSelf);
        dst.transform.CopyLocalFrom(src.transform);
        map.map[src] = dst;
        map.map[src.transform] = dst.transform;
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            var dc = (Component)Activator.CreateInstance(c.GetType())!;
            // The new component has no scene object yet, so the enabled setter just stores the
            // flag and triggers no activation.
            dc.enabled = c.enabled;
            dst.AddComponent(dc, wake: false);
            map.map[c] = dc;
        }
        foreach (var child in src.transform.children)
        {
            var cc = CopyTree(child.sceneObject, map);
            // The link has two sides, the child's parentTf and the parent's children list, and
            // both must be set together.
            cc.transform.parentTf = dst.transform;
            dst.transform.children.Add(cc.transform);
        }
        return dst;
    }

    /// <summary>
    /// The scene and parent are set before RefreshActive, which comes last so that it works on a
    /// node already in its final place in the tree.
    /// </summary>
    static void Attach(SceneObject copy, Scene scene, Transform? parent, bool worldPositionStays, SceneObject original)
    {
        foreach (var o in copy.SelfAndDescendants()) o.SetScene(scene);
        if (parent == null) scene.AddRoot(copy);
        else
        {
            copy.transform.parentTf = parent;
            parent.children.Add(copy.transform);
            // Assigning the world pose under the new parent recomputes the local one: with an
            // original at x = 5 and a plain parent at x = 2, the local x becomes 3. A template's
            // copy keeps the template's local pose instead.
            if (worldPositionStays && !original.isTemplate)
            {
                copy.transform.position = original.transform.position;
                copy.transform.rotation = original.transform.rotation;
            }
        }
        copy.transform.localPosition = copy.transform.localPosition; // mark the world matrices dirty
        copy.RefreshActive();
    }

    internal static FieldInfo[] FieldsOf(Type t)
    {
        lock (gate)
        {
            if (fieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            // Goes up level by level because reflection on a derived type does not return the
            // private fields of its bases. Stopping at Component keeps the engine's own state,
            // such as awake and started, out of the copy. For AudioSource this gives clip, volume,
            // pitch, loop, playOnAwake, mute and outputAudioMixerGroup, while playTime is private
            // and unmarked and oneShots is readonly.
            for (var k = t; k != null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
                foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (IsCarried(f)) list.Add(f);
            fs = list.ToArray();
            fieldCache[t] = fs;
            return fs;
        }
    }

    /// <summary>Public fields and [SerializeField] ones, but never delegates, events or [NonSerialized].</summary>
    internal static bool IsCarried(FieldInfo f)
    {
        if (f.IsInitOnly || f.IsLiteral || f.IsStatic) return false;
        // Tested before the last line, so [NonSerialized] wins even on a public field or one
        // marked [SerializeField].
        if (f.IsDefined(typeof(NonSerializedAttribute))) return false;
        if (typeof(Delegate).IsAssignableFrom(f.FieldType)) return false;
        if (f.Name.Contains('<')) return false; // compiler-generated backing fields
        return f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute));
    }

    /// <summary>
    /// The cases go from specific to general, and what matches none of them is shared with the
    /// original.
    /// </summary>
    static object? MapValue(object? v, CloneMap map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            // A reference to something outside the cloned hierarchy has no entry in the map and
            // stays as it is.
            case SceneObject or Transform or Component: return map.Map(v);
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || t.IsValueType) return v;
        // A list held by two fields is copied once and both copies share it.
        if (map.map.TryGetValue(v, out var seen)) return seen;
        if (v is Array arr)
        {
            var copy = Array.CreateInstance(t.GetElementType()!, arr.Length);
            // Entered in the map before it is filled, so a container that reaches itself through
            // its elements finds its copy instead of recursing without end. The list, dictionary
            // and data class branches do the same.
            map.map[v] = copy;
            for (int i = 0; i < arr.Length; i++) copy.SetValue(MapValue(arr.GetValue(i), map), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(t)!;
            map.map[v] = list;
            foreach (var e in (IList)v) list.Add(MapValue(e, map));
            return list;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var dict = (IDictionary)Activator.CreateInstance(t)!;
            map.map[v] = dict;
            // Keys are mapped too, so a dictionary keyed by components of the hierarchy ends up
            // keyed by their copies.
            foreach (DictionaryEntry e in (IDictionary)v) dict[MapValue(e.Key, map)!] = MapValue(e.Value, map);
            return dict;
        }
        if (t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(Type.EmptyTypes) != null)
        {
            // Plain data classes are carried by value, like the fields that hold them.
            var copy = Activator.CreateInstance(t)!;
            map.map[v] = copy;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (IsCarried(f)) f.SetValue(copy, MapValue(f.GetValue(v), map));
            return copy;
        }
        return v; // assets (meshes, materials, clips, textures) are shared
    }
}
