using Trellis.Engine;

namespace Trellis.ContentBuilder;

/// <summary>
/// Rebuilds the packaged content folder: "build [--out DIR]", by default the repository's content/.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] != "build")
        {
            Console.Error.WriteLine("usage: Trellis.ContentBuilder build [--out DIR]");
            return 2;
        }
        string? outDir = null;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
            else { Console.Error.WriteLine($"unknown argument '{args[i]}'"); return 2; }
        }
        outDir ??= DefaultContentDir();
        if (outDir == null) { Console.Error.WriteLine("cannot find the repository (Trellis.slnx); give --out DIR"); return 2; }
        var written = Build(outDir);
        Console.WriteLine($"wrote {written.Count} files to {Path.GetFullPath(outDir)}");
        return 0;
    }

    /// <summary>Writes every content piece under <paramref name="outDir"/>; returns the relative paths written.</summary>
    public static IReadOnlyList<string> Build(string outDir)
    {
        TypeRegistry.Register(typeof(Trellis.Game.gameRoot).Assembly);
        var output = new ContentOutput(outDir);
        TextTables.Write(output);
        LevelTables.Write(output);
        SceneContent.Write(output);
        InterfaceContent.Write(output);
        BoardContent.Write(output);
        WriteManifest(output);
        return output.Written;
    }

    // Every file written plus the fonts, which are shipped as their makers publish them: from the
    // folder built into, else from the repository's content/.
    static void WriteManifest(ContentOutput output)
    {
        var files = output.Written.Select(f => (f, File.ReadAllBytes(Path.Combine(output.Root, f)))).ToList();
        var fonts = Path.Combine(output.Root, "fonts");
        if (!Directory.Exists(fonts) && DefaultContentDir() is string repo) fonts = Path.Combine(repo, "fonts");
        if (Directory.Exists(fonts))
            foreach (var f in Directory.GetFiles(fonts))
                files.Add(("fonts/" + Path.GetFileName(f), File.ReadAllBytes(f)));
        output.WriteText(ContentManifest.FileName, ContentManifest.Write(files));
    }

    /// <summary>content/ beside Trellis.slnx, looked for from the working folder, then from the tool's own.</summary>
    public static string? DefaultContentDir()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Trellis.slnx"))) return Path.Combine(d.FullName, "content");
        return null;
    }
}
