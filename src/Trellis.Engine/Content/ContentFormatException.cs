namespace Trellis.Engine;

/// <summary>A content file that cannot be read: truncated, corrupted, or naming what this build does not know.</summary>
public sealed class ContentFormatException : Exception
{
    public ContentFormatException(string file, string problem, Exception? inner = null)
        : base($"{file}: {problem}", inner)
    {
        File = file;
        Problem = problem;
    }

    /// <summary>The file (or bundle name) that was being read.</summary>
    public string File { get; }
    /// <summary>What is wrong with it.</summary>
    public string Problem { get; }
}
