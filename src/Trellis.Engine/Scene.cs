using System.Reflection;

namespace Trellis.Engine;

/// <summary>Something the scene runs at a fixed point of every frame (the UI's hit test, …).</summary>
public interface ISceneSystem
{
    /// <summary>Step 1, right after the host sampled the input.</summary>
    void OnInput(Scene scene) { }
}

/// <summary>Draws a scene. The desktop host draws for real; the headless host may pass none.</summary>
public interface IRenderer
{
    /// <summary>Draws the 3D scene, then the canvases.</summary>
    void DrawScene(Scene scene);
    /// <summary>Draws the immediate-mode interface commands of this frame.</summary>
    void DrawGui(Gui gui);
}

/// <summary>The pointer's look: the arrow, or the hand over something that can be pressed or dragged.</summary>
public enum CursorShape { Arrow, Hand }

/// <summary>
/// The scene: its objects, clock, input and services, and the frame in its fixed order.
/// </summary>
public sealed class Scene
{
    [ThreadStatic] static Scene? active;

    readonly List<SceneObject> roots = new();
    readonly List<Component> all = new();
    readonly List<Component> frameList = new();
    readonly List<Component> physicsList = new();
    readonly List<Component> guiList = new();
    readonly List<Component> advanceList = new();
    readonly List<Component> pendingStart = new();
    readonly List<Component> startBuffer = new();
    readonly List<object> destroyQueue = new();
    readonly List<ISceneSystem> systems = new();
    readonly Dictionary<Type, object> services = new();
    int removedSinceCompact;

    public Scene(IPlatform? platform = null, ulong seed = 1)
    {
        Platform = platform ?? new FixedPlatform();
        Random = new Rng(seed);
        Tasks = new TaskRunner(this);
        Gui = new Gui(this);
        active ??= this;
    }

    /// <summary>The scene of this thread that static helpers (Time, Input, Random) read.</summary>
    public static Scene? Active { get => active; set => active = value; }

    public Clock Clock { get; } = new();
    public Rng Random { get; }
    public IPlatform Platform { get; set; }
    public AppPaths Paths { get; set; } = new();
    public InputState Input { get; } = new();
    public TaskRunner Tasks { get; }
    public Gui Gui { get; }
    public bool HasFocus { get; private set; } = true;
    /// <summary>The pointer's look this frame: the interface sets it each frame, the game may ask for the hand after; the host shows it.</summary>
    public CursorShape Cursor { get; set; }
    public bool IsPaused { get; private set; }
    /// <summary>Most physics steps one frame may run; the rest of a long stall is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;
    public IReadOnlyList<SceneObject> RootObjects => roots;
    public int ObjectCount { get { int n = 0; foreach (var r in roots) n += Count(r); return n; static int Count(SceneObject o) { int k = 1; foreach (var c in o.transform.children) k += Count(c.sceneObject); return k; } } }

    public void AddSystem(ISceneSystem system) { if (!systems.Contains(system)) systems.Add(system); }
    public T? GetSystem<T>() where T : class, ISceneSystem => systems.OfType<T>().FirstOrDefault();

    /// <summary>Services shared by the scene's parts (the audio device, the content loader, …).</summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    /// <summary>Forgets the service of type T; with <paramref name="only"/>, only while that one is registered.</summary>
    public void RemoveService<T>(T? only = null) where T : class
    {
        if (only == null || ReferenceEquals(GetService<T>(), only)) services.Remove(typeof(T));
    }

    /// <summary>Values of <see cref="PerScene{T}"/> slots held by this scene.</summary>
    internal readonly Dictionary<object, object?> slots = new();

