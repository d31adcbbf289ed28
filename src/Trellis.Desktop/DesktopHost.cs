using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Trellis.Engine;

namespace Trellis.Desktop;

/// <summary>
/// The engine's host on the desktop: a raylib window, the frame loop in real time (or a fixed step),
/// input, focus and pause, screenshots, replays, and a quit the game can act on.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    readonly DesktopOptions options;
    readonly Dictionary<int, string> screenshots = new();
    readonly Dictionary<int, List<string>> stateDumps = new();
    ReplayPlayer? replay;
    bool windowOpen, audioOpen, wasMinimised;
    // Set from signal handlers on another thread.
    volatile bool quitRequested;
    string? quitSignal;
    readonly ManualResetEventSlim quitDone = new();
    int frame;

    public DesktopHost(DesktopOptions options)
    {
        this.options = options;
        foreach (var (f, p) in options.Screenshots) screenshots[f] = p;
        foreach (var (f, p) in options.StateDumps)
        {
            if (!stateDumps.TryGetValue(f, out var list)) stateDumps[f] = list = new List<string>();
            list.Add(p);
        }
        Platform = new DesktopPlatform(options.Language) { FollowEngineClock = options.FixedDeltaTime.HasValue };
        Scene = new Scene(Platform, options.Seed)
        {
            Paths = new AppPaths { ContentDir = options.ContentDir, DataDir = AppContext.BaseDirectory, PersistentDir = options.PersistentDir },
        };
        Scene.Active = Scene;
        // Read and hashed beside the window's opening; joined before anything reads content.
        var contentDir = options.ContentDir;
        contentCheck = Task.Run(() => ContentManifest.Check(contentDir));
        Scene.SetService(Stats);
        if (options.Replay != null) replay = new ReplayPlayer(options.Replay) { UiRects = UiRectOf };
    }

    /// <summary>The screen rectangle of the UI element on an object: its graphic's, else its layout rectangle's.</summary>
    static bool UiRectOf(SceneObject obj, out Rect rect)
    {
        var g = obj.GetComponent<Graphic>();
        if (g != null) { rect = g.GetScreenRect(); return true; }
        var r = obj.GetComponent<UIRect>();
        rect = r?.GetScreenRect() ?? default;
        return r != null;
    }

    readonly Task<ContentCheck> contentCheck;
    ContentCheck? content;

    /// <summary>The content folder compared with its manifest at start (waits for the check the constructor began).</summary>
    public ContentCheck Content
    {
        get
        {
            if (content != null) return content;
            content = Report(contentCheck.GetAwaiter().GetResult(), options.ContentDir);
            Scene.SetService(content);
            return content;
        }
    }

    static ContentCheck Report(ContentCheck check, string contentDir)
    {
        if (check.ManifestProblem != null)
            Log.Error($"content in \"{contentDir}\" not checked: {check.ManifestProblem}");
        else if (check.Damaged.Count == 0)
            Log.Info($"content checked: {check.Listed.Count} files in {check.Milliseconds:F1} ms");
        foreach (var (file, why) in check.Damaged) Log.Error($"content file \"{file}\" is damaged: {why}");
        return check;
    }

    public Scene Scene { get; }
    /// <summary>What the last frame cost (a scene service the debug overlay reads).</summary>
    public FrameStats Stats { get; } = new();
    /// <summary>Called after every frame with its figures (benches collect them here).</summary>
    public Action<FrameStats>? FrameDone { get; set; }
    public DesktopPlatform Platform { get; }
    public FontSet? Fonts { get; private set; }
    public RaylibRenderer? Renderer { get; private set; }
    public ReplayPlayer? ReplayPlayer => replay;
    public bool AudioAvailable => audioOpen;
    /// <summary>The scene's audio device; null where there is no sound device.</summary>
    public SourceAudioDevice? Audio { get; private set; }
    /// <summary>Frames run so far.</summary>
    public int FrameNumber => frame;
    /// <summary>Milliseconds from process start to the end of the first frame.</summary>
    public double FirstFrameMilliseconds { get; private set; }

    /// <summary>The game's state as text for <c>--dump-state</c>, given the frame number; set by the game.</summary>
    public Func<int, string>? StateWriter { get; set; }

    /// <summary>Raised once before the host stops (window closed, frames done, replay quit): the game saves here.</summary>
    public event Action? Quitting;

    /// <summary>Asks the loop to stop after the current frame.</summary>
    public void RequestQuit() => quitRequested = true;

    /// <summary>What the player sees, in one word ("loading", "board", …), for the frame figures; set by the game.</summary>
    public Func<string>? ScreenName { get; set; }

    bool loadingUnpaced;

    /// <summary>
    /// Draws a frame unless it is a loading frame that would come within a refresh (1/60 s) of the
    /// last one shown: each loading frame moves the queue one step and shows much the same picture,
    /// and presenting them all cost more than the steps (4–10 ms each under a software renderer).
    /// The scene runs every frame either way. A run on a fixed step draws every frame, so it repeats
    /// exactly (a label drawn adds its characters to the font).
    /// </summary>
    sealed class PacedRenderer(DesktopHost host) : IRenderer
    {
        public bool Drawn;

        public void DrawScene(Scene scene)
        {
            Drawn = host.ShowsFrame();
            if (Drawn) host.Renderer!.DrawScene(scene);
        }

        public void DrawGui(Gui gui)
        {
            if (Drawn) host.Renderer!.DrawGui(gui);
        }
    }

    long lastShown;
    static readonly long Refresh = Stopwatch.Frequency / 60;

    bool ShowsFrame() =>
        frame == 1 || options.FixedDeltaTime.HasValue || screenshots.ContainsKey(frame) || !StartLoading(ScreenName?.Invoke()) || Stopwatch.GetTimestamp() - lastShown >= Refresh;

    long runStart;

    // Loading while the game starts (it loads in well under a second). A start that stays on its
    // loading screen (a content file damaged, its message on the card) is past loading after two
    // seconds: its frames are then drawn and paced by the screen again instead of spinning a core.
    bool StartLoading(string? screen) => screen == "loading" && Stopwatch.GetElapsedTime(runStart) < StartLoadingLimit;

    static readonly TimeSpan StartLoadingLimit = TimeSpan.FromSeconds(2);

    // While loading, each queued file costs a frame: those frames do not wait for the screen's refresh.
    void PaceLoading(bool loading)
    {
        if (!options.VSync || loading == loadingUnpaced) return;
        loadingUnpaced = loading;
        if (loading) Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        else Raylib.SetWindowState(ConfigFlags.VSyncHint);
    }

    readonly List<Task> beforeScene = new();

    /// <summary>
    /// Work on the scene started before <see cref="Open"/> (while the window opens): the host waits
    /// for it as soon as the window is open, before it touches the scene itself. Its outcome is the
    /// caller's to read.
    /// </summary>
    public void FinishBeforeScene(Task work) => beforeScene.Add(work);

    /// <summary>Whether the window was asked for 4× multisampling (see <see cref="DesktopOptions.Multisample"/>).</summary>
    public bool Multisampled { get; private set; }

    /// <summary>What the player reads when the game cannot open its window.</summary>
    public const string NoWindow = "no window could be opened (is there a display?)";

    /// <summary>Opens the window, the font and the audio device; false (with a log line) when no window can be had.</summary>
    public bool Open()
    {
        // Made while the display is asked and the window opens.
        var icon = Task.Run(() => AppIcon.Pixels(IconSize));
        // Read, checked and rasterised meanwhile: only the upload waits for it.
        var contentDir = options.ContentDir;
        var fonts = Task.Run(() =>
        {
            var set = new FontSet(contentDir, check: contentCheck.GetAwaiter().GetResult());
            set.Prepare();
            return set;
        });
        _ = Task.Run(LoadDateData);
        RaylibLog.Install();
        // Without AlwaysRun raylib waits inside EndDrawing while the window is minimised, so the
        // loop never saw it: the game would neither pause nor save, and signals would wait too.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        var multisample = options.Multisample;
        // raylib carries on after a failed window and crashes in its first GL call: ask first.
        var glPath = GlAnswer.PathIn(options.PersistentDir);
        string? displayKey = null;
        GlAnswer? known = null;
        bool msaaAvailable = false;
        if (OperatingSystem.IsLinux())
        {
            var asked = TakeAskedAhead(glPath) ?? AskDisplay(glPath);
            if (asked.KeptProblem != null) Log.Info(asked.KeptProblem);
            (known, msaaAvailable, displayKey) = (asked.Known, asked.Multisample, asked.Key);
            var screen = asked.Screen;
            if (asked.Why != null)
            {
                Log.Error($"{NoWindow}: {asked.Why}");
                return false;
            }
            if (multisample != false && !msaaAvailable) { multisample = false; Log.Info("window opened without multisampling"); }
            else if (multisample == null && X11.IsSoftwareRenderer(X11.GlRenderer))
            {
                multisample = false;
                Log.Info($"software OpenGL (\"{X11.GlRenderer}\"): window opened without multisampling");
            }
            ChooseSize(screen);
            // Capped before the window exists: a window past the screen took gigabytes at once.
            FitWindow(screen, null);
        }
        Multisampled = multisample != false;
        // A display that refuses the window after a kept answer said yes is asked in full next time.
        bool usedKnown = X11.UsedKnown;
        RaylibLog.WindowRefused = () => { if (usedKnown) GlAnswer.Forget(glPath); };
        bool opened = TryInit(flags | (Multisampled ? ConfigFlags.Msaa4xHint : 0));
        RaylibLog.WindowRefused = null;
        if (!opened)
        {
            X11.CloseAsked();
            if (usedKnown) GlAnswer.Forget(glPath);
            Log.Error(NoWindow);
            return false;
        }
        windowOpen = true;
        // Opened beside the window's last steps: a sound server can take tens of milliseconds to answer.
        var audio = Task.Run(() =>
        {
            AlsaLog.Install();
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        });
        // From here the host writes to the scene (services, hooks): work begun on it beside the window ends first.
        foreach (var work in beforeScene) ((IAsyncResult)work).AsyncWaitHandle.WaitOne();
        if (displayKey != null) KeepGlAnswer(glPath, displayKey, msaaAvailable, usedKnown ? known : null);
        // Only now can the monitor and the GL driver be asked.
        int monitor = Raylib.GetCurrentMonitor();
        // The driver's limit is in drawn pixels; on a scaled (high-DPI) display a window point is several.
        var dpi = Raylib.GetWindowScaleDPI();
        var gl = WindowLimits.GlMax() is int g ? (int?)(g / Math.Max(1f, Math.Max(dpi.X, dpi.Y))) : null;
        if (FitWindow((Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)), gl))
            Raylib.SetWindowSize(options.WindowWidth, options.WindowHeight);
        Raylib.SetWindowMinSize(DesktopOptions.MinWidth, DesktopOptions.MinHeight);
        SetIcon(icon.GetAwaiter().GetResult());
        PlaceWindow();
        // Esc and F12 are game keys, not raylib's exit and screenshot.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!options.VSync) Raylib.SetTargetFPS(0);
        UpdateScreenSize();

        // The content check's findings logged and the check made a scene service before anything reads content.
        _ = Content;
        Fonts = fonts.GetAwaiter().GetResult();
        Fonts.Update();
        // The renderer keeps a still picture only where the window got single sampling (it checks).
        Renderer = new RaylibRenderer(Fonts) { FrameCache = options.FrameCache };

        audioOpen = audio.GetAwaiter().GetResult();
        if (!audioOpen) Log.Warn("no audio device; the game runs silent");
        else
        {
            Audio = new SourceAudioDevice(new RaylibAudioBackend());
            Scene.SetService<IAudioDevice>(Audio);
        }
        return true;
    }

    /// <summary>What the display answered before the window opened (see <see cref="X11.WhyNoWindow"/>).</summary>
    sealed record DisplayAnswer(string? Why, bool Multisample, GlAnswer? Known, string? KeptProblem, string? Key, (int Width, int Height)? Screen);

    static DisplayAnswer AskDisplay(string glPath)
    {
        GlAnswer? known = null;
        string? problem = null;
        var why = X11.WhyNoWindow(Environment.GetEnvironmentVariable, out var multisample, () => known = GlAnswer.Read(glPath, out problem), out var key, out var screen, keepDriver: true);
        return new DisplayAnswer(why, multisample, known, problem, key, screen);
    }

    static readonly Lock aheadGate = new();
    static (string GlPath, Task<DisplayAnswer> Answer)? askedAhead;

    /// <summary>
    /// Starts asking the display (the X server, its OpenGL driver, or the answer kept in the data
    /// folder) on a worker, for the <see cref="Open"/> of a host on <paramref name="dataDir"/>: the
    /// driver's libraries then load while the main thread reads the settings and opens the log, not
    /// in front of the window. Nothing is logged until <see cref="Open"/> takes the answer.
    /// </summary>
    public static void AskDisplayAhead(string dataDir)
    {
        if (!OperatingSystem.IsLinux()) return;
        var glPath = GlAnswer.PathIn(dataDir);
        // A thread of its own: the pool's first start would hold it back a few milliseconds.
        lock (aheadGate) askedAhead ??= (glPath, Task.Factory.StartNew(() => AskDisplay(glPath), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default));
    }

    // The answer begun ahead for this data folder (waited for); null when none was begun for it.
    static DisplayAnswer? TakeAskedAhead(string glPath)
    {
        Task<DisplayAnswer> task;
        lock (aheadGate)
        {
            if (askedAhead is not { } ahead) return null;
            askedAhead = null;
            task = ahead.Answer;
            if (ahead.GlPath != glPath)
            {
                // Begun for another folder: its display (and driver) goes, and this one is asked.
                task.Wait();
                X11.CloseAsked();
                return null;
            }
        }
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Waits for an answer begun by <see cref="AskDisplayAhead"/> that no host took (a run that ends
    /// before its window) and closes its display: the process does not end with the driver loading.
    /// </summary>
    public static void EndAskedAhead()
    {
        Task<DisplayAnswer>? task;
        lock (aheadGate)
        {
            task = askedAhead?.Answer;
            askedAhead = null;
        }
        if (task == null) return;
        ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
        X11.CloseAsked();
    }

    // Kept for the next start, with the renderer name from the window's own context. Written on a
    // worker after the first frame: the JSON writer's first use cost a first start ~10 ms on the main
    // thread, and on a worker beside the first frame it still held the scene's loading back 5-20 ms
    // (both load types and compile code). Dispose waits for it (or writes it, without a frame).
    void KeepGlAnswer(string path, string key, bool multisample, GlAnswer? used)
    {
        var renderer = X11.CurrentRenderer() ?? X11.GlRenderer;
        if (used != null && used.renderer == renderer) return;
        if (used != null)
            Log.Info($"the OpenGL renderer is now \"{renderer}\" (it was \"{used.renderer}\"); multisampling follows it from the next start");
        X11.GlRenderer = renderer;
        var answer = new GlAnswer { display = key, multisample = multisample, renderer = renderer };
        glAnswerToWrite = () => answer.Write(path);
    }

    Action? glAnswerToWrite;
    Task? glAnswerWrite;

    /// <summary>The window size in use, after it was brought within what the monitor and the driver can show.</summary>
    public (int Width, int Height) WindowSize => (options.WindowWidth, options.WindowHeight);

    const int IconSize = 64;

    // The game's clock formats and reads a date in its first frame: the culture's data and the local
    // time zone it loads then (about 7 ms) are loaded while the window opens.
    static void LoadDateData()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        DateTime.TryParse(DateTime.Now.ToString("G", culture), culture, System.Globalization.DateTimeStyles.None, out _);
    }

    // GLFW copies the pixels; window managers scale the 64-pixel picture for their own sizes.
    static unsafe void SetIcon(byte[] pixels)
    {
        const int size = IconSize;
        fixed (byte* p = pixels)
            Raylib.SetWindowIcon(new Raylib_cs.Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    /// <summary>The size to open at: as it was left, else (no --window) the default cut to the screen.</summary>
    void ChooseSize((int Width, int Height)? screen)
    {
        if (options.Placement is { } kept) (options.WindowWidth, options.WindowHeight) = (kept.width, kept.height);
        else if (!options.WindowSizeAsked && screen is { } s) (options.WindowWidth, options.WindowHeight) = WindowPlacing.FirstSize(s.Height);
    }

    /// <summary>The window put where it was left (on a monitor that exists), or the first window fitted to its monitor and centred.</summary>
    void PlaceWindow()
    {
        int m = Raylib.GetCurrentMonitor();
        var origin = Raylib.GetMonitorPosition(m);
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        if (options.Placement is { } kept)
        {
            var monitors = new List<WindowPlacing.Monitor>();
            for (int i = 0, n = Raylib.GetMonitorCount(); i < n; i++)
            {
                var o = Raylib.GetMonitorPosition(i);
                monitors.Add(new((int)o.X, (int)o.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
            }
            var p = WindowPlacing.OntoMonitors(kept, monitors);
            (options.WindowWidth, options.WindowHeight) = (p.width, p.height);
            if (Raylib.GetScreenWidth() != p.width || Raylib.GetScreenHeight() != p.height) Raylib.SetWindowSize(p.width, p.height);
            Raylib.SetWindowPosition(p.x, p.y);
            Log.Info($"window as it was left: {p}");
            if (p.fullscreen) ToggleFullscreen();
            return;
        }
        if (options.WindowSizeAsked || mh <= 0) return;
        var (w, h) = WindowPlacing.FirstSize(mh);
        if (w == Raylib.GetScreenWidth() && h == Raylib.GetScreenHeight()) return;
        (options.WindowWidth, options.WindowHeight) = (w, h);
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (mw - w) / 2), (int)origin.Y + Math.Max(0, (mh - h) / 2));
    }

    bool Fullscreen => windowOpen && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    WindowPlacement? windowed;

    /// <summary>Borderless fullscreen on the window's monitor, or back to the window it was.</summary>
    public void ToggleFullscreen()
    {
        if (!Fullscreen) windowed = CurrentRect(false);
        Raylib.ToggleBorderlessWindowed();
        Log.Info(Fullscreen ? "fullscreen on" : "fullscreen off");
    }

    WindowPlacement CurrentRect(bool fullscreen)
    {
        var pos = Raylib.GetWindowPosition();
        return new WindowPlacement { x = (int)pos.X, y = (int)pos.Y, width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight(), fullscreen = fullscreen };
    }

    /// <summary>The window to keep for the next start: its windowed place and size, and whether it is fullscreen now.</summary>
    public WindowPlacement? Placement
    {
        get
        {
            if (!windowOpen) return null;
            if (!Fullscreen) return CurrentRect(false);
            var w = windowed ?? CurrentRect(true);
            return new WindowPlacement { x = w.x, y = w.y, width = w.width, height = w.height, fullscreen = true };
        }
    }

    // F11 and Alt+Enter, as in most desktop games (from the frame's key presses, so a replay can press them too).
    void PollWindowKeys()
    {
        foreach (var press in Scene.Input.KeyPresses)
            if (press.Is(Engine.Key.F11) || press.Is(Engine.Key.Enter, KeyMods.Alt)) { ToggleFullscreen(); return; }
    }

    bool FitWindow((int, int)? monitor, int? gl)
    {
        var (w, h, why) = WindowLimits.Fit(options.WindowWidth, options.WindowHeight, monitor, gl);
        if (why == null) return false;
        Log.Warn(why);
        options.WindowWidth = w;
        options.WindowHeight = h;
        return true;
    }

    // Opened at the asked size: a window resized after opening drew its first frame at the old size.
    unsafe bool TryInit(ConfigFlags flags)
    {
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Trellis");
        return Raylib.IsWindowReady();
    }

    /// <summary>Runs frames until the window closes, the frame count is reached or a quit is asked; returns the exit code.</summary>
    public int Run()
    {
        if (!windowOpen && !Open()) return 1;
        _ = Content;
        if (Raylib.GetScreenWidth() != options.WindowWidth || Raylib.GetScreenHeight() != options.WindowHeight)
        {
            Raylib.SetWindowSize(options.WindowWidth, options.WindowHeight);
            UpdateScreenSize();
        }
        WarnScreenshotsPastFrames();
        using var signals = ListenForQuitSignals();
        var startTicks = runStart = Stopwatch.GetTimestamp();
        long last = startTicks;
        var paced = new PacedRenderer(this);
        using var statsFile = options.FrameStatsPath != null ? FrameStatsFile.Create(options.FrameStatsPath) : null;
        while (!quitRequested)
        {
            long frameStart = Stopwatch.GetTimestamp();
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            if (Raylib.WindowShouldClose()) break;
            if (frame > 0 && PollMinimised())
            {
                // Nothing runs while minimised: the game clock stands and the music waits; the
                // window's events (restore, close) still come in.
                Raylib.PollInputEvents();
                DropRawClicks();
                Thread.Sleep(50);
                last = Stopwatch.GetTimestamp();
                continue;
            }
            frame++;
            long now = frameStart;
            float dt = options.FixedDeltaTime ?? (frame == 1 ? 1f / 60f : (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds);
            last = now;

            UpdateScreenSize();
            PollAppState();
            SampleInput();
            PollWindowKeys();
            Fonts!.Update();

            Raylib.BeginDrawing();
            Renderer!.BeginFrame(Platform.ScreenWidth, Platform.ScreenHeight);
            long sceneStart = Stopwatch.GetTimestamp();
            Scene.RunFrame(dt, paced);
            long sceneEnd = Stopwatch.GetTimestamp();
            Renderer.EndFrame();
            if (paced.Drawn)
            {
                if (screenshots.TryGetValue(frame, out var shot) && Capture(shot)) shotsWritten.Add(frame);
                Raylib.EndDrawing();
                lastShown = Stopwatch.GetTimestamp();
            }
            else Raylib.PollInputEvents();
            if (stateDumps.TryGetValue(frame, out var dumps)) DumpState(dumps);
            Platform.Advance(dt);

            var stats = Stats;
            stats.Frame = frame;
            stats.TotalMs = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
            stats.DrawMs = Renderer.DrawMilliseconds;
            stats.UpdateMs = Math.Max(0, Stopwatch.GetElapsedTime(sceneStart, sceneEnd).TotalMilliseconds - stats.DrawMs);
            stats.DrawCalls = Renderer.MeshDrawCalls;
            stats.Triangles = Renderer.Triangles;
            stats.Renderers = Renderer.DrawnRenderers;
            stats.Screen = ScreenName?.Invoke() ?? "";
            stats.AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            PaceLoading(StartLoading(stats.Screen));
            statsFile?.Write(stats);
            FrameDone?.Invoke(stats);

            if (frame == 1)
            {
                FirstFrameMilliseconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                Log.Info($"first frame after {FirstFrameMilliseconds:F0} ms");
                // Its driver was for the window's opening; closed only now, out of the first frame's way.
                X11.CloseAsked();
                if (glAnswerToWrite is { } write) glAnswerWrite = Task.Run(write);
                glAnswerToWrite = null;
                // A click before the first frame has nothing to press.
                if (replay == null) rawButtons = RawButtons.TryOpen();
            }
            if (RaylibLog.FatalReported) { Log.Error("raylib failed; stopping"); Quit(); return 1; }
            if (options.Frames is int n && frame >= n) break;
        }
        Quit();
        return ScreenshotsMissing() ? ScreenshotNotWritten : 0;
    }

    CursorShape shownCursor;

    // Only a change is sent to the window system.
    void ShowCursor()
    {
        var want = Scene.Cursor;
        if (want == shownCursor) return;
        shownCursor = want;
        Raylib.SetMouseCursor(want == CursorShape.Hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    /// <summary>Writes the state at the end of this frame to each path asked for it.</summary>
    void DumpState(List<string> paths)
    {
        string text;
        try { text = StateWriter?.Invoke(frame) ?? "{}"; }
        catch (Exception e) { Log.Error($"frame {frame}: the state could not be gathered: {e}"); return; }
        foreach (var path in paths)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.WriteAllText(path, text);
                Log.Info($"frame {frame} state written to \"{path}\"");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                Log.Error($"frame {frame} state could not be written to \"{path}\": {e.Message}");
            }
        }
    }

    void Quit()
    {
        if (quitSignal != null) Log.Info($"{quitSignal}: saving and quitting");
        foreach (var (f, paths) in stateDumps)
            if (f > frame)
                foreach (var p in paths) Log.Error($"frame {f} never ran (the run ended at frame {frame}); no state written to \"{p}\"");
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Error($"quitting failed: {e}"); }
        Quitting = null;
        quitDone.Set();
    }

    /// <summary>
    /// Ctrl+C, a kill, a closed terminal (and on Windows a closed console or a shutdown) end the loop
    /// like a closed window, so the game saves. A second signal while the first is pending is let
    /// through, so a stuck game can still be stopped.
    /// </summary>
    CompositeDisposable ListenForQuitSignals()
    {
        var all = new CompositeDisposable();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { all.Add(PosixSignalRegistration.Create(signal, OnQuitSignal)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException) { Log.Info($"{signal} cannot be caught here: {e.Message}"); }
        }
        return all;
    }

    void OnQuitSignal(PosixSignalContext context)
    {
        if (quitRequested && quitSignal != null) return;
        context.Cancel = true;
        quitSignal = context.Signal.ToString();
        quitRequested = true;
        // Windows ends the process as soon as a console-close or shutdown handler returns.
        if (OperatingSystem.IsWindows() && context.Signal is PosixSignal.SIGHUP or PosixSignal.SIGTERM)
        {
            try { quitDone.Wait(TimeSpan.FromSeconds(4)); }
            catch (ObjectDisposedException) { }
        }
    }

    sealed class CompositeDisposable : IDisposable
    {
        readonly List<IDisposable> items = new();
        public void Add(IDisposable d) => items.Add(d);
        public void Dispose() { foreach (var d in items) d.Dispose(); items.Clear(); }
    }

    void UpdateScreenSize()
    {
        Platform.ScreenWidth = Math.Max(1, Raylib.GetRenderWidth());
        Platform.ScreenHeight = Math.Max(1, Raylib.GetRenderHeight());
    }

    /// <summary>From the cursor's window coordinates to our screen pixels.</summary>
    public ScreenMapping Mapping => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Platform.ScreenWidth, Platform.ScreenHeight);

    void PollAppState()
    {
        // A replay owns focus, so a run under a test display repeats exactly.
        if (replay == null) Scene.SetFocus(Raylib.IsWindowFocused());
    }

    /// <summary>Follows minimise and restore; true while minimised.</summary>
    bool PollMinimised()
    {
        var minimised = Raylib.IsWindowMinimized();
        if (minimised != wasMinimised)
        {
            wasMinimised = minimised;
            Log.Info($"window {(minimised ? "minimised" : "restored")} at game time {Scene.Clock.time:F2} s");
            Audio?.Suspend(minimised);
            Scene.SetPaused(minimised);
        }
        if (minimised) PollAppState();
        return minimised;
    }

    void SampleInput()
    {
        var input = Scene.Input;
        SampleKeys(input);
        input.scrollDelta = Raylib.GetMouseWheelMove();
        if (replay != null)
        {
            if (replay.Apply(frame, Scene, Mapping)) quitRequested = true;
            return;
        }
        var mapping = Mapping;
        fingers.Clear();
        int touches = Raylib.GetTouchPointCount();
        for (int i = 0; i < touches; i++)
            fingers.Add((Raylib.GetTouchPointId(i), mapping.WindowToScreen(Raylib.GetTouchPosition(i))));
        var mouse = mapping.WindowToScreen(Raylib.GetMousePosition());
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left), pressed = Raylib.IsMouseButtonPressed(MouseButton.Left),
            released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (ShortClick(down, pressed, released)) pressed = released = true;
        ApplyPointer(input, mouse, fingers, down, pressed, released);
    }

    RawButtons? rawButtons;
    int rawPresses, rawReleases;

    // Clicks made while the game does not read the mouse (minimised) are not ours; read so they do not pile up.
    void DropRawClicks()
    {
        rawButtons?.Drain();
        rawPresses = rawReleases = 0;
    }

    /// <summary>
    /// A click the server reported while raylib's button state never changed: pressed and released
    /// between two polls. Counted only while the window has the focus and the pointer.
    /// </summary>
    bool ShortClick(bool down, bool pressed, bool released)
    {
        if (rawButtons == null) return false;
        var (p, r) = rawButtons.Drain();
        if (down || pressed || released || !Raylib.IsWindowFocused() || !Raylib.IsCursorOnScreen())
        {
            // raylib saw this click itself, or it was not ours.
            rawPresses = rawReleases = 0;
            return false;
        }
        rawPresses += p;
        rawReleases = rawPresses > 0 ? rawReleases + r : 0;
        if (rawPresses == 0 || rawReleases == 0) return false;
        rawPresses = rawReleases = 0;
        return true;
    }

    readonly List<(int id, Vector2 position)> fingers = new();

    static readonly (KeyboardKey raylib, Engine.Key key)[] keyMap =
    [
        (KeyboardKey.Escape, Engine.Key.Escape), (KeyboardKey.R, Engine.Key.R), (KeyboardKey.H, Engine.Key.H),
        (KeyboardKey.Z, Engine.Key.Z), (KeyboardKey.Y, Engine.Key.Y), (KeyboardKey.L, Engine.Key.L),
        (KeyboardKey.Backspace, Engine.Key.Backspace), (KeyboardKey.Space, Engine.Key.Space),
        (KeyboardKey.Enter, Engine.Key.Enter), (KeyboardKey.KpEnter, Engine.Key.Enter),
        (KeyboardKey.F1, Engine.Key.F1), (KeyboardKey.F2, Engine.Key.F2), (KeyboardKey.F11, Engine.Key.F11),
        (KeyboardKey.Left, Engine.Key.Left), (KeyboardKey.Right, Engine.Key.Right),
        (KeyboardKey.Up, Engine.Key.Up), (KeyboardKey.Down, Engine.Key.Down),
        (KeyboardKey.PageUp, Engine.Key.PageUp), (KeyboardKey.PageDown, Engine.Key.PageDown),
        (KeyboardKey.Home, Engine.Key.Home), (KeyboardKey.End, Engine.Key.End),
    ];

    /// <summary>
    /// Every key press since the last frame, in order, from raylib's queue (which keeps a tap shorter
    /// than a frame), with the modifiers held now; and which of our keys are held.
    /// </summary>
    static void SampleKeys(InputState input)
    {
        var mods = KeyMods.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) mods |= KeyMods.Ctrl;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)) mods |= KeyMods.Shift;
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) mods |= KeyMods.Alt;
        // The queue is bounded; a frame never holds more presses than a player can make.
        for (int guard = 0; guard < 64; guard++)
        {
            var k = (KeyboardKey)Raylib.GetKeyPressed();
            if (k == KeyboardKey.Null) break;
            var key = MapKey(k);
            if (key != Engine.Key.None) input.PressKey(key, mods);
        }
        foreach (var (raylib, key) in keyMap) input.SetKey(key, Raylib.IsKeyDown(raylib) || (key == Engine.Key.Enter && Raylib.IsKeyDown(KeyboardKey.Enter)));
    }

    /// <summary>Our key for a raylib key, or <see cref="Engine.Key.None"/> for keys the game does not read.</summary>
    public static Engine.Key MapKey(KeyboardKey k)
    {
        foreach (var (raylib, key) in keyMap) if (raylib == k) return key;
        return Engine.Key.None;
    }

    /// <summary>
    /// One frame of real input: the fingers by id (screen pixels), and the primary pointer from the
    /// first finger or else the mouse. A press and a release reported in the same frame count as both.
    /// </summary>
    public static void ApplyPointer(InputState input, Vector2 mouse, IReadOnlyList<(int id, Vector2 position)> fingers, bool mouseDown, bool mousePressed, bool mouseReleased)
    {
        input.UpdateTouches(fingers);
        var position = fingers.Count > 0 ? fingers[0].position : mouse;
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) position = input.pointerPosition;
        input.SetPointer(position, mouseDown || fingers.Count > 0, mousePressed, mouseReleased);
    }

    /// <summary>Writes what this frame drew, before the buffers swap; false (with the reason logged) when it could not be.</summary>
    unsafe bool Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // Encoded by raylib, written by .NET: a failed write then says why.
            int size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png == null || size <= 0) { Log.Error($"frame {frame} could not be written to \"{path}\": the image could not be encoded"); return false; }
            byte[] bytes;
            try { bytes = new ReadOnlySpan<byte>(png, size).ToArray(); }
            finally { Raylib.MemFree(png); }
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) { Log.Error($"frame {frame} could not be written to \"{path}\": it is a folder"); return false; }
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(full, bytes);
            Log.Info($"frame {frame} written to \"{path}\"");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"frame {frame} could not be written to \"{path}\": {e.Message}");
            return false;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>The exit code of a run in which a requested screenshot was not written.</summary>
    public const int ScreenshotNotWritten = 3;

    readonly HashSet<int> shotsWritten = new();

    void WarnScreenshotsPastFrames()
    {
        if (options.Frames is not int n) return;
        foreach (var (f, p) in screenshots.OrderBy(s => s.Key))
            if (f > n) Log.Error($"screenshot \"{p}\" of frame {f} cannot be taken: the run stops after --frames {n}");
    }

    // Every requested screenshot not written is named; the run then ends with its own exit code.
    bool ScreenshotsMissing()
    {
        bool missing = false;
        foreach (var (f, p) in screenshots.OrderBy(s => s.Key))
        {
            if (shotsWritten.Contains(f)) continue;
            missing = true;
            if (f > frame) Log.Error($"screenshot \"{p}\" of frame {f} was not taken: the run ended at frame {frame}");
        }
        return missing;
    }

    public void Dispose()
    {
        glAnswerToWrite?.Invoke();
        glAnswerToWrite = null;
        glAnswerWrite?.Wait(TimeSpan.FromSeconds(2));
        rawButtons?.Dispose();
        rawButtons = null;
        Renderer?.Dispose();
        Fonts?.Dispose();
        Audio?.Dispose();
        Audio = null;
        if (audioOpen) Raylib.CloseAudioDevice();
        audioOpen = false;
        if (windowOpen) Raylib.CloseWindow();
        windowOpen = false;
        X11.CloseAsked();
        quitDone.Dispose();
    }
}
