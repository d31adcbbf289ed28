/*
 * Builds a level's name and description from fixed English and Chinese tables, using only the
 * level id, board size and language code, so equal inputs give equal text.
 */
namespace Trellis.Levels;

/// <summary>Level names and garden descriptions in the languages we ship.</summary>
public static class LevelText
{
    /// <summary>
    /// Name and Desc test only for "zh", so a code added here would pass Check yet produce English.
    /// </summary>
    public static readonly IReadOnlyList<string> Languages = ["en", "zh"];

    private static readonly (string En, string Zh)[] Beds =
    [
        ("Seedling Bed", "育苗床"),
        ("Herb Patch", "香草圃"),
        ("Rose Arbour", "玫瑰花架"),
        ("Orchard Walk", "果园小径"),
        ("Grand Trellis", "大花架"),
    ];

    private static readonly (string En, string Zh)[] Lines =
    [
        ("Lead every vine to its twin.", "把每根藤蔓引向它的另一端。"),
        ("Leave no bare soil.", "不要留下一寸空地。"),
        ("The beans climb where you guide them.", "豆藤顺着你的指引攀爬。"),
        ("Morning dew on every square.", "晨露洒满每一格。"),
        ("Weave the tendrils without crossing.", "编织藤蔓，互不交叉。"),
        ("A tidy plot for the gardener.", "为园丁打理一块整齐的地。"),
        ("Sweet peas wind along the fence.", "香豌豆沿着篱笆蜿蜒。"),
        ("Every square waits for a root.", "每一格都等待扎根。"),
        ("Ivy covers the old wall.", "常春藤爬满旧墙。"),
        ("Pumpkins sprawl but never tangle.", "南瓜藤四处蔓延，却从不缠结。"),
    ];

    public static string Name(int id, string lang) => Check(lang) == "zh" ? $"第{id}关" : $"Level {id}";

    /// <summary>The bed is named after the board size's place in the table, the line rotates.</summary>
    public static string Desc(int id, int gridMax, string lang)
    {
        // Sizes 5 to 9 take beds 0 to 4 in order; size 12 gives 7, clamped to 4, the Grand
        // Trellis.
        var bed = Beds[Math.Clamp(gridMax - 5, 0, Beds.Length - 1)];
        var line = Lines[(id - 1) % Lines.Length];
        return Check(lang) == "zh" ? $"{bed.Zh}。{line.Zh}" : $"{bed.En}. {line.En}";
    }

    /// <summary>
    /// The match is case-sensitive, so "EN" throws.
    /// </summary>
    private static string Check(string lang) =>
        Languages.Contains(lang) ? lang : throw new ArgumentException($"unknown language '{lang}' (expected en or zh)", nameof(lang));
}
