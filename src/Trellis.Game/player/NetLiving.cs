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
    /// <summary>The attempt at the level on the board: when it began and whether help was used.</summary>
    public LevelRun run = new(0, 0f);

    /// <summary>Refreshes the hint button after a hint is spent; the HUD sets it.</summary>
    public static Action? hintButtonChanged;

    public override void InitNet(int _netid)
    {
        nettype = 0;
        base.InitNet(_netid);
        ObjRoot = new SceneObject("player");
        ObjPos = new SceneObject("npcPos");
        ObjPos.transform.SetParent(ObjRoot.transform, false);

        var text = gameRoot.inst?.userDataText;
        var parsed = UserDataJson.TryRead(text, out var record, out _) ? record : null;
        if (parsed != null)
        {
            userData = parsed;
            Log.Info("InitNetLinging  - " + userData.loginTime.ToString(CultureInfo.CurrentCulture));
        }
        else
        {
            Log.Info("InitNetLinging for repair");
            userData = new UserData();
            userData.initData();
        }
        ClampLevels(userData);
        userData.loginTime = GameClock.Now();
        userData.updateData();
        userCom = new UserDataCom();
        userCom.initUserCom(this);
        playerSound = ObjRoot.AddComponent<CPlayerSound>();
        if (userData.setupSound == 1) CSoundManager.openVol();
        // The saved music switch holds from the start, as the settings panel's does during the run.
        CSoundManager.Instance?.SetMusicOn(userData.setupMusic == 1);
    }

    // An edited file may hold any level; the board only has 1 … maxMission.
    static void ClampLevels(UserData d)
    {
        int max = Math.Max(1, globalData.maxMission);
        int lv = Math.Clamp(d.lv, 1, max), lvNow = Math.Clamp(d.lvNow, 1, max);
        if (lv == d.lv && lvNow == d.lvNow) return;
        Log.Error($"stored level out of range (lv {d.lv}, lvNow {d.lvNow}), using lv {lv}, lvNow {lvNow}");
        d.lv = lv;
        d.lvNow = lvNow;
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
