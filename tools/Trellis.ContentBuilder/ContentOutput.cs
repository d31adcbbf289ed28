using System.Globalization;
using System.Text;
using Trellis.Game;

namespace Trellis.ContentBuilder;

/// <summary>Where the pieces write their files; everything it writes is byte-for-byte reproducible.</summary>
public sealed class ContentOutput(string root)
{
    static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);
    readonly List<string> written = new();

    public string Root { get; } = root;
    public IReadOnlyList<string> Written => written;

    public void WriteBytes(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(Root, relativePath.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        written.Add(relativePath);
    }

    public void WriteText(string relativePath, string text) => WriteBytes(relativePath, utf8.GetBytes(text));

    /// <summary>
    /// A configuration document as shipped: every character above ASCII becomes a character
    /// reference, so the document is all single bytes, then it is scrambled.
    /// </summary>
    public void WriteScrambledXml(string relativePath, string xml) =>
        WriteText(relativePath, CChangeStr.jja(AsciiXml(xml)));

    static string AsciiXml(string xml)
    {
        var sb = new StringBuilder(xml.Length);
        foreach (var r in xml.EnumerateRunes())
        {
            if (r.Value < 0x80) sb.Append((char)r.Value);
            else sb.Append("&#x").Append(r.Value.ToString("X", CultureInfo.InvariantCulture)).Append(';');
        }
        return sb.ToString();
    }
}
