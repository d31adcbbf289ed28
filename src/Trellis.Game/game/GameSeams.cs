namespace Trellis.Game;

/// <summary>What start-up asks of the main HUD (UIMain), which arrives with the interface.</summary>
public interface IMainHud
{
    /// <summary>Becomes the HUD's single instance.</summary>
    void MakeInstance();
    void InitUIMain(NetLiving hero);
    void InitHintButton();
}

/// <summary>What the game controller asks of the board manager (CMapManager).</summary>
public interface IBoardManager
{
    void InitMapManager(NetLiving hero);
    void LoadLevel(int idx);
}
