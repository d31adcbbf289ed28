using System.Reflection;
using Trellis.Desktop;
using Trellis.Engine;
using Trellis.Game;

namespace Trellis;

public static class Program
{
    public static string VersionText =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";

    public static int Main(string[] args)
    {
        var cl = CommandLine.Parse(args, out var error);
        if (cl == null)
        {
            Console.Error.WriteLine($"trellis: {error}");
            Console.Error.WriteLine("Try 'trellis --help'.");
            return 2;
        }
        if (cl.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
        if (cl.Version) { Console.WriteLine($"Trellis {VersionText}"); return 0; }
        return Run(cl);
    }

    static int Run(CommandLine cl)
    {
        Task<ResourceBundle>? scene = null;
        return RunHost(cl, "Trellis", host => Setup(host, cl, scene), beforeOpen: host => host.FinishBeforeScene(scene = SceneFile.ReadAhead(host.Scene)));
    }

    static int? Setup(DesktopHost host, CommandLine cl, Task<ResourceBundle>? scene)
    {
        FPS.debugButtons = cl.Debug;
        if (SceneFile.Load(host.Scene, scene) == null) Log.Error("the game scene could not be loaded; the window shows why");
        host.StateWriter = frame => StateDump.Write(host.Scene, frame);
        host.ScreenName = ScreenName.Current;
        // Closing the window must not lose progress: the root saves as on focus loss, and the
        // window's place goes into the settings that save writes.
        host.Quitting += () => { if (gameRoot.inst?.HeroPlayer is { } hero && host.Placement is { } at) hero.settings.window = at; };
        host.Quitting += () => gameRoot.inst?.SaveOnQuit();
        return null;
    }

    /// <summary>
    /// Opens the logs (console at the asked level, the file) and the host, lets <paramref name="setup"/>
    /// fill the scene (or run the whole thing itself, returning its exit code), then runs the frames.
    /// </summary>
    /// <remarks><paramref name="beforeOpen"/> starts work that can go on while the window opens.</remarks>
    public static int RunHost(CommandLine cl, string name, Func<DesktopHost, int?> setup, Action<DesktopOptions>? adjust = null, Action<DesktopHost>? beforeOpen = null)
    {
        // The file keeps info and up (debug too when asked); the console only what was asked.
        Log.MinimumLevel = cl.LogLevel < LogLevel.Info ? cl.LogLevel : LogLevel.Info;
        // The display and its OpenGL driver are asked on a worker while the settings are read and the log opens.
        DesktopHost.AskDisplayAhead(DataDirOf(cl));
        var options = ToOptions(cl, out var replayError);
        if (replayError != null)
        {
            DesktopHost.EndAskedAhead();
            Console.Error.WriteLine($"trellis: {replayError}");
            return 2;
        }
        adjust?.Invoke(options);
        var stderr = new TextWriterLogSink(Console.Error);
        var file = new FileLogSink(Path.Combine(options.PersistentDir, "trellis.log"));
        Log.AddSink(stderr, cl.LogLevel);
        Log.AddSink(file);
        try
        {
            Log.Info($"{name} {VersionText} starting; content \"{options.ContentDir}\", data \"{options.PersistentDir}\"");
            using var host = new DesktopHost(options);
            beforeOpen?.Invoke(host);
            if (!host.Open()) return 1;
            if (setup(host) is int done) return done;
            host.Quitting += () => Log.Info("quitting");
            return host.Run();
        }
        finally
        {
            DesktopHost.EndAskedAhead();
            Log.RemoveSink(file);
            Log.RemoveSink(stderr);
            file.Dispose();
        }
    }

    static string DataDirOf(CommandLine cl) => cl.DataDir != null ? Path.GetFullPath(cl.DataDir) : AppPaths.DefaultPersistentDir();

    /// <summary>The host's options from the command line; a replay that does not parse is an error.</summary>
    public static DesktopOptions ToOptions(CommandLine cl, out string? error)
    {
        error = null;
        var o = new DesktopOptions
        {
            WindowWidth = cl.WindowWidth,
            WindowHeight = cl.WindowHeight,
            FixedDeltaTime = cl.FixedDt,
            Frames = cl.Frames,
            Seed = cl.Seed,
            Language = cl.Lang switch { "zh" => "zh-Hans", "en" => "en-US", _ => null },
        };
        o.PersistentDir = DataDirOf(cl);
        o.WindowSizeAsked = cl.WindowAsked;
        if (!cl.WindowAsked && SettingsFile.ReadWindow(SettingsFile.PathIn(o.PersistentDir)) is { } kept
            && kept.IsUsable(DesktopOptions.MinWidth, DesktopOptions.MinHeight))
            o.Placement = kept;
        if (cl.ContentDir != null) o.ContentDir = Path.GetFullPath(cl.ContentDir);
        if (cl.FrameStats != null) o.FrameStatsPath = Path.GetFullPath(cl.FrameStats);
        o.Multisample = cl.Multisample;
        o.FrameCache = cl.FrameCache;
        o.Screenshots.AddRange(cl.Screenshots);
        o.StateDumps.AddRange(cl.StateDumps);
        if (cl.Replay != null && Directory.Exists(cl.Replay))
            error = $"replay \"{cl.Replay}\" is a folder; --replay takes a replay file";
        else if (cl.Replay != null)
        {
            try { o.Replay = Replay.Load(cl.Replay); }
            catch (FormatException e) { error = e.Message; }
            catch (IOException e) { error = $"replay \"{cl.Replay}\" cannot be read: {e.Message}"; }
            catch (UnauthorizedAccessException e) { error = $"replay \"{cl.Replay}\" cannot be read: {e.Message}"; }
        }
        return o;
    }
}
