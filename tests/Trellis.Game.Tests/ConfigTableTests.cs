/*
 * Tests how XMLRoot reads the level and text tables, and how ObjectXML reads one element. The
 * readers take scrambled text, so the tests write plain XML and pass it through CChangeStr.jja
 * first. A bad table must be refused as a whole: the exception says what is wrong, and the
 * dictionary stays empty even if earlier rows were good. The tests that depend on maxMaterial or
 * the language make a HeadlessHost first, because those values belong to a scene.
 */
using System.Xml;
using Trellis.Engine;
using Trellis.Levels;

namespace Trellis.Game.Tests;

public class ConfigTableTests
{
    static XmlElement Element(string xml)
    {
        var d = new XmlDocument();
        d.LoadXml(xml);
        return d.DocumentElement!;
    }

    static string Scrambled(string xml) => CChangeStr.jja(xml);

    static string Table(params string[] rows) => "<root>\n" + string.Concat(rows.Select(r => "  " + r + "\n")) + "</root>\n";

    [Fact]
    public void Levels_give_groups_in_order_with_anchors_cell_count_and_the_most_groups()
    {
        _ = new HeadlessHost(); // maxMaterial counts per scene
        var x = new XMLRoot();
        x.readLevelXMLDict(Scrambled(Table(
            "<level id=\"7\" name=\"n\" desc=\"d\" gridmax=\"3\" objs=\"0,1,2;5,4,3;6,7,8\" />",
            "<level id=\"8\" name=\"\" desc=\"\" gridmax=\"2\" objs=\"0,1;2,3\" />",
            "<level id=\"9\" name=\"m\" desc=\"\" gridmax=\"3\" objs=\"0,3;1,4;2,5;6,7,8\" />")));
        var lv = x.levelXMLDict[7];
        Assert.Equal((7, "n", "d", 3, 9), (lv.id, lv.name, lv.desc, lv.gridMax, lv.gridCount));
        // A group's type is its position in objs, counted from 0.
        Assert.Equal(new[] { 0, 1, 2 }, lv.gridGroups.Select(g => g.gridtype));
        Assert.Equal(new[] { 0, 1, 2 }, lv.gridGroups[0].grids);
        // Written from right to left in the table and kept so: the order of the cells is the
        // group's path and must not be sorted.
        Assert.Equal(new[] { 5, 4, 3 }, lv.gridGroups[1].grids);
        Assert.Equal((2, 4), (x.levelXMLDict[8].gridMax, x.levelXMLDict[8].gridCount));
        // The three levels have 3, 2 and 4 groups; the largest count is kept, not the last level's
        // by rule.
        Assert.Equal(4, levelXML.maxMaterial);
    }

    // The game reads with the table's own strict reader: what the tools refuse, the game refuses.
    [Theory]
    [InlineData("objs=\"0,1;;2,3\"", "group 1 is empty")]
    [InlineData("objs=\"0,1,;2,3\"", "entry 2 is empty")]
    [InlineData("objs=\"0, 1;2,3\"", "' 1' is not a cell number")]
    [InlineData("objs=\"0,x;2,3\"", "'x' is not a cell number")]
    [InlineData("objs=\"0,1;2,4\"", "off the 2x2 board")]
    [InlineData("objs=\"0,1;1,3\"", "already used by group 0")]
    [InlineData("objs=\"0,3;1,2\"", "does not neighbour")]
    [InlineData("objs=\"\"", "objs is empty")]
    [InlineData("", "missing attribute 'objs'")]
    public void Bad_levels_are_refused_with_what_is_wrong_and_keep_nothing(string objs, string expected)
    {
        _ = new HeadlessHost();
        // The good first row has four groups. Starting from 1 shows that a refused table does not
        // raise the count to 4 on its way to the bad row.
        levelXML.maxMaterial = 1;
        var x = new XMLRoot();
        var e = Assert.Throws<LevelFormatException>(() => x.readLevelXMLDict(Scrambled(Table(
            "<level id=\"1\" name=\"\" desc=\"\" gridmax=\"3\" objs=\"0,3;1,4;2,5;6,7,8\" />",
            $"<level id=\"2\" name=\"\" desc=\"\" gridmax=\"2\" {objs} />"))));
        Assert.Contains("level id 2", e.Message);
        Assert.Contains(expected, e.Message);
        // Level 1 was valid, yet it is not kept either: a table loads whole or not at all.
        Assert.Empty(x.levelXMLDict);
        Assert.Equal(1, levelXML.maxMaterial);
    }

