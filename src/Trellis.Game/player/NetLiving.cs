using System.Globalization;
using System.Numerics;
using Trellis.Engine;

namespace Trellis.Game;

/// <summary>The player entity: carries the player record and the runtime state.</summary>
public class NetLiving : Net
{
    public UserData userData = null!;
    public UserDataCom userCom = null!;
    /// <summary>The player's sound-cue component on <see cref="Net.ObjRoot"/>.</summary>
    public CPlayerSound? playerSound;
    public float secb;
    public int sece;
    public string secMoney = "";
    public SceneObject? muzzlePoint;
    public Vector3 weaponAt;
    /// <summary>Board input is accepted.</summary>
    public bool gameing;

    /// <summary>Each level's solved and perfect marks and best time; the root reads and saves it.</summary>
    public PlayerProgress progress = new(globalData.maxMission);
    /// <summary>The music and sound volumes ("settings.json"); the root reads and saves them.</summary>
    public PlayerSettings settings = new();
    /// <summary>The attempt at the level on the board: when it began and whether help was used.</summary>
    public LevelRun run = new(0, 0f);

    /// <summary>Refreshes the hint button after a hint is spent; the HUD sets it.</summary>
    public static Action? hintButtonChanged { get => hintButtonChangedSlot.Value; set => hintButtonChangedSlot.Value = value; }
    static readonly PerScene<Action?> hintButtonChangedSlot = new((Action?)null);

    public override void InitNet(int _netid)
    {
        nettype = 0;
        base.InitNet(_netid);
        ObjRoot = new SceneObject("player");
        ObjPos = new SceneObject("npcPos");
        ObjPos.transform.SetParent(ObjRoot.transform, false);

        // The loader has logged a damaged record's problems already, all in one line.
        var read = UserDataJson.Salvage(gameRoot.inst?.userDataText);
        if (read.Missing.Count > 0) Log.Warn($"save: {string.Join(", ", read.Missing.Select(m => $"\"{m}\""))} missing; read as 0");
        if (read.Record != null)
        {
            userData = read.Record;
            Log.Info("InitNetLinging  - " + userData.loginTime.ToString(CultureInfo.CurrentCulture));
        }
        else
        {
            Log.Info("InitNetLinging for repair");
            userData = new UserData();
            userData.initData();
        }
        ClampToShown(userData);
        userData.loginTime = GameClock.Now();
        userData.updateData();
        userCom = new UserDataCom();
        userCom.initUserCom(this);
        playerSound = ObjRoot.AddComponent<CPlayerSound>();
        if (userData.setupSound == 1) CSoundManager.openVol();
        // The saved music switch holds from the start, as the settings panel's does during the run.
        CSoundManager.Instance?.SetMusicOn(userData.setupMusic == 1);
    }

    /// <summary>Most hints the hint badge shows.</summary>
    public const int MaxHints = 99;

    // An edited or damaged file may hold any number; the game shows levels 1 … maxMission, up to
    // 99 hints and switches that are on (1) or off (0).
    static void ClampToShown(UserData d)
    {
        int max = Math.Max(1, globalData.maxMission);
        Clamp("lv", ref d.lv, 1, max);
        Clamp("lvNow", ref d.lvNow, 1, max);
        Clamp("hintNum", ref d.hintNum, 0, MaxHints);
        Switch("setupSound", ref d.setupSound);
        Switch("setupMusic", ref d.setupMusic);
        Switch("setupVibrate", ref d.setupVibrate);
    }

    static void Clamp(string name, ref int v, int min, int max)
    {
        var c = Math.Clamp(v, min, max);
        if (c == v) return;
        Log.Error($"stored {name} {v} out of range {min}…{max}, using {c}");
        v = c;
    }

    static void Switch(string name, ref int v)
    {
        if (v is 0 or 1) return;
        Log.Error($"stored {name} {v} is neither 1 (on) nor 0 (off), using 0");
        v = 0;
    }

    /// <summary>
    /// Level <paramref name="solved"/> is solved: hints back to two, and the level reached rises to
    /// the one after it unless it is already past it (a solved level played again lowers nothing).
    /// </summary>
    public void LvUp(int solved)
    {
        userData.hintNum = 2;
        userData.lvNow = PlayerProgress.ReachedAfter(userData.lvNow, solved, globalData.maxMission);
    }

    public void hintUse()
    {
        userData.hintNum = userData.hintNum - 1;
        run.hinted = true;
        hintButtonChanged?.Invoke();
    }

    /// <summary>A step was taken back: this attempt is no longer perfect.</summary>
    public void UndoUsed() => run.undone = true;

    public int addMoney(float addb, int adde)
    {
        var r = Fun.addE(userData.moneyb, userData.moneye, addb, adde, out userData.moneyb, out userData.moneye);
        if (r == 1) LogMoney();
        return r;
    }

    public int subMoney(float subb, int sube)
    {
        var r = Fun.subE(userData.moneyb, userData.moneye, subb, sube, out userData.moneyb, out userData.moneye);
        if (r == 1) LogMoney();
        return r;
    }

    void LogMoney() =>
        Log.Info("获得" + userData.moneyb.ToString(CultureInfo.InvariantCulture) + "," + userData.moneye.ToString(CultureInfo.InvariantCulture));

    public int addDiamond(int add)
    {
        if (add >= 0) userData.diamond = userData.diamond + add;
        return 1;
    }

    public int subDiamond(int sub)
    {
        if (sub < 0) return 0;
        if (userData.diamond < sub) return 0;
        userData.diamond = userData.diamond - sub;
        return 1;
    }
}
