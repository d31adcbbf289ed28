using Trellis.Engine;

namespace Trellis.Game;

/// <summary>Called with the finished request and the value the caller queued it with.</summary>
public delegate void DownloadFinishCallBack(WebRequest www, object? parm);

/// <summary>One pending entry of the download queue.</summary>
public class WWWDict
{
    public int restype;
    public string url = "";
    public DownloadFinishCallBack? callback;
    public object? parm;
    public int retrycount;
}
