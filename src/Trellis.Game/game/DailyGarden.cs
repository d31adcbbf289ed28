using Trellis.Engine;
using Trellis.Levels;

namespace Trellis.Game;

/// <summary>
/// The gardens beyond the table. The daily garden: one generated level a local date. The endless
/// garden: generated levels one after another, rising in size and grade. Each is made on a worker
/// thread so no frame waits and handed to the board here on the frame thread; while the next endless
/// level is played the one after it is already growing. Solved days, the streak and the endless
/// garden's count are kept in "daily.json". The board plays them under <see cref="LevelId"/> and
/// <see cref="EndlessId"/>, outside the table's numbers, so they bring hints but no table progress.
/// </summary>
public class DailyGarden : Component
{
    public static DailyGarden? inst { get => SceneService<DailyGarden>.Get(); set => SceneService<DailyGarden>.Set(value); }

    public const int LevelId = 100_000, EndlessId = 100_001;
    public const int SolvedText = 1603, FailedText = 1604, DamagedText = 1605, EndlessTitleText = 1607;

    /// <summary>Today's local date (tests set another).</summary>
    [NonSerialized] public Func<DateOnly> clock = () => DateOnly.FromDateTime(DateTime.Now);
    [NonSerialized] public DailyRecord record = new();
    [NonSerialized] string? path;
    readonly GardenWorker worker = new();
    DateOnly making, playing;
    enum Kind { None, Daily, Endless }
    // What the worker makes (endless: level makingIndex), and what the board waits for.
    Kind makingKind, waitingFor;
    int makingIndex = -1;
    GeneratedLevel? ready;

    /// <summary>Endless levels solved: the next one's index.</summary>
    public int endless => record.Endless;

    /// <summary>True while the board waits for a level to grow.</summary>
    public bool Busy => waitingFor != Kind.None;
    public DateOnly Today => clock();
    public int Streak => record.Streak(Today);
    /// <summary>True while the board holds the daily garden.</summary>
    public bool OnBoard => CMapManager.inst?.nowIdx == LevelId;
    /// <summary>True while the board holds an endless level.</summary>
    public bool EndlessOnBoard => CMapManager.inst?.nowIdx == EndlessId;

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
        // Today's garden half drawn on the board: back to it, not grown again over the paths.
        if (playing == Today && CGameMain.inst?.InPlay(LevelId) == true) { UIMain.inst?.CloseLevels(); return; }
        if (waitingFor != Kind.None) return;
        waitingFor = Kind.Daily;
        Fun.MsgOnce(Language.GetLang(1004));
        // An endless level growing goes on; today's starts after it.
        if (!worker.Busy) StartDaily();
    }

    /// <summary>The next endless level: at once if it has grown already, else when it is ready.</summary>
    public void PlayEndless()
    {
        // The next endless level is the one on the board until it is solved.
        if (CGameMain.inst?.InPlay(EndlessId) == true) { UIMain.inst?.CloseLevels(); return; }
        if (waitingFor != Kind.None) return;
        if (ready != null && makingIndex == endless) { Show(ready, Kind.Endless); return; }
        waitingFor = Kind.Endless;
        Fun.MsgOnce(Language.GetLang(1004));
        if (!worker.Busy) StartEndless(endless);
    }

    void StartDaily()
    {
        makingKind = Kind.Daily;
        making = Today;
        var day = making;
        worker.Request(() => Gardens.Daily(day, levelXML.MaxGroups));
    }

    void StartEndless(int index)
    {
        makingKind = Kind.Endless;
        makingIndex = index;
        ready = null;
        worker.Request(() => Gardens.Endless(index, levelXML.MaxGroups));
    }

    protected override void OnFrame()
    {
        if (!worker.TryTake(out var level, out var error)) return;
        var kind = makingKind;
        makingKind = Kind.None;
        if (level == null)
        {
            Log.Error($"{(kind == Kind.Endless ? $"endless level {makingIndex}" : $"daily garden for {making:yyyy-MM-dd}")} could not be made: {error?.Message}");
            if (waitingFor == kind) { waitingFor = Kind.None; Fun.Msg(Language.GetLang(FailedText)); }
            return;
        }
        if (kind == Kind.Endless) ready = level;
        if (waitingFor == kind && (kind == Kind.Daily || makingIndex == endless)) Show(level, kind);
        else if (waitingFor == Kind.Daily) StartDaily();
        else if (waitingFor == Kind.Endless) StartEndless(endless);
    }

    void Show(GeneratedLevel level, Kind kind)
    {
        waitingFor = Kind.None;
        int n = level.Puzzle.GridMax;
        bool isEndless = kind == Kind.Endless;
        string name = isEndless ? Language.GetLang(EndlessTitleText, endless + 1, n) : Language.GetLang(GardenButtons.DailyText, n);
        Log.Info($"{(isEndless ? $"endless level {endless}" : $"daily garden {making:yyyy-MM-dd}")}: {n}x{n}, {level.Puzzle.GroupCount} groups, grade {(level.GradeCapped ? "at least " : "")}{level.Grade}");
        if (isEndless) ready = null;
        else playing = making;
        var xml = levelXML.From(new Level(isEndless ? EndlessId : LevelId, name, "", level.Puzzle));
        UIMain.inst?.CloseLevels();
        CMapManager.inst?.LoadGarden(xml);
        // While this one is played, the next endless level grows.
        if (isEndless && !worker.Busy) StartEndless(endless + 1);
    }

    /// <summary>The board was solved: the day (or the endless count) is marked and written at once.</summary>
    public void Solved(int id)
    {
        bool changed = id == EndlessId ? record.AddEndless() : record.Mark(playing);
        if (changed) Save();
        if (id == EndlessId) Log.Info($"endless level {endless - 1} solved");
        else
        {
            Log.Info($"daily garden {playing:yyyy-MM-dd} solved; streak {Streak}");
            Fun.Msg(Language.GetLang(SolvedText, Streak));
        }
    }

    void Save()
    {
        if (path == null) return;
        try { DailyFile.Save(path, record); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{DailyFile.FileName} not written: {e.Message}");
        }
    }

    protected override void OnDestroyed() => SceneService<DailyGarden>.Forget(this);
}
