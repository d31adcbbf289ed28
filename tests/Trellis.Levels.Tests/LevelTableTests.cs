/*
 * Tests the level table as generated data and as XML text. TableFixture generates the table from
 * the committed seed, and LevelTableTests checks that result for validity, its plan of sizes and
 * grades, repeatability and localised output. LevelXmlTests needs no generated table: it builds
 * small documents with Doc and Row and checks escaping, error messages and what Check reports. In
 * both classes, text goes through LevelTable.ReadXml, which throws LevelFormatException on bad
 * input.
 */
using System.Text;

namespace Trellis.Levels.Tests;

/// <summary>Generates the table with the committed seed once for the whole class.</summary>
public sealed class TableFixture
{
    /// <summary>
    /// Filled once when the fixture is built. Puzzles, by contrast, makes a new list on each read,
    /// though of the same puzzles.
    /// </summary>
    public IReadOnlyList<GeneratedLevel> Generated { get; } = LevelTable.Generate(LevelTable.Seed);
    public IReadOnlyList<Puzzle> Puzzles => Generated.Select(g => g.Puzzle).ToList();
}

/// <summary>
/// xUnit builds one fixture for the class and passes it to each test's instance, so tests must not
/// change the shared table.
/// </summary>
public class LevelTableTests(TableFixture table) : IClassFixture<TableFixture>
{
    [Fact]
    public void Generated_table_passes_every_check_after_a_round_trip_through_xml()
    {
        foreach (var lang in LevelText.Languages)
        {
            var levels = LevelTable.ReadXml(LevelTable.ToXml(table.Puzzles, lang));
            Assert.Equal(150, levels.Count);
            Assert.Empty(LevelTable.Check(levels));
            for (int i = 0; i < levels.Count; i++)
            {
                // Ids follow position, starting from 1: index 0 holds id 1 and index 149 holds id
                // 150.
                Assert.Equal(i + 1, levels[i].Id);
                Assert.True(levels[i].Puzzle.SamePaths(table.Puzzles[i]));
            }
        }
    }

    [Fact]
    public void Sizes_groups_and_effort_follow_the_table_plan()
    {
        foreach (var (n, first, last) in LevelTable.Blocks)
        {
            // First and last are ids, counted from 1 and both included, so a block from 11 to 30
            // skips 10 levels and takes 20.
            var block = table.Generated.Skip(first - 1).Take(last - first + 1).ToList();
            Assert.All(block, l => Assert.Equal(n, l.Puzzle.GridMax));
            Assert.All(block, l => Assert.InRange(l.Puzzle.GroupCount, GroupRange.For(n).Min, GroupRange.For(n).Max));
            // The grade is the grader's, never falls within a block, and each block ends harder than it starts,
            // on a level that needs parity or trial.
            Assert.All(block, l => Assert.Equal(Grader.Grade(l.Puzzle).Grade, l.Grade));
            for (int i = 1; i < block.Count; i++) Assert.True(block[i].Grade >= block[i - 1].Grade, $"level {first + i}");
            Assert.True(block[^1].Grade > block[0].Grade);
            Assert.True(Grader.Grade(block[^1].Puzzle).Hardest >= Technique.Parity, $"level {last}");
        }
        // A size never starts easier than the middle of the size before.
        for (int b = 1; b < LevelTable.Blocks.Count; b++)
        {
            var (_, prevFirst, prevLast) = LevelTable.Blocks[b - 1];
            // Turns ids into list indexes. A block from 1 to 20 gives 0 + 20 / 2 = 10, the
            // eleventh level. Grades never fall within a block, so this one stands for its middle.
            int middle = table.Generated[prevFirst - 1 + (prevLast - prevFirst + 1) / 2].Grade;
            Assert.True(table.Generated[LevelTable.Blocks[b].FirstId - 1].Grade >= middle, $"level {LevelTable.Blocks[b].FirstId}");
        }
    }

