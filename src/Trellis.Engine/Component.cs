using System.Collections;

namespace Trellis.Engine;

/// <summary>
/// Base of every component. Override the routines the component needs; the scene calls only
/// the ones a type overrides.
/// </summary>
public abstract class Component
{
    bool enabledFlag = true;
    internal bool awake, started, destroyed, destroyQueued, startQueued;
    internal List<FrameTask>? tasks;

    public SceneObject sceneObject { get; internal set; } = null!;
    public Transform transform => sceneObject.transform;
    public string name { get => sceneObject.name; set => sceneObject.name = value; }
    public Scene? scene => sceneObject?.scene;
    /// <summary>True once the component (or its object) has been destroyed.</summary>
    public bool isDestroyed => destroyed;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            var s = sceneObject?.scene;
            if (s == null || !awake || destroyed || !sceneObject!.activeInHierarchy) return;
            if (value) s.Activate(this); else s.Disable(this);
        }
    }

    public bool isActiveAndEnabled => enabledFlag && awake && !destroyed && sceneObject.activeInHierarchy;

    /// <summary>Once, when the component first exists in an active object of a scene.</summary>
    protected internal virtual void OnAdded() { }
    /// <summary>Each time the component becomes active and enabled.</summary>
    protected internal virtual void OnActivated() { }
    /// <summary>Each time it stops being active and enabled.</summary>
    protected internal virtual void OnDeactivated() { }
    /// <summary>Once, before its first frame.</summary>
    protected internal virtual void OnFirstRun() { }
    /// <summary>Every frame while active and enabled.</summary>
    protected internal virtual void OnFrame() { }
    /// <summary>Every fixed physics step while active and enabled.</summary>
    protected internal virtual void OnPhysicsStep() { }
    /// <summary>The immediate-mode interface pass, after the scene and the canvas are drawn.</summary>
    protected internal virtual void OnInterfaceDraw(Gui gui) { }
    protected internal virtual void OnFocusChanged(bool hasFocus) { }
    protected internal virtual void OnPauseChanged(bool paused) { }
    /// <summary>Engine systems (animators, particles) advance here, after the frame tasks.</summary>
    protected internal virtual void OnAdvance(float deltaTime) { }
    protected internal virtual void OnDestroyed() { }
    /// <summary>After cloning copied the public fields: copy any private state of <paramref name="source"/>.</summary>
    protected internal virtual void OnCloned(Component source, CloneMap map) { }

    /// <summary>Starts a frame task; its first step runs at once.</summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        var s = sceneObject?.scene ?? throw new InvalidOperationException($"{GetType().Name} is not in a scene");
        if (!sceneObject.activeInHierarchy)
        {
            Log.Error($"Task not started: '{sceneObject.name}' is inactive");
            return FrameTask.Finished;
        }
        return s.Tasks.Start(this, routine);
    }

    public void StopTask(FrameTask? task) => task?.Stop();

    public void StopAllTasks()
    {
        if (tasks == null) return;
        foreach (var t in tasks.ToArray()) t.Stop();
        tasks.Clear();
    }

    public int RunningTaskCount => tasks?.Count(t => !t.isDone) ?? 0;

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);

    public override string ToString() => $"{GetType().Name}({sceneObject?.name})";
}

/// <summary>Marks a non-public field that cloning and content files carry like a public one.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }
