using Trellis.Engine;

namespace Trellis.Levels.Tests;

public class SolverTests
{
    private static (int, int)[] Parse(string anchors) =>
        anchors.Split(';').Select(p => p.Split(',').Select(int.Parse).ToArray()).Select(a => (a[0], a[1])).ToArray();

    [Theory]
    [InlineData(2, "0,2", 1)]          // around the 2x2
    [InlineData(3, "0,8", 2)]          // corner to corner: the two snakes, both running next to themselves
    [InlineData(4, "0,4", 6)]          // corner to its neighbour: the six tours of the 4x4
    [InlineData(3, "0,1", 0)]          // 5 cells of one colour, 4 of the other: no tour ends on a minority cell
    [InlineData(3, "0,2;6,8", 0)]      // two corner pairs cannot share the middle row
    [InlineData(3, "0,1;2,8", 2)]      // 0-1 straight or round the left column
    [InlineData(4, "0,3;12,15", 15)]
    public void Fixtures_match_brute_force_and_known_counts(int gridMax, string anchorText, int expected)
    {
        var anchors = Parse(anchorText); // per group "first,last", groups split by ';'
        Assert.Equal(expected, BruteForce.Count(gridMax, anchors));
        var result = Solver.Count(gridMax, anchors, limit: 100);
        Assert.Equal(expected, result.Count);
        AssertValidDistinct(gridMax, anchors, result.Solutions);
    }

    [Fact]
    public void Stops_at_the_limit_and_returns_that_many_solutions()
    {
        var result = Solver.Count(4, [(0, 4)]);
        Assert.Equal(2, result.Count);
        AssertValidDistinct(4, [(0, 4)], result.Solutions);
    }

    [Fact]
    public void Agrees_with_brute_force_on_random_small_boards()
    {
        var rng = new Rng(12345);
        int[] seen = new int[3];
        for (int trial = 0; trial < 600; trial++)
        {
            int n = rng.Range(3, 6);
            int cells = n * n;
            int groups = rng.Range(1, n == 5 ? 5 : 4);
            var pick = Enumerable.Range(0, cells).ToList();
            rng.Shuffle(pick);
            var anchors = Enumerable.Range(0, groups).Select(g => (pick[2 * g], pick[2 * g + 1])).ToArray();
            int brute = Math.Min(2, BruteForce.Count(n, anchors));
            var result = Solver.Count(n, anchors);
            Assert.True(brute == result.Count, $"{n}x{n} anchors {string.Join(" ", anchors)}: brute {brute}, solver {result.Count}");
            AssertValidDistinct(n, anchors, result.Solutions);
            seen[brute]++;
        }
        Assert.All(seen, s => Assert.True(s > 20, "the random cases should cover 0, 1 and 2+ solutions"));
    }

    [Fact]
    public void Agrees_with_brute_force_on_anchors_taken_from_random_covers()
    {
        // Anchors from real path covers are always solvable and often nearly unique: the hard cases.
        var rng = new Rng(777);
        for (int trial = 0; trial < 150; trial++)
        {
            int n = rng.Range(4, 6);
            var cover = Generator.RandomCover(n, rng, maxLength: rng.Range(3, n == 6 ? 6 : 9));
            Assert.NotNull(cover);
            var anchors = Solver.AnchorsOf(cover);
            int brute = Math.Min(2, BruteForce.Count(n, anchors));
            var result = Solver.Count(cover);
            Assert.True(brute >= 1);
            Assert.True(brute == result.Count, $"{cover}: brute {brute}, solver {result.Count}");
            AssertValidDistinct(n, anchors, result.Solutions);
        }
    }

    [Fact]
    public void The_order_groups_are_listed_in_does_not_change_the_search()
    {
        for (int i = 0, tested = 0; tested < 12; i++)
        {
            var level = Generator.Generate(9 + i % 3, new Rng(Rng.Derive(31, (ulong)i))).Puzzle;
            var anchors = Solver.AnchorsOf(level);
            var first = Solver.Count(level.GridMax, anchors);
            if (first.Branches < 3) continue; // a level that falls to forced moves alone tests nothing here
            tested++;
            var rng = new Rng(Rng.Derive(32, (ulong)i));
            for (int k = 0; k < 3; k++)
            {
                // Another listing order, and some groups with their ends swapped.
                var shuffled = anchors.Select(a => rng.Next(2) == 0 ? a : (a.Item2, a.Item1)).ToList();
                rng.Shuffle(shuffled);
                var again = Solver.Count(level.GridMax, shuffled);
                Assert.Equal(1, again.Count);
                Assert.Equal(first.Nodes, again.Nodes);
                Assert.Equal(first.Branches, again.Branches);
            }
        }
    }

    [Fact]
    public void Rejects_anchors_used_twice()
    {
        Assert.Throws<ArgumentException>(() => Solver.Count(3, [(0, 4), (4, 8)]));
        Assert.Throws<ArgumentException>(() => Solver.Count(3, [(0, 9)]));
    }

    internal static void AssertValidDistinct(int n, IReadOnlyList<(int, int)> anchors, IReadOnlyList<Puzzle> solutions)
    {
        foreach (var s in solutions)
        {
            Assert.Equal(n, s.GridMax);
            Assert.Equal(anchors, Solver.AnchorsOf(s));
            Assert.DoesNotContain(s.Problems(minPathLength: 2), p => p.StartsWith("cells not covered"));
        }
        Assert.Equal(solutions.Count, solutions.Select(s => s.ToObjs()).Distinct().Count());
    }
}
