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

/// <summary>
/// Makes a file or folder unwritable (and, with <c>unreadable</c>, unreadable) for the test's
/// process: by its mode, or for root, whom modes do not stop, by the immutable attribute.
/// Null where neither can be had.
/// </summary>
internal sealed class Unwritable : IDisposable
{
    readonly string path;
    readonly bool immutable;
    readonly UnixFileMode mode;

    Unwritable(string path, bool immutable, UnixFileMode mode) { this.path = path; this.immutable = immutable; this.mode = mode; }

    public static Unwritable? Make(string path, bool unreadable = false)
    {
        if (OperatingSystem.IsWindows()) return null;
        if (Environment.UserName != "root")
        {
            var keep = File.GetUnixFileMode(path);
            File.SetUnixFileMode(path, unreadable ? UnixFileMode.None : UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return new Unwritable(path, false, keep);
        }
        // Root reads everything; only the unwritable case can be made.
        if (unreadable) return null;
        return Chattr("+i", path) ? new Unwritable(path, true, default) : null;
    }

    static bool Chattr(string flag, string path)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true });
            if (p == null) return false;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    public void Dispose()
    {
        if (OperatingSystem.IsWindows()) return;
        if (immutable) Chattr("-i", path);
        else File.SetUnixFileMode(path, mode);
    }
}
