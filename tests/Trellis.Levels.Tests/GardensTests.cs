/*
 * Checks the generated gardens: the daily level, the endless series, the streak of solved days and
 * the worker that makes levels in the background. Level tests compare a garden with the size rule,
 * then use Solver, Grader and the puzzle's own Problems to confirm that it is valid, has one
 * solution and carries the right grade. Repeatability is tested by making the same garden twice
 * and comparing the ToObjs text.
 */
namespace Trellis.Levels.Tests;

public class GardensTests
{
    [Fact]
    public void The_daily_level_is_the_date_s_own_with_its_size_rising_through_the_week()
    {
        var monday = new DateOnly(2026, 12, 21);
        Assert.Equal(DayOfWeek.Monday, monday.DayOfWeek);
        // Monday to Sunday in order; Thursday and Friday share size 10.
        Assert.Equal([7, 8, 9, 10, 10, 11, 12], Enumerable.Range(0, 7).Select(d => Gardens.DailySize(monday.AddDays(d).DayOfWeek)));
        var seen = new HashSet<string>();
        // The Monday a week later has the same size as the first, so a level picked by weekday
        // alone would repeat and fail the seen check.
        foreach (var day in new[] { monday, monday.AddDays(1), monday.AddDays(7), monday.AddDays(6) })
        {
            var level = Gardens.Daily(day, maxGroups: 12);
            var p = level.Puzzle;
            Assert.Equal(Gardens.DailySize(day.DayOfWeek), p.GridMax);
            Assert.InRange(p.GroupCount, 2, 12);
            Assert.Empty(p.Problems(Generator.MinPathLength));
            var proof = Solver.Count(p);
            Assert.Equal(1, proof.Count);
            // One solution is not enough: it must also be the one the puzzle lists.
            Assert.True(proof.Solutions[0].SamePaths(p));
            Assert.Equal(Grader.Grade(p, Gardens.GradeWork).Grade, level.Grade);
            Assert.True(seen.Add(p.ToObjs()), $"{day}: the same level as another day");
        }
        Assert.Equal(Gardens.Daily(monday, 12).Puzzle.ToObjs(), Gardens.Daily(monday, 12).Puzzle.ToObjs());
    }

    /// <summary>
    /// The size is 9 plus one for every full ten levels, up to a cap set by the colours: index 9
    /// stays at 9, index 10 gives 10 and index 50 gives 9 + 5 = 14. Index 1000 shows the cap, 12
    /// for twelve colours and 14 for eighteen.
    /// </summary>
    [Theory]
    [InlineData(0, 12, 9)]
    [InlineData(9, 12, 9)]
    [InlineData(10, 12, 10)]
    [InlineData(35, 12, 12)]    // 13x13 needs more colours than twelve
    [InlineData(1000, 12, 12)]
    [InlineData(50, 18, 14)]
    [InlineData(1000, 18, 14)]
    public void Endless_sizes_climb_by_ten_levels_to_what_the_colours_allow(int index, int maxGroups, int size) =>
        Assert.Equal(size, Gardens.EndlessSize(index, maxGroups));

    /// <summary>
    /// The last two numbers bound the group count. The upper one never exceeds maxGroups, since a
    /// board cannot show more groups than it has colours.
    /// </summary>
    [Theory]
    [InlineData(0, 12, 9, 12)]
    [InlineData(7, 12, 9, 12)]
    [InlineData(10, 12, 10, 12)]
    [InlineData(11, 12, 10, 12)]   // its first candidate needs only forced ends
    [InlineData(40, 18, 13, 17)]
    [InlineData(50, 18, 14, 18)]
    public void Endless_levels_are_unique_repeatable_and_within_the_colours(int index, int maxGroups, int fewest, int most)
    {
        var level = Gardens.Endless(index, maxGroups);
        Assert.Equal(Gardens.EndlessSize(index, maxGroups), level.Puzzle.GridMax);
        Assert.InRange(level.Puzzle.GroupCount, fewest, most);
        Assert.True(level.Grade >= Gardens.EndlessMinGrade, $"grade {level.Grade}");
        Assert.Empty(level.Puzzle.Problems(Generator.MinPathLength));
        Assert.Equal(1, Solver.Count(level.Puzzle).Count);
        Assert.Equal(level.Puzzle.ToObjs(), Gardens.Endless(index, maxGroups).Puzzle.ToObjs());
    }

