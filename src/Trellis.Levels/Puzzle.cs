using System.Globalization;
using System.Text;

namespace Trellis.Levels;

/// <summary>
/// A board of GridMax×GridMax cells (cell no = row*GridMax+col) and its groups in order.
/// Each group's path is its solution from anchor to anchor; the anchors are its first and last cell.
/// </summary>
public sealed class Puzzle
{
    public const int MinGridMax = 2;
    public const int MaxGridMax = 16;

    private readonly int[][] _paths;

    public int GridMax { get; }
    public int CellCount => GridMax * GridMax;
    public int GroupCount => _paths.Length;
    public IReadOnlyList<IReadOnlyList<int>> Paths => _paths;

    /// <summary>Builds a puzzle; throws <see cref="FormatException"/> if a path is not a chain of
    /// neighbouring cells on the board or a cell is used twice. Coverage is checked by <see cref="Problems"/>.</summary>
    public Puzzle(int gridMax, IEnumerable<IEnumerable<int>> paths)
    {
        if (gridMax < MinGridMax || gridMax > MaxGridMax)
            throw new FormatException($"gridmax {gridMax} is outside {MinGridMax}..{MaxGridMax}");
        GridMax = gridMax;
        _paths = paths.Select(p => p.ToArray()).ToArray();
        if (_paths.Length == 0) throw new FormatException("no groups");
        var seen = new int[gridMax * gridMax];
        for (int g = 0; g < _paths.Length; g++)
        {
            var p = _paths[g];
            if (p.Length < 2) throw new FormatException($"group {g} has {p.Length} cell(s); a group needs two anchors");
            for (int i = 0; i < p.Length; i++)
            {
                int c = p[i];
                if (c < 0 || c >= CellCount)
                    throw new FormatException($"group {g} entry {i}: cell {c} is off the {gridMax}x{gridMax} board");
                if (seen[c] != 0)
                    throw new FormatException($"group {g} entry {i}: cell {c} is already used by group {seen[c] - 1}");
                seen[c] = g + 1;
                if (i > 0 && !AreNeighbours(gridMax, p[i - 1], c))
                    throw new FormatException($"group {g} entry {i}: cell {c} does not neighbour cell {p[i - 1]}");
            }
        }
    }

    public (int First, int Last) Anchors(int group) => (_paths[group][0], _paths[group][^1]);

    public static bool AreNeighbours(int gridMax, int a, int b)
    {
        int ra = a / gridMax, ca = a % gridMax, rb = b / gridMax, cb = b % gridMax;
        return Math.Abs(ra - rb) + Math.Abs(ca - cb) == 1;
    }

    /// <summary>
    /// Each cell's four neighbours at [4·cell + k], k = up, left, right, down; −1 off the board. The
    /// solvers' flat table, so a step is an index, not a division.
    /// </summary>
    public static int[] NeighbourTable(int gridMax)
    {
        var nb = new int[gridMax * gridMax * 4];
        for (int c = 0; c < gridMax * gridMax; c++)
        {
            int r = c / gridMax, col = c % gridMax, k = c * 4;
            nb[k] = r > 0 ? c - gridMax : -1;
            nb[k + 1] = col > 0 ? c - 1 : -1;
            nb[k + 2] = col < gridMax - 1 ? c + 1 : -1;
            nb[k + 3] = r < gridMax - 1 ? c + gridMax : -1;
        }
        return nb;
    }

    /// <summary>Parses "0,1,2;5,4,3": groups split by ';', cells by ','.</summary>
    public static Puzzle Parse(int gridMax, string objs)
    {
        if (string.IsNullOrEmpty(objs)) throw new FormatException("objs is empty");
        var groups = objs.Split(';');
        var paths = new List<int[]>(groups.Length);
        for (int g = 0; g < groups.Length; g++)
        {
            if (groups[g].Length == 0) throw new FormatException($"group {g} is empty");
            var items = groups[g].Split(',');
            var path = new int[items.Length];
            for (int i = 0; i < items.Length; i++)
            {
                string s = items[i];
                if (s.Length == 0) throw new FormatException($"group {g} entry {i} is empty");
                if (s.Length > 6 || !s.All(ch => ch >= '0' && ch <= '9'))
                    throw new FormatException($"group {g} entry {i}: '{s}' is not a cell number");
                path[i] = int.Parse(s, NumberStyles.None, CultureInfo.InvariantCulture);
            }
            paths.Add(path);
        }
        return new Puzzle(gridMax, paths);
    }

    public string ToObjs()
    {
        var sb = new StringBuilder();
        for (int g = 0; g < _paths.Length; g++)
        {
            if (g > 0) sb.Append(';');
            for (int i = 0; i < _paths[g].Length; i++)
            {
                if (i > 0) sb.Append(',');
                sb.Append(_paths[g][i].ToString(CultureInfo.InvariantCulture));
            }
        }
        return sb.ToString();
    }

    /// <summary>What keeps this from being a finished level: uncovered cells, short paths, a path
    /// running next to itself. Empty when none.</summary>
    public List<string> Problems(int minPathLength = 3)
    {
        var problems = new List<string>();
        var owner = Owners();
        var uncovered = Enumerable.Range(0, CellCount).Where(c => owner[c] < 0).ToList();
        if (uncovered.Count > 0) problems.Add($"cells not covered: {string.Join(",", uncovered)}");
        for (int g = 0; g < _paths.Length; g++)
        {
            if (_paths[g].Length < minPathLength)
                problems.Add($"group {g} is {_paths[g].Length} cells long (shorter than {minPathLength})");
            if (TouchesItself(_paths[g]))
                problems.Add($"group {g} runs next to itself");
        }
        return problems;
    }

    /// <summary>True if two cells of the path neighbour each other without being consecutive on it.</summary>
    public bool TouchesItself(IReadOnlyList<int> path)
    {
        var index = new Dictionary<int, int>();
        for (int i = 0; i < path.Count; i++) index[path[i]] = i;
        for (int i = 0; i < path.Count; i++)
            foreach (int n in Neighbours(path[i]))
                if (index.TryGetValue(n, out int j) && Math.Abs(i - j) > 1) return true;
        return false;
    }

    /// <summary>Group owning each cell, -1 where none.</summary>
    public int[] Owners()
    {
        var owner = new int[CellCount];
        Array.Fill(owner, -1);
        for (int g = 0; g < _paths.Length; g++)
            foreach (int c in _paths[g]) owner[c] = g;
        return owner;
    }

    public IEnumerable<int> Neighbours(int cell)
    {
        int r = cell / GridMax, c = cell % GridMax;
        if (r > 0) yield return cell - GridMax;
        if (c > 0) yield return cell - 1;
        if (c < GridMax - 1) yield return cell + 1;
        if (r < GridMax - 1) yield return cell + GridMax;
    }

    /// <summary>Same groups with the same anchors (paths may differ).</summary>
    public bool SameAnchors(Puzzle other) =>
        other.GridMax == GridMax && other.GroupCount == GroupCount &&
        Enumerable.Range(0, GroupCount).All(g => Anchors(g) == other.Anchors(g));

    public bool SamePaths(Puzzle other) =>
        other.GridMax == GridMax && other.GroupCount == GroupCount &&
        Enumerable.Range(0, GroupCount).All(g => _paths[g].AsSpan().SequenceEqual(other._paths[g]));

    public override string ToString() => $"{GridMax}:{ToObjs()}";
}
