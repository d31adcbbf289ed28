using Trellis.Levels;

namespace Trellis.ContentBuilder;

/// <summary>
/// The level table "xml/{lang}/level.xml": 150 generated levels, each proven to have exactly one
/// solution, the same puzzles in both languages.
/// </summary>
public static class LevelTables
{
    public static void Write(ContentOutput output)
    {
        var puzzles = LevelTable.Generate(LevelTable.Seed).Select(g => g.Puzzle).ToList();
        foreach (var lang in new[] { "en", "zh" })
        {
            var levels = LevelTable.Localise(puzzles, lang);
            var problems = LevelTable.Check(levels);
            if (problems.Count > 0)
                throw new InvalidOperationException($"level table ({lang}) is not sound: {string.Join("; ", problems.Take(5))}");
            output.WriteScrambledXml($"xml/{lang}/level.xml", LevelTable.ToXml(levels));
        }
    }
}
