using Trellis.Engine;

namespace Trellis.Game.Tests;

/// <summary>Path stones show stems to the cells before and after them; a joined path leafs out and settles.</summary>
public class PathLinkTests
{
    // Which children of the cell's stone are on: stems (0–3), vines (4–7), moss (8).
    static string Shown(BoardFixture game, int no)
    {
        var c = game.Cell(no);
        var stone = (c.info2 ?? c.info1)!.transform;
        Assert.Equal(CMapManager.PathChildren, stone.childCount);
        return new string(Enumerable.Range(0, CMapManager.PathChildren).Select(i => stone.GetChild(i).sceneObject.activeSelf ? '1' : '0').ToArray());
    }

    [Fact]
    public void Stems_follow_the_path_through_its_turns_and_leaf_out_once_joined()
    {
        using var game = BoardRuleTests.Game();
        // C: 10 ↓ 15 ↓ 20 → 21 → 22, not yet at its partner 24. Rows grow in +z, columns in +x.
        game.Drag([10, 15, 20, 21, 22], release: false);
        Assert.Equal("010000000", Shown(game, 10)); // start: towards 15 (+z)
        Assert.Equal("010100000", Shown(game, 15)); // straight: back to 10 (−z) and on to 20 (+z)
        Assert.Equal("100100000", Shown(game, 20)); // the turn: from 15 (−z), on to 21 (+x)
        Assert.Equal("001000000", Shown(game, 22)); // the end so far: only back to 21
        game.MoveTo(23);
        game.MoveTo(24);
        Assert.Equal("000010101", Shown(game, 22)); // joined: vines to 21 (−x) and 23 (+x), in moss
        Assert.Equal("000001011", Shown(game, 15));
        Assert.Equal(-CMapManager.SettleDepth, game.Cell(15).info2!.transform.localPosition.Y, 4);
        game.Release();
        Assert.Equal("000001011", Shown(game, 15));
    }

    [Fact]
    public void A_cut_path_is_no_longer_joined_and_a_shortened_one_loses_its_stem()
    {
        using var game = BoardRuleTests.Game();
        game.Drag(BoardRuleTests.Groups[0]);
        Assert.Equal("000010101", Shown(game, 2));
        // B pressed at 5, drawn 5 → 6 → 1 through A: A's stones are cut from 1 on and the rest are bare.
        game.Drag([5, 6, 1], release: false);
        Assert.Equal("100000000", Shown(game, 0));
        Assert.Equal(0f, game.Cell(0).info1!.transform.localPosition.Y, 4);
        game.MoveTo(6);
        Assert.Equal("001000000", Shown(game, 6)); // back from 1: the end stone keeps only its stem to 5
        Assert.Equal("000010101", Shown(game, 2)); // and A, uncovered, is joined again
    }
}
