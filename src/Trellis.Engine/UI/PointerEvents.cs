using System.Numerics;

namespace Trellis.Engine;

public enum PointerButton { Left, Right, Middle }

/// <summary>What a pointer event handler learns about the pointer. Positions are screen pixels, y down.</summary>
public sealed class PointerEventData
{
    public int pointerId = -1;
    public PointerButton button = PointerButton.Left;
    public Vector2 position;
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 delta;
    /// <summary>Where the current (or last) press went down.</summary>
    public Vector2 pressPosition;
    /// <summary>The press moved further than the drag threshold: it is a drag, not a click.</summary>
    public bool dragging;
    /// <summary>The object that took the press (nearest down or click handler of what was hit).</summary>
    public SceneObject? pointerPress;
    /// <summary>What the press actually hit, handler or not.</summary>
    public SceneObject? rawPointerPress;
    /// <summary>The object that receives the drag events of this press.</summary>
    public SceneObject? pointerDrag;
    /// <summary>The topmost element under the pointer.</summary>
    public SceneObject? pointerEnter;
    /// <summary>Still a click candidate: no drag has started since the press.</summary>
    public bool eligibleForClick;
    public int clickCount;
    public float clickTime;
    /// <summary>Set by a handler that consumed the event; later handlers on the same object still run.</summary>
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;
}

// Handlers: any component on the element or one of its parents; the nearest object with one gets the event.
public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(PointerEventData e); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(PointerEventData e); }
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
