/*
 * Tests a puzzle's text form and the levels made from a seed. The first class feeds comma and
 * semicolon lists to Puzzle.Parse, which throws on broken structure, while Problems reports boards
 * that parse but fall short as levels. The second runs generated levels back through Problems and
 * Solver, so it leans on both.
 */
using Trellis.Engine;

namespace Trellis.Levels.Tests;

public class PuzzleTests
{
    [Fact]
    public void Objs_round_trip_and_anchor_are_first_and_last_cells()
    {
        var p = Puzzle.Parse(3, "0,1,2;5,4,3;6,7,8");
        Assert.Equal(3, p.GroupCount);
        Assert.Equal((5, 3), p.Anchors(1));
        Assert.Equal("0,1,2;5,4,3;6,7,8", p.ToObjs());
        Assert.Empty(p.Problems());
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("0,1,2;;3,4,5", "group 1 is empty")]
    [InlineData("0,,1", "group 0 entry 1 is empty")]
    [InlineData("0,1,x", "'x' is not a cell number")]
    [InlineData("0,1,-2", "'-2' is not a cell number")]
    [InlineData("0,1, 2", "' 2' is not a cell number")]
    [InlineData("0,1,2;9,10", "cell 9 is off the 3x3 board")]
    [InlineData("0,1,2;3,5", "cell 5 does not neighbour cell 3")]
    [InlineData("2,3", "cell 3 does not neighbour cell 2")]  // row wrap is not a neighbour
    [InlineData("0,1,2;5,4,1", "cell 1 is already used by group 0")]
    [InlineData("0,1,0", "cell 0 is already used by group 0")]
    [InlineData("0,1,2;4", "group 1 has 1 cell(s)")]
    public void Malformed_objs_are_rejected_with_the_place_and_reason(string objs, string message)
    {
        // Parse itself must throw here, whereas it accepts the boards of the next test and leaves
        // the verdict to Problems.
        var e = Assert.Throws<FormatException>(() => Puzzle.Parse(3, objs));
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("0,1,2;5,4,3", "cells not covered: 6,7,8")]
    [InlineData("0,1;2,5,4,3;6,7,8", "group 0 is 2 cells long")]
    [InlineData("0,1,4,3;2,5,8,7,6", "group 0 runs next to itself")] // 0 and 3 touch without being consecutive
    public void Problems_name_what_keeps_a_puzzle_from_shipping(string objs, string problem)
    {
        // A match on the start is enough, so the rest of the wording may change.
        Assert.Contains(Puzzle.Parse(3, objs).Problems(), p => p.StartsWith(problem));
    }
}

public class GeneratorTests
{
    [Theory]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(6, 3)]
    [InlineData(7, 4)]
    [InlineData(12, 5, 2)]
    [InlineData(14, 6, 1)]
    public void Generated_levels_are_full_unique_and_well_formed(int n, ulong seed, int count = 8)
    {
        for (int i = 0; i < count; i++)
        {
            // Seed and i together give each level its own random stream, so a failing one can be
            // rebuilt alone.
            var level = Generator.Generate(n, new Rng(Rng.Derive(seed, (ulong)i)));
            var p = level.Puzzle;
            Assert.Empty(p.Problems(Generator.MinPathLength));
            Assert.InRange(p.GroupCount, GroupRange.For(n).Min, GroupRange.For(n).Max);
            // By default the count stops at two solutions, enough to tell a unique level from an
            // ambiguous one.
            var r = Solver.Count(p);
            Assert.Equal(1, r.Count);
            Assert.True(r.Solutions[0].SamePaths(p));
            // The node count kept with the level must equal that of a fresh solve, so the search
            // has to be repeatable.
            Assert.Equal(level.Nodes, r.Nodes);
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(15)]
    public void Sizes_it_cannot_make_are_refused_up_front(int n)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Generator.Generate(n, new Rng(1)));
        Assert.Contains("3x3 to 14x14", e.Message);
    }

    [Fact]
    public void Same_seed_gives_the_same_level()
    {
        var a = Generator.Generate(6, new Rng(99)).Puzzle.ToObjs();
        var b = Generator.Generate(6, new Rng(99)).Puzzle.ToObjs();
        var c = Generator.Generate(6, new Rng(100)).Puzzle.ToObjs();
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }
}
