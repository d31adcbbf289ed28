using System.Globalization;
using System.Xml;

namespace Trellis.Game;

/// <summary>
/// Reading of the configuration documents: no DTDs, no external resolution, a "root" element
/// whose children are the rows. Every fault is a <see cref="FormatException"/> saying what is wrong.
/// </summary>
internal static class ConfigXml
{
    static readonly XmlReaderSettings settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreWhitespace = false,
        CloseInput = true,
    };

    /// <summary>The row elements of a document, in document order.</summary>
    public static List<XmlElement> Rows(string text)
    {
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), settings);
            doc.Load(reader);
        }
        catch (XmlException e) { throw new FormatException($"not well-formed XML: {e.Message}"); }

        var root = doc.DocumentElement ?? throw new FormatException("the document has no element");
        if (root.Name != "root") throw new FormatException($"the document element is '{root.Name}', not 'root'");
        var rows = new List<XmlElement>();
        foreach (XmlNode n in root.ChildNodes)
        {
            switch (n)
            {
                case XmlElement e: rows.Add(e); break;
                case XmlWhitespace or XmlSignificantWhitespace: break;
                default: throw new FormatException($"unexpected {n.NodeType.ToString().ToLowerInvariant()} among the rows");
            }
        }
        return rows;
    }

    /// <summary>An attribute's text; a missing attribute reads as empty.</summary>
    public static string Text(XmlElement e, string name) => e.GetAttribute(name);

    /// <summary>An optionally signed decimal integer with blanks around it allowed.</summary>
    public static int Int(XmlElement e, string name) => ParseInt(e.GetAttribute(name), name);

    public static int ParseInt(string s, string what)
    {
        if (int.TryParse(s, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out var v)) return v;
        throw new FormatException(s.Length == 0 ? $"\"{what}\" is missing or empty" : $"\"{what}\" value '{s}' is not an integer");
    }
}
