using Trellis.Engine;

namespace Trellis.Game;

/// <summary>What the interface asks of the board manager: restart, hints, undo and redo, and the debug overlay's replays.</summary>
public interface IHudBoard
{
    void LoadLevel(int idx);
    /// <summary>1 when a hint was started, 0 when refused.</summary>
    int Hint();
    /// <summary>Starts the finishing animation as a frame task on the board.</summary>
    void Finish();
    /// <summary>Starts the floor-tile wave as a frame task on the board.</summary>
    void playPlane();
    /// <summary>Builds the level on the board again, as a step the player can take back.</summary>
    void Restart(int idx) => LoadLevel(idx);
    /// <summary>Takes back the last step; true when the board changed.</summary>
    bool Undo() => false;
    /// <summary>Does the last step taken back again; true when the board changed.</summary>
    bool Redo() => false;
    /// <summary>There is a step to take back now.</summary>
    bool CanUndo => false;
    /// <summary>A drag in progress ends as a release would end it (a panel opens over the board).</summary>
    void LetGo() { }
}

/// <summary>Finds the board for the interface's buttons.</summary>
public static class HudBoard
{
    static readonly PerScene<Func<IHudBoard?>?> providerSlot = new((Func<IHudBoard?>?)null);
    /// <summary>Replaces the lookup in the active scene (tests).</summary>
    public static Func<IHudBoard?>? provider { get => providerSlot.Value; set => providerSlot.Value = value; }

    public static IHudBoard? board => provider != null ? provider() : CMapManager.inst;
}
