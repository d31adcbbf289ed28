namespace Trellis.Levels;

/// <summary>One row of the level table.</summary>
public sealed record Level(int Id, string Name, string Desc, Puzzle Puzzle)
{
    public int GridMax => Puzzle.GridMax;
}

/// <summary>Malformed level table text; says which level (when known) and what is wrong.</summary>
public sealed class LevelFormatException : FormatException
{
    public int? LevelId { get; }

    public LevelFormatException(int? levelId, string message, Exception? inner = null)
        : base(levelId is int id ? $"level id {id}: {message}" : message, inner) => LevelId = levelId;
}
