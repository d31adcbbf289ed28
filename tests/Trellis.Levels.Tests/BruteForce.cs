/*
 * Counts a board's solutions by plain backtracking, with Next starting each group's walk and Walk
 * extending it cell by cell.
 */
namespace Trellis.Levels.Tests;

/// <summary>Second, deliberately naive counter: walks each group's path in turn through every
/// free cell, no pruning, and counts full covers. Only for small boards.</summary>
internal static class BruteForce
{
    public static int Count(int gridMax, IReadOnlyList<(int First, int Last)> anchors)
    {
        int cells = gridMax * gridMax;
        var used = new bool[cells];
        // Anchors are taken from the start, so no path crosses one; a walk enters its own target
        // through the separate test below.
        foreach (var (a, b) in anchors) { used[a] = true; used[b] = true; }
        int count = 0;

        void Walk(int g, int at, int free)
        {
            if (g == anchors.Count) { if (free == 0) count++; return; }
            int target = anchors[g].Last;
            int r = at / gridMax, c = at % gridMax;
            // -1 marks a side off the board: on a 3x3, cell 2 gives -1, 1, -1, 5.
            Span<int> nbs = [r > 0 ? at - gridMax : -1, c > 0 ? at - 1 : -1, c < gridMax - 1 ? at + 1 : -1, r < gridMax - 1 ? at + gridMax : -1];
            foreach (int m in nbs)
            {
                if (m < 0) continue;
                if (m == target) Next(g + 1, free);
                else if (!used[m])
                {
                    used[m] = true;
                    Walk(g, m, free - 1);
                    used[m] = false;
                }
            }
        }
        void Next(int g, int free)
        {
            if (g == anchors.Count) { if (free == 0) count++; return; }
            Walk(g, anchors[g].First, free);
        }

        // Anchors are not counted as free, so reaching a target leaves the number unchanged.
        Next(0, cells - 2 * anchors.Count);
        return count;
    }
}
