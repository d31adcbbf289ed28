using System.Numerics;

namespace Trellis.Engine;

/// <summary>Keys the game reads.</summary>
public enum Key { None, Escape, R, H, Z, Y, L, Backspace, Space, Enter, F1, F2, F11, Left, Right, Up, Down, PageUp, PageDown, Home, End }

/// <summary>Modifier keys held with a key press.</summary>
[Flags]
public enum KeyMods { None = 0, Ctrl = 1, Shift = 2, Alt = 4 }

/// <summary>One key press with the modifiers held at that moment.</summary>
public readonly record struct KeyPress(Key key, KeyMods mods)
{
    /// <summary>The press is of <paramref name="k"/> with exactly the modifiers <paramref name="m"/>.</summary>
    public bool Is(Key k, KeyMods m = KeyMods.None) => key == k && mods == m;

    static readonly (string name, Key key)[] names =
    [
        ("escape", Key.Escape), ("esc", Key.Escape), ("r", Key.R), ("h", Key.H), ("z", Key.Z), ("y", Key.Y), ("l", Key.L),
        ("backspace", Key.Backspace), ("space", Key.Space), ("enter", Key.Enter), ("return", Key.Enter),
        ("f1", Key.F1), ("f2", Key.F2), ("f11", Key.F11), ("left", Key.Left), ("right", Key.Right), ("up", Key.Up), ("down", Key.Down),
        ("pageup", Key.PageUp), ("pagedown", Key.PageDown), ("home", Key.Home), ("end", Key.End),
    ];

    /// <summary>Every key name <see cref="TryParse"/> reads, for messages.</summary>
    public static string Names => string.Join(", ", names.Select(n => n.name));

    /// <summary>Reads a name such as "r", "escape", "ctrl+shift+z" or "alt+enter" (any case).</summary>
    public static bool TryParse(string text, out KeyPress press)
    {
        press = default;
        var parts = text.Trim().ToLowerInvariant().Split('+');
        var mods = KeyMods.None;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            var m = parts[i] switch { "ctrl" or "control" => KeyMods.Ctrl, "shift" => KeyMods.Shift, "alt" => KeyMods.Alt, _ => KeyMods.None };
            if (m == KeyMods.None || (mods & m) != 0) return false;
            mods |= m;
        }
        foreach (var (name, key) in names)
            if (name == parts[^1]) { press = new KeyPress(key, mods); return true; }
        return false;
    }

    /// <summary>The name <see cref="TryParse"/> reads back, e.g. "ctrl+shift+z".</summary>
    public override string ToString()
    {
        var name = "none";
        foreach (var (n, k) in names) if (k == key) { name = n; break; }
        return (mods.HasFlag(KeyMods.Ctrl) ? "ctrl+" : "") + (mods.HasFlag(KeyMods.Shift) ? "shift+" : "") + (mods.HasFlag(KeyMods.Alt) ? "alt+" : "") + name;
    }
}

public enum PointerAction { Press, Release }

/// <summary>
/// A press or release of the primary pointer, at the screen point where it happened.
/// <see cref="claimedByUI"/> is set when the gesture it belongs to landed on the interface.
/// </summary>
public readonly record struct PointerEvent(PointerAction action, Vector2 position, bool claimedByUI = false);

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen: window pixels, origin top-left, y down; delta since the last frame.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

/// <summary>
/// The pointer and keys of one frame: every key press and every pointer press and release since
/// the last frame, in the order they happened, and the pointer's place and state at the frame's
/// start. Positions are window pixels, origin at the top-left corner, y growing downwards.
/// </summary>
public sealed class InputState
{
    readonly List<KeyPress> keyPresses = new();
    readonly HashSet<Key> keysHeld = new();
    readonly List<PointerEvent> pointerEvents = new();
    bool wasHeld, gestureClaimed, startClaimed, sampled;

    public Vector2 pointerPosition { get; private set; }
    /// <summary>The primary pointer went down this frame (at least once).</summary>
    public bool pointerDown { get; private set; }
    /// <summary>The primary pointer is down this frame (including the frame it went down).</summary>
    public bool pointerHeld { get; private set; }
    /// <summary>The primary pointer is down at the end of this frame's events.</summary>
    public bool pointerHeldAfter => wasHeld;
    /// <summary>The primary pointer was released this frame (at least once).</summary>
    public bool pointerUp { get; private set; }

    /// <summary>This frame's key presses, in order.</summary>
    public IReadOnlyList<KeyPress> KeyPresses => keyPresses;
    /// <summary>This frame's pointer presses and releases, in order.</summary>
    public IReadOnlyList<PointerEvent> PointerEvents => pointerEvents;

