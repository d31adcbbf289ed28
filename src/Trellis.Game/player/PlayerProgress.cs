namespace Trellis.Game;

/// <summary>What the player has done on one level.</summary>
public sealed class LevelProgress
{
    public bool solved;
    /// <summary>Solved at least once without a hint and without an undo.</summary>
    public bool perfect;
    /// <summary>Fastest solve in seconds of game time; null before the first one.</summary>
    public float? bestTime;
}

/// <summary>How a level shows on the level map.</summary>
public enum TileState { Locked, Open, Solved, Perfect }

/// <summary>What crediting a solved level changed.</summary>
public readonly record struct WinCredit(int level, float seconds, bool perfect, bool firstSolve, bool newBest, int reachedBefore, int reachedAfter);

/// <summary>
/// The player's progress level by level (solved, perfect, best time), kept in "progress.json"
/// beside the record. The level reached stays the record's <c>lvNow</c>; this only adds detail.
/// </summary>
public sealed class PlayerProgress
{
    readonly Dictionary<int, LevelProgress> levels = new();

    public int maxLevel { get; }

    public PlayerProgress(int maxLevel) { this.maxLevel = Math.Max(1, maxLevel); }

    /// <summary>Levels with an entry, in number order.</summary>
    public IEnumerable<KeyValuePair<int, LevelProgress>> Entries => levels.OrderBy(e => e.Key);

    /// <summary>The levels with an entry into <paramref name="into"/> (cleared first), in number order; nothing else is made.</summary>
    public void CopyEntries(List<KeyValuePair<int, LevelProgress>> into)
    {
        into.Clear();
        foreach (var e in levels) into.Add(e);
        into.Sort(static (a, b) => a.Key.CompareTo(b.Key));
    }

    /// <summary>The entry of level <paramref name="level"/>, made when missing.</summary>
    public LevelProgress this[int level]
    {
        get
        {
            if (!levels.TryGetValue(level, out var p)) levels[level] = p = new LevelProgress();
            return p;
        }
    }

    public bool IsSolved(int level) => levels.TryGetValue(level, out var p) && p.solved;
    public bool IsPerfect(int level) => levels.TryGetValue(level, out var p) && p.perfect;
    public float? BestTime(int level) => levels.TryGetValue(level, out var p) ? p.bestTime : null;

    public int SolvedCount => levels.Count(e => e.Key >= 1 && e.Key <= maxLevel && e.Value.solved);
    public int PerfectCount => levels.Count(e => e.Key >= 1 && e.Key <= maxLevel && e.Value.perfect);

    /// <summary>The level reached after solving level <paramref name="solved"/> with <paramref name="reached"/> reached: it never goes down.</summary>
    public static int ReachedAfter(int reached, int solved, int maxLevel) =>
        Math.Clamp(Math.Max(reached, solved + 1), 1, Math.Max(1, maxLevel));

    public TileState StateOf(int level, int reached)
    {
        if (IsPerfect(level)) return TileState.Perfect;
        if (IsSolved(level)) return TileState.Solved;
        return level <= reached ? TileState.Open : TileState.Locked;
    }

    /// <summary>Records a solve of <paramref name="level"/>; returns what changed, the new level reached included.</summary>
    public WinCredit Credit(int level, float seconds, bool perfect, int reached)
    {
        var p = this[level];
        var first = !p.solved;
        if (!float.IsFinite(seconds) || seconds < 0) seconds = 0;
        var newBest = p.bestTime is not { } best || seconds < best;
        p.solved = true;
        p.perfect |= perfect;
        if (newBest) p.bestTime = seconds;
        return new WinCredit(level, seconds, perfect, first, newBest, reached, ReachedAfter(reached, level, maxLevel));
    }

    /// <summary>
    /// Brings the two stores into line after a start: every level below the one reached counts as
    /// solved (a missing or older file), and the level reached is past every solved one (an older
    /// record). Returns the level reached to use.
    /// </summary>
    public int Reconcile(int reached)
    {
        reached = Math.Clamp(reached, 1, maxLevel);
        for (int k = 1; k < reached; k++) this[k].solved = true;
        foreach (var (k, p) in levels)
            if (p.solved && k >= 1 && k <= maxLevel) reached = ReachedAfter(reached, k, maxLevel);
        return reached;
    }
}

/// <summary>One attempt at a level, from its build to its solve; a restart starts a new one.</summary>
public sealed class LevelRun(int level, float startTime)
{
    public int level { get; } = level;
    /// <summary>Game clock time at which the level was built.</summary>
    public float startTime { get; private set; } = startTime;
    /// <summary>The clock waited this long (a panel over the board): the level's time leaves it out.</summary>
    public void Wait(float seconds) => startTime += seconds;
    public bool hinted;
    public bool undone;
    /// <summary>The solve of this attempt has been credited; a second full board does not count twice.</summary>
    public WinCredit? credit;

    public bool perfect => !hinted && !undone;
}