    [Fact]
    public void Same_seed_gives_byte_identical_text_and_the_thread_count_does_not_matter()
    {
        // One thread fixes the order of the work, so equal bytes show that the fixture's default
        // run does not depend on which thread finishes first.
        var again = LevelTable.Generate(LevelTable.Seed, maxThreads: 1).Select(g => g.Puzzle).ToList();
        foreach (var lang in LevelText.Languages)
            Assert.Equal(LevelTable.ToXmlBytes(LevelTable.ToXml(table.Puzzles, lang)), LevelTable.ToXmlBytes(LevelTable.ToXml(again, lang)));
        var other = LevelTable.Generate(LevelTable.Seed + 1).Select(g => g.Puzzle.ToObjs());
        // Another seed must change the levels; otherwise the equality above would also hold for a
        // generator that ignored its seed.
        Assert.NotEqual(table.Puzzles.Select(p => p.ToObjs()), other);
    }

    [Fact]
    public void Xml_text_is_lf_utf8_without_bom_and_localised()
    {
        var en = LevelTable.ToXml(table.Puzzles, "en");
        var zh = LevelTable.ToXml(table.Puzzles, "zh");
        Assert.DoesNotContain("\r", en);
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<root>\n  <level id=\"1\" name=\"Level 1\" desc=\"", en);
        Assert.EndsWith("\" />\n</root>\n", en);
        var bytes = LevelTable.ToXmlBytes(zh);
        // 0xEF is the first byte of a UTF-8 byte order mark.
        Assert.NotEqual(0xEF, bytes[0]);
        // This decoder throws on invalid bytes instead of replacing them, so a bad encoding cannot
        // slip through the comparison.
        Assert.Equal(zh, new UTF8Encoding(false, true).GetString(bytes));
        var zhLevels = LevelTable.ReadXml(bytes);
        // Index 11 holds id 12, and the number in the name is the id.
        Assert.Equal("第12关", zhLevels[11].Name);
        Assert.Equal("Level 12", LevelTable.ReadXml(en)[11].Name);
        Assert.All(zhLevels, l => Assert.DoesNotMatch("[A-Za-z]", l.Desc));
        Assert.Throws<ArgumentException>(() => LevelTable.ToXml(table.Puzzles, "fr"));
    }
}

public class LevelXmlTests
{
    /// <summary>
    /// Three straight rows that cover a 3x3 board and have one solution, so a row built with it
    /// adds no fault of its own.
    /// </summary>
    private const string Good = "0,1,2;5,4,3;6,7,8";

    private static string Doc(string body) => $"<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<root>\n{body}\n</root>\n";

    /// <summary>
    /// The defaults make a valid row, so a test changes just the attribute it is about. Extra text
    /// goes in as it stands and must bring its own leading space.
    /// </summary>
    private static string Row(string id = "1", string gridmax = "3", string objs = Good, string extra = "") =>
        $"  <level id=\"{id}\" name=\"n\" desc=\"d\" gridmax=\"{gridmax}\" objs=\"{objs}\"{extra} />";

    [Fact]
    public void Names_with_markup_characters_survive_the_round_trip()
    {
        // An XML reader turns a raw line break or tab inside an attribute into a space. Both must
        // therefore be written as character references to come back unchanged.
        var level = new Level(1, "A & B <\"C\">", "line\none\ttab", Puzzle.Parse(3, Good));
        var xml = LevelTable.ToXml([level]);
        Assert.Equal(Doc("  <level id=\"1\" name=\"A &amp; B &lt;&quot;C&quot;&gt;\" desc=\"line&#xA;one&#x9;tab\" gridmax=\"3\" objs=\"0,1,2;5,4,3;6,7,8\" />"), xml);
        var back = LevelTable.ReadXml(xml).Single();
        Assert.Equal(level.Name, back.Name);
        Assert.Equal(level.Desc, back.Desc);
        Assert.True(back.Puzzle.SamePaths(level.Puzzle));
    }

