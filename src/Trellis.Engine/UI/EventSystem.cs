using System.Numerics;

namespace Trellis.Engine;

/// <summary>Finds handlers and delivers events to them.</summary>
public static class ExecuteEvents
{
    /// <summary>Whether an active, enabled component of <paramref name="o"/> implements <typeparamref name="T"/>.</summary>
    public static bool CanHandle<T>(SceneObject o) where T : class, IEventSystemHandler
    {
        if (o.destroyed || !o.activeInHierarchy) return false;
        foreach (var c in o.Components) if (c is T && c.isActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The nearest object from <paramref name="start"/> up its parents that handles <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.transform; t != null; t = t.parent)
            if (CanHandle<T>(t.sceneObject)) return t.sceneObject;
        return null;
    }

    /// <summary>Calls every handler of <typeparamref name="T"/> on <paramref name="target"/> itself; false if there was none.</summary>
    public static bool Execute<T>(SceneObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (target == null || !CanHandle<T>(target)) return false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T h || !c.isActiveAndEnabled) continue;
            try { call(h, data); }
            catch (Exception e) { Log.Error($"{c} failed in {typeof(T).Name}: {e}"); }
        }
        return true;
    }

    /// <summary>Delivers to the nearest handler up the parents; returns the object that took it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        Execute(target, data, call);
        return target;
    }
}

/// <summary>
/// The UI's pointer pass, run at the start of each frame: hit-tests the pointer against the
/// canvases (topmost first), claims a press that lands on the interface so the board does not see
/// it, and sends enter/exit, down/up/click, select and drag events to the elements' handlers.
/// </summary>
public sealed class EventSystem : ISceneSystem
{
    readonly PointerEventData data = new();
    readonly List<Graphic> graphics = new();
    readonly List<SceneObject> hovered = new();
    readonly List<SceneObject> nextHover = new();
    Scene? owner;
    bool pressActive, hasPosition, badPointerLogged;
    SceneObject? clickCandidate;
    float lastClickTime = float.NegativeInfinity;

    /// <summary>Pixels the pointer must move from the press before the press counts as a drag.</summary>
    public float dragThreshold = 10f;
    /// <summary>Seconds within which a second click on the same element counts as a double click.</summary>
    public float multiClickTime = 0.3f;

    /// <summary>The active scene's event system, if it has one.</summary>
    public static EventSystem? current => Scene.Active?.GetSystem<EventSystem>();

    /// <summary>The scene's event system, added when it has none yet.</summary>
    public static EventSystem Ensure(Scene scene)
    {
        var es = scene.GetSystem<EventSystem>();
        if (es == null) { es = new EventSystem(); scene.AddSystem(es); }
        es.owner ??= scene;
        return es;
    }

    public PointerEventData pointer => data;
    /// <summary>The pointer is over an interface element that takes it, as of this frame's input.</summary>
    public bool IsPointerOverUI { get; private set; }
    public bool IsPointerOverGameObject() => IsPointerOverUI;
    public SceneObject? currentSelectedGameObject { get; private set; }
    /// <summary>True between a press that landed on the interface and its release.</summary>
    public bool isPressing => pressActive;

