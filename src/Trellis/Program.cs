using System.Reflection;
using Trellis.Engine;
using Trellis.Game;

namespace Trellis;

public static class Program
{
    public static int Main(string[] args)
    {
        var version = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
        Console.WriteLine($"Trellis {version}");

        int frames = 0;
        string? content = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--headless" && i + 1 < args.Length && int.TryParse(args[i + 1], out frames)) i++;
            else if (args[i] == "--content" && i + 1 < args.Length) content = args[++i];
        }
        if (frames <= 0) return 0;

        // Headless run of the real start-up: the window host plugs in beside it.
        Log.AddSink(new TextWriterLogSink(Console.Error));
        var host = new HeadlessHost();
        host.Scene.Paths.ContentDir = content ?? DefaultContentDir();
        host.Scene.Paths.PersistentDir = AppPaths.DefaultPersistentDir();
        host.Platform.SystemLanguage = System.Globalization.CultureInfo.CurrentUICulture.Name;
        host.Platform.LocalNow = DateTime.Now;
        var root = SceneFile.Load(host.Scene);
        host.Steps(frames);
        return root != null && root.GetComponent<StartupError>() == null ? 0 : 1;
    }

    /// <summary>content/ beside the executable, else the repository's.</summary>
    static string DefaultContentDir()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Trellis.slnx"))) return Path.Combine(d.FullName, "content");
        return beside;
    }
}