    /// <summary>
    /// These faults belong to the document and not to one level, so LevelId stays null. The DOCTYPE
    /// case is refused although its XML syntax is valid.
    /// </summary>
    [Theory]
    [InlineData("<root>", null, "not well-formed")]
    [InlineData("<levels></levels>", null, "document element is 'levels'")]
    [InlineData("<root></root>", null, "no levels")]
    [InlineData("<root>text</root>", null, "unexpected Text")]
    [InlineData("<!DOCTYPE root [<!ENTITY e \"x\">]><root/>", null, "not well-formed")]
    public void Broken_documents_are_rejected(string xml, int? id, string message)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelTable.ReadXml(xml));
        Assert.Equal(id, e.LevelId);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Invalid_utf8_is_rejected()
    {
        // The byte 0xFF cannot occur in UTF-8, so decoding has to fail before any markup is read.
        var e = Assert.Throws<LevelFormatException>(() => LevelTable.ReadXml(new byte[] { 0x3C, 0xFF, 0x3E }));
        Assert.Contains("not valid UTF-8", e.Message);
    }

    /// <summary>
    /// Groups and entries in the messages count from 0: "0,1,2;5,7" fails in group 1, the second
    /// group, at entry 1, the second cell. Cells 5 and 7 touch only at a corner of the 3x3 board.
    /// </summary>
    [Theory]
    [InlineData("id=\"x\"", "id 'x' is not a positive integer")]
    [InlineData("id=\"0\"", "id '0' is not a positive integer")]
    [InlineData("gridmax=\"1\"", "level id 2: gridmax '1' is not a size")]
    [InlineData("gridmax=\"three\"", "level id 2: gridmax 'three'")]
    [InlineData("objs=\"0,1,2;5\"", "level id 2: objs: group 1 has 1 cell(s)")]
    [InlineData("objs=\"0,1,2;5,7\"", "level id 2: objs: group 1 entry 1: cell 7 does not neighbour cell 5")]
    [InlineData("objs=\"\"", "level id 2: objs: objs is empty")]
    [InlineData("extra", "level id 2: unexpected attribute 'colour'")]
    [InlineData("dup", "level id 1: duplicate id")]
    [InlineData("missing", "level id 2: missing attribute 'objs'")]
    public void Bad_rows_name_the_level_and_the_fault(string fault, string message)
    {
        // The three plain words are matched first, then the prefixes; whatever is left is taken as
        // an objs case. Each range cuts off the attribute name with its opening quote and the
        // closing quote, so gridmax="three" drops 9 characters in front and 1 behind, leaving
        // three.
        string bad = fault switch
        {
            "extra" => Row("2", extra: " colour=\"red\""),
            "dup" => Row("1"),
            "missing" => "  <level id=\"2\" name=\"n\" desc=\"d\" gridmax=\"3\" />",
            _ when fault.StartsWith("id=") => Row(fault[4..^1]),
            _ when fault.StartsWith("gridmax=") => Row("2", gridmax: fault[9..^1]),
            _ => Row("2", objs: fault[6..^1]),
        };
        // The valid row with id 1 comes first, so a message must point at the second row; it is
        // also what the dup case collides with.
        var e = Assert.Throws<LevelFormatException>(() => LevelTable.ReadXml(Doc(Row("1") + "\n" + bad)));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Check_reports_coverage_uniqueness_and_order_per_level()
    {
        // The ids run 1, 3, 4, so position 2 holds id 3. The last row can also be solved as
        // 0,3,6,7,4,1,2,5,8, going down and up the columns between the same two anchors.
        var levels = LevelTable.ReadXml(Doc(string.Join("\n",
            Row("1"),
            Row("3", objs: "0,1,2;3,4,5"),            // bottom row uncovered
            Row("4", objs: "0,1,2,5,4,3,6,7,8"))));   // the column-wise snake solves it too
        // Three 3x3 levels cannot follow the size blocks of the full table, so that part of the
        // check is turned off.
        var problems = LevelTable.Check(levels, checkBlocks: false);
        Assert.Contains("level at position 2 has id 3", problems);
        Assert.Contains(problems, p => p.StartsWith("level id 3: cells not covered: 6,7,8"));
        Assert.Contains("level id 4: more than one solution", problems);
        // The sound first row must stay out of the list, which shows that problems are tied to
        // their own level.
        Assert.DoesNotContain(problems, p => p.StartsWith("level id 1:"));
    }
}
