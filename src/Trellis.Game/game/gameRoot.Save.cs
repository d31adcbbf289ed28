using System.Collections;
using System.Text;
using Trellis.Engine;

namespace Trellis.Game;

/// <summary>The root's save-file part: reading the record at start-up, the player, and every save.</summary>
public partial class gameRoot : Component
{
    /// <summary>Seconds between autosaves.</summary>
    public const float AutosaveInterval = 120f;

    static gameRoot? _instance { get => SceneService<gameRoot>.Get(); set => SceneService<gameRoot>.Set(value); }

    // The project's layer names are in the engine's table before anything of the game runs.
    static gameRoot() => LayerManager.RegisterProjectLayers();

    /// <summary>The single root.</summary>
    public static gameRoot? inst { get => _instance; set => _instance = value; }

    /// <summary>The player entity; absent until the player is created.</summary>
    public NetLiving? HeroPlayer;
    /// <summary>The player record as JSON text, as read or freshly made.</summary>
    public string userDataText = "";
    /// <summary>Engine clock time of the last save.</summary>
    public float saveTimeout;

    /// <summary>The persistent data folder the save lives in; null when the host set none.</summary>
    public string? SaveFolder
    {
        get
        {
            var dir = (scene ?? Scene.Active)?.Paths.PersistentDir;
            return string.IsNullOrEmpty(dir) ? null : dir;
        }
    }

    /// <summary>Full path of "ud.dat"; null without a persistent data folder.</summary>
    public string? SavePath => SaveFolder is { } dir ? PathsIn(dir).save : null;

    // The files' paths in the data folder, made once: a save comes in the middle of play.
    (string folder, string save, string progress, string settings)? paths;

    (string folder, string save, string progress, string settings) PathsIn(string dir)
    {
        if (paths is not { } p || p.folder != dir)
            paths = p = (dir, SaveFile.PathIn(dir), ProgressFile.PathIn(dir), SettingsFile.PathIn(dir));
        return p;
    }

    // Buffers kept from save to save.
    readonly SaveWriter saves = new();

    float EngineNow => (scene ?? Scene.Active)?.Clock.unscaledTime ?? 0f;

    /// <summary>Reads the save, waits a frame, then creates the player.</summary>
    public IEnumerator loadUser()
    {
        ReadSaveFile();
        yield return null;
        createPlayer();
    }

    // What start-up found wrong with the save, told to the player once the record exists.
    string? damagedKeptAs, damagedWhy;
    bool damagedFound;

    void ReadSaveFile()
    {
        var path = SavePath;
        if (path == null) Log.Info("no persistent data folder: the player record is neither read nor saved");
        else
        {
            CheckSaveFolder(path);
            SaveFile.RemoveLeftoverTemp(path);
        }
        if (path != null && Directory.Exists(path))
        {
            // Not "does not exist": something is there, and no save can be written over it.
            newUserData();
            Log.Error("存档文件失败");
            Log.Error($"{path} is a folder, not a save file");
            SaveFailed(path, new IOException($"{path} is a folder"));
            return;
        }
        if (path == null || !File.Exists(path))
        {
            newUserData();
            Log.Info("存档文件不存在");
            return;
        }
        try
        {
            userDataText = CChangeStr.jje(File.ReadAllText(path, Encoding.UTF8));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            newUserData();
            Log.Error("存档文件失败");
            Log.Error($"{path}: {e.Message}");
            // The next save would replace what could not be read: move it out of the way first.
            FoundDamaged(path, e is UnauthorizedAccessException ? (globalData.lang == "zh" ? "没有读取权限" : "it may not be read") : e.Message);
            return;
        }
        // The player parses the record again (and salvages it); the file is kept aside first so
        // that the next save does not destroy what the player had.
        var read = UserDataJson.Salvage(userDataText);
        if (read.Damaged || read.Empty)
        {
            Log.Error(read.Empty ? $"the save {path} is empty" : $"the save {path} is damaged: {string.Join("; ", read.Problems)}");
            FoundDamaged(path, null);
        }
    }

    /// <summary>Full path of "progress.json"; null without a persistent data folder.</summary>
    public string? ProgressPath => SaveFolder is { } dir ? PathsIn(dir).progress : null;

    /// <summary>Messages for the player about the files read at start-up, shown once the board is up.</summary>
    public readonly List<string> startNotices = new();

    /// <summary>Writes the record and the progress now (a level was just solved).</summary>
    public void SaveNow() => saveData();

    void FoundDamaged(string path, string? why)
    {
        damagedFound = true;
        damagedWhy = why;
        damagedKeptAs = SaveFile.KeepAside(path);
        if (damagedKeptAs != null) Log.Error($"the damaged save is kept aside as {damagedKeptAs}");
    }

