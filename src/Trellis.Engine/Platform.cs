namespace Trellis.Engine;

public enum RuntimePlatform { Desktop, Android }

/// <summary>Facts about the device. The hosts provide them; tests set them.</summary>
public interface IPlatform
{
    RuntimePlatform Platform { get; }
    /// <summary>The system language as a culture name ("en-US", "zh-Hans", "zh-TW", …).</summary>
    string SystemLanguage { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    /// <summary>Local date and time.</summary>
    DateTime LocalNow { get; }
    /// <summary>Milliseconds counter that wraps like a 32-bit tick count.</summary>
    int TickCount { get; }
}

/// <summary>A platform whose facts are plain settable values: the headless host's and the tests'.</summary>
public sealed class FixedPlatform : IPlatform
{
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;
    public string SystemLanguage { get; set; } = "en-US";
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
    public DateTime LocalNow { get; set; } = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);
    public int TickCount { get; set; }
}

/// <summary>Folders the game reads and writes.</summary>
public sealed class AppPaths
{
    /// <summary>The packaged content folder (read-only content shipped with the game).</summary>
    public string ContentDir { get; set; } = "";
    /// <summary>The game data folder (where the executable lives).</summary>
    public string DataDir { get; set; } = AppContext.BaseDirectory;
    /// <summary>The persistent data folder (saves, logs).</summary>
    public string PersistentDir { get; set; } = "";

    /// <summary>The default persistent folder: $XDG_DATA_HOME/trellis or ~/.local/share/trellis.</summary>
    public static string DefaultPersistentDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "trellis");
    }
}
