using Trellis.Engine;

namespace Trellis.Game;

/// <summary>The HUD over the board: level title, the map, restart, undo, hint and settings, and the cards and map over it.</summary>
public class UIMain : Component
{
    static UIMain? _instance { get => SceneService<UIMain>.Get(); set => SceneService<UIMain>.Set(value); }

    public Label? txtLevel;
    public Button? btnSetup;
    public Button? btnRestart;
    public Button? btnHint;
    public Button? btnUndo;
    public SettingUI? uiSetting;
    public LoadingUI? uiLoading;
    [NonSerialized] public NetLiving? hero;
    public bool inited;
    /// <summary>Captions under the restart and hint buttons.</summary>
    public Label? txtRestart;
    public Label? txtHint;
    public Label? txtUndo;
    /// <summary>The hints left, shown on the hint button.</summary>
    public Label? txtHintNum;
    /// <summary>Where floating messages are shown.</summary>
    public Transform? msgRoot;
    /// <summary>Opens the level map; beside the title.</summary>
    public Button? btnMap;
    public LevelMap? uiLevels;
    public CompleteCard? uiComplete;
    public EndingCard? uiEnding;

    public const int TitleText = 1001, RestartText = 1002, HintText = 1003, NoHintsText = 1005, UndoText = 1008;

    /// <summary>How the hint button looks with no hints left.</summary>
    public static readonly Color HintDimmed = new(1f, 1f, 1f, 0.45f);
    readonly List<(Graphic g, Color c)> hintLook = new();
    bool hintDimmed, hintCelebrating;

    public static UIMain? inst { get => _instance; set => _instance = value; }

    public void MakeInstance()
    {
        inst = this;
        NetLiving.hintButtonChanged = () => inst?.HintSpent();
    }

    protected override void OnFirstRun()
    {
        Bind(btnSetup, onbtnSetup);
        Bind(btnRestart, onbtnRestart);
        Bind(btnHint, onbtnHint);
        Bind(btnMap, onbtnMap);
        Bind(btnUndo, onbtnUndo);
    }

    bool? undoShown;
    public bool undoButtonDimmed => undoShown == false;
    readonly List<(Graphic g, Color c)> undoLook = new();

    protected override void OnFrame()
    {
        // Over a solved board a hint has nothing to draw: the button dims until the next level.
        var celebrating = uiComplete is { isOpen: true };
        if (celebrating != hintCelebrating)
        {
            hintCelebrating = celebrating;
            DimHint((hero?.userData?.hintNum ?? 0) <= 0 || celebrating);
        }
        // Dimmed like the hint button while there is nothing to take back (a press then does nothing).
        var can = HudBoard.board?.CanUndo ?? false;
        if (btnUndo == null || undoShown == can) return;
        undoShown = can;
        if (undoLook.Count == 0)
            foreach (var g in btnUndo.sceneObject.GetComponentsInChildren<Graphic>(true)) undoLook.Add((g, g.color));
        foreach (var (g, c) in undoLook) g.color = can ? c : c * HintDimmed;
    }

    internal static void Bind(Component? button, EventTriggerListener.VoidDelegate handler)
    {
        var relay = EventTriggerListener.Get(button?.sceneObject);
        if (relay != null) relay.onClick = handler;
    }

    public void InitUIMain(NetLiving _hero)
    {
        hero = _hero;
        init();
    }

    void init()
    {
        if (inited) return;
        if (txtLevel != null) txtLevel.text = "";
        if (txtRestart != null) txtRestart.text = Language.GetLang(RestartText);
        if (txtHint != null) txtHint.text = Language.GetLang(HintText);
        if (txtUndo != null) txtUndo.text = Language.GetLang(UndoText);
        inited = true;
    }

    /// <summary>
    /// The hint button shows the hints left; at none it stays, dimmed with a 0, so the player sees
    /// why nothing happens (a hidden button says nothing). A hint is still refused at 0.
    /// </summary>
    public void InitHintButton()
    {
        var n = hero?.userData?.hintNum ?? 0;
        if (txtHintNum != null) txtHintNum.text = Math.Max(0, n).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var go = btnHint?.sceneObject;
        if (go == null) return;
        if (!go.activeSelf) go.SetActive(true);
        DimHint(n <= 0 || hintCelebrating);
    }

    public bool hintButtonDimmed => hintDimmed;

