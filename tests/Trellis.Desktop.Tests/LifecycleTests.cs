namespace Trellis.Desktop.Tests;

/// <summary>The real executable's start and end as the desktop sees them: no display, signals, saves.</summary>
public class LifecycleTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("trellis-life").FullName;

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    public static TheoryData<string?, string?, string> NoDisplays => new()
    {
        { null, null, "DISPLAY is not set" },
        { null, "wayland-9", "WAYLAND_DISPLAY alone is not enough" },
        { ":97", null, "the display \":97\" cannot be opened" },
        { "nohost.invalid:3", null, "cannot be opened" },
    };

    [Theory]
    [MemberData(nameof(NoDisplays))]
    public void Without_a_display_the_game_says_so_and_exits_1(string? display, string? wayland, string why)
    {
        if (!OperatingSystem.IsLinux()) return;
        var r = DisplayProbe.Run(["--frames", "2", "--data-dir", dir], TimeSpan.FromSeconds(60),
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland });
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("E no window could be opened (is there a display?): ", r.Stderr);
        Assert.Contains(why, r.Stderr);
        Assert.DoesNotContain("raylib", r.Stderr);
        Assert.Contains("no window could be opened (is there a display?)", File.ReadAllText(Path.Combine(dir, "trellis.log")));
    }
}