    /// <summary>The topmost graphic under a screen point that takes the pointer, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        var scene = owner ?? Scene.Active;
        if (scene == null || !float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y)) return null;
        Canvas.CollectGraphics(scene, graphics);
        for (int i = graphics.Count - 1; i >= 0; i--)
            if (graphics[i].Raycast(screenPoint)) return graphics[i];
        return null;
    }

    /// <summary>Every graphic under the point that takes the pointer, topmost first.</summary>
    public List<Graphic> RaycastAll(Vector2 screenPoint)
    {
        var list = new List<Graphic>();
        var scene = owner ?? Scene.Active;
        if (scene == null || !float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y)) return list;
        Canvas.CollectGraphics(scene, graphics);
        for (int i = graphics.Count - 1; i >= 0; i--)
            if (graphics[i].Raycast(screenPoint)) list.Add(graphics[i]);
        return list;
    }

    public void SetSelectedGameObject(SceneObject? o)
    {
        if (o == currentSelectedGameObject) return;
        var old = currentSelectedGameObject;
        currentSelectedGameObject = o;
        if (old != null) ExecuteEvents.Execute<IDeselectHandler>(old, data, static (h, e) => h.OnDeselect(e));
        if (o != null) ExecuteEvents.Execute<ISelectHandler>(o, data, static (h, e) => h.OnSelect(e));
    }

    public void OnInput(Scene scene)
    {
        owner = scene;
        var input = scene.Input;
        var pos = input.pointerPosition;
        var valid = float.IsFinite(pos.X) && float.IsFinite(pos.Y);
        if (!valid)
        {
            if (!badPointerLogged) Log.Error($"Pointer position ({pos.X}, {pos.Y}) is not a screen point; the interface ignores it");
            badPointerLogged = true;
            pos = data.position;
        }
        else badPointerLogged = false;

        data.Reset();
        data.delta = hasPosition ? pos - data.position : Vector2.Zero;
        data.position = pos;
        hasPosition = true;

        var hit = valid ? Raycast(pos)?.sceneObject : null;
        IsPointerOverUI = hit != null;
        UpdateHover(hit);
        scene.Cursor = OverControl() ? CursorShape.Hand : CursorShape.Arrow;

        // Presses and releases in the order they happened, each where it happened, so a tap
        // shorter than a frame is a press followed by a release.
        var events = input.PointerEvents;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var at = float.IsFinite(e.position.X) && float.IsFinite(e.position.Y) ? e.position : pos;
            var atHit = at == pos ? hit : Raycast(at)?.sceneObject;
            if (e.action == PointerAction.Press)
            {
                if (pressActive) Release(scene, atHit);
                Press(scene, input, atHit, at, i);
            }
            else if (pressActive)
            {
                Drag(at);
                Release(scene, atHit);
            }
        }
        if (pressActive)
        {
            Drag(pos);
            if (!input.pointerHeldAfter) Release(scene, hit);
        }

        var sel = currentSelectedGameObject;
        if (sel != null)
        {
            if (sel.destroyed || !sel.activeInHierarchy) currentSelectedGameObject = null;
            else ExecuteEvents.Execute<IUpdateSelectedHandler>(sel, data, static (h, e) => h.OnUpdateSelected(e));
        }
    }

    // The hovered element or one of its parents is a control that takes the pointer.
    bool OverControl()
    {
        foreach (var o in hovered)
            if (o.GetComponent<Selectable>() is { interactable: true, isActiveAndEnabled: true }) return true;
        return false;
    }

    void UpdateHover(SceneObject? hit)
    {
        nextHover.Clear();
        for (var t = hit?.transform; t != null; t = t.parent) nextHover.Add(t.sceneObject);
        data.pointerEnter = hit;
        // Moving between an element and its own children neither leaves nor enters the element.
        foreach (var o in hovered)
            if (!nextHover.Contains(o) && !o.destroyed)
                ExecuteEvents.Execute<IPointerExitHandler>(o, data, static (h, e) => h.OnPointerExit(e));
        for (int i = nextHover.Count - 1; i >= 0; i--)
            if (!hovered.Contains(nextHover[i]))
                ExecuteEvents.Execute<IPointerEnterHandler>(nextHover[i], data, static (h, e) => h.OnPointerEnter(e));
        hovered.Clear();
        hovered.AddRange(nextHover);
    }

    void Press(Scene scene, InputState input, SceneObject? hit, Vector2 pos, int eventIndex)
    {
        data.pressPosition = pos;
        data.dragging = false;
        data.eligibleForClick = true;
        data.rawPointerPress = hit;
        data.button = PointerButton.Left;
        if (hit != null) input.ClaimPointerEvent(eventIndex);

        SetSelectedGameObject(ExecuteEvents.GetEventHandler<ISelectHandler>(hit));

        var down = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(hit, data, static (h, e) => h.OnPointerDown(e));
        clickCandidate = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        data.pointerPress = down ?? clickCandidate;
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit)
            ?? ExecuteEvents.GetEventHandler<IBeginDragHandler>(hit)
            ?? ExecuteEvents.GetEventHandler<IEndDragHandler>(hit);
        pressActive = hit != null;
        if (!pressActive) ClearPress();
    }

    void Drag(Vector2 pos)
    {
        if (!data.dragging && Vector2.DistanceSquared(pos, data.pressPosition) > dragThreshold * dragThreshold)
        {
            data.dragging = true;
            data.eligibleForClick = false;
            ExecuteEvents.Execute<IBeginDragHandler>(data.pointerDrag, data, static (h, e) => h.OnBeginDrag(e));
        }
        if (data.dragging && data.delta != Vector2.Zero)
            ExecuteEvents.Execute<IDragHandler>(data.pointerDrag, data, static (h, e) => h.OnDrag(e));
    }

    void Release(Scene scene, SceneObject? hit)
    {
        ExecuteEvents.Execute<IPointerUpHandler>(data.pointerPress, data, static (h, e) => h.OnPointerUp(e));
        var clickHere = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (clickCandidate != null && clickHere == clickCandidate && data.eligibleForClick && !data.dragging)
        {
            var now = scene.Clock.unscaledTime;
            data.clickCount = now - lastClickTime <= multiClickTime ? data.clickCount + 1 : 1;
            data.clickTime = lastClickTime = now;
            ExecuteEvents.Execute<IPointerClickHandler>(clickCandidate, data, static (h, e) => h.OnPointerClick(e));
        }
        if (data.dragging)
            ExecuteEvents.Execute<IEndDragHandler>(data.pointerDrag, data, static (h, e) => h.OnEndDrag(e));
        ClearPress();
    }

    void ClearPress()
    {
        pressActive = false;
        data.pointerPress = data.rawPointerPress = data.pointerDrag = null;
        data.dragging = false;
        data.eligibleForClick = false;
        clickCandidate = null;
    }
}