    /// <summary>
    /// The interface took the current gesture (the last press of this frame, else the one still held).
    /// Setting it claims that press; the release that ends it is claimed with it.
    /// </summary>
    public bool pointerClaimedByUI
    {
        get
        {
            var i = LastPress(pointerEvents.Count);
            return i >= 0 ? pointerEvents[i].claimedByUI : startClaimed;
        }
        set
        {
            var i = LastPress(pointerEvents.Count);
            if (i >= 0) ClaimPointerEvent(i, value);
            else startClaimed = value;
        }
    }

    /// <summary>Marks the press at <paramref name="index"/> (and the release that ends it) as the interface's.</summary>
    public void ClaimPointerEvent(int index, bool claimed = true)
    {
        var e = pointerEvents[index];
        if (e.action == PointerAction.Release) { index = LastPress(index); if (index < 0) { startClaimed = claimed; return; } e = pointerEvents[index]; }
        pointerEvents[index] = e with { claimedByUI = claimed };
        for (int k = index + 1; k < pointerEvents.Count && pointerEvents[k].action == PointerAction.Release; k++)
            pointerEvents[k] = pointerEvents[k] with { claimedByUI = claimed };
    }

    /// <summary>Whether the event at <paramref name="index"/> belongs to a gesture the interface took.</summary>
    public bool IsClaimed(int index)
    {
        var e = pointerEvents[index];
        if (e.action == PointerAction.Press) return e.claimedByUI;
        var p = LastPress(index);
        return p >= 0 ? pointerEvents[p].claimedByUI : startClaimed;
    }

    int LastPress(int before)
    {
        for (int i = before - 1; i >= 0; i--) if (pointerEvents[i].action == PointerAction.Press) return i;
        return -1;
    }

    /// <summary>Mouse wheel notches turned this frame; positive away from the player (scroll up).</summary>
    public float scrollDelta { get; set; }
    /// <summary>
    /// Fingers on the screen this frame, in the order they touched down. Setting the count by hand
    /// trims the list or pads it with stationary touches at the pointer, so the two always agree.
    /// </summary>
    public int touchCount
    {
        get => touches.Count;
        set
        {
            if (value < 0) value = 0;
            if (value < touches.Count) touches.RemoveRange(value, touches.Count - value);
            while (touches.Count < value) touches.Add(new Touch(NextFreeTouchId(), pointerPosition, Vector2.Zero, TouchPhase.Stationary));
        }
    }

    readonly List<Touch> touches = new();
    readonly List<Touch> touchScratch = new();

    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>The touch at <paramref name="index"/> (0 = the first finger down).</summary>
    public Touch GetTouch(int index) =>
        (uint)index < (uint)touches.Count ? touches[index] : throw new ArgumentOutOfRangeException(nameof(index), $"touch {index} of {touches.Count}");

    /// <summary>Host side: the touches for the frame about to run, exactly as given.</summary>
    public void SetTouches(IEnumerable<Touch> frameTouches)
    {
        touches.Clear();
        touches.AddRange(frameTouches);
    }

