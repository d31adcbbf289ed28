using Trellis.Engine;

namespace Trellis.Game;

/// <summary>The scene as content: "scene.scene" in the packaged content folder, cloned at start.</summary>
public static class SceneFile
{
    public const string FileName = "scene.scene";

    /// <summary>
    /// Starts reading and opening the scene file on a worker (the host opens its window meanwhile);
    /// hand the task to <see cref="Load"/>. Its templates are detached, so nothing of the scene is touched.
    /// </summary>
    public static Task<ResourceBundle> ReadAhead(Scene scene)
    {
        var path = Path.Combine(scene.Paths.ContentDir, FileName);
        return Task.Run(() =>
        {
            // Components made for the templates see the scene as they would on the main thread.
            var previous = Scene.Active;
            Scene.Active = scene;
            try
            {
                TypeRegistry.Register(typeof(gameRoot).Assembly);
                return ResourceBundle.LoadFile(path);
            }
            finally { Scene.Active = previous; }
        });
    }

    /// <summary>
    /// Clones the scene's root template into <paramref name="scene"/>. A missing or damaged file
    /// is logged and leaves an on-screen message instead of a silent empty window.
    /// <paramref name="ahead"/> is the file as <see cref="ReadAhead"/> opened it, if it was.
    /// </summary>
    public static SceneObject? Load(Scene scene, Task<ResourceBundle>? ahead = null)
    {
        TypeRegistry.Register(typeof(gameRoot).Assembly);
        var path = Path.Combine(scene.Paths.ContentDir, FileName);
        string? problem = null;
        SceneObject? template = null;
        try
        {
            if (scene.GetService<ContentCheck>()?.ProblemOf(FileName) is string damaged) throw new ContentFormatException(FileName, $"it is damaged: {damaged}");
            var bundle = ahead != null ? ahead.GetAwaiter().GetResult() : ResourceBundle.LoadFile(path);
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
            // No root will choose the language: the message must not come in the table's default (Chinese).
            globalData.lang = gameRoot.LanguageBeforeStart(scene);
            var holder = new SceneObject("StartupError", scene);
            holder.AddComponent<StartupError>().messages.Add(StartupError.ContentFileText(FileName, problem));
            return null;
        }
        finally { Scene.Active = previous ?? scene; }
    }
}
