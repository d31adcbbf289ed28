using Trellis.Engine;

namespace Trellis.Game;

/// <summary>The game controller: hands the player to the HUD, opens the board, loads missions.</summary>
public class CGameMain : Component
{
    static CGameMain? _instance;
    public NetLiving? hero;

    public static CGameMain? inst { get => _instance; set => _instance = value; }

    /// <summary>The board manager attached by <see cref="InitGame"/>, once that type exists.</summary>
    public void InitGame(NetLiving _hero)
    {
        hero = _hero;
        inst = this;
        InitUI();
        sceneObject.AddComponent<CMapManager>().InitMapManager(_hero);
    }

    public void NextMission()
    {
        UIMain.inst?.InitHintButton();
        if (hero?.userData == null) { Log.Error("CGameMain: no player record, no mission to load"); return; }
        CMapManager.inst?.LoadLevel(hero.userData.lvNow);
    }

    public void InitMapFinish() => NextMission();

    void InitUI()
    {
        if (hero != null) UIMain.inst?.InitUIMain(hero);
    }
}