    /// <summary>
    /// Host side: the fingers now on the screen by id and position; phases and deltas follow from
    /// the previous frame. A finger that left is reported once as ended at its last position.
    /// </summary>
    public void UpdateTouches(IEnumerable<(int id, Vector2 position)> fingers)
    {
        touchScratch.Clear();
        var seen = seenScratch;
        seen.Clear();
        // Every frame: the host's list by index, without a boxed enumerator.
        if (fingers is IReadOnlyList<(int id, Vector2 position)> list)
            for (int i = 0; i < list.Count; i++) Take(list[i].id, list[i].position);
        else
            foreach (var (id, pos) in fingers) Take(id, pos);
        foreach (var t in touches)
            if (!seen.Contains(t.fingerId) && t.phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                touchScratch.Add(new Touch(t.fingerId, t.position, Vector2.Zero, TouchPhase.Ended));
        // Keep the order fingers touched down in: survivors first, as they were, then new ones in
        // the host's order (a stable insertion sort; there are a few fingers at most).
        rankScratch.Clear();
        foreach (var t in touchScratch) rankScratch.Add(Rank(t));
        for (int i = 1; i < touchScratch.Count; i++)
        {
            var (t, r) = (touchScratch[i], rankScratch[i]);
            int j = i - 1;
            for (; j >= 0 && rankScratch[j] > r; j--) (touchScratch[j + 1], rankScratch[j + 1]) = (touchScratch[j], rankScratch[j]);
            (touchScratch[j + 1], rankScratch[j + 1]) = (t, r);
        }
        touches.Clear();
        touches.AddRange(touchScratch);

        void Take(int id, Vector2 pos)
        {
            if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y))
            {
                Log.Error($"Touch {id} at ({pos.X}, {pos.Y}) is not a screen point; ignored");
                return;
            }
            if (!seen.Add(id)) { Log.Error($"Touch {id} reported twice in one frame; the first is kept"); return; }
            var at = IndexOfTouch(id);
            if (at < 0 || touches[at].phase is TouchPhase.Ended or TouchPhase.Canceled)
                touchScratch.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
            else
            {
                var d = pos - touches[at].position;
                touchScratch.Add(new Touch(id, pos, d, d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
        }

        int Rank(Touch t) { var i = IndexOfTouch(t.fingerId); return i < 0 || t.phase == TouchPhase.Began ? int.MaxValue : i; }
    }

    readonly HashSet<int> seenScratch = new();
    readonly List<int> rankScratch = new();

    int IndexOfTouch(int id)
    {
        for (int i = 0; i < touches.Count; i++) if (touches[i].fingerId == id) return i;
        return -1;
    }

    int NextFreeTouchId()
    {
        int id = 0;
        while (IndexOfTouch(id) >= 0) id++;
        return id;
    }

    /// <summary>Host side: a press of the primary pointer at a screen point, in the order it happened.</summary>
    public void AddPointerPress(Vector2 position) { StartSample(); pointerEvents.Add(new PointerEvent(PointerAction.Press, position)); }

    /// <summary>Host side: a release of the primary pointer at a screen point, in the order it happened.</summary>
    public void AddPointerRelease(Vector2 position) { StartSample(); pointerEvents.Add(new PointerEvent(PointerAction.Release, position)); }

    // A host that samples again without a frame between starts over: the last sample's events were nobody's.
    void StartSample()
    {
        if (!sampled) return;
        sampled = false;
        pointerEvents.Clear();
    }

    /// <summary>
    /// Host side: the pointer's place and state for the frame about to run. Presses and releases the
    /// host added this frame are kept as given; a host that samples once a frame passes the flags
    /// instead, and a press and a release in one frame are put in the only order the states allow.
    /// </summary>
    public void SetPointer(Vector2 position, bool held, bool pressedThisFrame = false, bool releasedThisFrame = false)
    {
        StartSample();
        pointerPosition = position;
        if (pointerEvents.Count == 0)
        {
            bool press = pressedThisFrame || (held && !wasHeld), release = releasedThisFrame || (!held && wasHeld);
            if (press && release && wasHeld) { AddPointerRelease(position); AddPointerPress(position); }
            else
            {
                if (press) AddPointerPress(position);
                if (release) AddPointerRelease(position);
            }
        }
        pointerDown = pointerUp = false;
        foreach (var e in pointerEvents)
            if (e.action == PointerAction.Press) pointerDown = true; else pointerUp = true;
        pointerHeld = held || pointerDown;
        startClaimed = gestureClaimed;
        wasHeld = held;
        sampled = true;
    }

    /// <summary>Host side: whether a key is held now (presses come through <see cref="PressKey"/>).</summary>
    public void SetKey(Key key, bool held)
    {
        if (held) keysHeld.Add(key); else keysHeld.Remove(key);
    }

    /// <summary>Host side: a key press, in the order it happened.</summary>
    public void PressKey(Key key, KeyMods mods = KeyMods.None) => keyPresses.Add(new KeyPress(key, mods));

    internal void EndFrame()
    {
        keyPresses.Clear();
        // A gesture still held keeps its claim into the next frame.
        gestureClaimed = startClaimed = wasHeld && pointerClaimedByUI;
        pointerEvents.Clear();
        sampled = false;
        scrollDelta = 0;
    }

    /// <summary>The key was pressed this frame, with any modifiers.</summary>
    public bool GetKeyDown(Key k)
    {
        foreach (var p in keyPresses) if (p.key == k) return true;
        return false;
    }

    /// <summary>The key was pressed this frame with exactly these modifiers.</summary>
    public bool GetKeyDown(Key k, KeyMods mods)
    {
        foreach (var p in keyPresses) if (p.Is(k, mods)) return true;
        return false;
    }

    public bool GetKey(Key k) => keysHeld.Contains(k) || GetKeyDown(k);

    // Board-facing view: a gesture that began on the interface is not board input.
    public bool GetMouseButtonDown(int button)
    {
        if (button != 0) return false;
        for (int i = 0; i < pointerEvents.Count; i++) if (pointerEvents[i].action == PointerAction.Press && !IsClaimed(i)) return true;
        return false;
    }

    public bool GetMouseButton(int button) => button == 0 && pointerHeld && !pointerClaimedByUI;

    public bool GetMouseButtonUp(int button)
    {
        if (button != 0) return false;
        for (int i = 0; i < pointerEvents.Count; i++) if (pointerEvents[i].action == PointerAction.Release && !IsClaimed(i)) return true;
        return false;
    }
    public Vector3 mousePosition => new(pointerPosition.X, pointerPosition.Y, 0);
}
