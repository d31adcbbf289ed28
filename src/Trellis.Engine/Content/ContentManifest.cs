using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Trellis.Engine;

/// <summary>
/// The list of shipped content files with each one's size and SHA-256, written by the content
/// builder as "manifest.txt" (one "HASH SIZE PATH" line per file, paths in ordinal order).
/// <see cref="Check"/> compares a content folder with it at start, so a damaged file is named
/// before anything (a font rasteriser above all) reads it.
/// </summary>
public sealed class ContentManifest
{
    public const string FileName = "manifest.txt";
    const string Header = "# Trellis content: SHA-256, size in bytes and path of every shipped file";

    public sealed record Entry(string Path, long Size, string Sha256);

    public IReadOnlyList<Entry> Entries { get; }

    ContentManifest(IReadOnlyList<Entry> entries) => Entries = entries;

    /// <summary>The manifest text of the files (relative path with '/', bytes).</summary>
    public static string Write(IEnumerable<(string Path, byte[] Bytes)> files)
    {
        var sb = new StringBuilder(Header).Append('\n');
        foreach (var (path, bytes) in files.OrderBy(f => f.Path, StringComparer.Ordinal))
            sb.Append(Hex(SHA256.HashData(bytes))).Append(' ').Append(bytes.Length.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(path).Append('\n');
        return sb.ToString();
    }

    /// <summary>Reads a manifest's text; throws <see cref="FormatException"/> on a line that is not "HASH SIZE PATH".</summary>
    public static ContentManifest Parse(string text)
    {
        var entries = new List<Entry>();
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd('\r');
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split(' ', 3);
            if (parts.Length != 3 || parts[0].Length != 64 || !parts[0].All(Uri.IsHexDigit)
                || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var size) || parts[2].Length == 0)
                throw new FormatException($"line {lineNo} is not \"SHA256 SIZE PATH\"");
            entries.Add(new Entry(parts[2], size, parts[0].ToLowerInvariant()));
        }
        return new ContentManifest(entries);
    }

    /// <summary>Null when <paramref name="bytes"/> are the listed file's, else what is wrong, in plain words.</summary>
    public static string? Compare(Entry e, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length != e.Size)
            return bytes.Length < e.Size
                ? $"cut short: {bytes.Length} of {e.Size} bytes"
                : $"{bytes.Length} bytes, not {e.Size}";
        return Hex(SHA256.HashData(bytes)) == e.Sha256 ? null : "its contents are not those shipped";
    }

    static string Hex(byte[] hash) => Convert.ToHexStringLower(hash);

    /// <summary>
    /// Checks every listed file of <paramref name="contentDir"/>. Without a readable manifest
    /// nothing can be compared: the result says so and names no file.
    /// </summary>
    public static ContentCheck Check(string contentDir)
    {
        var sw = Stopwatch.StartNew();
        var check = new ContentCheck(contentDir);
        var manifestPath = System.IO.Path.Combine(contentDir, FileName);
        ContentManifest manifest;
        try { manifest = Parse(File.ReadAllText(manifestPath)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            check.ManifestProblem = e is FileNotFoundException or DirectoryNotFoundException
                ? $"{FileName} is missing" : $"{FileName} cannot be read: {e.Message}";
            check.Milliseconds = sw.Elapsed.TotalMilliseconds;
            return check;
        }
        foreach (var e in manifest.Entries)
        {
            check.Listed.Add(e.Path);
            if (!ContentPath.TryResolve(contentDir, e.Path, out var full, out var bad)) { check.Damaged[e.Path] = bad; continue; }
            string? why;
            try
            {
                if (Directory.Exists(full)) why = "it is a folder, not a file";
                else if (!File.Exists(full)) why = "it is missing";
                else why = Compare(e, File.ReadAllBytes(full));
            }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException) { why = $"it cannot be read ({x.Message})"; }
            if (why != null) check.Damaged[e.Path] = why;
        }
        check.Milliseconds = sw.Elapsed.TotalMilliseconds;
        return check;
    }
}

/// <summary>
/// What <see cref="ContentManifest.Check"/> found in a content folder; the desktop host keeps it
/// as a scene service so loaders can refuse a damaged file by name.
/// </summary>
public sealed class ContentCheck(string contentDir)
{
    public string ContentDir { get; } = contentDir;
    /// <summary>Damaged listed files by relative path, with what is wrong.</summary>
    public Dictionary<string, string> Damaged { get; } = new(StringComparer.Ordinal);
    /// <summary>Relative paths the manifest lists.</summary>
    public HashSet<string> Listed { get; } = new(StringComparer.Ordinal);
    /// <summary>Why the manifest itself could not be used; null when it was.</summary>
    public string? ManifestProblem { get; internal set; }
    public double Milliseconds { get; internal set; }
    /// <summary>Shipped fonts the host draws with its built-in font instead, for the game to tell the player.</summary>
    public List<FontFallback> FontFallbacks { get; } = new();

    /// <summary>What is wrong with a file (a full path or one relative to the content folder); null when nothing is known to be.</summary>
    public string? ProblemOf(string path)
    {
        var rel = System.IO.Path.IsPathRooted(path) ? System.IO.Path.GetRelativePath(ContentDir, path) : path;
        rel = rel.Replace('\\', '/');
        return Damaged.TryGetValue(rel, out var why) ? why : null;
    }
}

/// <summary>A shipped face drawn with the built-in font instead: its file name, why, and whether it is the Chinese face.</summary>
public sealed record FontFallback(string File, string Why, bool Cjk);
