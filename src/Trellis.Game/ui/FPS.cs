using Trellis.Engine;

namespace Trellis.Game;

/// <summary>Debug overlay: a red frame-rate line and, when enabled, level jump and replay buttons.</summary>
public class FPS : Component
{
    /// <summary>Turns the test buttons on for every overlay (the executable's --debug).</summary>
    public static bool debugButtons { get => debugButtonsSlot.Value; set => debugButtonsSlot.Value = value; }
    static readonly PerScene<bool> debugButtonsSlot = new(false);

    public float updateInterval = 0.5f;
    public float accum;
    public int frames;
    public float timeleft;
    public float fpsNum;
    /// <summary>The line shown; its characters are renewed in a buffer so that counting allocates nothing.</summary>
    public string fpsTxt => new(fpsChars, 0, fpsLength);
    readonly char[] fpsChars = new char[64];
    int fpsLength;
    readonly char[] statsChars = new char[160];
    int statsLength;
    [NonSerialized] FrameStats? stats;
    public int poolnum;
    public int fontSize = 50;
    public Color fontColor = new(1, 0, 0, 1);
    public bool showButton;
    public bool showFps = true;
    public int lv = 1;
    public int lvmax = 69;
    [NonSerialized] public NetLiving? hero;

    public static readonly Rect lineRect = new(20, 5, 680, 50);

    // Wrapped to two lines in the narrowest window.
    public static readonly Rect statsRect = new(20, 55, 500, 60);

    // With --debug the overlay starts shown; the settings key still hides it.
    protected override void OnFirstRun()
    {
        if (debugButtons) showFps = true;
    }

    protected override void OnFrame()
    {
        jisuanFPS(Time.deltaTime, Time.timeScale);
        stats ??= scene?.GetService<FrameStats>();
    }

    internal void jisuanFPS(float dt, float timeScale)
    {
        timeleft -= dt;
        // A zero-length frame (a stalled clock) would make the sum infinite.
        if (dt > 0f) accum += timeScale / dt;
        frames += 1;
        if (timeleft <= 0f)
        {
            fpsNum = frames > 0 ? accum / frames : 0f;
            timeleft = updateInterval;
            accum = 0f;
            frames = 0;
        }
        var w = new FrameStats.SpanWriter(fpsChars);
        w.Put("FPS:");
        w.Put(fpsNum, "F0");
        w.Put(" , Pools:");
        w.Put(poolnum);
        fpsLength = w.Length;
    }

    protected override void OnInterfaceDraw(Gui gui)
    {
        if (!showFps) return;
        if (hero == null)
        {
            hero = gameRoot.inst?.HeroPlayer;
            return;
        }
        if (hero.userData != null) lvmax = hero.userData.lvNow;
        gui.Label(lineRect, fpsChars.AsMemory(0, fpsLength), fontSize, fontColor);
        // The last frame's figures, live (the same as --frame-stats writes).
        if (debugButtons && stats != null)
        {
            statsLength = stats.Format(statsChars);
            gui.Label(statsRect, statsChars.AsMemory(0, statsLength), 22, fontColor);
        }
        if (!showButton && !debugButtons) return;
        var L = globalData.lang == "zh" ? ButtonsZh : ButtonsEn;
        // An open panel owns the screen: a debug button drawn over it would take its presses.
        if (UIMain.inst is { } hud && (hud.uiSetting is { isOpen: true } || hud.uiLoading is { sceneObject.activeSelf: true })) return;
        if (gui.Button(new Rect(1, 200, 100, 100), L[0])) { lv = 1; Load(); }
        if (gui.Button(new Rect(100, 200, 100, 100), L[1])) { lv -= 1; if (lv <= 0) lv = lvmax; Load(); }
        if (gui.Button(new Rect(200, 200, 100, 100), L[2])) { if (lv + 1 > lvmax) lv = 1; else lv += 1; Load(); }
        if (gui.Button(new Rect(300, 200, 100, 100), L[3])) { lv = lvmax; Load(); }
        if (gui.Button(new Rect(400, 200, 100, 100), L[4])) HudBoard.board?.Finish();
        if (gui.Button(new Rect(1, 300, 110, 110), L[5])) HudBoard.board?.playPlane();
    }

    void Load() => HudBoard.board?.LoadLevel(lv);

    // The test buttons in the player's language: first level, previous, next, the level reached, finish, floor wave.
    static readonly string[] ButtonsZh = ["关卡1", "上一关", "下一关", "关卡2", "结束动画", "地板动画"];
    static readonly string[] ButtonsEn = ["Level 1", "Previous", "Next", "Reached", "Finish", "Floor"];
}
