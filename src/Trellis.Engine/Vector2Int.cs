namespace Trellis.Engine;

/// <summary>A pair of integers: a cell's (column, row) and the like.</summary>
public record struct Vector2Int(int x, int y)
{
    public override readonly string ToString() => $"({x}, {y})";
}
