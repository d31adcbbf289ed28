/*
 * Moves a headless pointer over the board from BoardRuleTests.Game and reads the resulting
 * transforms and cursor. MoveTo and Drag address cells by number, and release: false keeps the
 * stroke open so that its feedback can be seen. Animated values need frames to pass, so Host.Step
 * or Host.Run comes before they are read.
 */
using Trellis.Engine;

namespace Trellis.Game.Tests;

/// <summary>The board answers the pointer: hover lift, the partner's pulse, the refused step's shake, the hand cursor.</summary>
public class PointerFeedbackTests
{
    /// <summary>
    /// Divides the height by the cell size, so the result compares with HoverLift at any board
    /// scale.
    /// </summary>
    static float Lift(BoardFixture game, int no) => game.Cell(no).info0!.transform.localPosition.Y / game.Board.gridScaleSize;

    [Fact]
    public void An_anchor_lifts_under_the_pointer_and_the_cursor_is_a_hand_over_what_a_press_takes()
    {
        using var game = BoardRuleTests.Game();
        var scene = game.Host.Scene;
        game.MoveTo(0);
        Assert.Equal(CMapManager.HoverLift, Lift(game, 0), 4);
        Assert.Equal(CursorShape.Hand, scene.Cursor);
        game.MoveTo(1); // an empty cell: nothing to take
        Assert.Equal(0f, Lift(game, 0), 4);
        Assert.Equal(CursorShape.Arrow, scene.Cursor);

        // A committed path stone can be taken too; a button is a hand as well.
        game.Drag([0, 1, 2]);
        game.MoveTo(1);
        Assert.Equal(CursorShape.Hand, scene.Cursor);
        var r = UIMain.inst!.btnRestart!.GetComponent<UIRect>()!.GetScreenRect();
        game.Host.Move(r.x + r.width / 2, r.y + r.height / 2);
        game.Host.Step();
        Assert.Equal(CursorShape.Hand, scene.Cursor);
        // This point near the window's corner lies off both the board and the button, so the arrow
        // must return.
        game.Host.Move(2, 2);
        game.Host.Step();
        Assert.Equal(CursorShape.Arrow, scene.Cursor);
    }

    [Fact]
    public void While_drawing_the_partner_pulses_until_reached_and_nothing_lifts()
    {
        using var game = BoardRuleTests.Game();
        var rest = CMapManager.PieceScale(game.Board.gridScaleSize).X;
        game.Drag([0, 1, 2], release: false);
        Assert.Same(game.Cell(4), game.Board.pulsingAnchor);
        Assert.Null(game.Board.hoveredAnchor);
        var sizes = new List<float>();
        // Sizes are relative to the resting scale, so 1 means at rest. Forty frames must catch the
        // pulse both near its peak and back near 1; it never goes below rest beyond rounding.
        for (int i = 0; i < 40; i++) { game.Host.Step(); sizes.Add(game.Cell(4).info0!.transform.localScale.X / rest); }
        Assert.InRange(sizes.Max(), 1.05f, 1f + CMapManager.PulseScale + 1e-4f);
        Assert.InRange(sizes.Min(), 1f - 1e-4f, 1.02f);
        game.MoveTo(3);
        game.MoveTo(4);
        // Reaching the partner ends the pulse and restores its size at once, before the button is
        // released.
        Assert.Null(game.Board.pulsingAnchor);
        Assert.Equal(rest, game.Cell(4).info0!.transform.localScale.X, 4);
        game.Release();
        Assert.Null(game.Board.pulsingAnchor);
    }

    [Fact]
    public void A_refused_step_shakes_the_end_of_the_path_for_a_moment_then_it_rests()
    {
        using var game = BoardRuleTests.Game();
        game.Drag([10, 15], release: false);
        game.MoveTo(16, 1); // D's path cell 16 is free; 11 is D's anchor: step up is refused
        game.MoveTo(11, 1);
        // Looked up after the refusal, since the stone that shakes is the one at the path's end by
        // then.
        var end = game.Cell(game.Path(2)[^1]).info2!.transform;
        var moved = false;
        // The shake swings through zero, so one sample could miss it; the flag keeps a movement
        // seen in any of the five frames.
        for (int i = 0; i < 5; i++) { game.Host.Step(); moved |= MathF.Abs(end.localPosition.X) > 1e-3f; }
        Assert.True(moved);
        game.Host.Run(CMapManager.ShakeSeconds + 0.1f);
        Assert.Equal(0f, end.localPosition.X, 5);
    }
}
