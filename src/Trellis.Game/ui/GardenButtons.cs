using Trellis.Engine;
using Trellis.Levels;

namespace Trellis.Game;

/// <summary>The level map's row of other gardens: the daily garden's button, with its size and streak,
/// and the endless garden's, with the number of its next level.</summary>
public class GardenButtons : Component
{
    public Button? btnDaily;
    public Label? txtDaily;
    public Button? btnEndless;
    public Label? txtEndless;

    public const int DailyText = 1601, DailyButtonText = 1602, DailyDoneText = 1606, EndlessButtonText = 1608;

    (bool busy, bool solved, int size, int streak) shown = (false, false, -1, -1);
    int endlessShown = -1;

    protected override void OnFirstRun()
    {
        UIMain.Bind(btnDaily, _ => Play(daily: true));
        UIMain.Bind(btnEndless, _ => Play(daily: false));
    }

    /// <summary>A click on one of the buttons, or Enter with the map's keys on it.</summary>
    public void Play(bool daily)
    {
        if (daily) DailyGarden.inst?.Play();
        else DailyGarden.inst?.PlayEndless();
    }

    protected override void OnFrame()
    {
        if (DailyGarden.inst is not { } daily || txtDaily == null) return;
        if (txtEndless != null && daily.endless != endlessShown)
        {
            endlessShown = daily.endless;
            txtEndless.text = Language.GetLang(EndlessButtonText, endlessShown + 1, Gardens.EndlessSize(endlessShown, levelXML.MaxGroups));
        }
        var today = daily.Today;
        var now = (daily.Busy, daily.record.IsSolved(today), Gardens.DailySize(today.DayOfWeek), daily.Streak);
        if (now == shown) return;
        shown = now;
        // Text only when it changes: the map stays free of per-frame garbage.
        txtDaily.text = now.Item1 ? Language.GetLang(1004) : now.Item2 ? Language.GetLang(DailyDoneText, now.Item4) : Language.GetLang(DailyButtonText, now.Item3, now.Item4);
    }
}
