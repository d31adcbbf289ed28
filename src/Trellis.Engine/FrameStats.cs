namespace Trellis.Engine;

/// <summary>
/// What the last frame cost, filled in by the host (times, bytes) and the renderer (draw calls,
/// triangles, renderers); the game names the screen. A scene service: the debug overlay shows it,
/// the desktop host writes it to a file.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Frame number, from 1.</summary>
    public int Frame;
    /// <summary>Milliseconds of the whole frame: input, update, drawing and the buffer swap.</summary>
    public double TotalMs;
    /// <summary>Milliseconds of the scene's frame without the drawing.</summary>
    public double UpdateMs;
    /// <summary>Milliseconds spent handing the frame's drawing to the GPU (scene, canvases, overlay).</summary>
    public double DrawMs;
    /// <summary>Managed bytes the main thread allocated during the frame.</summary>
    public long AllocatedBytes;
    public int DrawCalls;
    public int Triangles;
    /// <summary>Mesh renderers drawn (all cameras).</summary>
    public int Renderers;
    /// <summary>What the player sees: "loading", "board", "garden", "settings", … (set by the game).</summary>
    public string Screen = "";

    /// <summary>Writes the figures as one line of text into <paramref name="into"/>; the characters written.</summary>
    public int Format(Span<char> into)
    {
        var w = new SpanWriter(into);
        w.Put(TotalMs, "F1"); w.Put(" ms (update "); w.Put(UpdateMs, "F2"); w.Put(", draw "); w.Put(DrawMs, "F2");
        w.Put(") "); w.Put(AllocatedBytes); w.Put(" B, "); w.Put(DrawCalls); w.Put(" calls, "); w.Put(Triangles);
        w.Put(" tris, "); w.Put(Renderers); w.Put(" renderers, "); w.Put(Screen);
        return w.Length;
    }

    /// <summary>Appends text and numbers to a span without allocating; stops quietly when full.</summary>
    public ref struct SpanWriter(Span<char> buffer)
    {
        readonly Span<char> buffer = buffer;
        public int Length { get; private set; }

        public void Put(ReadOnlySpan<char> s)
        {
            var n = Math.Min(s.Length, buffer.Length - Length);
            s[..n].CopyTo(buffer[Length..]);
            Length += n;
        }

        public void Put(long v) { if (v.TryFormat(buffer[Length..], out var n, default, System.Globalization.CultureInfo.InvariantCulture)) Length += n; }
        public void Put(double v, ReadOnlySpan<char> format) { if (v.TryFormat(buffer[Length..], out var n, format, System.Globalization.CultureInfo.InvariantCulture)) Length += n; }
    }
}
