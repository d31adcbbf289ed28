using Trellis.Engine;

namespace Trellis.Game.Tests;

/// <summary>A temporary content folder and a headless host that reads it.</summary>
internal sealed class TempContent : IDisposable
{
    public string Dir { get; } = Directory.CreateTempSubdirectory("trellis-test-").FullName;

    public string Write(string relative, string text)
    {
        var p = Path.Combine(Dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
        return p;
    }

    /// <summary>A copy of the committed content folder to damage at will.</summary>
    public static TempContent CopyOfRepoContent()
    {
        var t = new TempContent();
        var src = RepoContent;
        foreach (var f in Directory.GetFiles(src, "*", SearchOption.AllDirectories))
        {
            var dst = Path.Combine(t.Dir, Path.GetRelativePath(src, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dst)!);
            File.Copy(f, dst);
        }
        return t;
    }

    public static string RepoContent =>
        Trellis.ContentBuilder.Program.DefaultContentDir() ?? throw new InvalidOperationException("repository not found");

    public HeadlessHost Host(string language = "en-US")
    {
        var host = new HeadlessHost();
        host.Scene.Paths.ContentDir = Dir;
        // Never the player's own save folder.
        host.Scene.Paths.PersistentDir = Path.Combine(Dir, "_data");
        host.Platform.SystemLanguage = language;
        return host;
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
