using System.Collections;
using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// The download queue: fetches content files one at a time, keeps every delivered request for
/// the run and hands each to its callback with the caller's value. A failed file is tried once
/// more after everything queued behind it.
/// </summary>
public class WWWRoot : Component
{
    static WWWRoot? _instance { get => SceneService<WWWRoot>.Get(); set => SceneService<WWWRoot>.Set(value); }
    public Dictionary<string, WebRequest> dictRes = new(StringComparer.Ordinal);
    public List<WWWDict> wwwList = new();
    public bool loading;

    /// <summary>Test hook: sees every full URL as its request is sent.</summary>
    internal Action<string>? onSend;

    public static WWWRoot? inst { get => _instance; set => _instance = value; }

    public void InitWWWRoot() => inst = this;

    /// <summary>Queues a path under the packaged content folder.</summary>
    public void Load(string url, DownloadFinishCallBack? callBackFun, object? customParam) =>
        LoadAsset(ContentUrl(url), callBackFun, customParam);

    /// <summary>Queues a path under the game data folder.</summary>
    public void LoadUrl(string url, DownloadFinishCallBack? callBackFun, object? customParam) =>
        LoadAsset($"{Application.dataPath}/{url}", callBackFun, customParam);

    /// <summary>The delivered request for a path under the packaged content folder, or null; never waits.</summary>
    public WebRequest? Get(string url) => dictRes.TryGetValue(ContentUrl(url), out var r) ? r : null;

    /// <summary>Releases the bundle of a delivered request (a full URL); objects taken from it stay alive.</summary>
    public void UnLoad(string url)
    {
        if (dictRes.TryGetValue(url, out var r)) r.bundle?.Unload(false);
    }

    public static string ContentUrl(string url) =>
        Application.platform == RuntimePlatform.Android
            ? $"{Application.streamingAssetsPath}/{url}"
            : FileUrl.FromPath(Path.Combine(Application.streamingAssetsPath, url));

    internal void LoadAsset(string url, DownloadFinishCallBack? callBackFun, object? customParam)
    {
        if (KindOf(url) is not { } _)
        {
            // Without an extension the kind of request is unknown; fetching it would guess.
            Log.Error($"refused to load '{url}': its file name has no extension");
            return;
        }
        if (url.Contains("/0.") || url.Contains("/."))
            Log.Error($"请不要加载名字是0或者空字符的资源,函数是:{callBackFun?.Target}->{callBackFun?.Method.Name},url:{url}");

        if (dictRes.TryGetValue(url, out var cached))
        {
            Deliver(callBackFun, cached, customParam, url);
            return;
        }
        wwwList.Add(new WWWDict { url = url, callback = callBackFun, parm = customParam });
        if (!loading)
        {
            loading = true;
            StartTask(Load());
        }
    }

    /// <summary>The request kind from the file name: the text after its first dot, up to the next.</summary>
    internal static WebRequestKind? KindOf(string url)
    {
        var name = url[(url.LastIndexOf('/') + 1)..];
        var parts = name.Split('.');
        if (parts.Length < 2) return null;
        return parts[1].ToLowerInvariant() switch
        {
            "xml" or "json" => WebRequestKind.Text,
            "png" => WebRequestKind.Texture,
            _ => WebRequestKind.Bundle,
        };
    }

    IEnumerator Load()
    {
        if (wwwList.Count == 0) { loading = false; yield break; }
        yield return null;
        while (true)
        {
            var entry = wwwList[0];
            if (dictRes.TryGetValue(entry.url, out var cached))
            {
                wwwList.RemoveAt(0);
                Deliver(entry.callback, cached, entry.parm, entry.url);
            }
            else
            {
                var kind = KindOf(entry.url)!.Value;
                onSend?.Invoke(entry.url);
                var request = WebRequest.Get(entry.url, kind).Send();
                yield return request;

                if (!string.IsNullOrEmpty(request.error) && ++entry.retrycount <= 1)
                {
                    wwwList.Remove(entry);
                    wwwList.Add(entry);
                }
                else
                {
                    if (entry.callback != null)
                    {
                        Deliver(entry.callback, request, entry.parm, entry.url);
                        dictRes[entry.url] = request;
                    }
                    wwwList.Remove(entry);
                }
            }
            if (wwwList.Count == 0) { loading = false; yield break; }
            yield return null;
        }
    }

    // A throwing callback must not stop the queue: every entry behind it would wait for ever.
    static void Deliver(DownloadFinishCallBack? callback, WebRequest request, object? parm, string url)
    {
        if (callback == null) return;
        try { callback(request, parm); }
        catch (Exception e) { Log.Error($"download callback for '{url}' failed: {e}"); }
    }
}
