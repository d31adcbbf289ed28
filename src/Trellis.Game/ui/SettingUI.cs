using Trellis.Engine;

namespace Trellis.Game;

/// <summary>The settings panel: music, sound and vibration switches, the overlay button, close and home.</summary>
public class SettingUI : Component
{
    public Button? btnFps;
    public Button? btnClose;
    public Label? txtTitle;
    public Label? txtMusic;
    public Label? txtSound;
    public Label? txtVibrate;
    public Label? txtHome;
    public Button? btnHome;
    public Label? txtMusicOn;
    public Label? txtMusicOff;
    public Label? txtSoundOn;
    public Label? txtSoundOff;
    public Label? txtVibrateOn;
    public Label? txtVibrateOff;
    public Button? btnMusic;
    public Button? btnSound;
    public Button? btnVibrate;
    [NonSerialized] public NetLiving? hero;
    public bool inited;

    public bool isOpen => sceneObject.activeSelf;

    public void InitSettingUI(NetLiving _hero)
    {
        hero = _hero;
        init();
        RefreshSwitches();
        sceneObject.SetActive(true);
    }

    void init()
    {
        if (inited) return;
        SetText(txtTitle, 1101);
        SetText(txtMusic, 1102);
        SetText(txtSound, 1103);
        SetText(txtVibrate, 1104);
        SetText(txtHome, 1105);
        SetText(txtMusicOn, 1106);
        SetText(txtSoundOn, 1106);
        SetText(txtVibrateOn, 1106);
        SetText(txtMusicOff, 1107);
        SetText(txtSoundOff, 1107);
        SetText(txtVibrateOff, 1107);
        UIMain.Bind(btnFps, onbtnFps);
        UIMain.Bind(btnClose, onbtnClose);
        UIMain.Bind(btnHome, onbtnHome);
        UIMain.Bind(btnMusic, onbtnMusic);
        UIMain.Bind(btnSound, onbtnSound);
        UIMain.Bind(btnVibrate, onbtnVibrate);
        inited = true;
    }

    static void SetText(Label? label, int id)
    {
        if (label != null) label.text = Language.GetLang(id);
    }

    void RefreshSwitches()
    {
        var d = hero?.userData;
        if (d == null) return;
        ShowPair(d.setupMusic, txtMusicOn, txtMusicOff);
        ShowPair(d.setupSound, txtSoundOn, txtSoundOff);
        ShowPair(d.setupVibrate, txtVibrateOn, txtVibrateOff);
    }

    static void ShowPair(int value, Label? on, Label? off)
    {
        Show(on, value == 1);
        Show(off, value != 1);
    }

    static void Show(Label? label, bool visible)
    {
        var go = label?.sceneObject;
        if (go != null && go.activeSelf != visible) go.SetActive(visible);
    }

    static int Flip(int value) => value == 1 ? 0 : 1;

    public void onbtnMusic(SceneObject? go)
    {
        var d = hero?.userData;
        if (d == null) return;
        d.setupMusic = Flip(d.setupMusic);
        ShowPair(d.setupMusic, txtMusicOn, txtMusicOff);
        HudSound.musicSwitched?.Invoke(d.setupMusic == 1);
        gameRoot.inst?.OnSettingChanged();
    }

    public void onbtnSound(SceneObject? go)
    {
        var d = hero?.userData;
        if (d == null) return;
        d.setupSound = Flip(d.setupSound);
        ShowPair(d.setupSound, txtSoundOn, txtSoundOff);
        HudSound.soundSwitched?.Invoke(d.setupSound == 1);
        gameRoot.inst?.OnSettingChanged();
    }

    public void onbtnVibrate(SceneObject? go)
    {
        var d = hero?.userData;
        if (d == null) return;
        d.setupVibrate = Flip(d.setupVibrate);
        ShowPair(d.setupVibrate, txtVibrateOn, txtVibrateOff);
        gameRoot.inst?.OnSettingChanged();
    }

    public void onbtnFps(SceneObject? go)
    {
        var fps = gameRoot.inst?.fps;
        if (fps != null) fps.showFps = !fps.showFps;
    }

    public void onbtnClose(SceneObject? go) => sceneObject.SetActive(false);

    public void onbtnHome(SceneObject? go) => sceneObject.SetActive(false);
}