    /// <summary>
    /// Pairs(2) gives "0,1;2,3". On a board of even width both cells of a pair lie side by side in
    /// one row, so each pair is a proper path.
    /// </summary>
    static string Pairs(int n) => string.Join(";", Enumerable.Range(0, n).Select(i => $"{2 * i},{2 * i + 1}"));

    // Each rule a level must keep to be solvable and drawn whole, with the words that name it.
    [Theory]
    [InlineData(2, "0;1,3,2", "group 0 has 1 cell(s); a group needs two anchors")]
    [InlineData(2, "0,3;1,2", "cell 3 does not neighbour cell 0")]
    [InlineData(2, "0,1,3,2,0", "cell 0 is already used by group 0")]
    [InlineData(3, "0,1,2;3,4,5", "cells 6,7,8 of the 3x3 board are on no group's path")]
    [InlineData(8, "19 pairs", "19 groups, more than the 18 colours")]
    [InlineData(100000, "0,1", "gridmax '100000' is not a size in 2..16")]
    [InlineData(1, "0", "gridmax '1' is not a size in 2..16")]
    public void Levels_that_break_a_rule_are_refused_by_level_and_rule(int gridMax, string objs, string expected)
    {
        // Attribute arguments must be constants, so the text "19 pairs" stands for the list built
        // here. It fills only 38 of the 64 cells, so the colour limit has to be reported even
        // though the board is not covered.
        if (objs == "19 pairs") objs = Pairs(19);
        var x = new XMLRoot();
        var e = Assert.Throws<LevelFormatException>(() => x.readLevelXMLDict(Scrambled(Table(
            "<level id=\"1\" name=\"\" desc=\"\" gridmax=\"2\" objs=\"0,1;2,3\" />",
            $"<level id=\"42\" name=\"\" desc=\"\" gridmax=\"{gridMax}\" objs=\"{objs}\" />"))));
        // The message must name the level by its id, 42, not by its place as the second row.
        Assert.StartsWith("level id 42: ", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.Empty(x.levelXMLDict);
    }

    [Fact]
    public void The_largest_board_with_every_colour_is_accepted()
    {
        // Fourteen rows of 16, and the last two rows in halves: eighteen groups.
        var rows = Enumerable.Range(0, 14).Select(r => Enumerable.Range(r * 16, 16)).ToList();
        foreach (var r in new[] { 14, 15 }) rows.AddRange([Enumerable.Range(r * 16, 8), Enumerable.Range(r * 16 + 8, 8)]);
        var x = new XMLRoot();
        x.readLevelXMLDict(Scrambled(Table($"<level id=\"1\" name=\"\" desc=\"\" gridmax=\"16\" objs=\"{string.Join(";", rows.Select(r => string.Join(",", r)))}\" />")));
        // Both limits are met at once: 14 + 2 * 2 = 18 groups on 16 * 16 = 256 cells. A check that
        // is off by one would refuse this board.
        Assert.Equal((levelXML.MaxGroups, 256), (x.levelXMLDict[1].gridGroups.Count, x.levelXMLDict[1].gridCount));
    }

    [Fact]
    public void A_level_table_without_levels_is_refused()
    {
        // The XML is well-formed; having no level in it is an error in itself rather than an empty
        // dictionary.
        var e = Assert.Throws<LevelFormatException>(() => new XMLRoot().readLevelXMLDict(Scrambled("<root>\n</root>")));
        Assert.Contains("no levels", e.Message);
    }

    [Fact]
    public void ObjectXML_reads_its_attributes()
    {
        var o = new ObjectXML();
        // The space in " 4" is accepted here, unlike in a level's cell numbers, and the missing
        // desc reads as empty text.
        o.Init(Element("<o id=\"3\" type=\" 4\" name=\"a\" digprice=\"-9\" />"));
        Assert.Equal((3, 4, "a", "", -9), (o.id, o.type, o.name, o.desc, o.digprice));
    }

    [Fact]
    public void Text_table_reads_ids_and_texts_missing_name_empty()
    {
        var x = new XMLRoot();
        x.readLangXml(Scrambled("<root>\n <t id=\"1001\" name=\"Level {0}\"/>\n <t id=\"5\"/></root>"));
        Assert.Equal("Level {0}", x.langXML[1001]);
        Assert.Equal("", x.langXML[5]);
    }

    [Theory]
    [InlineData("<root><t id=\"1\" name=\"a\"/>", "not well-formed")]
    [InlineData("<root><t id=\"one\" name=\"a\"/></root>", "'one' is not an integer")]
    [InlineData("<root><t id=\"1\"/><t id=\"1\"/></root>", "text id 1 occurs twice")]
    [InlineData("<root><!-- note --><t id=\"1\"/></root>", "unexpected comment")]
    [InlineData("<root>text<t id=\"1\"/></root>", "unexpected text")]
    [InlineData("<table><t id=\"1\"/></table>", "not 'root'")]
    [InlineData("<!DOCTYPE root [<!ENTITY e \"x\">]><root><t id=\"1\" name=\"&e;\"/></root>", "DTD")]
    public void Bad_text_tables_are_refused_and_change_nothing(string xml, string expected)
    {
        var x = new XMLRoot();
        var e = Assert.Throws<FormatException>(() => x.readLangXml(Scrambled(xml)));
        Assert.Contains(expected, e.Message);
        // In the duplicate case the first entry was readable on its own, so this shows that
        // entries are not kept before the whole table has passed.
        Assert.Empty(x.langXML);
    }

    [Fact]
    public void A_level_id_twice_is_refused()
    {
        var x = new XMLRoot();
        // Both layouts are valid 2x2 boards, one in rows and one in columns, so the repeated id is
        // the only fault.
        var e = Assert.Throws<LevelFormatException>(() => x.readLevelXMLDict(Scrambled(Table(
            "<level id=\"1\" name=\"\" desc=\"\" gridmax=\"2\" objs=\"0,1;2,3\" />",
            "<level id=\"1\" name=\"\" desc=\"\" gridmax=\"2\" objs=\"0,2;1,3\" />"))));
        Assert.Contains("level id 1: duplicate id", e.Message);
        Assert.Empty(x.levelXMLDict);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("zh")]
    public void Load_list_follows_the_language(string lang)
    {
        _ = new HeadlessHost(); // a scene of its own for the setting
        // Set before XMLRoot is made. The language appears in the paths of the two tables, while
        // the two ui files are the same for both languages.
        globalData.lang = lang;
        var x = new XMLRoot();
        Assert.Equal(new[] { "lang", "level", "atlasmain", "uimain" }, x.loadDict.Keys);
        Assert.Equal(new[] { $"Lang/{lang}.xml", $"xml/{lang}/level.xml", "ui/atlasmain.sa", "ui/uimain.ui" }, x.loadDict.Values);
    }

    [Fact]
    public void Scrambler_round_trip_and_outside_range_becomes_question_mark()
    {
        // Includes U+0000 and U+00FF, the two ends of the range the scrambler can carry.
        var s = "<root a=\"é\u00ff\u0000Z\"/>";
        Assert.Equal(s, CChangeStr.jje(CChangeStr.jja(s)));
        Assert.Equal(s.Length, CChangeStr.jja(s).Length);
        // A character above U+00FF is lost for good: unscrambling gives a question mark, not the
        // character.
        Assert.Equal("?", CChangeStr.jje(CChangeStr.jja("关")));
    }
}
