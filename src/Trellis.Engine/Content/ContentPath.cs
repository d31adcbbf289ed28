namespace Trellis.Engine;

/// <summary>Resolves content paths under a folder without letting them climb out of it.</summary>
public static class ContentPath
{
    /// <summary>
    /// The full path of <paramref name="relative"/> under <paramref name="baseDir"/>; false with a reason
    /// for absolute paths, ".." segments, or anything else that would land outside the folder.
    /// </summary>
    public static bool TryResolve(string baseDir, string relative, out string fullPath, out string error)
    {
        fullPath = "";
        if (string.IsNullOrWhiteSpace(relative)) { error = "empty content path"; return false; }
        if (relative.Contains('\0')) { error = $"content path '{Show(relative)}' contains a NUL character"; return false; }
        if (Path.IsPathRooted(relative) || relative.StartsWith('/') || relative.StartsWith('\\') || (relative.Length > 1 && relative[1] == ':'))
        { error = $"content path '{relative}' is absolute"; return false; }
        foreach (var part in relative.Split('/', '\\'))
            if (part == "..") { error = $"content path '{relative}' climbs out of its folder"; return false; }
        var root = Path.GetFullPath(baseDir);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        if (!IsInside(root, full)) { error = $"content path '{relative}' is outside '{root}'"; return false; }
        fullPath = full;
        error = "";
        return true;
    }

    public static string Resolve(string baseDir, string relative) =>
        TryResolve(baseDir, relative, out var full, out var error) ? full : throw new ArgumentException(error, nameof(relative));

    /// <summary>True when <paramref name="path"/> is <paramref name="baseDir"/> or below it (both made full first).</summary>
    public static bool IsInside(string baseDir, string path)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(baseDir));
        var full = Path.GetFullPath(path);
        var cmp = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (string.Equals(full, root, cmp)) return true;
        return full.StartsWith(root + Path.DirectorySeparatorChar, cmp) || (Path.DirectorySeparatorChar != '/' && full.StartsWith(root + '/', cmp));
    }

    static string Show(string s) => s.Replace("\0", "\\0");
}
