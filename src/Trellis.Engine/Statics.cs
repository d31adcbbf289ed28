/*
 * Lets code without a scene at hand read the clock, input, random numbers, screen and paths of the
 * scene in Scene.Active. Each access goes through ActiveScene.Get and looks the scene up anew, so
 * nothing is cached here and a value follows the active scene when RunFrame switches it.
 * Scene.Active is kept per thread, so a thread with no active scene gets an exception.
 */
namespace Trellis.Engine;

static class ActiveScene
{
    /// <summary>
    /// Throws where SceneService.Get would return null, so callers can use the result without a
    /// check.
    /// </summary>
    public static Scene Get() => Scene.Active ?? throw new InvalidOperationException("no active scene");
}

/// <summary>The active scene's clock.</summary>
public static class Time
{
    public static float time => ActiveScene.Get().Clock.time;
    public static float deltaTime => ActiveScene.Get().Clock.deltaTime;
    public static float unscaledTime => ActiveScene.Get().Clock.unscaledTime;
    public static float fixedDeltaTime => ActiveScene.Get().Clock.fixedDeltaTime;
    public static int frameCount => ActiveScene.Get().Clock.frameCount;
    public static float timeScale { get => ActiveScene.Get().Clock.timeScale; set => ActiveScene.Get().Clock.timeScale = value; }
}

/// <summary>The active scene's input.</summary>
public static class Input
{
    public static InputState State => ActiveScene.Get().Input;
    public static bool GetMouseButtonDown(int b) => State.GetMouseButtonDown(b);
    public static bool GetMouseButton(int b) => State.GetMouseButton(b);
    public static bool GetMouseButtonUp(int b) => State.GetMouseButtonUp(b);
    public static System.Numerics.Vector3 mousePosition => State.mousePosition;
    public static int touchCount => State.touchCount;
    public static bool GetKeyDown(Key k) => State.GetKeyDown(k);
    public static bool GetKeyDown(Key k, KeyMods mods) => State.GetKeyDown(k, mods);
    /// <summary>This frame's key presses, in the order they happened.</summary>
    public static IReadOnlyList<KeyPress> KeyPresses => State.KeyPresses;
    public static float mouseScrollDelta => State.scrollDelta;
}

/// <summary>The active scene's random numbers.</summary>
public static class Rand
{
    static Rng R => ActiveScene.Get().Random;
    /// <summary>
    /// Reseeds the scene's own generator, so code drawing from Scene.Random restarts too. The cast
    /// through uint stops sign extension: -1 seeds with 4294967295, not 18446744073709551615.
    /// </summary>
    public static void InitState(int seed) => R.SetSeed((ulong)(uint)seed);
    /// <summary>
    /// In [0, 1). Reading it takes a draw, so two reads advance the sequence twice.
    /// </summary>
    public static float value => R.NextFloat();
    /// <summary>Integer in [min, max).</summary>
    public static int Range(int min, int max) => R.Range(min, max);
    /// <summary>Float in [min, max).</summary>
    public static float Range(float min, float max) => R.Range(min, max);
}

/// <summary>The active scene's screen and device facts.</summary>
public static class Screen
{
    public static int width => ActiveScene.Get().Platform.ScreenWidth;
    public static int height => ActiveScene.Get().Platform.ScreenHeight;
}

public static class Application
{
    public static RuntimePlatform platform => ActiveScene.Get().Platform.Platform;
    public static string systemLanguage => ActiveScene.Get().Platform.SystemLanguage;
    public static string streamingAssetsPath => ActiveScene.Get().Paths.ContentDir;
    public static string dataPath => ActiveScene.Get().Paths.DataDir;
    public static string persistentDataPath => ActiveScene.Get().Paths.PersistentDir;
}
