namespace Trellis.Engine;

/// <summary>
/// An object of the scene: a name, an active flag, a transform, components and children.
/// An object outside any scene is a template (or part of one): it runs no routines.
/// </summary>
public sealed class SceneObject
{
    static int nextId;

    internal readonly List<Component> components = new();
    bool activeSelfFlag = true;
    bool activeInHierarchyFlag;
    internal bool destroyQueued;

    /// <summary>Creates an object at the top of the active scene (or a template when there is none).</summary>
    public SceneObject(string name = "SceneObject") : this(name, Scene.Active) { }

    /// <summary>Creates an object at the top of <paramref name="scene"/>; null makes a template.</summary>
    public SceneObject(string name, Scene? scene)
    {
        this.name = name;
        id = Interlocked.Increment(ref nextId);
        transform = new Transform(this);
        this.scene = scene;
        scene?.AddRoot(this);
        activeInHierarchyFlag = scene != null;
    }

    public string name { get; set; }
    /// <summary>Identity number, unique among all objects of the run.</summary>
    public int id { get; }
    public Transform transform { get; }
    public Scene? scene { get; private set; }
    public bool isTemplate => scene == null;
    /// <summary>Layer 0–31, used by ray casts and layer masks.</summary>
    public int layer { get; set; }
    public string tag { get; set; } = "Untagged";
    public bool activeSelf => activeSelfFlag;
    /// <summary>True when this object and all its parents are active and it is in a scene.</summary>
    public bool activeInHierarchy => activeInHierarchyFlag;
    /// <summary>True once the object's destruction has taken effect.</summary>
    public bool destroyed { get; private set; }
    public IReadOnlyList<Component> Components => components;

    public int GetInstanceID() => id;

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value) return;
        activeSelfFlag = value;
        RefreshActive();
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c, bool wake = true)
    {
        if (destroyed) throw new InvalidOperationException($"'{name}' is destroyed");
        c.sceneObject = this;
        components.Add(c);
        if (wake && activeInHierarchyFlag) scene!.Wake(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class => components.Where(c => !c.destroyed).OfType<T>().ToArray();

    /// <summary>First component of type T in this object and its descendants, depth first, self first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchyFlag && !isTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>All components of type T in this object and its descendants, depth first, self first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(list, includeInactive);
        return list;
    }

    void Collect<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchyFlag && !isTemplate) return;
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in transform.children) child.sceneObject.Collect(list, includeInactive);
    }

    /// <summary>This object and all its descendants, depth first, self first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in transform.children.ToArray())
            foreach (var d in c.sceneObject.SelfAndDescendants()) yield return d;
    }

    /// <summary>Destroys the object and its children at the end of the frame (at once for a template).</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.destroyed || obj.destroyQueued) return;
        if (obj.scene == null) { obj.DestroyNow(); return; }
        obj.destroyQueued = true;
        obj.scene.QueueDestroy(obj);
    }

    /// <summary>Destroys a single component at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || c.destroyed || c.destroyQueued) return;
        var s = c.sceneObject?.scene;
        if (s == null) { c.sceneObject?.RemoveComponentNow(c); return; }
        c.destroyQueued = true;
        s.QueueDestroy(c);
    }

    /// <summary>Clones an object or template with all its descendants.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false) =>
        Cloner.Clone(original, parent, worldPositionStays, parent?.sceneObject.scene ?? Scene.Active);

    public static SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var o = Cloner.Clone(original, parent, false, parent?.sceneObject.scene ?? Scene.Active, position, rotation);
        return o;
    }

    internal void DestroyNow()
    {
        if (destroyed) return;
        var wasActive = activeInHierarchyFlag;
        foreach (var child in transform.children.ToArray()) child.sceneObject.DestroyNow();
        if (wasActive)
            foreach (var c in components.ToArray()) if (c.enabled && c.awake) scene!.Deactivate(c);
        foreach (var c in components.ToArray()) scene?.Retire(c);
        foreach (var c in components) c.destroyed = true;
        activeInHierarchyFlag = false;
        destroyed = true;
        if (transform.parentTf != null) transform.parentTf.children.Remove(transform);
        else scene?.RemoveRoot(this);
        transform.parentTf = null;
    }

    internal void RemoveComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (activeInHierarchyFlag && c.enabled && c.awake) scene!.Deactivate(c);
        scene?.Retire(c);
        c.destroyed = true;
        components.Remove(c);
    }

    [ThreadStatic] static Stack<List<SceneObject>>? changeLists;
    // Snapshots of a component list while its routines run (they may add or remove components);
    // reused, since pieces go in and out of the pool every frame.
    [ThreadStatic] static Stack<List<Component>>? componentLists;

    /// <summary>
    /// Recomputes active-in-hierarchy for this subtree, then runs the routines of what changed:
    /// every flag is settled first, so a routine sees its whole hierarchy in its new state.
    /// </summary>
    internal void RefreshActive()
    {
        var pool = changeLists ??= new();
        var changed = pool.Count > 0 ? pool.Pop() : new List<SceneObject>();
        try
        {
            Recompute(changed);
            foreach (var o in changed)
            {
                if (o.destroyed || o.scene == null) continue;
                var lists = componentLists ??= new();
                var comps = lists.Count > 0 ? lists.Pop() : new List<Component>();
                try
                {
                    comps.AddRange(o.components);
                    if (o.activeInHierarchyFlag)
                    {
                        foreach (var c in comps) if (!c.destroyed && o.activeInHierarchyFlag) o.scene.Wake(c);
                    }
                    else
                    {
                        foreach (var c in comps) if (c.enabled && c.awake && !c.destroyed) o.scene.Deactivate(c);
                    }
                }
                finally
                {
                    comps.Clear();
                    lists.Push(comps);
                }
            }
        }
        finally
        {
            changed.Clear();
            pool.Push(changed);
        }
    }

    void Recompute(List<SceneObject> changed)
    {
        var parentActive = transform.parentTf == null ? scene != null : transform.parentTf.sceneObject.activeInHierarchyFlag;
        var now = parentActive && activeSelfFlag && scene != null && !destroyed;
        if (now != activeInHierarchyFlag)
        {
            activeInHierarchyFlag = now;
            changed.Add(this);
        }
        foreach (var child in transform.children) child.sceneObject.Recompute(changed);
    }

    internal void SetActiveRaw(bool self) => activeSelfFlag = self;
    internal void SetScene(Scene? s) => scene = s;

    public override string ToString() => $"SceneObject({name}#{id})";
}
