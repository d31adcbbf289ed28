using System.Buffers.Binary;

namespace Trellis.Desktop;

/// <summary>
/// The one look at a font file before the rasteriser gets it: a single TrueType/OpenType face whose
/// table directory, and every table it lists, lie inside the file, with the tables drawing needs.
/// A cut-short file fails here instead of crashing the process.
/// </summary>
public static class FontFile
{
    static readonly string[] Needed = ["cmap", "head", "hhea", "hmtx", "maxp"];

    /// <summary>Null for a usable face, else what is wrong with the file, in plain words.</summary>
    public static string? Problem(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12) return "it is too short to be a font";
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(b);
        if (tag == 0x74746366) return "it is a font collection (.ttc), not a single face";
        if (tag is not (0x00010000 or 0x4F54544F or 0x74727565)) return "it is not a TrueType or OpenType font";
        int tables = BinaryPrimitives.ReadUInt16BigEndian(b[4..]);
        if (tables == 0 || 12L + 16L * tables > b.Length) return "it is cut short inside its table directory";
        var found = new HashSet<string>(StringComparer.Ordinal);
        bool glyf = false, loca = false, cff = false;
        for (int i = 0; i < tables; i++)
        {
            var rec = b.Slice(12 + 16 * i, 16);
            var name = string.Create(4, rec[..4].ToArray(), (dst, src) => { for (int k = 0; k < 4; k++) dst[k] = (char)src[k]; });
            long offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (offset + length > b.Length) return $"it is cut short: its '{name.TrimEnd()}' table ends past the end of the file";
            found.Add(name);
            glyf |= name == "glyf"; loca |= name == "loca"; cff |= name is "CFF " or "CFF2";
        }
        foreach (var n in Needed)
            if (!found.Contains(n)) return $"it has no '{n}' table";
        if (!cff && !(glyf && loca)) return "it has no glyph outlines";
        return null;
    }
}
