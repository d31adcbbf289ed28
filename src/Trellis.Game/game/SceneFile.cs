using Trellis.Engine;

namespace Trellis.Game;

/// <summary>The scene as content: "scene.scene" in the packaged content folder, cloned at start.</summary>
public static class SceneFile
{
    public const string FileName = "scene.scene";

    /// <summary>
    /// Clones the scene's root template into <paramref name="scene"/>. A missing or damaged file
    /// is logged and leaves an on-screen message instead of a silent empty window.
    /// </summary>
    public static SceneObject? Load(Scene scene)
    {
        TypeRegistry.Register(typeof(gameRoot).Assembly);
        var path = Path.Combine(scene.Paths.ContentDir, FileName);
        string? problem = null;
        SceneObject? template = null;
        try
        {
            if (scene.GetService<ContentCheck>()?.ProblemOf(FileName) is string damaged) throw new ContentFormatException(FileName, $"it is damaged: {damaged}");
            var bundle = ResourceBundle.LoadFile(path);
            var names = bundle.GetAllAssetNames();
            template = names.Length > 0 ? bundle.LoadAsset<SceneObject>(names[0]) : null;
            if (template == null) problem = "it holds no scene object";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentFormatException)
        {
            problem = e.Message;
        }

        var previous = Scene.Active;
        Scene.Active = scene;
        try
        {
            if (template != null) return SceneObject.Instantiate(template);
            Log.Error($"scene file \"{FileName}\" could not be loaded: {problem}");
            var holder = new SceneObject("StartupError", scene);
            holder.AddComponent<StartupError>().messages.Add(StartupError.ContentFileText(FileName, problem));
            return null;
        }
        finally { Scene.Active = previous ?? scene; }
    }
}
