/*
 * Keeps the player-facing texts in English and Simplified Chinese side by side and writes them out
 * as one scrambled XML table per language. Write asks Document for a table twice, each time with a
 * selector that picks one language from a row, and hands the result to the ContentOutput. Document
 * leaves the XML itself to LevelTable.WriteTable. A row is one tuple, so an id cannot be present
 * in one language and absent from the other.
 */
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
        (1005, "Solve a level to get two more hints", "过一关可再得两个提示"),
        (1006, "Level progress was unreadable: kept as {0}", "关卡进度无法读取，已另存为 {0}"),
        (1007, "Levels", "关卡"),
        (1008, "Undo", "撤销"),
        (1009, "Drag from a stone to its twin (same colour, same sign) and fill every square", "从一块石子拖到与它同色同符号的那一块，铺满每一格"),
        (1010, "Settings were unreadable: kept as {0}", "设置无法读取，已另存为 {0}"),
        (1101, "Settings", "设置"),
        (1102, "Music", "音乐"),
        (1103, "Sound", "音效"),
        (1104, "Vibration", "振动"),
        (1105, "Home", "主页"),
        (1106, "On", "开"),
        (1107, "Off", "关"),
        (1201, "Levels", "选择关卡"),
        (1202, "{0} / {1} solved", "已过 {0} / {1} 关"),
        (1203, "{0} perfect", "完美 {0}"),
        (1204, "{0}×{0} · levels {1}–{2}", "{0}×{0} · 第{1}–{2}关"),
        (1205, "Not reached yet: level {0} is next", "还没到：下一关是第{0}关"),
        // One line for each bed on the map, by board size 5 to 9.
        (1206, "First shoots: join each pair.", "初生嫩芽：把每一对连起来。"),
        (1207, "Herbs crowd close; fill every square.", "香草挨挨挤挤，填满每一格。"),
        (1208, "Roses climb the long way round.", "玫瑰绕着远路攀爬。"),
        (1209, "Vines wind between the rows of trees.", "藤蔓在一排排果树间蜿蜒。"),
        (1210, "Every vine must find its twin.", "每根藤蔓都要找到另一端。"),
        (1601, "Daily garden {0}×{0}", "每日花园 {0}×{0}"),
        (1602, "Daily garden {0}×{0} · streak {1}", "每日花园 {0}×{0} · 连续 {1} 天"),
        (1603, "Daily garden solved · streak {0}", "每日花园完成 · 连续 {0} 天"),
        (1604, "The daily garden could not grow today", "今天的每日花园没能长出来"),
        (1605, "Daily garden days were unreadable: kept as {0}", "每日花园记录无法读取，已另存为 {0}"),
        (1606, "Today's garden is done · streak {0}", "今天的花园已完成 · 连续 {0} 天"),
        (1607, "Endless {0} · {1}×{1}", "无尽 {0} · {1}×{1}"),
        (1608, "Endless garden: level {0} · {1}×{1}", "无尽花园：第{0}关 · {1}×{1}"),
        (1301, "Level complete", "过关"),
        (1302, "Time {0}", "用时 {0}"),
        (1303, "Perfect: no hint, no undo", "完美：没用提示，没有撤销"),
        (1304, "Next", "下一关"),
        (1305, "Best {0}", "最佳 {0}"),
        (1306, "New best!", "新纪录！"),
        (1307, "To the map", "关卡地图"),
        (1401, "The garden is complete", "花园完成了"),
        (1402, "All {0} levels solved", "全部 {0} 关都已过关"),
        (1403, "Best times together {0}", "最佳用时合计 {0}"),
        (1404, "Thank you for tending it.", "谢谢你的悉心照料。"),
        (1405, "{0} of them perfectly", "其中 {0} 关完美"),
    };

    /// <summary>
    /// Both tables are built from the same array, so their rows are handed over in the same order:
    /// array order, not id order, with the 1600s ahead of the 1300s. A third language needs another
    /// tuple field, its text in each row and one more call here.
    /// </summary>
    public static void Write(ContentOutput output)
    {
        output.WriteScrambledXml("Lang/en.xml", Document(t => t.en));
        output.WriteScrambledXml("Lang/zh.xml", Document(t => t.zh));
    }

    /// <summary>
    /// Turns each row into two attribute pairs, id and name, with pick deciding which text becomes
    /// the name: row 1002 gives Restart for English and 重来 for Chinese. Placeholders such as {0} go
    /// out unfilled. The invariant culture keeps ids independent of the build machine's settings.
    /// </summary>
    static string Document(Func<(int id, string en, string zh), string> pick) =>
        LevelTable.WriteTable("lang", Texts.Select(t => new[] { ("id", t.id.ToString(CultureInfo.InvariantCulture)), ("name", pick(t)) }));
}
