using Trellis.Engine;

namespace Trellis.Game;

/// <summary>The game controller: hands the player to the HUD, opens the board, loads missions.</summary>
public class CGameMain : Component
{
    static CGameMain? _instance;
    public NetLiving? hero;

    public static CGameMain? inst { get => _instance; set => _instance = value; }

    /// <summary>The board manager attached by <see cref="InitGame"/>, once that type exists.</summary>
    public IBoardManager? board;

    public void InitGame(NetLiving _hero)
    {
        hero = _hero;
        inst = this;
        InitUI();
        // Resolved by name: the board manager is a later piece, and start-up runs without it.
        TypeRegistry.Register(typeof(CGameMain).Assembly);
        var type = ComponentRegistry.Resolve("CMapManager");
        if (type == null) return;
        board = sceneObject.AddComponent(type) as IBoardManager;
        board?.InitMapManager(_hero);
    }

    public void NextMission()
    {
        Hud?.InitHintButton();
        if (hero?.userData == null) { Log.Error("CGameMain: no player record, no mission to load"); return; }
        board?.LoadLevel(hero.userData.lvNow);
    }

    public void InitMapFinish() => NextMission();

    static IMainHud? Hud => gameRoot.inst?.mainHud;

    void InitUI()
    {
        if (hero != null) Hud?.InitUIMain(hero);
    }
}
