/*
 * Reads the English and Chinese level tables from the repository's content folder through XMLRoot,
 * then parses and solves every English level and holds its Chinese entry to the same board. The
 * second test takes the largest group count among the English levels and checks that the content
 * builder supplies at least that many table colours and piece models. Both tests get their levels
 * from Read.
 */
using Trellis.Game;
using Trellis.Levels;

namespace Trellis.Game.Tests;

/// <summary>The shipped level tables, read the way the game reads them, prove every level sound.</summary>
public class LevelTableContentTests
{
    static Dictionary<int, levelXML> Read(string lang)
    {
        var root = new XMLRoot();
        root.readLevelXMLDict(File.ReadAllText(Path.Combine(TempContent.RepoContent, "xml", lang, "level.xml"))); // scrambled, as shipped
        return root.levelXMLDict;
    }

    [Fact]
    public void Every_shipped_level_covers_its_board_and_has_exactly_its_listed_solution()
    {
        var en = Read("en");
        var zh = Read("zh");
        Assert.Equal(Enumerable.Range(1, 150), en.Keys.Order());
        foreach (var (id, level) in en)
        {
            // Joins cells with "," and groups with ";", so groups 0,1,2 and 3,4 become
            // "0,1,2;3,4". The zh comparison below reuses this text, so the order of groups and of
            // cells must match as well.
            var objs = string.Join(";", level.gridGroups.Select(g => string.Join(",", g.grids)));
            var puzzle = Puzzle.Parse(level.gridMax, objs); // neighbouring cells, no repeats
            Assert.Empty(puzzle.Problems());
            Assert.Equal(level.gridMax * level.gridMax, level.gridCount);
            var result = Solver.Count(puzzle);
            // Zero solutions means unsolvable and two or more means ambiguous. Only after this
            // check is result.Solution used without a null test.
            Assert.True(result.Count == 1, $"level {id} has {result.Count} solutions");
            Assert.True(puzzle.SamePaths(result.Solution!), $"level {id}: the solution is not the listed one");

            // An id missing from the zh table fails here, because the dictionary indexer throws.
            var other = zh[id];
            Assert.Equal(level.gridMax, other.gridMax);
            Assert.Equal(objs, string.Join(";", other.gridGroups.Select(g => string.Join(",", g.grids))));
            Assert.NotEqual(level.name, other.name);
        }
    }

    [Fact]
    public void The_palette_and_the_piece_bundles_cover_the_most_groups_of_any_shipped_level()
    {
        var most = Read("en").Values.Max(l => l.gridGroups.Count);
        var built = Trellis.ContentBuilder.BoardContent.Bundles().ToDictionary(b => b.file, b => b.entries.Count);
        // The table keeps to the colours held farthest apart.
        Assert.True(Trellis.ContentBuilder.BoardPalette.TableGroupCount >= most, $"{most} groups, {Trellis.ContentBuilder.BoardPalette.TableGroupCount} table colours");
        Assert.True(built["items/item.mo"] >= most && built["items/item_b.mo"] >= most, $"{most} groups, {built["items/item.mo"]} path and {built["items/item_b.mo"]} anchor pieces");
    }
}
