using System.Runtime.InteropServices;

namespace Trellis.Desktop;

/// <summary>
/// The largest window the game can draw: no larger than the monitor, and no larger than the GL
/// driver renders (past its viewport and renderbuffer limits the picture is black, and a huge
/// window's buffers took gigabytes).
/// </summary>
public static unsafe class WindowLimits
{
    const int MaxViewportDims = 0x0D3A, MaxRenderbufferSize = 0x84E8, MaxTextureSize = 0x0D33;

    /// <summary>
    /// The size to open: the asked one with each side brought within the limits known (none known,
    /// it stays), and null or what it was cut to, for the player.
    /// </summary>
    public static (int Width, int Height, string? Why) Fit(int width, int height, (int Width, int Height)? monitor, int? gl)
    {
        int w = width, h = height;
        var why = new List<string>();
        if (monitor is { } m && m.Width > 0 && m.Height > 0 && (w > m.Width || h > m.Height))
        {
            w = Math.Min(w, m.Width); h = Math.Min(h, m.Height);
            why.Add($"the monitor is {m.Width}x{m.Height}");
        }
        if (gl is int g && g > 0 && (w > g || h > g))
        {
            w = Math.Min(w, g); h = Math.Min(h, g);
            why.Add($"the graphics driver draws at most {g}x{g}");
        }
        w = Math.Max(w, DesktopOptions.MinWidth);
        h = Math.Max(h, DesktopOptions.MinHeight);
        if (why.Count == 0) return (width, height, null);
        return (w, h, $"the window {width}x{height} is larger than can be shown ({string.Join("; ", why)}): it opens at {w}x{h}");
    }

    /// <summary>The GL driver's largest drawable side (viewport, renderbuffer, texture); null where it cannot be asked. Needs the window's context current.</summary>
    public static int? GlMax()
    {
        var name = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsLinux() ? "libGL.so.1" : null;
        if (name == null || !NativeLibrary.TryLoad(name, out var lib) || !NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var f)) return null;
        var get = (delegate* unmanaged<int, int*, void>)f;
        int* dims = stackalloc int[2];
        int rb = 0, tex = 0;
        dims[0] = dims[1] = 0;
        get(MaxViewportDims, dims);
        get(MaxRenderbufferSize, &rb);
        get(MaxTextureSize, &tex);
        // A loop, not LINQ: its vectorised Min is compiled at start-up on the first call (a few ms).
        int? least = null;
        foreach (var v in (ReadOnlySpan<int>)[dims[0], dims[1], rb, tex])
            if (v > 0 && (least == null || v < least)) least = v;
        return least;
    }
}
