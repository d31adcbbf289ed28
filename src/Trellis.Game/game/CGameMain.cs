using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// The game controller: hands the player to the HUD, opens the board, loads missions, credits a
/// solved level the moment the board is full and decides what follows it.
/// </summary>
public class CGameMain : Component
{
    static CGameMain? _instance { get => SceneService<CGameMain>.Get(); set => SceneService<CGameMain>.Set(value); }
    public NetLiving? hero;

    public static CGameMain? inst { get => _instance; set => _instance = value; }

    /// <summary>The solve waiting for the player to go on (the celebration or its card is showing).</summary>
    public WinCredit? pending { get; private set; }

    /// <summary>The board manager attached by <see cref="InitGame"/>, once that type exists.</summary>
    public void InitGame(NetLiving _hero)
    {
        hero = _hero;
        inst = this;
        InitUI();
        sceneObject.AddComponent<CMapManager>().InitMapManager(_hero);
        sceneObject.AddComponent<DailyGarden>().Load(gameRoot.inst?.SaveFolder);
    }

    public void NextMission()
    {
        UIMain.inst?.InitHintButton();
        if (hero?.userData == null) { Log.Error("CGameMain: no player record, no mission to load"); return; }
        CMapManager.inst?.LoadLevel(hero.userData.lvNow);
    }

    public void InitMapFinish()
    {
        NextMission();
        var root = gameRoot.inst;
        if (root == null) return;
        // Cards under the title, like the damaged save's: a floating message is gone before it is read.
        foreach (var notice in root.startNotices) PlayerNotices.For(root).Show("start:" + notice, notice, SaveNotice.DamagedSeconds);
        root.startNotices.Clear();
    }

    /// <summary>
    /// Plays level <paramref name="level"/> if it has been reached; false when it is locked. The
    /// level already on the board and not solved is kept as it is (paths, clock and history).
    /// </summary>
    public bool PlayLevel(int level)
    {
        var d = hero?.userData;
        if (d == null || level < 1 || level > d.lvNow) return false;
        if (InPlay(level)) return true;
        pending = null;
        UIMain.inst?.HideCelebration();
        CMapManager.inst?.LoadLevel(level);
        return true;
    }

    /// <summary>
    /// The board holds board <paramref name="id"/> (a table level or a garden's id) and it is being
    /// played: built, not solved, no celebration. Going "back" to it from the map must not build it
    /// again: that wiped the player's paths with no step to take back.
    /// </summary>
    public bool InPlay(int id) =>
        pending == null && CMapManager.inst is { } b && b.nowIdx == id && b.xml != null && !b.finishing && !b.checkGameFinish();

    /// <summary>When the level on the board was first built, restarts not counted.</summary>
    float builtAt;
    int builtLevel;

    /// <summary>True while the player takes a step back or does it again (a restored board is no new solve).</summary>
    public bool restoring;

    /// <summary>The board has just been built for <paramref name="level"/>: a new attempt starts.</summary>
    public void LevelBegun(int level)
    {
        if (hero == null) return;
        if (level != builtLevel) (builtLevel, builtAt) = (level, Time.time);
        hero.run = new LevelRun(level, Time.time);
        pending = null;
        UIMain.inst?.HideCelebration();
        UIMain.inst?.InitHintButton();
        ShowFirstMove(level);
        // The celebration may end under an open map: the map marks the level now on the board.
        if (UIMain.inst is { levelsOpen: true } ui) ui.uiLevels!.Refresh();
    }

    public const int FirstMoveText = 1009;
    public const string FirstMoveNotice = "first-move";
    public const float FirstMoveSeconds = 30f;
    public bool firstMoveShown { get; private set; }

    /// <summary>
    /// A player who has solved nothing yet meets level 1 with a card under the title saying what to
    /// do; it goes with the first path put down, another level, or after half a minute.
    /// </summary>
    void ShowFirstMove(int level)
    {
        if (level == 1 && hero?.progress.SolvedCount == 0 && gameRoot.inst is { } root)
        {
            PlayerNotices.For(root).Show(FirstMoveNotice, Language.GetLang(FirstMoveText), FirstMoveSeconds, boardOnly: true);
            firstMoveShown = true;
        }
        else FirstPathDown();
    }

