/*
 * Holds the committed content against three measures: a fresh build into a temporary folder, the
 * manifest, and the character range the tables must keep to. A change to the builder that alters
 * its output fails here until the rebuilt files are committed with it.
 */
using Trellis.Engine;

namespace Trellis.Game.Tests;

public class ContentBuildTests
{
    [Fact]
    public void Rebuilding_content_gives_the_committed_files_byte_for_byte()
    {
        using var temp = new TempContent();
        var written = Trellis.ContentBuilder.Program.Build(temp.Dir);
        var repo = TempContent.RepoContent;
        // Fonts are shipped as they come from their makers, with their licences; the builder makes the rest.
        static IEnumerable<string> Files(string dir) =>
            Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/'))
                .Where(f => !f.StartsWith("fonts/", StringComparison.Ordinal)).Order();

        // The names are compared first because the loop below walks only the committed files and
        // would not notice an extra one from the build.
        Assert.Equal(Files(repo), Files(temp.Dir));
        // The builder's own list of what it wrote must also match what is on disk.
        Assert.Equal(written.Order(), Files(temp.Dir));
        foreach (var f in Files(repo))
            Assert.True(File.ReadAllBytes(Path.Combine(repo, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(temp.Dir, f))), $"{f} differs from a rebuild");
    }

    [Fact]
    public void The_committed_manifest_lists_every_shipped_file_as_it_is()
    {
        var check = ContentManifest.Check(TempContent.RepoContent);
        Assert.Null(check.ManifestProblem);
        Assert.Empty(check.Damaged);
        // Fonts count here, unlike in the rebuild test; only the manifest is left out, as it does
        // not list itself.
        var shipped = Directory.GetFiles(TempContent.RepoContent, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(TempContent.RepoContent, f).Replace('\\', '/')).Where(f => f != ContentManifest.FileName).Order(StringComparer.Ordinal);
        Assert.Equal(shipped, check.Listed.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Shipped_tables_are_single_byte_characters()
    {
        // The scrambler turns characters above U+00FF into question marks, so a table holding one
        // would lose text.
        foreach (var f in new[] { "Lang/en.xml", "Lang/zh.xml", "xml/en/level.xml", "xml/zh/level.xml" })
            Assert.All(File.ReadAllText(Path.Combine(TempContent.RepoContent, f)), ch => Assert.InRange(ch, '\0', '\u00ff'));
    }
}