    [Fact]
    public void Gardens_the_table_s_colours_can_make_keep_to_them_whatever_the_board_has()
    {
        Assert.Equal(12, LevelTable.MostGroups);
        var sunday = new DateOnly(2026, 12, 27);
        Assert.Equal(12, Gardens.DailySize(sunday.DayOfWeek));
        Assert.Equal(Gardens.Daily(sunday, 12).Puzzle.ToObjs(), Gardens.Daily(sunday, 18).Puzzle.ToObjs());
        // Index 30 has size 9 + 3 = 12, which twelve colours can still fill. The extra colours of
        // an eighteen-colour board must not change such a level.
        Assert.Equal(Gardens.Endless(30, 12).Puzzle.ToObjs(), Gardens.Endless(30, 18).Puzzle.ToObjs());
    }

    /// <summary>
    /// Counting runs backwards from today, or from yesterday if today is unsolved, and stops at the
    /// first gap. With days 20, 22 and 23 solved and today the 23rd, it takes 23 and 22, misses 21
    /// and gives 2.
    /// </summary>
    [Theory]
    [InlineData("", "2026-12-24", 0)]
    [InlineData("2026-12-24", "2026-12-24", 1)]
    [InlineData("2026-12-23", "2026-12-24", 1)]            // today not solved yet: yesterday's streak holds
    [InlineData("2026-12-22", "2026-12-24", 0)]            // a day missed
    [InlineData("2026-12-22 2026-12-23 2026-12-24", "2026-12-24", 3)]
    [InlineData("2026-12-31 2027-01-01", "2027-01-01", 2)] // across a year
    [InlineData("2026-12-20 2026-12-22 2026-12-23", "2026-12-23", 2)]
    public void The_streak_counts_days_in_a_row_up_to_today(string solved, string today, int streak)
    {
        var record = new DailyRecord();
        // Dropping empty entries turns the first case into a record with no days, instead of an
        // attempt to parse an empty date.
        foreach (var d in solved.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Assert.True(record.Mark(DateOnly.Parse(d, System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(streak, record.Streak(DateOnly.Parse(today, System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void The_worker_makes_the_level_on_another_thread_and_hands_it_over_once()
    {
        var worker = new GardenWorker();
        Assert.False(worker.TryTake(out _, out _));
        // Holds the job until Set is called, so Busy and the failing TryTake are checked while the
        // level cannot be ready.
        using var go = new ManualResetEventSlim();
        int madeOn = -1;
        worker.Request(() =>
        {
            madeOn = Environment.CurrentManagedThreadId;
            go.Wait();
            return Gardens.Endless(0, 12);
        });
        Assert.True(worker.Busy);
        Assert.False(worker.TryTake(out _, out _));
        go.Set();
        GeneratedLevel? level = null;
        Exception? error = null;
        // TryTake is polled because the job ends at an unknown moment; the limit of 30 seconds
        // turns a hang into a failure.
        Assert.True(SpinWait.SpinUntil(() => worker.TryTake(out level, out error), 30_000));
        Assert.NotEqual(Environment.CurrentManagedThreadId, madeOn);
        Assert.Null(error);
        Assert.Equal(9, level!.Puzzle.GridMax);
        Assert.False(worker.TryTake(out _, out _));

        // An exception in the job must come out through TryTake's error, not on the worker's
        // thread. The level variable still holds the earlier result, so the null also shows that
        // it was overwritten.
        worker.Request(() => throw new InvalidOperationException("no level"));
        Assert.True(SpinWait.SpinUntil(() => worker.TryTake(out level, out error), 30_000));
        Assert.Null(level);
        Assert.IsType<InvalidOperationException>(error);
    }
}