    /// <summary>Runs one frame: input, physics, first runs, frame routines, tasks, animation, destruction, drawing.</summary>
    public void RunFrame(float deltaTime, IRenderer? renderer = null)
    {
        // The scene that runs a frame stays the active one for code that runs between frames.
        active = this;
        try
        {
            Clock.Advance(deltaTime);
            // The immediate-mode buttons claim their presses before anything reads the frame's input.
            var events = Input.PointerEvents;
            for (int i = 0; i < events.Count; i++)
                if (events[i].action == PointerAction.Press && Gui.Covers(events[i].position)) Input.ClaimPointerEvent(i);
            foreach (var s in systems) s.OnInput(this);
            RunPhysics();
            RunFirstRuns();
            RunEach(frameList, static c => c.OnFrame());
            Tasks.ResumeAll();
            var dt = Clock.deltaTime;
            for (int i = 0, n = advanceList.Count; i < n; i++)
            {
                var c = advanceList[i];
                if (c.isActiveAndEnabled) Guard(c, dt);
            }
            FlushDestroyed();
            renderer?.DrawScene(this);
            Gui.Begin();
            for (int i = 0, n = guiList.Count; i < n; i++)
            {
                var c = guiList[i];
                if (!c.isActiveAndEnabled) continue;
                try { c.OnInterfaceDraw(Gui); }
                catch (Exception e) { Log.Error($"{c} failed: {e}"); }
            }
            renderer?.DrawGui(Gui);
            Input.EndFrame();
            Compact();
        }
        finally { active = this; }
    }

    static void Guard(Component c, float dt)
    {
        try { c.OnAdvance(dt); }
        catch (Exception e) { Log.Error($"{c} failed: {e}"); }
    }

    void RunPhysics()
    {
        var step = Clock.fixedDeltaTime;
        if (step <= 0) return;
        int n = 0;
        while (Clock.fixedTime + step <= Clock.time + 1e-5f)
        {
            if (n++ >= MaxPhysicsStepsPerFrame) { Clock.fixedTime = Clock.time; break; }
            Clock.fixedTime += step;
            RunEach(physicsList, static c => c.OnPhysicsStep());
        }
    }

    void RunFirstRuns()
    {
        startBuffer.Clear();
        startBuffer.AddRange(pendingStart);
        pendingStart.Clear();
        foreach (var c in startBuffer)
        {
            c.startQueued = false;
            if (c.destroyed || c.started) continue;
            if (!c.isActiveAndEnabled) continue;
            c.started = true;
            try { c.OnFirstRun(); }
            catch (Exception e) { Log.Error($"{c} failed on its first run: {e}"); }
        }
    }

    static void RunEach(List<Component> list, Action<Component> routine)
    {
        // Components added during the loop sit past the count and wait for the next frame.
        for (int i = 0, n = list.Count; i < n; i++)
        {
            var c = list[i];
            if (c.destroyed || !c.started || !c.isActiveAndEnabled) continue;
            try { routine(c); }
            catch (Exception e) { Log.Error($"{c} failed: {e}"); }
        }
    }

