using System.Text;

namespace Trellis.Engine;

public enum WebRequestKind { Text, Texture, Bundle }

/// <summary>
/// A request for a local file (a plain path or a file:// URL) whose result is text, a decoded image
/// or a resource bundle. Sent during a frame, it completes on a later frame of the scene; a frame
/// task can <c>yield return</c> it. Failures never throw: <see cref="error"/> says what went wrong.
/// </summary>
public sealed class WebRequest : IFrameWait
{
    Scene? sentScene;
    int sentFrame;

    public WebRequest(string url, WebRequestKind kind, string? baseFolder = null)
    {
        this.url = url ?? "";
        this.kind = kind;
        this.baseFolder = baseFolder;
    }

    public static WebRequest GetText(string url, string? baseFolder = null) => new(url, WebRequestKind.Text, baseFolder);
    public static WebRequest GetTexture(string url, string? baseFolder = null) => new(url, WebRequestKind.Texture, baseFolder);
    public static WebRequest GetBundle(string url, string? baseFolder = null) => new(url, WebRequestKind.Bundle, baseFolder);
    public static WebRequest Get(string url, WebRequestKind kind, string? baseFolder = null) => new(url, kind, baseFolder);

    public string url { get; }
    public WebRequestKind kind { get; }
    /// <summary>When set, the request may only read files inside this folder; relative paths resolve under it.</summary>
    public string? baseFolder { get; }

    public bool isSent { get; private set; }
    public bool isDone { get; private set; }
    /// <summary>Null on success; otherwise a readable reason (missing file, unreadable, damaged bundle or image).</summary>
    public string? error { get; private set; }
    /// <summary>The local file the URL named, once resolved.</summary>
    public string? path { get; private set; }
    public byte[]? bytes { get; private set; }
    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped).</summary>
    public string? text { get; private set; }
    /// <summary>The decoded pixels of a texture request.</summary>
    public PngImage? image { get; private set; }
    /// <summary>The texture of a texture request; its pixels stay readable (row 0 is the top row).</summary>
    public Texture2D? texture { get; private set; }
    /// <summary>The opened bundle of a bundle request.</summary>
    public ResourceBundle? bundle { get; private set; }

    /// <summary>Starts the request in the active scene; it completes at the start of a later frame.</summary>
    public WebRequest Send()
    {
        if (isSent) return this;
        isSent = true;
        var scene = Scene.Active;
        if (scene != null)
        {
            sentScene = scene;
            sentFrame = scene.Clock.frameCount;
            var pump = scene.GetSystem<WebRequestPump>();
            if (pump == null) scene.AddSystem(pump = new WebRequestPump());
            pump.Add(this);
        }
        return this;
    }

    /// <summary>True from the first frame after the one it was sent in.</summary>
    public bool IsReady(Scene scene)
    {
        if (isDone) return true;
        if (!isSent) Send();
        if (sentScene == null) { sentScene = scene; sentFrame = scene.Clock.frameCount; return false; }
        if (scene.Clock.frameCount <= sentFrame) return false;
        Complete();
        return true;
    }

    /// <summary>Does the work at once, without waiting for a frame (tools and the content builder).</summary>
    public void Complete()
    {
        if (isDone) return;
        isSent = true;
        try { Run(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail(e is ContentFormatException ? e.Message : $"Cannot read '{path ?? url}': {e.Message}");
        }
        isDone = true;
    }

    void Run()
    {
        var p = ToLocalPath(url, baseFolder, out var problem);
        if (p == null) { Fail(problem!); return; }
        path = p;
        if (Directory.Exists(p)) { Fail($"'{p}' is a folder, not a file"); return; }
        if (!File.Exists(p)) { Fail($"File not found: '{p}'"); return; }
        // A file that failed the start-up check is refused before any reader sees it.
        if ((sentScene ?? Scene.Active)?.GetService<ContentCheck>()?.ProblemOf(p) is string damaged) { Fail($"'{p}' is damaged: {damaged}"); return; }
        bytes = File.ReadAllBytes(p);
        switch (kind)
        {
            case WebRequestKind.Text:
                text = DecodeText(bytes);
                break;
            case WebRequestKind.Texture:
                image = Png.Decode(bytes, p);
                texture = Png.ToTexture(image, Path.GetFileNameWithoutExtension(p));
                break;
            case WebRequestKind.Bundle:
                bundle = ResourceBundle.Load(bytes, p);
                break;
        }
    }

    void Fail(string why)
    {
        error = why;
        text = null;
        image = null;
        texture = null;
        bundle = null;
    }

    static string DecodeText(byte[] b)
    {
        var s = b.AsSpan();
        if (s.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) s = s[3..];
        return Encoding.UTF8.GetString(s);
    }

    /// <summary>
    /// The local file a URL names: "file:///abs/path", "file://dir/rel" or a plain path, file URLs
    /// percent-decoded. With a base folder the result must lie inside it. Null with a reason otherwise.
    /// </summary>
    public static string? ToLocalPath(string url, string? baseFolder, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(url)) { problem = "Empty URL"; return null; }
        string raw;
        if (FileUrl.IsFileUrl(url))
        {
            if (FileUrl.ToPath(url, out problem) is not { } decoded) return null;
            raw = decoded;
        }
        else if (url.Contains("://", StringComparison.Ordinal))
        {
            problem = $"Only local files can be requested, not '{url}'";
            return null;
        }
        else raw = url;
        if (raw.Contains('\0')) { problem = $"Malformed path in '{url}'"; return null; }

        if (baseFolder == null) return Path.GetFullPath(raw);
        if (Path.IsPathRooted(raw))
        {
            var full = Path.GetFullPath(raw);
            if (ContentPath.IsInside(baseFolder, full)) return full;
            problem = $"'{url}' is outside the folder '{Path.GetFullPath(baseFolder)}'";
            return null;
        }
        if (ContentPath.TryResolve(baseFolder, raw, out var resolved, out var why)) return resolved;
        problem = why;
        return null;
    }

    public override string ToString() => $"WebRequest({kind}, {url})";
}

/// <summary>Completes the scene's sent requests at the start of the frame after they were sent, before tasks resume.</summary>
internal sealed class WebRequestPump : ISceneSystem
{
    readonly List<WebRequest> pending = new();

    public void Add(WebRequest r) => pending.Add(r);

    public void OnInput(Scene scene)
    {
        if (pending.Count == 0) return;
        // A completion may send further requests; they join the list for a later frame.
        foreach (var r in pending.ToArray())
            if (r.IsReady(scene)) pending.Remove(r);
    }
}
