using Trellis.Engine;

namespace Trellis.Levels;

/// <summary>
/// Levels beyond the table: the daily garden (one level a local date, the same for every player,
/// its size rising through the week) and the endless garden (levels of rising size and grade).
/// Each is generated, so proven unique, when it is made; the same date or index always gives the
/// same level.
/// </summary>
public static class Gardens
{
    public const ulong DailySeed = 0xDA11_2026, EndlessSeed = 0xE4D1E55;
    /// <summary>Endless levels per board size before the next size.</summary>
    public const int EndlessPerSize = 10;
    public const int EndlessFirstSize = 9;

    /// <summary>Monday 7×7 up to Sunday 12×12.</summary>
    public static int DailySize(DayOfWeek day) => day switch
    {
        DayOfWeek.Monday => 7,
        DayOfWeek.Tuesday => 8,
        DayOfWeek.Wednesday => 9,
        DayOfWeek.Thursday => 10,
        DayOfWeek.Friday => 10,
        DayOfWeek.Saturday => 11,
        _ => 12,
    };

    /// <summary>The level for a local date, with no more groups than the board has colours for.</summary>
    public static GeneratedLevel Daily(DateOnly date, int maxGroups)
    {
        int n = DailySize(date.DayOfWeek);
        var rng = new Rng(Rng.Derive(DailySeed, (ulong)date.DayNumber));
        return Graded(Generator.Generate(n, rng, Groups(n, maxGroups)));
    }

    /// <summary>The largest board an endless level reaches with this many colours: a board n cells a
    /// side needs about n groups to be generated quickly.</summary>
    public static int EndlessMaxSize(int maxGroups)
    {
        int n = Generator.MaxSize;
        while (n > EndlessFirstSize && GroupRange.For(n).Min > maxGroups) n--;
        return n;
    }

    public static int EndlessSize(int index, int maxGroups) =>
        Math.Min(EndlessFirstSize + index / EndlessPerSize, EndlessMaxSize(maxGroups));

    /// <summary>An endless level needs at least one trial, as the table's last levels do: easier
    /// candidates are passed over, up to <see cref="EndlessMostCandidates"/> tried.</summary>
    public const int EndlessMinGrade = 70, EndlessMostCandidates = 8;

    /// <summary>Endless level <paramref name="index"/> (from 0): ten a size from 9×9, and within a
    /// size the hardest of more and more candidates, so the grade climbs.</summary>
    public static GeneratedLevel Endless(int index, int maxGroups)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        int n = EndlessSize(index, maxGroups);
        int step = index % EndlessPerSize;
        int candidates = 1 + (n <= 10 ? step / 2 : step / 4);
        GeneratedLevel? best = null;
        for (int k = 0; k < EndlessMostCandidates && (k < candidates || best!.Grade < EndlessMinGrade); k++)
        {
            var rng = new Rng(Rng.Derive(EndlessSeed, (ulong)index, (ulong)k));
            var level = Graded(Generator.Generate(n, rng, Groups(n, maxGroups)));
            // A level whose grading outran the work needs deep trials longer than any graded whole.
            if (best == null || (level.GradeCapped, level.Grade).CompareTo((best.GradeCapped, best.Grade)) > 0) best = level;
        }
        return best!;
    }

    // A board the table's colours can make keeps to them: they are held farthest apart, and a
    // garden up to 12x12 stays the same level whatever colours the board has. Only the boards that
    // need more groups take the rest.
    private static GroupRange Groups(int n, int maxGroups)
    {
        var range = GroupRange.For(n);
        int cap = range.Min <= LevelTable.MostGroups ? Math.Min(maxGroups, LevelTable.MostGroups) : maxGroups;
        return new GroupRange(Math.Min(range.Min, cap), Math.Min(range.Max, cap));
    }

    /// <summary>Trial positions a garden level's grading may look at (about a second on one core):
    /// a few big levels need three nested trials so often that grading them whole took up to a
    /// minute, while the player waited for the garden to grow.</summary>
    public const long GradeWork = 500_000;

    private static GeneratedLevel Graded(GeneratedLevel level)
    {
        var grade = Grader.Grade(level.Puzzle, GradeWork);
        return level with { Grade = grade.Grade, GradeCapped = grade.Capped };
    }
}

/// <summary>Days the daily garden was solved, the streak they make, and the endless levels solved.</summary>
public sealed class DailyRecord
{
    private readonly SortedSet<DateOnly> _solved = [];

    /// <summary>Endless levels solved, so the index of the next one.</summary>
    public int Endless { get; private set; }

    /// <summary>One more endless level solved; true (the record changed).</summary>
    public bool AddEndless()
    {
        Endless++;
        return true;
    }

    /// <summary>Sets the endless count read from a file (never below zero).</summary>
    public void SetEndless(int solved) => Endless = Math.Max(0, solved);

    public IReadOnlyCollection<DateOnly> Solved => _solved;

    public bool IsSolved(DateOnly day) => _solved.Contains(day);

    /// <summary>True if the day was not marked before.</summary>
    public bool Mark(DateOnly day) => _solved.Add(day);

    /// <summary>Days in a row solved up to today; a streak still counts on a day not yet solved if
    /// it reached yesterday.</summary>
    public int Streak(DateOnly today)
    {
        var day = _solved.Contains(today) ? today : today.AddDays(-1);
        int streak = 0;
        while (_solved.Contains(day))
        {
            streak++;
            day = day.AddDays(-1);
        }
        return streak;
    }
}

/// <summary>Makes a level off the calling thread and hands it back there: the caller polls
/// <see cref="TryTake"/> once a frame, so no frame waits for the generator.</summary>
public sealed class GardenWorker
{
    private Task<GeneratedLevel>? _task;

    /// <summary>True while a level is being made.</summary>
    public bool Busy => _task is { IsCompleted: false };

    /// <summary>Starts making a level; a level already asked for and not taken is dropped.</summary>
    public void Request(Func<GeneratedLevel> make) => _task = Task.Run(make);

    /// <summary>The level when it is ready (once); a failure is handed back as the exception.</summary>
    public bool TryTake(out GeneratedLevel? level, out Exception? error)
    {
        level = null;
        error = null;
        if (_task is not { IsCompleted: true } done) return false;
        _task = null;
        if (done.IsCompletedSuccessfully) level = done.Result;
        else error = done.Exception?.InnerException ?? done.Exception;
        return true;
    }
}
