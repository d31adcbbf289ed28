/*
 * Takes away one piece the board needs, loads, and checks that the loss is reported twice: as an
 * error in the captured log and as a label in the chosen language. One test rewrites a bundle file
 * in a temporary copy of the content, the other edits the loaded board's dictionary. Log capture
 * opens before the load, or the errors would be missed.
 */
using Trellis.ContentBuilder;
using Trellis.Engine;

namespace Trellis.Game.Tests;

/// <summary>A piece the board needs and does not have is said, in the log and on screen, never skipped.</summary>
public class BoardPieceTests
{
    [Theory]
    [InlineData("en-US", "The garden pieces are incomplete (items/comm.mo has no \"Burst\")")]
    [InlineData("zh-CN", "花园部件不完整（items/comm.mo 缺少 \"Burst\"）")]
    public void A_common_piece_missing_from_its_bundle_is_named_and_shown(string language, string shown)
    {
        using var content = TempContent.CopyOfRepoContent();
        var common = BoardContent.Bundles().Single(b => b.file == CommonPieces.Bundle).entries;
        // Pins the bundle's entries to the required list first, so that dropping one below leaves
        // exactly that one missing.
        Assert.Equal(CommonPieces.All.Order(), common.Select(e => e.Name).Order());
        File.WriteAllBytes(Path.Combine(content.Dir, CommonPieces.Bundle),
            ResourceBundle.ToBytes(common.Where(e => e.Name != CommonPieces.Burst).ToList()));
        var host = content.Host(language);
        using var log = Log.Capture();
        SceneFile.Load(host.Scene);
        host.Steps(120);

        Assert.Contains(log.Errors, e => e.Contains(CommonPieces.Bundle) && e.Contains("\"Burst\""));
        Assert.False(CMapManager.inst!.mapInited);
        Assert.Contains(host.Scene.Gui.Commands, c => c.Kind == GuiCommandKind.Label && c.Text.StartsWith(shown, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("en-US", "Level 1 cannot be shown: the garden pieces of group 3 are missing.")]
    [InlineData("zh-CN", "第1关无法显示：第 3 组的花园部件缺失。")]
    public void A_level_with_a_group_the_pieces_do_not_cover_is_named_and_shown(string language, string shown)
    {
        using var game = new BoardFixture(1, language);
        Assert.True(game.Level.gridGroups.Count >= 3);
        // Keys count from zero and the message from one, so key 2 is group 3; the level needs
        // three groups for the removal to matter.
        game.Board.gridZeroPerfab.Remove(2);   // as if the anchor bundle were one short
        using var log = Log.Capture();
        game.Load(1);

        var error = Assert.Single(log.Errors);
        Assert.Contains("pieces of group 3 are missing", error);
        Assert.Contains(game.Host.Scene.Gui.Commands, c => c.Kind == GuiCommandKind.Label && c.Text.StartsWith(shown, StringComparison.Ordinal));
    }
}