    void DimHint(bool dim)
    {
        if (dim == hintDimmed || btnHint == null) return;
        if (hintLook.Count == 0)
            foreach (var g in btnHint.sceneObject.GetComponentsInChildren<Graphic>(true)) hintLook.Add((g, g.color));
        foreach (var (g, c) in hintLook) g.color = dim ? c * HintDimmed : c;
        hintDimmed = dim;
    }

    /// <summary>The last hint was just spent: say how more are had.</summary>
    public void HintSpent()
    {
        InitHintButton();
        if ((hero?.userData?.hintNum ?? 0) <= 0) Fun.Msg(Language.GetLang(NoHintsText));
    }

    public void ShowLevelUI()
    {
        if (txtLevel == null) return;
        // A garden outside the table is titled by its own name.
        var board = CMapManager.inst;
        txtLevel.text = board?.xml is { } xml && board.nowIdx > globalData.maxMission && xml.name.Length > 0
            ? xml.name
            : Language.GetLang(TitleText, hero?.userData?.lv ?? 0);
    }

    public void onbtnSetup(SceneObject? go)
    {
        if (hero == null) return;
        // Esc in the middle of a drag: the pointer must not go on drawing under the panel.
        HudBoard.board?.LetGo();
        uiSetting?.InitSettingUI(hero);
    }

    public void onbtnRestart(SceneObject? go)
    {
        if (hero?.userData == null) return;
        Cue(SoundCue.Click);
        // A garden outside the table restarts itself; the record's level is the table's.
        var board = HudBoard.board;
        board?.Restart(board is CMapManager { nowIdx: var now } && now > globalData.maxMission ? now : hero.userData.lv);
    }

    public void onbtnUndo(SceneObject? go)
    {
        if (Restoring(static b => b.Undo())) Cue(SoundCue.Undo);
    }

    public void onbtnRedo(SceneObject? go)
    {
        if (Restoring(static b => b.Redo())) Cue(SoundCue.Redo);
    }

    // A solve that a step back or forward brings back is told apart from one drawn now.
    static bool Restoring(Func<IHudBoard, bool> step)
    {
        if (HudBoard.board is not { } board) return false;
        var game = CGameMain.inst;
        if (game != null) game.restoring = true;
        try { return step(board); }
        finally { if (game != null) game.restoring = false; }
    }

    // The board sounds the hint it starts; a hint it refuses (one already drawing, a drag) says so.
    // At 0 the button stays (dimmed): a press is refused and says how more are had.
    public void onbtnHint(SceneObject? go)
    {
        if ((hero?.userData?.hintNum ?? 0) <= 0)
        {
            Cue(SoundCue.Refuse);
            Fun.MsgOnce(Language.GetLang(NoHintsText));
            return;
        }
        if (HudBoard.board is { } board && board.Hint() == 0) Cue(SoundCue.Refuse);
    }

    internal void Cue(string name) => hero?.playerSound?.playSound(name);

    public void onbtnMap(SceneObject? go) => OpenLevels();

    /// <summary>The solve is credited: the complete card shows over the celebration.</summary>
    public void ShowComplete(WinCredit credit, float? best) => uiComplete?.Show(credit, best);

    /// <summary>The complete card goes; the celebration is over or skipped.</summary>
    public void HideCelebration() => uiComplete?.Hide();

    /// <summary>The last level solved for the first time: the ending card, then the map.</summary>
    public void ShowEnding(PlayerProgress progress)
    {
        if (uiEnding != null) uiEnding.Show(progress);
        else OpenLevels();
    }

    /// <summary>Opens the level map over the board (the board keeps its level and any celebration).</summary>
    public void OpenLevels()
    {
        if (hero == null) return;
        if (uiLevels == null)
        {
            // Without a map the level on the board is built again, as the game always did.
            if (hero.userData != null) HudBoard.board?.LoadLevel(hero.userData.lv);
            return;
        }
        if (uiSetting != null && uiSetting.isOpen) uiSetting.onbtnClose(null);
        HudBoard.board?.LetGo();
        uiLevels.Open(hero);
    }

    public bool levelsOpen => uiLevels != null && uiLevels.isOpen;

    public void CloseLevels() => uiLevels?.Close();

    protected override void OnDestroyed()
    {
        SceneService<UIMain>.Forget(this);
    }
}
