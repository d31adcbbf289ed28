using Trellis.Engine;

namespace Trellis.Desktop;

/// <summary>Where and how large the window opens: the first time sized to the monitor, later as it was left.</summary>
public static class WindowPlacing
{
    /// <summary>The share of the monitor's height the first window takes at most (room for panels and the title bar).</summary>
    public const float MonitorShare = 0.9f;

    /// <summary>The first window: the default size, or smaller to fit <see cref="MonitorShare"/> of the monitor's height; 9:16, never below the minimum.</summary>
    public static (int Width, int Height) FirstSize(int monitorHeight, int defaultWidth = 540, int defaultHeight = 960)
    {
        int h = defaultHeight;
        if (monitorHeight > 0) h = Math.Min(h, (int)(monitorHeight * MonitorShare));
        int w = (int)MathF.Round(h * defaultWidth / (float)defaultHeight);
        return (Math.Max(w, DesktopOptions.MinWidth), Math.Max(h, DesktopOptions.MinHeight));
    }

    public readonly record struct Monitor(int X, int Y, int Width, int Height)
    {
        public bool Contains(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
    }

    /// <summary>
    /// The kept placement brought onto a monitor that exists: kept where the middle of its top edge
    /// lies on a monitor (its size cut to that monitor), else centred on the first monitor.
    /// </summary>
    public static WindowPlacement OntoMonitors(WindowPlacement p, IReadOnlyList<Monitor> monitors)
    {
        var r = new WindowPlacement { x = p.x, y = p.y, width = p.width, height = p.height, fullscreen = p.fullscreen };
        if (monitors.Count == 0) return r;
        var on = monitors.FirstOrDefault(m => m.Width > 0 && m.Contains(p.x + p.width / 2, p.y + 8));
        if (on.Width == 0)
        {
            on = monitors[0];
            r.width = Math.Min(r.width, on.Width);
            r.height = Math.Min(r.height, on.Height);
            r.x = on.X + (on.Width - r.width) / 2;
            r.y = on.Y + (on.Height - r.height) / 2;
            return r;
        }
        r.width = Math.Min(r.width, on.Width);
        r.height = Math.Min(r.height, on.Height);
        r.x = Math.Clamp(r.x, on.X, on.X + on.Width - r.width);
        r.y = Math.Clamp(r.y, on.Y, on.Y + on.Height - r.height);
        return r;
    }
}
