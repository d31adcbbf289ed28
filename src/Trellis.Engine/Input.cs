using System.Numerics;

namespace Trellis.Engine;

/// <summary>Keys the game reads.</summary>
public enum Key { None, Escape, R, H, Space, Enter, F1, F2, Left, Right, Up, Down }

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
    public int touchCount { get; set; }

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
