using Trellis.Engine;
using Trellis.Levels;

namespace Trellis.Game;

/// <summary>
/// The daily garden: one generated level a local date, made on a worker thread so no frame waits,
/// handed to the board here on the frame thread. Solved days and the streak are kept in
/// "daily.json". The board plays it under <see cref="LevelId"/>, outside the table's numbers, so
/// it brings hints but no table progress.
/// </summary>
public class DailyGarden : Component
{
    public static DailyGarden? inst { get => SceneService<DailyGarden>.Get(); set => SceneService<DailyGarden>.Set(value); }

    public const int LevelId = 100_000;
    public const int SolvedText = 1603, FailedText = 1604, DamagedText = 1605;

    /// <summary>Today's local date (tests set another).</summary>
    [NonSerialized] public Func<DateOnly> clock = () => DateOnly.FromDateTime(DateTime.Now);
    [NonSerialized] public DailyRecord record = new();
    [NonSerialized] string? path;
    readonly GardenWorker worker = new();
    DateOnly making, playing;

    public bool Busy => worker.Busy;
    public DateOnly Today => clock();
    public int Streak => record.Streak(Today);
    /// <summary>True while the board holds the daily garden.</summary>
    public bool OnBoard => CMapManager.inst?.nowIdx == LevelId;

    public void Load(string? folder)
    {
        inst = this;
        path = folder == null ? null : DailyFile.PathIn(folder);
        record = DailyFile.Load(path, out bool damaged, out var keptAs);
        if (damaged) gameRoot.inst?.startNotices.Add(Language.GetLang(DamagedText, Path.GetFileName(keptAs ?? DailyFile.FileName + SaveFile.BadSuffix)));
    }

    /// <summary>Starts growing today's level; the board gets it when it is ready.</summary>
    public void Play()
    {
        if (worker.Busy) return;
        making = Today;
        Fun.Msg(Language.GetLang(1004));
        var day = making;
        worker.Request(() => Gardens.Daily(day, levelXML.MaxGroups));
    }

    protected override void OnFrame()
    {
        if (!worker.TryTake(out var level, out var error)) return;
        if (level == null)
        {
            Log.Error($"daily garden for {making:yyyy-MM-dd} could not be made: {error?.Message}");
            Fun.Msg(Language.GetLang(FailedText));
            return;
        }
        int n = level.Puzzle.GridMax;
        Log.Info($"daily garden {making:yyyy-MM-dd}: {n}x{n}, {level.Puzzle.GroupCount} groups, grade {level.Grade}");
        playing = making;
        var xml = levelXML.From(new Level(LevelId, Language.GetLang(GardenButtons.DailyText, n), "", level.Puzzle));
        UIMain.inst?.CloseLevels();
        CMapManager.inst?.LoadGarden(xml);
    }

    /// <summary>The board was solved: the day is marked and written at once.</summary>
    public void Solved()
    {
        if (record.Mark(playing) && path != null)
        {
            try { DailyFile.Save(path, record); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"{DailyFile.FileName} not written: {e.Message}");
            }
        }
        Log.Info($"daily garden {playing:yyyy-MM-dd} solved; streak {Streak}");
        Fun.Msg(Language.GetLang(SolvedText, Streak));
    }

    protected override void OnDestroyed() => SceneService<DailyGarden>.Forget(this);
}