    // The folder is made if missing and a probe written into it, so a folder that cannot take the
    // save is shown at start, not after a level's worth of play.
    void CheckSaveFolder(string path)
    {
        var folder = SaveFolder!;
        var probe = path + ".probe";
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"the save folder {folder} cannot be written: {e.Message}");
            SaveFailed(path, e);
        }
    }

    void ShowDamagedNotice()
    {
        if (!damagedFound || HeroPlayer == null) return;
        damagedFound = false;
        var d = HeroPlayer.userData;
        var salvaged = damagedWhy == null && UserDataJson.Salvage(userDataText).MembersRead > 0;
        var text = salvaged ? SaveNotice.SalvagedText(d.lvNow, damagedKeptAs) : SaveNotice.LostText(damagedWhy, damagedKeptAs);
        Log.Info(text);
        PlayerNotices.For(this).Show(SaveNotice.Damaged, text, SaveNotice.DamagedSeconds);
    }

    /// <summary>True while saves fail; the player sees why until one succeeds.</summary>
    public bool SaveFailing { get; private set; }

    void SaveFailed(string path, Exception e)
    {
        SaveFailing = true;
        var text = SaveNotice.CannotSaveText(SaveFolder ?? path, SaveNotice.Reason(SaveFolder ?? "", path, e));
        PlayerNotices.For(this).Show(SaveNotice.CannotSave, text);
    }

    void saveData()
    {
        if (HeroPlayer == null) return;
        saveTimeout = EngineNow;
        HeroPlayer.userData.logoutTime = GameClock.Now();
        var path = SavePath;
        if (path == null)
        {
            Log.Info("no persistent data folder: the player record is not saved");
            return;
        }
        try
        {
            // (CreateDirectory makes an object even when the folder is there.)
            if (!Directory.Exists(SaveFolder)) Directory.CreateDirectory(SaveFolder!);
            saves.Record(path, HeroPlayer.userData);
            // The record first: a start with an older progress file rebuilds it from lvNow.
            saves.Progress(ProgressPath!, HeroPlayer.progress);
            saves.Settings(SettingsPath!, HeroPlayer.settings);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // The old file is intact; the next trigger writes again.
            Log.Error($"save failed, {path}: {e.Message}");
            SaveFailed(path, e);
            return;
        }
        if (!SaveFailing) return;
        SaveFailing = false;
        Log.Info($"saved to {path} again");
        PlayerNotices.For(this).Clear(SaveNotice.CannotSave);
    }

    void newUserData()
    {
        var d = new UserData();
        d.initData();
        userDataText = UserDataJson.Write(d);
    }

    void createPlayer()
    {
        HeroPlayer = new NetLiving();
        HeroPlayer.InitNet(-1);
        LoadProgress(HeroPlayer);
        LoadSettings(HeroPlayer);
        ShowDamagedNotice();
        sceneObject.AddComponent<CGameMain>().InitGame(HeroPlayer);
    }

    void LoadProgress(NetLiving hero)
    {
        var progress = ProgressFile.Load(ProgressPath, globalData.maxMission, out var outcome, out var keptAs);
        var d = hero.userData;
        var reached = progress.Reconcile(d.lvNow);
        if (outcome == ProgressFile.Outcome.Missing)
            Log.Info(d.lvNow > 1 ? $"{ProgressFile.FileName} not found: levels 1 … {d.lvNow - 1} count as solved" : $"{ProgressFile.FileName} not found: a new one is started");
        if (outcome == ProgressFile.Outcome.Damaged)
            startNotices.Add(Language.GetLang(ProgressDamagedText, Path.GetFileName(keptAs ?? ProgressFile.FileName + SaveFile.BadSuffix)));
        if (reached != d.lvNow)
        {
            Log.Info($"{ProgressFile.FileName} holds solved levels past the record: level reached {d.lvNow} → {reached}");
            d.lvNow = reached;
        }
        hero.progress = progress;
    }

    public const int ProgressDamagedText = 1006;

    /// <summary>Autosave: called every frame; saves once the interval since the last save has passed.</summary>
    public void CheckAutosave()
    {
        if (EngineNow > saveTimeout + AutosaveInterval) saveData();
    }

    /// <summary>The app lost focus.</summary>
    public void OnFocusLost() => saveData();

    /// <summary>A setting was switched: a crash or a kill right after must not lose it.</summary>
    public void OnSettingChanged() => saveData();

    /// <summary>The player closes the game: keep what was played since the last save.</summary>
    public void SaveOnQuit() => saveData();
}
