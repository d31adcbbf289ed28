/*
 * Checks how Grader rates a puzzle by the hardest technique needed to solve it. Boards written as
 * text go through Parse, and generated ones come from fixed seeds, so each run sees the same
 * puzzles. The tests cover the first step alone, the full grade, grading stopped by a work limit
 * and the refusal of a board without a solution. They share one rule: a grade lies in the band of
 * ten that belongs to its hardest technique.
 */
using Trellis.Engine;

namespace Trellis.Levels.Tests;

public class GraderTests
{
    // Each board's first step needs its technique and nothing easier finds one (found by search over
    // generated levels, the smallest kept).
    [Theory]
    [InlineData(Technique.ForcedEnd, "4:6,7,3;2,1,0,4,8,12,13,14,15,11;5,9,10")]
    [InlineData(Technique.TwoWaysIn, "5:17,16,11,6,7,2,3,4;24,19,14,9,8;12,13,18,23,22,21,20,15,10,5,0,1")]
    [InlineData(Technique.DeadEnd, "4:9,8,4,0;6,10,14,13,12;5,1,2,3,7,11,15")]
    [InlineData(Technique.LoneRegion, "5:6,1,2,3,8,13;17,18,19,14,9,4;24,23,22,21,20,15,10,5,0;7,12,11,16")]
    [InlineData(Technique.Bottleneck, "6:9,8,2,1,0;3,4,5,11,17,23,29,35,34,33,32,31,30,24,18,12,6,7;20,21,15,16,10;14,13,19,25,26,27,28,22")]
    [InlineData(Technique.Parity, "5:20,15,10,5,0,1,2,3,8,13,12,17;4,9,14,19,24;18,23,22,21,16,11,6,7")]
    [InlineData(Technique.Trial1, "5:20,15,10,5,6,7;17,18,19,14,9,4;0,1,2,3,8,13,12,11,16,21,22,23,24")]
    [InlineData(Technique.Trial2, "6:22,16,15,9,3,4,5;7,13,19,25,26,27,28,29,23,17,11,10;21,20,14,8,2,1,0,6,12,18,24,30,31,32,33,34,35")]
    [InlineData(Technique.Trial3, "7:19,12,11,10,17,24,31,32;44,43,36,29,22,15,8,9;42,35,28,21,14,7,0,1,2,3,4,5,6,13,20,27,34,41,48,47,46,45;18,25,26,33,40,39,38,37,30,23,16")]
    public void Each_technique_has_a_board_where_it_and_nothing_easier_makes_progress(Technique technique, string level)
    {
        var puzzle = Parse(level);
        Assert.Equal(1, Solver.Count(puzzle).Count);
        Assert.Equal(technique, Grader.FirstStep(puzzle));
        var grade = Grader.Grade(puzzle);
        // Later steps may need more than the first, so the hardest technique can lie above the one
        // in the row but never below it.
        Assert.True(grade.Hardest >= technique);
        Assert.True(grade.UsesOf(grade.Hardest) > 0);
    }

    [Fact]
    public void Grades_generated_levels_to_their_listed_solution_and_harder_needs_score_higher()
    {
        var byHardest = new Dictionary<Technique, List<int>>();
        for (int i = 0; i < 120; i++)
        {
            // Sizes run 5, 6, 7, 8 and repeat, thirty boards of each.
            int n = 5 + i % 4;
            var level = Generator.Generate(n, new Rng(Rng.Derive(41, (ulong)i))).Puzzle;
            var g = Grader.Grade(level); // throws if it strays from the listed solution
            // The technique's number gives the tens and the rest adds 0 to 9, so a technique
            // numbered 3 grades from 30 to 39.
            Assert.InRange(g.Grade, 10 * (int)g.Hardest, 10 * (int)g.Hardest + 9);
            Assert.Equal(g.Hardest, Enum.GetValues<Technique>().Last(t => g.UsesOf(t) > 0));
            (byHardest.TryGetValue(g.Hardest, out var list) ? list : byHardest[g.Hardest] = []).Add(g.Grade);
        }
        // With few techniques in the sample, the comparison below would have almost nothing to
        // compare.
        Assert.True(byHardest.Count >= 5, "the sample should need a spread of techniques");
        var ordered = byHardest.OrderBy(x => x.Key).ToList();
        // The easiest board of each technique must score above the hardest board of the one before
        // it.
        for (int k = 1; k < ordered.Count; k++) Assert.True(ordered[k].Value.Min() > ordered[k - 1].Value.Max());
    }

    [Fact]
    public void Grading_with_limited_work_gives_the_least_the_level_needs_rising_to_the_full_grade()
    {
        // Its first step needs three nested trials.
        var puzzle = Parse("7:19,12,11,10,17,24,31,32;44,43,36,29,22,15,8,9;42,35,28,21,14,7,0,1,2,3,4,5,6,13,20,27,34,41,48,47,46,45;18,25,26,33,40,39,38,37,30,23,16");
        var full = Grader.Grade(puzzle);
        Assert.False(full.Capped);
        int last = 0;
        bool sawTrial3Capped = false;
        // The limit doubles from 1 and has no upper end; the loop stops when a run finishes
        // uncapped, which relies on the full grading being finite.
        for (long work = 1; ; work *= 2)
        {
            var g = Grader.Grade(puzzle, work);
            Assert.Equal(g.Grade, Grader.Grade(puzzle, work).Grade);
            // More work may only raise the grade, and a capped grade may never pass the full one.
            Assert.InRange(g.Grade, last, full.Grade);
            Assert.InRange(g.Grade, 10 * (int)g.Hardest, 10 * (int)g.Hardest + 9);
            last = g.Grade;
            // Stopped inside the first step's three-deep trials: the step counts as needing them.
            if (g.Capped && g.Hardest == Technique.Trial3) sawTrial3Capped = true;
            if (!g.Capped)
            {
                Assert.Equal((full.Grade, full.Summary), (g.Grade, g.Summary));
                break;
            }
        }
        // Without this, the loop could pass without ever being stopped inside a three-deep trial.
        Assert.True(sawTrial3Capped);
    }

    [Fact]
    public void A_level_without_a_solution_is_refused()
    {
        // Two corner pairs cannot share the middle row of a 3x3.
        var e = Assert.Throws<ArgumentException>(() => Grader.Grade(Puzzle.Parse(3, "0,1,2;6,7,8")));
        Assert.Contains("no solution", e.Message);
    }

    /// <summary>
    /// Text is the size, a colon, then groups split by semicolons: "4:6,7,3;..." gives size 4 and a
    /// first path of 6, 7, 3.
    /// </summary>
    private static Puzzle Parse(string text)
    {
        int colon = text.IndexOf(':');
        return Puzzle.Parse(int.Parse(text[..colon]), text[(colon + 1)..]);
    }
}
