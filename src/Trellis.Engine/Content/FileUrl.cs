using System.Text;

namespace Trellis.Engine;

/// <summary>
/// The one conversion between local paths and file URLs. Every segment is percent-escaped, so a
/// folder named with spaces, '#', '?', '%', quotes or any script comes back as the same path.
/// </summary>
public static class FileUrl
{
    public const string Scheme = "file://";

    public static bool IsFileUrl(string url) => url.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase);

    /// <summary>"file:///…" for a path (made full first); on Windows "file:///C:/…".</summary>
    public static string FromPath(string path)
    {
        var full = Path.GetFullPath(path);
        if (Path.DirectorySeparatorChar == '\\') full = full.Replace('\\', '/');
        var parts = full.Split('/');
        var sb = new StringBuilder(Scheme, full.Length + 16);
        bool drive = parts[0].Length == 2 && char.IsAsciiLetter(parts[0][0]) && parts[0][1] == ':';
        if (drive) sb.Append('/');
        for (int i = 0; i < parts.Length; i++)
        {
            if (i > 0) sb.Append('/');
            sb.Append(i == 0 && drive ? parts[0] : Uri.EscapeDataString(parts[i]));
        }
        return sb.ToString();
    }

    /// <summary>
    /// The path a file URL names: "file:///abs", "file://localhost/abs" or "file://rel"; a query or
    /// fragment is dropped, the rest percent-decoded. Null with a reason for a malformed URL.
    /// </summary>
    public static string? ToPath(string url, out string? problem)
    {
        problem = null;
        if (!IsFileUrl(url)) { problem = $"'{url}' is not a file URL"; return null; }
        var raw = url[Scheme.Length..];
        if (raw.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) raw = raw["localhost".Length..];
        var q = raw.IndexOfAny(['?', '#']);
        if (q >= 0) raw = raw[..q];
        // A '%' not followed by two hex digits means the URL was built unescaped.
        for (int i = raw.IndexOf('%'); i >= 0; i = raw.IndexOf('%', i + 1))
            if (i + 2 >= raw.Length || !char.IsAsciiHexDigit(raw[i + 1]) || !char.IsAsciiHexDigit(raw[i + 2]))
            {
                problem = $"Malformed file URL '{url}'";
                return null;
            }
        raw = Uri.UnescapeDataString(raw);
        if (raw.Length > 2 && raw[0] == '/' && char.IsAsciiLetter(raw[1]) && raw[2] == ':') raw = raw[1..];
        return raw;
    }
}
