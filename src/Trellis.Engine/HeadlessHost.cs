using System.Numerics;

namespace Trellis.Engine;

/// <summary>
/// Runs a scene without a window: a manual clock and scripted pointer input, for tests and tools.
/// </summary>
public sealed class HeadlessHost
{
    Vector2 pointer;
    bool held;
    readonly List<PointerEvent> pending = new();

    public HeadlessHost(FixedPlatform? platform = null, ulong seed = 1)
    {
        Platform = platform ?? new FixedPlatform();
        Scene = new Scene(Platform, seed);
        Scene.Active = Scene;
    }

    public Scene Scene { get; }
    public FixedPlatform Platform { get; }
    /// <summary>Seconds each frame advances the clock unless a step says otherwise.</summary>
    public float FrameTime { get; set; } = 1f / 60f;
    public IRenderer? Renderer { get; set; }

    /// <summary>Runs one frame with the pointer as scripted so far.</summary>
    public void Step(float? deltaTime = null)
    {
        var dt = deltaTime ?? FrameTime;
        foreach (var e in pending)
            if (e.action == PointerAction.Press) Scene.Input.AddPointerPress(e.position);
            else Scene.Input.AddPointerRelease(e.position);
        pending.Clear();
        Scene.Input.SetPointer(pointer, held);
        Scene.RunFrame(dt, Renderer);
        Platform.LocalNow = Platform.LocalNow.AddSeconds(dt);
        Platform.TickCount = unchecked(Platform.TickCount + (int)MathF.Round(dt * 1000f));
    }

    public void Steps(int frames, float? deltaTime = null) { for (int i = 0; i < frames; i++) Step(deltaTime); }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Advances the clock by <paramref name="seconds"/> in frames of <see cref="FrameTime"/>.</summary>
    public void Run(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Steps(frames);
    }

    /// <summary>Moves the pointer (held or not) to a screen point, effective next frame.</summary>
    public void Move(float x, float y) => pointer = new Vector2(x, y);

    /// <summary>Pointer goes down at a screen point in the next frame (after any press and release queued before).</summary>
    public void Press(float x, float y) { pointer = new Vector2(x, y); held = true; pending.Add(new PointerEvent(PointerAction.Press, pointer)); }

    /// <summary>Pointer comes up in the next frame, where it is.</summary>
    public void Release() { held = false; pending.Add(new PointerEvent(PointerAction.Release, pointer)); }

    /// <summary>A key press in the next frame.</summary>
    public void PressKey(Key key, KeyMods mods = KeyMods.None) => Scene.Input.PressKey(key, mods);

    /// <summary>Press at a point, hold for <paramref name="heldFrames"/> frames, release, step once more.</summary>
    public void Tap(float x, float y, int heldFrames = 1)
    {
        Press(x, y);
        Steps(Math.Max(1, heldFrames));
        Release();
        Step();
    }

    /// <summary>Drags through the points, one frame each, then releases.</summary>
    public void Drag(params Vector2[] points)
    {
        if (points.Length == 0) return;
        Press(points[0].X, points[0].Y);
        Step();
        for (int i = 1; i < points.Length; i++) { Move(points[i].X, points[i].Y); Step(); }
        Release();
        Step();
    }

    public void SetFocus(bool focus) => Scene.SetFocus(focus);
    public void SetPaused(bool paused) => Scene.SetPaused(paused);
}
