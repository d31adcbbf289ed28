/*
 * Compares the code map, the project references and the solution file with what is on disk. The
 * tests read plain text under Root and load no project, so a name counts as present when its text
 * is found. The references and the solution are checked by exact lists and by relative paths.
 */
using System.Text.RegularExpressions;

namespace Trellis.Game.Tests;

/// <summary>The code map names files and types that exist, so it cannot quietly go stale.</summary>
public partial class ArchitectureDocTests
{
    /// <summary>
    /// The parent of the content folder is taken as the repository's root, and the other paths here
    /// are built from it.
    /// </summary>
    static readonly string Root = Path.GetDirectoryName(TempContent.RepoContent)!;

    /// <summary>
    /// Leaving line breaks out of the class stops a stray back quote from pairing with one on a
    /// later line.
    /// </summary>
    [GeneratedRegex("`([^`\n]+)`")]
    private static partial Regex Quoted();

    /// <summary>
    /// Singleline lets the dot cross line breaks, and the lazy match ends at the next fence, so
    /// text between two fenced blocks is kept.
    /// </summary>
    [GeneratedRegex("```.*?```", RegexOptions.Singleline)]
    private static partial Regex Fenced();

    [Fact]
    public void Every_file_and_type_the_code_map_names_exists()
    {
        // The fenced picture of the layers is checked by the build itself (project references).
        var text = Fenced().Replace(File.ReadAllText(Path.Combine(Root, "ARCHITECTURE.md")), "");
        var files = Directory.GetFiles(Root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains("/bin/", StringComparison.Ordinal) && !f.Contains("/obj/", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(Root, f).Replace('\\', '/')).ToList();
        var source = string.Concat(files.Select(f => File.ReadAllText(Path.Combine(Root, f))));
        var missing = new List<string>();
        foreach (Match m in Quoted().Matches(text))
        {
            var q = m.Groups[1].Value;
            if (q.Contains(' ')) continue; // a command line
            if (q.EndsWith(".cs", StringComparison.Ordinal))
            {
                // A bare file name matches in any folder, and the slash put before it keeps
                // "Map.cs" from matching "src/BigMap.cs".
                if (!files.Any(f => f == q || f.EndsWith("/" + q, StringComparison.Ordinal))) missing.Add(q);
            }
            else if (q.StartsWith("src/", StringComparison.Ordinal) || q.StartsWith("tools/", StringComparison.Ordinal) || q.StartsWith("content/", StringComparison.Ordinal))
            {
                // Path.Exists takes files and folders alike.
                if (!Path.Exists(Path.Combine(Root, q.TrimEnd('/')))) missing.Add(q);
            }
            else
            {
                // Type.Member or a name: the last part must appear in the code as a word.
                var name = q.Split('<')[0].Split('(')[0].Split('.').Last();
                // `Board.Load(int)` is cut to "Load", and the word boundaries keep that from being
                // satisfied by "LoadLevel". A name inside a comment or string of the source counts
                // too.
                if (name.Length > 0 && !Regex.IsMatch(source, $@"\b{Regex.Escape(name)}\b")) missing.Add(q);
            }
        }
        Assert.Empty(missing);
    }

    /// <summary>
    /// The names come back sorted, so the expected lists must be written in that order.
    /// </summary>
    static string[] References(string project) =>
        [.. ProjectRef().Matches(File.ReadAllText(Path.Combine(Root, "src", project, project + ".csproj")))
            .Select(m => Path.GetFileNameWithoutExtension(m.Groups[1].Value)).Order()];

    [GeneratedRegex("<ProjectReference Include=\"([^\"]+)\"")]
    private static partial Regex ProjectRef();

    [Fact]
    public void The_layers_reference_only_downwards_as_the_map_draws_them()
    {
        // The lists are exact: an added reference fails just as a removed one does, and a
        // deliberate change has to be made here as well.
        Assert.Empty(References("Trellis.Engine"));
        Assert.Equal(["Trellis.Engine"], References("Trellis.Levels"));
        Assert.Equal(["Trellis.Engine"], References("Trellis.Desktop"));
        Assert.Equal(["Trellis.Engine", "Trellis.Levels"], References("Trellis.Game"));
        Assert.Equal(["Trellis.Desktop", "Trellis.Game"], References("Trellis"));
    }

    [Fact]
    public void Every_project_is_in_the_solution_so_CI_builds_it()
    {
        var solution = File.ReadAllText(Path.Combine(Root, "Trellis.slnx"));
        var projects = new[] { "src", "tests", "tools", "bench" }
            .SelectMany(d => Directory.GetFiles(Path.Combine(Root, d), "*.csproj", SearchOption.AllDirectories))
            .Select(p => Path.GetRelativePath(Root, p).Replace('\\', '/'));
        // Paths are relative with forward slashes and are searched for as plain text, so the
        // solution must spell them the same way.
        Assert.All(projects, p => Assert.Contains(p, solution));
    }
}
