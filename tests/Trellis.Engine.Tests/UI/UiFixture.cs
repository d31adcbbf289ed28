using System.Numerics;

namespace Trellis.Engine.Tests.UI;

/// <summary>Builds small canvases in a headless scene.</summary>
sealed class UiFixture
{
    public readonly HeadlessHost Host;
    public Scene Scene => Host.Scene;

    public UiFixture(int width = 540, int height = 960)
    {
        Host = new HeadlessHost(new FixedPlatform { ScreenWidth = width, ScreenHeight = height });
    }

    public Canvas Canvas(string name = "Canvas", int sortOrder = 0, float match = 0f)
    {
        var o = new SceneObject(name, Scene);
        var c = o.AddComponent<Canvas>();
        c.sortOrder = sortOrder;
        c.matchWidthOrHeight = match;
        return c;
    }

    /// <summary>A child with a rect anchored at <paramref name="anchor"/> (y up) with the pivot at its centre.</summary>
    public static UIRect Rect(string name, Component parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent.scene);
        o.transform.SetParent(parent.transform, false);
        return o.AddComponent<UIRect>().Set(anchor, position, size);
    }

    /// <summary>An image button whose rect is given in top-left screen pixels of a 540×960 reference canvas.</summary>
    public static Button Button(string name, Component parent, float x, float y, float w, float h)
    {
        var r = Rect(name, parent, new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));
        r.pivot = new Vector2(0, 1);
        r.sceneObject.AddComponent<Image>();
        return r.sceneObject.AddComponent<Button>();
    }

    public static T Add<T>(Component on) where T : Component, new() => on.sceneObject.AddComponent<T>();
}

/// <summary>Records every pointer event it receives, as the game's event relay would relay them.</summary>
sealed class EventProbe : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, ISelectHandler, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> events = new();
    public bool draggingAtUp;
    public int updates;
    void Add(string e) => events.Add(e);
    public void OnPointerEnter(PointerEventData e) => Add("enter");
    public void OnPointerExit(PointerEventData e) => Add("exit");
    public void OnPointerDown(PointerEventData e) => Add("down");
    public void OnPointerUp(PointerEventData e) { draggingAtUp = e.dragging; Add("up"); }
    public void OnPointerClick(PointerEventData e) => Add("click");
    public void OnSelect(PointerEventData e) => Add("select");
    public void OnUpdateSelected(PointerEventData e) => updates++;
    public void OnBeginDrag(PointerEventData e) => Add("begin");
    public void OnDrag(PointerEventData e) { if (events.LastOrDefault() != "drag") Add("drag"); }
    public void OnEndDrag(PointerEventData e) => Add("end");
    public int Count(string e) => events.Count(x => x == e);
}

/// <summary>Stands in for the board: reads the pointer as board input every frame.</summary>
sealed class BoardProbe : Component
{
    public int downs, ups;
    protected internal override void OnFrame()
    {
        if (Input.GetMouseButtonDown(0)) downs++;
        if (Input.GetMouseButtonUp(0)) ups++;
    }
}
