using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// The scene's root: fits the camera, chooses the language, makes the containers and the
/// services, and when the configuration is in brings up the interface and the player.
/// </summary>
public partial class gameRoot : Component
{
    public const float cameraFieldMin = 9.65f;
    public const float cameraFieldMax = 9.65f;

    public SceneObject? soundContainer;
    public SceneObject? bulletContainer;
    public SceneObject? effectContainer;
    public SceneObject? itemContainer;
    public float widthHeightRateMin = 0.5625f;
    public float widthHeightRateMax = 0.46182266f;

    /// <summary>The scene's main camera, taken at start-up.</summary>
    public Camera? mainCamera;
    /// <summary>Set in the scene; becomes the camera of the main interface's canvas.</summary>
    public Camera? uiCamera;

    /// <summary>The main interface cloned from "ui/uimain.ui".</summary>
    [NonSerialized] public SceneObject? mainInterface;
    /// <summary>The HUD on the main interface.</summary>
    [NonSerialized] public UIMain? mainHud;
    /// <summary>The vertical field of view chosen at start-up.</summary>
    public float cameraField;

    bool xmlFinished;

    protected override void OnFirstRun()
    {
        inst = this;
        // Bundles name the game's components; they must resolve before the first bundle is opened.
        TypeRegistry.Register(typeof(gameRoot).Assembly);
        mainCamera = scene != null ? Camera.MainOf(scene) : null;
        globalData.lang = LanguageFor(Application.systemLanguage);
        ShowFontFallbacks();
        setCamera();

        soundContainer = new SceneObject("_soundContainer", scene);
        effectContainer = new SceneObject("_effectContainer", scene);
        bulletContainer = new SceneObject("_bulletContainer", scene);
        itemContainer = new SceneObject("_itemContainer", scene);

        WWWRoot.inst = sceneObject.AddComponent<WWWRoot>();
        sceneObject.AddComponent<FunManager>().InitFunManager();
        sceneObject.AddComponent<CEffectPools>();
        // The loader fixes its file names from globalData.lang when it is created.
        sceneObject.AddComponent<XMLRoot>().InitXml();
    }

    /// <summary>
    /// The language a message before the root's start is shown in: the system's, but English when the
    /// Chinese font cannot be used (the built-in font has no Chinese characters).
    /// </summary>
    public static string LanguageBeforeStart(Scene scene) =>
        scene.GetService<ContentCheck>()?.FontFallbacks.Any(f => f.Cjk) == true ? "en" : LanguageFor(scene.Platform.SystemLanguage);

    /// <summary>"zh" for any Chinese system language (zh, zh-CN, zh-Hans, zh-Hant, zh-TW, …), else "en".</summary>
    public static string LanguageFor(string? systemLanguage)
    {
        var s = systemLanguage ?? "";
        var chinese = s.Equals("zh", StringComparison.OrdinalIgnoreCase)
            || s.StartsWith("zh-", StringComparison.OrdinalIgnoreCase)
            || s.StartsWith("zh_", StringComparison.OrdinalIgnoreCase)
            || s.StartsWith("Chinese", StringComparison.OrdinalIgnoreCase);
        return chinese ? "zh" : "en";
    }

    /// <summary>Field of view for a screen aspect (width ÷ height), between the two fitted aspects.</summary>
    public float FieldOfView(float aspect) => FieldOfView(aspect, widthHeightRateMin, widthHeightRateMax, cameraFieldMin, cameraFieldMax);

    /// <summary>
    /// <paramref name="fovAtMin"/> at aspect <paramref name="aspectMin"/>, <paramref name="fovAtMax"/> at
    /// <paramref name="aspectMax"/>, straight between, held beyond either end (and at the first for no aspect).
    /// </summary>
    public static float FieldOfView(float aspect, float aspectMin, float aspectMax, float fovAtMin, float fovAtMax)
    {
        var t = (aspect - aspectMin) / (aspectMax - aspectMin);
        if (float.IsNaN(t)) t = 0f;
        t = Math.Clamp(t, 0f, 1f);
        return fovAtMin + (fovAtMax - fovAtMin) * t;
    }

    void setCamera()
    {
        var h = Screen.height;
        cameraField = FieldOfView(h > 0 ? (float)Screen.width / h : widthHeightRateMin);
        if (mainCamera != null) mainCamera.fieldOfView = cameraField;
    }

    /// <summary>Called once by the configuration loader when all its entries are in.</summary>
    public void xmlFinish()
    {
        if (xmlFinished) { Log.Error("gameRoot: xmlFinish called again; ignored"); return; }
        xmlFinished = true;

        var www = WWWRoot.inst?.Get("ui/uimain.ui");
        var names = www?.bundle?.GetAllAssetNames();
        if (www == null || !string.IsNullOrEmpty(www.error) || names == null || names.Length == 0)
        {
            Log.Error("uimain init failed ! (uimain加载失败了!)");
            StartupError.Show(this, StartupError.ContentFileText("ui/uimain.ui", www?.error));
            return;
        }
        var template = www.bundle!.LoadAsset<SceneObject>(names[0]);
        if (template == null)
        {
            Log.Error($"uimain init failed ! (uimain加载失败了!) first asset '{names[0]}' is not an object template");
            StartupError.Show(this, StartupError.ContentFileText("ui/uimain.ui", $"its first piece '{names[0]}' is not the interface"));
            return;
        }
        mainInterface = SceneObject.Instantiate(template);
        var canvas = mainInterface.GetComponentInChildren<Canvas>();
        if (canvas != null) canvas.worldCamera = uiCamera;
        mainHud = mainInterface.GetComponentInChildren<UIMain>();
        mainHud?.MakeInstance();
        StartTask(loadUser());
    }

    protected override void OnFrame() => CheckAutosave();

    protected override void OnFocusChanged(bool hasFocus)
    {
        if (!hasFocus) OnFocusLost();
    }

    protected override void OnPauseChanged(bool paused) =>
        Log.Info(paused ? "游戏暂停 一切停止" : "游戏开始  万物生机");
}
