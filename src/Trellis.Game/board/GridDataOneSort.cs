namespace Trellis.Game;

/// <summary>Orders cells by their distance key: centre first, corners last.</summary>
public sealed class GridDataOneSort : IComparer<GridDataOne>
{
    public static readonly GridDataOneSort Instance = new();
    public int Compare(GridDataOne? a, GridDataOne? b) => (a?.sort ?? 0).CompareTo(b?.sort ?? 0);
}

/// <summary>A random order of cells (a Fisher–Yates shuffle from the scene's random numbers).</summary>
public static class GridDataOneSortGrass
{
    public static void Shuffle(GridDataOne[] cells)
    {
        for (int i = cells.Length - 1; i > 0; i--)
        {
            int j = Trellis.Engine.Rand.Range(0, i + 1);
            (cells[i], cells[j]) = (cells[j], cells[i]);
        }
    }
}
