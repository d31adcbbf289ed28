namespace Trellis.Game;

/// <summary>Settings several parts of the game read.</summary>
public static class globalData
{
    /// <summary>Language code of all texts and level files; chosen at start-up.</summary>
    public static string lang { get => langSlot.Value; set => langSlot.Value = value; }
    static readonly Trellis.Engine.PerScene<string> langSlot = new("zh");
    /// <summary>Side of the board in scene units, whatever the grid size.</summary>
    public const int mapMaxHeight = 5;
    /// <summary>Highest level the player can reach.</summary>
    public const int maxMission = 150;
}
