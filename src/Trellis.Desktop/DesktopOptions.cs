namespace Trellis.Desktop;

/// <summary>What the executable asks of the desktop host.</summary>
public sealed class DesktopOptions
{
    public const int MinWidth = 270, MinHeight = 360;

    public int WindowWidth { get; set; } = 540;
    public int WindowHeight { get; set; } = 960;
    /// <summary>The size was asked on the command line: neither fitted to the monitor nor taken from the kept placement.</summary>
    public bool WindowSizeAsked { get; set; }
    /// <summary>The window as it was left last time; null the first time.</summary>
    public Engine.WindowPlacement? Placement { get; set; }
    /// <summary>Every frame advances the engine clock by exactly this many seconds (deterministic runs).</summary>
    public float? FixedDeltaTime { get; set; }
    /// <summary>Quit after this many frames.</summary>
    public int? Frames { get; set; }
    /// <summary>Frame number (from 1) → the PNG path its image is written to.</summary>
    public List<(int Frame, string Path)> Screenshots { get; } = new();
    /// <summary>Frame number (from 1) → the path the game's state is written to as JSON at the end of that frame.</summary>
    public List<(int Frame, string Path)> StateDumps { get; } = new();
    public Replay? Replay { get; set; }
    /// <summary>Overrides the OS language (a culture name such as "zh-Hans" or "en-US").</summary>
    public string? Language { get; set; }
    public ulong Seed { get; set; } = 1;
    public string ContentDir { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");
    public string PersistentDir { get; set; } = Engine.AppPaths.DefaultPersistentDir();
    /// <summary>Off for benchmarks that compare raw drawing speed.</summary>
    public bool VSync { get; set; } = true;
    /// <summary>4× multisampling: on, off, or null for the driver's kind (off on a software rasteriser, where it costs the CPU the fill four times).</summary>
    public bool? Multisample { get; set; }
    /// <summary>Keeps the picture of a still scene and copies it instead of drawing it again (never in a multisampled window).</summary>
    public bool FrameCache { get; set; } = true;
    /// <summary>A CSV file that gets one row of frame figures per frame (none by default).</summary>
    public string? FrameStatsPath { get; set; }
}
