using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// Sits on an interface element and turns its pointer, selection and drag events into calls of
/// handlers set in code.
/// </summary>
public class EventTriggerListener : Component,
    IPointerEnterHandler, IPointerExitHandler, IDragHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, ISelectHandler, IUpdateSelectedHandler, IBeginDragHandler, IEndDragHandler
{
    public delegate void VoidDelegate(SceneObject go);
    public delegate void DataDelegate(SceneObject go, PointerEventData eventData);

    [NonSerialized] public VoidDelegate? onClick;
    [NonSerialized] public VoidDelegate? onDown;
    [NonSerialized] public VoidDelegate? onEnter;
    [NonSerialized] public VoidDelegate? onExit;
    [NonSerialized] public VoidDelegate? onUp;
    [NonSerialized] public VoidDelegate? onSelect;
    [NonSerialized] public VoidDelegate? onUpdateSelect;
    [NonSerialized] public DataDelegate? onBeginDrag;
    [NonSerialized] public DataDelegate? onDrag;
    [NonSerialized] public DataDelegate? onEndDrag;

    /// <summary>The relay of <paramref name="go"/>, added when it has none; null for null.</summary>
    public static EventTriggerListener? Get(SceneObject? go)
    {
        if (go == null) return null;
        return go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();
    }

    public static void Del(SceneObject? go)
    {
        if (go == null) return;
        var relay = go.GetComponent<EventTriggerListener>();
        if (relay != null) SceneObject.Destroy(relay);
    }

    public void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(sceneObject);
    public void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(sceneObject);
    public void OnDrag(PointerEventData eventData) => onDrag?.Invoke(sceneObject, eventData);
    public void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(sceneObject);
    public void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(sceneObject);

    public void OnPointerClick(PointerEventData eventData)
    {
        // A press that turned into a drag is not a click, whatever reported it.
        if (eventData.dragging) return;
        onClick?.Invoke(sceneObject);
    }

    public void OnSelect(PointerEventData eventData) => onSelect?.Invoke(sceneObject);
    public void OnUpdateSelected(PointerEventData eventData) => onUpdateSelect?.Invoke(sceneObject);
    public void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Invoke(sceneObject, eventData);
    public void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(sceneObject, eventData);
}
