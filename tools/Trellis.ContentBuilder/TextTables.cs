using System.Globalization;
using Trellis.Levels;

namespace Trellis.ContentBuilder;

/// <summary>The text tables "Lang/en.xml" and "Lang/zh.xml".</summary>
public static class TextTables
{
    /// <summary>Text id, English, Simplified Chinese.</summary>
    public static readonly (int id, string en, string zh)[] Texts =
    {
        (1001, "Level {0}", "第{0}关"),
        (1002, "Restart", "重来"),
        (1003, "Hint", "提示"),
        (1004, "Growing the garden…", "花园生长中…"),
        (1101, "Settings", "设置"),
        (1102, "Music", "音乐"),
        (1103, "Sound", "音效"),
        (1104, "Vibration", "振动"),
        (1105, "Home", "主页"),
        (1106, "On", "开"),
        (1107, "Off", "关"),
    };

    public static void Write(ContentOutput output)
    {
        output.WriteScrambledXml("Lang/en.xml", Document(t => t.en));
        output.WriteScrambledXml("Lang/zh.xml", Document(t => t.zh));
    }

    static string Document(Func<(int id, string en, string zh), string> pick) =>
        LevelTable.WriteTable("lang", Texts.Select(t => new[] { ("id", t.id.ToString(CultureInfo.InvariantCulture)), ("name", pick(t)) }));
}