    /// <summary>Tells every component that the app gained or lost focus.</summary>
    public void SetFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus) return;
        HasFocus = hasFocus;
        // Static lambdas: a captured argument would cost a closure on every call, changed or not.
        Broadcast(hasFocus ? static c => c.OnFocusChanged(true) : static c => c.OnFocusChanged(false));
    }

    /// <summary>Tells every component that the app was paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Broadcast(paused ? static c => c.OnPauseChanged(true) : static c => c.OnPauseChanged(false));
    }

    void Broadcast(Action<Component> routine)
    {
        var previous = active;
        active = this;
        try
        {
            foreach (var c in all.ToArray())
                if (!c.destroyed && c.isActiveAndEnabled)
                {
                    try { routine(c); }
                    catch (Exception e) { Log.Error($"{c} failed: {e}"); }
                }
        }
        finally { active = previous ?? this; }
    }

    // ---- finding ----

    /// <summary>First active component of type T in the scene, depth first over the top objects.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots.ToArray())
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in roots.ToArray()) list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    /// <summary>An active object by name, or by a path "Top/Child".</summary>
    public SceneObject? Find(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/');
        var first = slash < 0 ? nameOrPath : nameOrPath[..slash];
        foreach (var r in roots)
        {
            if (slash < 0)
            {
                foreach (var o in r.SelfAndDescendants()) if (o.activeInHierarchy && o.name == nameOrPath) return o;
            }
            else if (r.name == first)
            {
                var t = r.transform.Find(nameOrPath[(slash + 1)..]);
                if (t != null && t.sceneObject.activeInHierarchy) return t.sceneObject;
            }
        }
        return null;
    }

    // ---- lifecycle plumbing ----

    internal void AddRoot(SceneObject o) => roots.Add(o);
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal int RootIndex(SceneObject o) => roots.IndexOf(o);

    internal void Wake(Component c)
    {
        if (c.destroyed) return;
        var obj = c.sceneObject;
        if (!c.awake)
        {
            c.awake = true;
            Register(c);
            try { c.OnAdded(); }
            catch (Exception e) { Log.Error($"{c} failed when added: {e}"); }
            if (c.destroyed || !obj.activeInHierarchy) return;
        }
        if (c.enabled) Activate(c);
    }

    internal void Activate(Component c)
    {
        try { c.OnActivated(); }
        catch (Exception e) { Log.Error($"{c} failed on activation: {e}"); }
        if (!c.started && !c.startQueued && !c.destroyed) { c.startQueued = true; pendingStart.Add(c); }
    }

    /// <summary>The object went inactive: its tasks stop and the component deactivates.</summary>
    internal void Deactivate(Component c)
    {
        c.StopAllTasks();
        try { c.OnDeactivated(); }
        catch (Exception e) { Log.Error($"{c} failed on deactivation: {e}"); }
    }

    /// <summary>Only the component was disabled: its tasks go on.</summary>
    internal void Disable(Component c)
    {
        try { c.OnDeactivated(); }
        catch (Exception e) { Log.Error($"{c} failed on deactivation: {e}"); }
    }

    internal void Retire(Component c)
    {
        if (c.awake)
        {
            try { c.OnDestroyed(); }
            catch (Exception e) { Log.Error($"{c} failed when destroyed: {e}"); }
        }
        c.StopAllTasks();
        removedSinceCompact++;
    }

    void Register(Component c)
    {
        var r = RoutineTable.Of(c.GetType());
        all.Add(c);
        // Bit tests, not HasFlag: unoptimised code boxes both sides of HasFlag (192 bytes a component).
        if ((r & Routines.Frame) != 0) frameList.Add(c);
        if ((r & Routines.Physics) != 0) physicsList.Add(c);
        if ((r & Routines.Gui) != 0) guiList.Add(c);
        if ((r & Routines.Advance) != 0) advanceList.Add(c);
    }

    void Compact()
    {
        if (removedSinceCompact == 0) return;
        removedSinceCompact = 0;
        all.RemoveAll(static c => c.destroyed);
        frameList.RemoveAll(static c => c.destroyed);
        physicsList.RemoveAll(static c => c.destroyed);
        guiList.RemoveAll(static c => c.destroyed);
        advanceList.RemoveAll(static c => c.destroyed);
    }

    internal void QueueDestroy(object target) => destroyQueue.Add(target);

    /// <summary>Step 7: destruction asked for during the frame takes effect now.</summary>
    public void FlushDestroyed()
    {
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case SceneObject o: o.DestroyNow(); break;
                case Component c: c.sceneObject.RemoveComponentNow(c); break;
            }
        }
        destroyQueue.Clear();
    }

    [Flags]
    enum Routines { None = 0, Frame = 1, Physics = 2, Gui = 4, Advance = 8 }

    static class RoutineTable
    {
        static readonly Dictionary<Type, Routines> cache = new();
        static readonly object gate = new();

        public static Routines Of(Type t)
        {
            lock (gate)
            {
                if (cache.TryGetValue(t, out var r)) return r;
                r = Routines.None;
                if (Overrides(t, nameof(Component.OnFrame))) r |= Routines.Frame;
                if (Overrides(t, nameof(Component.OnPhysicsStep))) r |= Routines.Physics;
                if (Overrides(t, nameof(Component.OnInterfaceDraw))) r |= Routines.Gui;
                if (Overrides(t, nameof(Component.OnAdvance))) r |= Routines.Advance;
                cache[t] = r;
                return r;
            }
        }

        static bool Overrides(Type t, string method)
        {
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
        }
    }
}
