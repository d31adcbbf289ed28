using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// The settings panel: music and sound switches with their volume sliders, the vibration switch
/// where the device can vibrate, the overlay button with --debug, close and home.
/// </summary>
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
    public Slider? sliderMusic;
    public Slider? sliderSound;
    bool settingsChanged;
    [NonSerialized] public NetLiving? hero;
    public bool inited;

    public bool isOpen => sceneObject.activeSelf;

    public void InitSettingUI(NetLiving _hero)
    {
        hero = _hero;
        init();
        RefreshSwitches();
        RefreshSliders();
        // A desktop cannot vibrate, and the overlay is a developer's tool.
        ShowObject(btnVibrate?.sceneObject, Application.platform == RuntimePlatform.Android);
        ShowObject(txtVibrate?.sceneObject, Application.platform == RuntimePlatform.Android);
        ShowObject(btnFps?.sceneObject, FPS.debugButtons);
        FitPanel(Application.platform == RuntimePlatform.Android, FPS.debugButtons);
        if (!sceneObject.activeSelf) Cue(SoundCue.UIOpen);
        sceneObject.SetActive(true);
    }

    void Cue(string name) => hero?.playerSound?.playSound(name);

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
        sliderMusic?.onValueChanged.Add(onMusicVolume);
        sliderSound?.onValueChanged.Add(onSoundVolume);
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
        DimVolume(sliderMusic, d.setupMusic != 1);
        DimVolume(sliderSound, d.setupSound != 1);
    }

    readonly Dictionary<Slider, (Graphic graphic, Color color)[]> volumeLook = new();

    /// <summary>A volume under a switch that is off is drawn faded (it still moves): a full bright bar read as sound playing.</summary>
    void DimVolume(Slider? slider, bool off)
    {
        if (slider == null) return;
        if (!volumeLook.TryGetValue(slider, out var look))
            volumeLook[slider] = look = slider.sceneObject.GetComponentsInChildren<Graphic>(true).Select(g => (g, g.color)).ToArray();
        foreach (var (g, c) in look) g.color = off ? c * UIMain.HintDimmed : c;
    }

    /// <summary>Height of the Vibration row, taken off the panel where it is not shown.</summary>
    public const float VibrateRowHeight = 90f;
    /// <summary>How far Home stands right of the panel's middle to leave the overlay button room.</summary>
    public const float HomeBesideFps = 40f;
    System.Numerics.Vector2? panelSize;

    // Without the Vibration row the panel is shorter; without the overlay button Home is centred.
    void FitPanel(bool vibrate, bool fps)
    {
        var panel = btnHome?.transform.parent?.sceneObject.GetComponent<UIRect>();
        if (panel != null)
        {
            panelSize ??= panel.sizeDelta;
            panel.sizeDelta = new System.Numerics.Vector2(panelSize.Value.X, panelSize.Value.Y - (vibrate ? 0f : VibrateRowHeight));
        }
        var home = btnHome?.GetComponent<UIRect>();
        if (home != null) home.anchoredPosition = new System.Numerics.Vector2(fps ? HomeBesideFps : 0f, home.anchoredPosition.Y);
    }

    void RefreshSliders()
    {
        if (hero == null) return;
        sliderMusic?.SetValueWithoutNotify(hero.settings.musicVolume);
        sliderSound?.SetValueWithoutNotify(hero.settings.soundVolume);
    }

    public void onMusicVolume(float v)
    {
        if (hero == null) return;
        hero.settings.musicVolume = PlayerSettings.Clamp(v);
        CSoundManager.Instance?.SetMusicVolume(hero.settings.musicVolume);
        settingsChanged = true;
    }

    public void onSoundVolume(float v)
    {
        if (hero == null) return;
        hero.settings.soundVolume = PlayerSettings.Clamp(v);
        CSoundManager.Instance?.SetSoundVolume(hero.settings.soundVolume);
        settingsChanged = true;
    }

    static void ShowObject(SceneObject? go, bool visible)
    {
        if (go != null && go.activeSelf != visible) go.SetActive(visible);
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
        if (hero?.userData is { } d) Toggle(ref d.setupMusic, txtMusicOn, txtMusicOff, HudSound.musicSwitched);
    }

    public void onbtnSound(SceneObject? go)
    {
        if (hero?.userData is { } d) Toggle(ref d.setupSound, txtSoundOn, txtSoundOff, HudSound.soundSwitched);
    }

    public void onbtnVibrate(SceneObject? go)
    {
        if (hero?.userData is { } d) Toggle(ref d.setupVibrate, txtVibrateOn, txtVibrateOff, null);
    }

    /// <summary>One on/off switch of the panel: the click, the flipped value shown, passed on and saved.</summary>
    void Toggle(ref int value, Label? on, Label? off, Action<bool>? switched)
    {
        Cue(SoundCue.Click);
        value = Flip(value);
        ShowPair(value, on, off);
        RefreshSwitches();
        switched?.Invoke(value == 1);
        gameRoot.inst?.OnSettingChanged(); // saves the record, so the value is in it by now
    }

    public void onbtnFps(SceneObject? go)
    {
        var fps = gameRoot.inst?.fps;
        if (fps != null) fps.showFps = !fps.showFps;
    }

    public void onbtnClose(SceneObject? go)
    {
        if (sceneObject.activeSelf) Cue(SoundCue.UIClose);
        sceneObject.SetActive(false);
        if (settingsChanged) gameRoot.inst?.SaveSettings();
        settingsChanged = false;
    }

    /// <summary>Home is the level map.</summary>
    public void onbtnHome(SceneObject? go)
    {
        sceneObject.SetActive(false);
        UIMain.inst?.OpenLevels();
    }
}
