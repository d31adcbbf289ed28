namespace Trellis.Engine;

/// <summary>Lighting of one scene that is not a light: the ambient colour (a scene service).</summary>
public sealed class SceneLighting
{
    /// <summary>Colour added to every lit surface regardless of the lights.</summary>
    public Color ambientLight = new(0.4f, 0.4f, 0.4f, 1f);
    public float ambientIntensity = 1f;

    public static SceneLighting Of(Scene scene)
    {
        var s = scene.GetService<SceneLighting>();
        if (s == null) { s = new SceneLighting(); scene.SetService(s); }
        return s;
    }
}

/// <summary>The active scene's <see cref="SceneLighting"/>.</summary>
public static class RenderSettings
{
    static SceneLighting Current => SceneLighting.Of(ActiveScene.Get());
    public static Color ambientLight { get => Current.ambientLight; set => Current.ambientLight = value; }
    public static float ambientIntensity { get => Current.ambientIntensity; set => Current.ambientIntensity = value; }
}
