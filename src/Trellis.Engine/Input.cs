using System.Numerics;

namespace Trellis.Engine;

/// <summary>Keys the game reads.</summary>
public enum Key { None, Escape, R, H, Space, Enter, F1, F2, Left, Right, Up, Down }

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen: window pixels, origin top-left, y down; delta since the last frame.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

/// <summary>
/// The pointer and keys as sampled once at the start of a frame. Positions are window pixels,
/// origin at the top-left corner, y growing downwards.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> keysDown = new();
    readonly HashSet<Key> keysHeld = new();
    bool wasHeld;

    public Vector2 pointerPosition { get; private set; }
    /// <summary>The primary pointer went down this frame.</summary>
    public bool pointerDown { get; private set; }
    /// <summary>The primary pointer is down this frame (including the frame it went down).</summary>
    public bool pointerHeld { get; private set; }
    /// <summary>The primary pointer was released this frame.</summary>
    public bool pointerUp { get; private set; }
    /// <summary>Set by the interface when the current press landed on one of its elements.</summary>
    public bool pointerClaimedByUI { get; set; }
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
        var seen = new HashSet<int>();
        foreach (var (id, pos) in fingers)
        {
            if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y))
            {
                Log.Error($"Touch {id} at ({pos.X}, {pos.Y}) is not a screen point; ignored");
                continue;
            }
            if (!seen.Add(id)) { Log.Error($"Touch {id} reported twice in one frame; the first is kept"); continue; }
            var at = IndexOfTouch(id);
            if (at < 0 || touches[at].phase is TouchPhase.Ended or TouchPhase.Canceled)
                touchScratch.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
            else
            {
                var d = pos - touches[at].position;
                touchScratch.Add(new Touch(id, pos, d, d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
        }
        foreach (var t in touches)
            if (!seen.Contains(t.fingerId) && t.phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                touchScratch.Add(new Touch(t.fingerId, t.position, Vector2.Zero, TouchPhase.Ended));
        // Keep the order fingers touched down in: survivors first, as they were, then new ones.
        var ordered = touchScratch.OrderBy(Rank).ToArray(); // stable: new fingers keep the host's order
        touches.Clear();
        touches.AddRange(ordered);

        int Rank(Touch t) { var i = IndexOfTouch(t.fingerId); return i < 0 || t.phase == TouchPhase.Began ? int.MaxValue : i; }
    }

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

    /// <summary>Host side: the pointer's state for the frame about to run.</summary>
    public void SetPointer(Vector2 position, bool held, bool pressedThisFrame = false, bool releasedThisFrame = false)
    {
        pointerPosition = position;
        // A press and release inside one frame still counts as both.
        pointerDown = pressedThisFrame || (held && !wasHeld);
        pointerUp = releasedThisFrame || (!held && wasHeld);
        pointerHeld = held || pointerDown;
        wasHeld = held;
        if (pointerDown && !pointerUp) pointerClaimedByUI = false;
    }

    public void SetKey(Key key, bool held)
    {
        if (held && !keysHeld.Contains(key)) keysDown.Add(key);
        if (held) keysHeld.Add(key); else keysHeld.Remove(key);
    }

    public void PressKey(Key key) => keysDown.Add(key);

    internal void EndFrame()
    {
        keysDown.Clear();
        if (pointerUp) pointerClaimedByUI = false;
    }

    public bool GetKeyDown(Key k) => keysDown.Contains(k);
    public bool GetKey(Key k) => keysHeld.Contains(k) || keysDown.Contains(k);

    // Board-facing view: a gesture that began on the interface is not board input.
    public bool GetMouseButtonDown(int button) => button == 0 && pointerDown && !pointerClaimedByUI;
    public bool GetMouseButton(int button) => button == 0 && pointerHeld && !pointerClaimedByUI;
    public bool GetMouseButtonUp(int button) => button == 0 && pointerUp && !pointerClaimedByUI;
    public Vector3 mousePosition => new(pointerPosition.X, pointerPosition.Y, 0);
}
