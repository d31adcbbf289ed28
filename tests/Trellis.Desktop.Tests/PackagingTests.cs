using Trellis.Engine;

namespace Trellis.Desktop.Tests;

/// <summary>The files a release build carries beside the executable.</summary>
public class PackagingTests
{
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Trellis.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Trellis.slnx not found above the test's folder");
    }

    /// <summary>
    /// The Linux icons are the window's icon, as PNG, at each size of the hicolor theme. After
    /// changing AppIcon, rewrite them with TRELLIS_WRITE_ICONS=1 dotnet test --filter Icons.
    /// </summary>
    [Fact]
    public void The_linux_icons_are_the_window_icon_at_every_size()
    {
        var write = Environment.GetEnvironmentVariable("TRELLIS_WRITE_ICONS") == "1";
        foreach (var size in AppIcon.Sizes)
        {
            var path = Path.Combine(RepoRoot(), "packaging", "linux", "icons", "hicolor", $"{size}x{size}", "apps", "trellis.png");
            var png = Png.Encode(size, size, AppIcon.Pixels(size));
            if (write) { Directory.CreateDirectory(Path.GetDirectoryName(path)!); File.WriteAllBytes(path, png); }
            Assert.True(File.Exists(path), path);
            var image = Png.Decode(File.ReadAllBytes(path), path);
            Assert.Equal((size, size), (image.width, image.height));
            Assert.True(image.rgba.AsSpan().SequenceEqual(AppIcon.Pixels(size)), $"{path} is not AppIcon at {size} (rewrite with TRELLIS_WRITE_ICONS=1)");
        }
        var desktop = File.ReadAllText(Path.Combine(RepoRoot(), "packaging", "linux", "trellis.desktop"));
        Assert.Contains("Exec=trellis", desktop);
        Assert.Contains("Icon=trellis", desktop);
    }
}
