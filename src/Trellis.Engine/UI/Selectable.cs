using System.Numerics;

namespace Trellis.Engine;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// Base of the elements the player works (buttons, sliders, toggles): tracks hover and press
/// and tints its target graphic with the colour of its state.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    [SerializeField] bool _interactable = true;
    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    bool hovered, held;

    public bool interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; if (!value) held = false; ApplyState(); }
    }

    public bool isPointerInside => hovered;
    public bool isPointerDown => held;

    public SelectionState currentState =>
        !_interactable ? SelectionState.Disabled
        : held && hovered ? SelectionState.Pressed
        : hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    public Color currentColor => currentState switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    };

    protected internal override void OnActivated() => ApplyState();

    protected internal override void OnDeactivated()
    {
        hovered = held = false;
        ApplyState();
    }

    protected void ApplyState()
    {
        // The graphic may be added after the selectable; the first state change finds it.
        targetGraphic ??= sceneObject?.GetComponent<Graphic>();
        if (targetGraphic != null && !targetGraphic.isDestroyed) targetGraphic.tint = isActiveAndEnabled ? currentColor : Color.white;
    }

    public virtual void OnPointerEnter(PointerEventData e) { hovered = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventData e) { hovered = false; ApplyState(); }
    public virtual void OnPointerDown(PointerEventData e) { if (_interactable) held = true; ApplyState(); }
    public virtual void OnPointerUp(PointerEventData e) { held = false; ApplyState(); }
}

/// <summary>A button: calls its <see cref="onClick"/> listeners when clicked while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>Listeners bound in code; a cloned button starts without any.</summary>
    public readonly List<Action> onClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!interactable || !isActiveAndEnabled) return;
        Press();
    }

    /// <summary>Calls the listeners as a click would; one that fails does not stop the others.</summary>
    public void Press()
    {
        foreach (var a in onClick.ToArray())
        {
            try { a(); }
            catch (Exception ex) { Log.Error($"{this} click listener failed: {ex}"); }
        }
    }
}

/// <summary>
/// A bar with a value between <see cref="minValue"/> and <see cref="maxValue"/>, left to right:
/// it stretches its fill rectangle to the value and moves its handle there.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    [SerializeField] float _value;
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    /// <summary>Stretched from the left edge of its parent to the value.</summary>
    public UIRect? fillRect;
    /// <summary>Placed at the value along its parent.</summary>
    public UIRect? handleRect;
    public readonly List<Action<float>> onValueChanged = new();

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction from <see cref="minValue"/> to <see cref="maxValue"/>.</summary>
    public float normalizedValue
    {
        get => maxValue == minValue ? 0f : Math.Clamp((_value - minValue) / (maxValue - minValue), 0f, 1f);
        set => this.value = minValue + (maxValue - minValue) * value;
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        if (!float.IsFinite(v))
        {
            Log.Error($"{this}: value {v} is not a number; kept {_value}");
            return;
        }
        var lo = Math.Min(minValue, maxValue);
        var hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        var changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (!changed || !notify) return;
        foreach (var a in onValueChanged.ToArray())
        {
            try { a(v); }
            catch (Exception ex) { Log.Error($"{this} value listener failed: {ex}"); }
        }
    }

    protected internal override void OnActivated()
    {
        base.OnActivated();
        UpdateVisuals();
    }

    public void UpdateVisuals()
    {
        var k = normalizedValue;
        if (fillRect != null)
        {
            fillRect.anchorMin = new Vector2(0, fillRect.anchorMin.Y);
            fillRect.anchorMax = new Vector2(k, fillRect.anchorMax.Y);
        }
        if (handleRect != null)
        {
            handleRect.anchorMin = new Vector2(k, handleRect.anchorMin.Y);
            handleRect.anchorMax = new Vector2(k, handleRect.anchorMax.Y);
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (interactable) FollowPointer(e.position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (interactable) FollowPointer(e.position);
    }

    void FollowPointer(Vector2 screen)
    {
        // The fill's parent is the track the value runs along; without one the slider itself.
        var track = (fillRect?.transform.parent ?? handleRect?.transform.parent)?.sceneObject ?? sceneObject;
        var r = UILayout.ScreenRect(track);
        if (r.width <= 0) return;
        normalizedValue = Math.Clamp((screen.X - r.x) / r.width, 0f, 1f);
    }
}

/// <summary>An on/off switch: a click flips it; its check graphic is enabled while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] bool _isOn = true;
    public Graphic? graphic;
    public readonly List<Action<bool>> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) { Show(); return; }
            _isOn = value;
            Show();
            foreach (var a in onValueChanged.ToArray())
            {
                try { a(value); }
                catch (Exception ex) { Log.Error($"{this} value listener failed: {ex}"); }
            }
        }
    }

    public void SetIsOnWithoutNotify(bool on) { _isOn = on; Show(); }

    protected internal override void OnActivated()
    {
        base.OnActivated();
        Show();
    }

    void Show() { if (graphic != null && !graphic.isDestroyed) graphic.enabled = _isOn; }

    public void OnPointerClick(PointerEventData e)
    {
        if (interactable && isActiveAndEnabled) isOn = !isOn;
    }
}
