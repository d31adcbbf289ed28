using System.Globalization;
using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// "Level complete" over the celebration: the level's time, the best time, a perfect mark when
/// earned and Next. A click anywhere, Space or Enter skips the rest of the celebration.
/// </summary>
public class CompleteCard : Component
{
    /// <summary>The card itself; it comes a while after the solve so the garden is seen growing first.</summary>
    public SceneObject? card;
    public Label? txtTitle;
    public Label? txtTime;
    public Label? txtBest;
    public SceneObject? perfectRow;
    public Label? txtPerfect;
    public Button? btnNext;
    public Label? txtNext;
    /// <summary>The screen-wide catcher under the card: any press on it goes on.</summary>
    public Button? btnSkip;
    public float cardDelay = 2f;

    public const int TitleText = 1301, TimeLineText = 1302, PerfectText = 1303, NextText = 1304, BestText = 1305, NewBestText = 1306, MapText = 1307;

    float shownAt;
    float? timeY;
    /// <summary>How far the time line moves down when it is the card's only line.</summary>
    public const float AloneDrop = 50f;

    public bool isOpen => sceneObject.activeSelf;

    protected override void OnFirstRun()
    {
        UIMain.Bind(btnNext, _ => GoOn());
        UIMain.Bind(btnSkip, _ => GoOn());
    }

    public void Show(WinCredit credit, float? best)
    {
        if (txtTitle != null) txtTitle.text = Language.GetLang(TitleText);
        if (txtTime != null) txtTime.text = Language.GetLang(TimeLineText, TimeText(credit.seconds));
        if (txtBest != null)
            txtBest.text = credit.newBest && !credit.firstSolve ? Language.GetLang(NewBestText)
                : best is { } b && !credit.firstSolve ? Language.GetLang(BestText, TimeText(b)) : "";
        if (perfectRow != null) perfectRow.SetActive(credit.perfect);
        // Alone on the card (no best line, no perfect row: every garden solve) the time sits midway
        // between the title and Next instead of over an empty band.
        if (txtTime?.GetComponent<UIRect>() is { } timeRect)
        {
            timeY ??= timeRect.anchoredPosition.Y;
            var alone = (txtBest?.text.Length ?? 0) == 0 && !credit.perfect;
            timeRect.anchoredPosition = new System.Numerics.Vector2(timeRect.anchoredPosition.X, alone ? timeY.Value - AloneDrop : timeY.Value);
        }
        if (txtPerfect != null)
        {
            txtPerfect.text = Language.GetLang(PerfectText);
            CentrePerfectRow();
        }
        if (txtNext != null) txtNext.text = Language.GetLang(credit.level >= globalData.maxMission && credit.level != DailyGarden.EndlessId ? MapText : NextText);
        shownAt = Time.time;
        card?.SetActive(cardDelay <= 0);
        sceneObject.SetActive(true);
    }

    public void Hide() => sceneObject.SetActive(false);

    float? rowX;

    /// <summary>
    /// The star and its line stand in the middle of the card as one group, as the other lines do; the
    /// row is wider than its text, which left the pair hanging at the left edge.
    /// </summary>
    void CentrePerfectRow()
    {
        if (perfectRow?.GetComponent<UIRect>() is not { } row || txtPerfect?.GetComponent<UIRect>() is not { } textRect) return;
        rowX ??= row.anchoredPosition.X;
        var text = txtPerfect.text;
        var fit = txtPerfect.GetComponent<FitText>();
        var box = textRect.size;
        var size = fit != null ? FitText.SizeFor(text, box.X * fit.widthShare, box.Y * fit.heightShare, fit.minSize, fit.maxSize) : txtPerfect.fontSize;
        // The measure is generous for Latin letters (as the caption pills take it); wide characters are exact.
        var share = text.Any(c => c >= 0x2E80) ? 1f : LatinShare;
        var used = row.size.X - box.X + FitText.measure(text) * share * size;
        row.anchoredPosition = new System.Numerics.Vector2(rowX.Value + MathF.Max(0, row.size.X - used) / 2, row.anchoredPosition.Y);
    }

    /// <summary>Share of the default measure a Latin line really takes in the shipped font.</summary>
    public const float LatinShare = 0.86f;

    protected override void OnFrame()
    {
        if (card != null && !card.activeSelf && Time.time - shownAt >= cardDelay) card.SetActive(true);
    }

    /// <summary>Next, a click anywhere, Space or Enter.</summary>
    public void GoOn()
    {
        if (!isOpen) return;
        UIMain.inst?.Cue(SoundCue.Click);
        CGameMain.inst?.Continue();
    }

    /// <summary>"m:ss", or "h:mm:ss" past an hour.</summary>
    public static string TimeText(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0) seconds = 0;
        var t = TimeSpan.FromSeconds(Math.Floor(seconds));
        return t.TotalHours >= 1
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", (int)t.TotalHours, t.Minutes, t.Seconds)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", t.Minutes, t.Seconds);
    }
}

/// <summary>The ending: after the first solve of the last level, the player's totals, then the map.</summary>
public class EndingCard : Component
{
    public Label? txtTitle;
    public Label? txtTotals;
    public Label? txtPerfect;
    public Label? txtTime;
    public Label? txtThanks;
    public Button? btnMap;
    public Label? txtMap;
    public Button? btnSkip;

    public const int TitleText = 1401, TotalsText = 1402, TimeLineText = 1403, ThanksText = 1404, PerfectText = 1405;

    public bool isOpen => sceneObject.activeSelf;
    float? thanksY;

    protected override void OnFirstRun()
    {
        UIMain.Bind(btnMap, _ => GoOn());
        UIMain.Bind(btnSkip, _ => GoOn());
    }

    public void Show(PlayerProgress progress)
    {
        if (txtTitle != null) txtTitle.text = Language.GetLang(TitleText);
        if (txtTotals != null) txtTotals.text = Language.GetLang(TotalsText, progress.SolvedCount);
        if (txtPerfect != null) txtPerfect.text = Language.GetLang(PerfectText, progress.PerfectCount);
        float total = 0;
        int timed = 0;
        foreach (var (level, p) in progress.Entries)
            if (p.solved && level >= 1 && level <= globalData.maxMission && p.bestTime is { } t) { total += t; timed++; }
        // Levels solved without a time (progress rebuilt from the level reached) would make a sum of a
        // few levels read as the whole garden's: the line shows only when every level has its time.
        var allTimed = timed == progress.SolvedCount;
        if (txtTime != null) txtTime.text = allTimed ? Language.GetLang(TimeLineText, CompleteCard.TimeText(total)) : "";
        if (txtThanks != null) txtThanks.text = Language.GetLang(ThanksText);
        // Without the time line the thanks come up halfway into its place, not below an empty band.
        if (txtThanks?.GetComponent<UIRect>() is { } thanks && txtTime?.GetComponent<UIRect>() is { } time)
        {
            thanksY ??= thanks.anchoredPosition.Y;
            var y = allTimed ? thanksY.Value : (thanksY.Value + time.anchoredPosition.Y) / 2;
            thanks.anchoredPosition = new System.Numerics.Vector2(thanks.anchoredPosition.X, y);
        }
        if (txtMap != null) txtMap.text = Language.GetLang(CompleteCard.MapText);
        sceneObject.SetActive(true);
    }

    public void GoOn()
    {
        if (!isOpen) return;
        sceneObject.SetActive(false);
        UIMain.inst?.OpenLevels();
    }
}