    /// <summary>The player put a path down on the board: the first-move card has done its work.</summary>
    public void FirstPathDown()
    {
        if (!firstMoveShown) return;
        firstMoveShown = false;
        if (gameRoot.inst is { } root) PlayerNotices.For(root).Clear(FirstMoveNotice);
    }

    /// <summary>
    /// The completion test has just passed: the progress is raised and written to disk before any
    /// animation starts, so nothing that happens during the celebration can lose the win.
    /// </summary>
    public WinCredit? LevelSolved(int level)
    {
        if (hero == null) return null;
        var run = hero.run;
        if (run.level != level) run = hero.run = new LevelRun(level, Time.time);
        if (run.credit is { } again) return again;
        // A board covered again by taking back a restart was drawn before it: timed from the level's
        // first build, so undoing a restart over a solved board is never a new best.
        var seconds = Time.time - (restoring && builtLevel == level ? builtAt : run.startTime);
        var lvNow = hero.userData.lvNow;
        WinCredit credit;
        if (level >= 1 && level <= globalData.maxMission)
        {
            credit = hero.progress.Credit(level, seconds, run.perfect, lvNow);
            hero.LvUp(level);
        }
        else
        {
            // A board that is not one of the numbered levels brings hints but no progress.
            credit = new WinCredit(level, seconds, run.perfect, false, false, lvNow, lvNow);
            hero.userData.hintNum = 2;
            if (level is DailyGarden.LevelId or DailyGarden.EndlessId) DailyGarden.inst?.Solved(level);
        }
        run.credit = credit;
        FirstPathDown(); // solved by hints: the card has nothing left to say
        pending = credit;
        gameRoot.inst?.SaveNow();
        Log.Info($"level {level} solved in {credit.seconds:0.0} s{(credit.perfect ? ", perfect" : "")}; level reached {credit.reachedBefore} → {hero.userData.lvNow}, saved");
        UIMain.inst?.ShowComplete(credit, hero.progress.BestTime(level));
        UIMain.inst?.InitHintButton();
        return credit;
    }

    /// <summary>
    /// The player goes on from a solved level (Next, a skip, or the end of the celebration): the
    /// next level in order, the ending after the first solve of the last level, else the map.
    /// </summary>
    public void Continue()
    {
        if (pending is not { } done)
        {
            // The player already went on from this solve (a skip); the celebration's own end is late.
            if (hero?.run is { credit: not null }) return;
            // No solve of this attempt (the overlay's finish replay): the level reached, as before.
            UIMain.inst?.HideCelebration();
            NextMission();
            return;
        }
        pending = null;
        var ui = UIMain.inst;
        ui?.HideCelebration();
        // The endless garden goes on to its next level (already growing while this one was played).
        if (done.level == DailyGarden.EndlessId && DailyGarden.inst is { } gardens) gardens.PlayEndless();
        // After the daily garden: the level reached, with the map over it scrolled to the gardens'
        // row, where the day's mark and the streak show (the level reached may be far down the map).
        else if (done.level == DailyGarden.LevelId)
        {
            NextMission();
            ui?.OpenLevels();
            ui?.uiLevels?.SetScroll(0);
        }
        else if (done.level < 1 || done.level > globalData.maxMission) NextMission();
        else if (done.level < globalData.maxMission)
        {
            ui?.InitHintButton();
            CMapManager.inst?.LoadLevel(done.level + 1);
        }
        else if (done.firstSolve && ui != null && hero != null) ui.ShowEnding(hero.progress);
        else ui?.OpenLevels();
    }

    /// <summary>
    /// The level's clock waits while the settings panel or the level map covers the board, as it
    /// does while the window is minimised: time spent there is not time spent solving.
    /// </summary>
    protected override void OnFrame()
    {
        if (pending != null || hero?.run is not { credit: null } run) return;
        var ui = UIMain.inst;
        if (ui == null || !(ui.levelsOpen || (ui.uiSetting?.isOpen ?? false))) return;
        run.Wait(Time.deltaTime);
        builtAt += Time.deltaTime;
    }

    void InitUI()
    {
        if (hero != null) UIMain.inst?.InitUIMain(hero);
    }

    protected override void OnDestroyed()
    {
        SceneService<CGameMain>.Forget(this);
    }
}
