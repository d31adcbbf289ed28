using Trellis.Engine;

namespace Trellis.Game.Tests;

/// <summary>The sound cues at the moments a player expects them, seen through the debug log (no audio device).</summary>
public class CueMomentTests
{
    static readonly string Prefix = "sound cue \"";

    static List<string> Cues(LogCapture log) =>
        log.Lines.Where(l => l.Level == LogLevel.Debug && l.Text.StartsWith(Prefix, StringComparison.Ordinal))
            .Select(l => l.Text[Prefix.Length..^1]).ToList();

    [Fact]
    public void Steps_rise_a_join_sounds_once_a_refusal_once_a_cell_and_a_cut_once()
    {
        using var game = BoardRuleTests.Game();
        using var log = Log.Capture();
        // A: 0-1-2-3-4 joined, then pushed on past its partner twice onto the same cell.
        game.Drag([0, 1, 2, 3, 4], release: false);
        game.MoveTo(9, 4);
        game.Release();
        Assert.Equal(["build", "build", "build", "build", "join", "refuse"], Cues(log));
        Assert.True(CPlayerSound.StepPitch(1) < CPlayerSound.StepPitch(4) && CPlayerSound.StepPitch(4) < CPlayerSound.StepPitch(25));
        Assert.Equal(2f, CPlayerSound.StepPitch(40), 3);

        // B drawn down through A's path cuts it: one cut however many frames it stays cut.
        log.Clear();
        game.Drag([5, 6, 1], release: false);
        game.Host.Steps(5);
        game.Release();
        Assert.Equal(1, Cues(log).Count(c => c == "dead"));
    }

    [Fact]
    public void Hint_restart_panel_and_solve_each_have_their_cue()
    {
        using var game = BoardRuleTests.Game();
        var ui = UIMain.inst!;
        using var log = Log.Capture();
        ui.onbtnHint(null);
        game.Host.Steps(40);
        var cues = Cues(log);
        Assert.Equal("hint", cues[0]);
        Assert.Equal("join", cues[^1]);
        Assert.Contains("build", cues);

        log.Clear();
        ui.onbtnSetup(null);
        ui.onbtnSetup(null); // already open: no second cue
        ui.uiSetting!.onbtnSound(null);
        ui.uiSetting.onbtnSound(null);
        ui.uiSetting.onbtnClose(null);
        ui.onbtnRestart(null);
        game.Host.Steps(3);
        Assert.Equal(["uiopen", "click", "click", "uiclose", "click", "rise"], Cues(log));

        log.Clear();
        for (int g = 1; g < BoardRuleTests.Groups.Length; g++) game.Drag(BoardRuleTests.Groups[g]);
        game.Drag(BoardRuleTests.Groups[0]);
        Assert.Contains("win", Cues(log));
    }

    [Fact]
    public void Unknown_names_and_case_variants_play_and_log_nothing()
    {
        using var game = BoardRuleTests.Game();
        using var log = Log.Capture();
        game.Hero.playerSound!.playSound("Win");
        game.Hero.playerSound.playSound("");
        Assert.Empty(Cues(log));
    }
}
