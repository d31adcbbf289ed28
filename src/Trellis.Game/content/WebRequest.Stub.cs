/*
 * Reads a local file in one blocking step inside Send, yet reports completion only in a later
 * frame, so a task that yields the request resumes as it would after a real wait. Callers check
 * error once it is done.
 */
using Trellis.Engine;

namespace Trellis.Game;

// TEMPORARY: stands in for the engine's web request and resource bundle until they are merged.

public enum WebRequestKind { Text, Texture, Bundle }

public sealed class ResourceBundle
{
    public readonly List<string> names = new();
    public readonly Dictionary<string, object> assets = new();
    public bool unloaded;
    public string[] GetAllAssetNames() => names.ToArray();
    public T? LoadAsset<T>(string name) where T : class => assets.TryGetValue(name, out var a) ? a as T : null;
    public void Unload(bool unloadAllLoadedObjects) => unloaded = true;
}

public sealed class WebRequest : IFrameWait
{
    /// <summary>
    /// No frame count exceeds this value, so a request that was not sent never becomes ready.
    /// </summary>
    int doneFrame = int.MaxValue;
    public WebRequest(string url, WebRequestKind kind) { this.url = url; this.kind = kind; }
    public string url { get; }
    public WebRequestKind kind { get; }
    public string error { get; set; } = "";
    public string text { get; set; } = "";
    public ResourceBundle? bundle { get; set; }
    public bool isDone { get; private set; }

    public WebRequest Send(Scene scene)
    {
        var path = url.StartsWith("file://", StringComparison.Ordinal) ? url["file://".Length..] : url;
        try
        {
            if (kind == WebRequestKind.Text) text = File.ReadAllText(path);
            else { File.ReadAllBytes(path); bundle = new ResourceBundle(); }
        }
        catch (Exception e) { error = e.Message; }
        // Set after a failed read too, so the request still completes and carries its error.
        doneFrame = scene.Clock.frameCount;
        return this;
    }

    public bool IsReady(Scene scene)
    {
        // Sent in frame 10, it is ready from frame 11.
        if (scene.Clock.frameCount > doneFrame) isDone = true;
        return isDone;
    }
}
