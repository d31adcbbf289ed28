using System.Xml;
using Trellis.Engine;

namespace Trellis.Game.Tests;

public class ConfigTableTests
{
    static XmlElement Element(string xml)
    {
        var d = new XmlDocument();
        d.LoadXml(xml);
        return d.DocumentElement!;
    }

    [Fact]
    public void Objs_give_groups_in_order_with_anchors_and_cell_count()
    {
        var lv = new levelXML();
        lv.Init(Element("<level id=\"7\" name=\"n\" desc=\"d\" gridmax=\"3\" objs=\"0, 1 ,2;5,4,3\" />"));
        Assert.Equal((7, "n", "d", 3, 6), (lv.id, lv.name, lv.desc, lv.gridMax, lv.gridCount));
        Assert.Equal(new[] { 0, 1 }, lv.gridGroups.Select(g => g.gridtype));
        Assert.Equal(new[] { 0, 1, 2 }, lv.gridGroups[0].grids);
        Assert.Equal(new[] { 5, 4, 3 }, lv.gridGroups[1].grids);
    }

    [Fact]
    public void Missing_name_and_desc_read_as_empty()
    {
        var lv = new levelXML();
        lv.Init(Element("<level id=\" -2 \" gridmax=\"+2\" objs=\"0,1;2,3\" />"));
        Assert.Equal((-2, "", "", 2), (lv.id, lv.name, lv.desc, lv.gridMax));
    }

    [Theory]
    [InlineData("0,1;;2,3", "empty piece")]
    [InlineData("0,1,;2,3", "empty piece")]
    [InlineData(";0,1", "empty piece")]
    [InlineData("0,1;2,3;", "empty piece")]
    [InlineData("0,x;2,3", "'x' is not an integer")]
    [InlineData("0,1;2,4", "outside the 2x2 board")]
    [InlineData("0,1;1,3", "cell 1 occurs twice")]
    [InlineData("", "\"objs\" is missing")]
    public void Bad_objs_are_refused_with_what_is_wrong(string objs, string expected)
    {
        var lv = new levelXML();
        var e = Assert.Throws<FormatException>(() => lv.Init(Element($"<level id=\"1\" gridmax=\"2\" objs=\"{objs}\" />")));
        Assert.Contains(expected, e.Message);
        Assert.Empty(lv.gridGroups);
    }

    [Fact]
    public void MaxMaterial_is_the_most_groups_read()
    {
        levelXML.maxMaterial = 0;
        foreach (var objs in new[] { "0;1;2", "0;1;2;3;4", "0;1;2;3" })
            new levelXML().Init(Element($"<level id=\"1\" gridmax=\"3\" objs=\"{objs}\" />"));
        Assert.Equal(5, levelXML.maxMaterial);
    }

    [Fact]
    public void ObjectXML_reads_its_attributes()
    {
        var o = new ObjectXML();
        o.Init(Element("<o id=\"3\" type=\" 4\" name=\"a\" digprice=\"-9\" />"));
        Assert.Equal((3, 4, "a", "", -9), (o.id, o.type, o.name, o.desc, o.digprice));
    }

    static string Scrambled(string xml) => CChangeStr.jja(xml);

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
        Assert.Empty(x.langXML);
    }

    [Fact]
    public void Bad_level_table_keeps_nothing_and_leaves_maxMaterial()
    {
        levelXML.maxMaterial = 2;
        var x = new XMLRoot();
        var e = Assert.Throws<FormatException>(() => x.readLevelXMLDict(Scrambled(
            "<root><l id=\"1\" gridmax=\"3\" objs=\"0;1;2;3\"/><l id=\"1\" gridmax=\"2\" objs=\"0,1\"/></root>")));
        Assert.Contains("level id 1 occurs twice", e.Message);
        Assert.Empty(x.levelXMLDict);
        Assert.Equal(2, levelXML.maxMaterial);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("zh")]
    public void Load_list_follows_the_language(string lang)
    {
        var keep = globalData.lang;
        try
        {
            globalData.lang = lang;
            var x = new XMLRoot();
            Assert.Equal(new[] { "lang", "level", "atlasmain", "uimain" }, x.loadDict.Keys);
            Assert.Equal(new[] { $"Lang/{lang}.xml", $"xml/{lang}/level.xml", "ui/atlasmain.sa", "ui/uimain.ui" }, x.loadDict.Values);
        }
        finally { globalData.lang = keep; }
    }

    [Fact]
    public void Scrambler_round_trip_and_outside_range_becomes_question_mark()
    {
        var s = "<root a=\"é\u00ff\u0000Z\"/>";
        Assert.Equal(s, CChangeStr.jje(CChangeStr.jja(s)));
        Assert.Equal(s.Length, CChangeStr.jja(s).Length);
        Assert.Equal("?", CChangeStr.jje(CChangeStr.jja("关")));
    }
}
