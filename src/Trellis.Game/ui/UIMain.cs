using Trellis.Engine;

namespace Trellis.Game;

/// <summary>The HUD over the board: level title, restart, hint (while hints are left) and settings.</summary>
public class UIMain : Component
{
    static UIMain? _instance { get => SceneService<UIMain>.Get(); set => SceneService<UIMain>.Set(value); }

    public Label? txtLevel;
    public Button? btnSetup;
    public Button? btnRestart;
    public Button? btnHint;
    public SettingUI? uiSetting;
    public LoadingUI? uiLoading;
    [NonSerialized] public NetLiving? hero;
    public bool inited;
    /// <summary>Captions under the restart and hint buttons.</summary>
    public Label? txtRestart;
    public Label? txtHint;
    /// <summary>The hints left, shown on the hint button.</summary>
    public Label? txtHintNum;
    /// <summary>Where floating messages are shown.</summary>
    public Transform? msgRoot;

    public const int TitleText = 1001, RestartText = 1002, HintText = 1003;

    public static UIMain? inst { get => _instance; set => _instance = value; }

    public void MakeInstance()
    {
        inst = this;
        NetLiving.hintButtonChanged = () => inst?.InitHintButton();
    }

    protected override void OnFirstRun()
    {
        Bind(btnSetup, onbtnSetup);
        Bind(btnRestart, onbtnRestart);
        Bind(btnHint, onbtnHint);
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
        inited = true;
    }

    public void InitHintButton()
    {
        var n = hero?.userData?.hintNum ?? 0;
        if (txtHintNum != null) txtHintNum.text = n > 0 ? n.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        var go = btnHint?.sceneObject;
        if (go == null) return;
        if (n >= 1 && !go.activeSelf) go.SetActive(true);
        else if (n <= 0 && go.activeSelf) go.SetActive(false);
    }

    public void ShowLevelUI()
    {
        if (txtLevel == null) return;
        txtLevel.text = Language.GetLang(TitleText, hero?.userData?.lv ?? 0);
    }

    public void onbtnSetup(SceneObject? go)
    {
        if (hero == null) return;
        uiSetting?.InitSettingUI(hero);
    }

    public void onbtnRestart(SceneObject? go)
    {
        if (hero?.userData == null) return;
        Cue("click");
        HudBoard.board?.LoadLevel(hero.userData.lv);
    }

    // The board sounds the hint it starts; a hint it refuses (one already drawing, a drag) says so.
    public void onbtnHint(SceneObject? go)
    {
        if (HudBoard.board is { } board && board.Hint() == 0) Cue("refuse");
    }

    internal void Cue(string name) => hero?.playerSound?.playSound(name);

    /// <summary>The solve is credited: the complete card shows over the celebration.</summary>
    public void ShowComplete(WinCredit credit, float? best) { }

    /// <summary>The complete card goes; the celebration is over or skipped.</summary>
    public void HideCelebration() { }

    /// <summary>The last level solved for the first time: the ending card, then the map.</summary>
    public void ShowEnding(PlayerProgress progress) => OpenLevels();

    /// <summary>Opens the level map.</summary>
    public void OpenLevels()
    {
        // Without a map the level on the board is built again, as the game always did.
        if (hero?.userData != null) HudBoard.board?.LoadLevel(hero.userData.lv);
    }

    protected override void OnDestroyed()
    {
        SceneService<UIMain>.Forget(this);
    }
}
