using System.Buffers.Text;
using System.Text;
using Trellis.Engine;

namespace Trellis.Desktop;

/// <summary>
/// Writes one CSV row per frame ("--frame-stats PATH"): frame, total ms, update ms, draw-submission
/// ms, managed bytes, draw calls, triangles, renderers drawn, screen. Rows are formatted into a
/// reused buffer, so writing them allocates nothing.
/// </summary>
public sealed class FrameStatsFile : IDisposable
{
    public const string Header = "frame,total_ms,update_ms,draw_ms,allocated_bytes,draw_calls,triangles,renderers,screen";

    readonly FileStream stream;
    readonly byte[] row = new byte[256];
    bool failed;

    FrameStatsFile(FileStream stream)
    {
        this.stream = stream;
        stream.Write(Encoding.ASCII.GetBytes(Header + "\n"));
    }

    /// <summary>Opens the file for writing (replacing it); null with a log line when it cannot be written.</summary>
    public static FrameStatsFile? Create(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return new FrameStatsFile(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"frame statistics cannot be written to \"{path}\": {e.Message}");
            return null;
        }
    }

    public void Write(FrameStats s)
    {
        if (failed) return;
        Span<byte> b = row;
        int n = 0;
        Put(b, ref n, s.Frame); Comma(b, ref n);
        Put(b, ref n, s.TotalMs); Comma(b, ref n);
        Put(b, ref n, s.UpdateMs); Comma(b, ref n);
        Put(b, ref n, s.DrawMs); Comma(b, ref n);
        Put(b, ref n, s.AllocatedBytes); Comma(b, ref n);
        Put(b, ref n, s.DrawCalls); Comma(b, ref n);
        Put(b, ref n, s.Triangles); Comma(b, ref n);
        Put(b, ref n, s.Renderers); Comma(b, ref n);
        foreach (var ch in s.Screen)
            if (n < b.Length - 1 && ch is > ' ' and < (char)127 and not ',') b[n++] = (byte)ch;
        b[n++] = (byte)'\n';
        try { stream.Write(b[..n]); }
        catch (IOException e)
        {
            failed = true;
            Log.Error($"frame statistics stopped: {e.Message}");
        }
    }

    static void Comma(Span<byte> b, ref int n) => b[n++] = (byte)',';
    static void Put(Span<byte> b, ref int n, long v) { Utf8Formatter.TryFormat(v, b[n..], out var w); n += w; }
    static void Put(Span<byte> b, ref int n, double v) { Utf8Formatter.TryFormat(Math.Round(v, 3), b[n..], out var w, new System.Buffers.StandardFormat('F', 3)); n += w; }

    public void Dispose()
    {
        try { stream.Dispose(); }
        catch (IOException e) { Log.Error($"frame statistics could not be finished: {e.Message}"); }
    }
}
