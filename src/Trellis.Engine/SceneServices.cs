namespace Trellis.Engine;

/// <summary>
/// The one instance of a game part, held by its scene as a service: a static lookup such as
/// <c>Board.inst</c> reads the active scene, so two scenes (two tests at once) never share one and
/// none outlives its scene.
/// </summary>
public static class SceneService<T> where T : class
{
    /// <summary>The active scene's instance, if it has one.</summary>
    public static T? Get() => Scene.Active?.GetService<T>();

    /// <summary>
    /// Registers <paramref name="value"/> with its own scene (a component's) or else the active one;
    /// null forgets the active scene's instance.
    /// </summary>
    public static void Set(T? value)
    {
        if (value == null) { Scene.Active?.RemoveService<T>(); return; }
        var scene = (value as Component)?.scene ?? Scene.Active;
        scene?.SetService(value);
    }

    /// <summary>Forgets <paramref name="value"/> where it is registered, unless another took its place.</summary>
    public static void Forget(T value)
    {
        ((value as Component)?.scene ?? Scene.Active)?.RemoveService(value);
    }
}

/// <summary>
/// A static setting or hook that belongs to the active scene: each scene starts from the initial
/// value and changes stay in that scene. Code that runs outside any scene (a table read by a
/// tool, a unit test without a host) gets a value of its own thread.
/// </summary>
public sealed class PerScene<T>
{
    readonly T initial;
    readonly ThreadLocal<Box> outside;

    sealed class Box { public T value = default!; }

    public PerScene(T initial)
    {
        this.initial = initial;
        outside = new ThreadLocal<Box>(() => new Box { value = initial });
    }

    public T Value
    {
        get
        {
            var s = Scene.Active;
            if (s == null) return outside.Value!.value;
            // A slot is stored only when set: reading one allocates nothing, even the first time.
            return s.slots.TryGetValue(this, out var v) ? (T)v! : initial;
        }
        set
        {
            var s = Scene.Active;
            if (s == null) outside.Value!.value = value;
            else s.slots[this] = value;
        }
    }

    /// <summary>Back to the initial value in the active scene (or thread).</summary>
    public void Reset() => Value = initial;
}
