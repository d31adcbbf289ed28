using System.Buffers.Binary;
using Trellis.Desktop;

namespace Trellis.Game.Tests;

/// <summary>
/// Widths of texts in the shipped fonts, as the desktop renderer lays them out (FontSet.Measure):
/// each glyph's advance baked at the base size (scaled to the face's ascent − descent, truncated
/// to whole pixels, as the rasteriser does), then scaled to the size, the spacing between glyphs.
/// Read from the font files themselves, so no window is needed.
/// </summary>
internal static class RealFont
{
    sealed class Face
    {
        readonly byte[] data;
        readonly int hmtx, metrics, cmap;
        readonly bool format12;
        public readonly int height;

        public Face(string path)
        {
            data = File.ReadAllBytes(path);
            int tables = U16(4), hhea = 0;
            for (int i = 0; i < tables; i++)
            {
                int rec = 12 + 16 * i;
                var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
                int at = (int)U32(rec + 8);
                if (tag == "hhea") hhea = at;
                else if (tag == "hmtx") hmtx = at;
                else if (tag == "cmap") cmap = at;
            }
            height = S16(hhea + 4) - S16(hhea + 6);
            metrics = U16(hhea + 34);
            // The Unicode subtable: full repertoire (format 12) where there is one, else the BMP (format 4).
            int best = -1;
            for (int i = 0, n = U16(cmap + 2); i < n; i++)
            {
                int rec = cmap + 4 + 8 * i, platform = U16(rec), encoding = U16(rec + 2);
                int sub = cmap + (int)U32(rec + 4), format = U16(sub);
                if (format == 12 && (platform == 0 || platform == 3 && encoding == 10)) { best = sub; format12 = true; break; }
                if (format == 4 && (platform == 0 || platform == 3 && encoding == 1) && best < 0) best = sub;
            }
            cmap = best;
        }

        int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
        int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at));
        uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));

        int Glyph(int c)
        {
            if (format12)
            {
                for (uint i = 0, n = U32(cmap + 12); i < n; i++)
                {
                    int g = cmap + 16 + 12 * (int)i;
                    uint start = U32(g), end = U32(g + 4);
                    if (c >= start && c <= end) return (int)(U32(g + 8) + (uint)c - start);
                }
                return 0;
            }
            int segs = U16(cmap + 6) / 2, ends = cmap + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, offsets = deltas + 2 * segs;
            for (int s = 0; s < segs; s++)
            {
                if (c > U16(ends + 2 * s)) continue;
                int start = U16(starts + 2 * s);
                if (c < start) return 0;
                int offset = U16(offsets + 2 * s);
                if (offset == 0) return (c + S16(deltas + 2 * s)) & 0xFFFF;
                int g = U16(offsets + 2 * s + offset + 2 * (c - start));
                return g == 0 ? 0 : (g + S16(deltas + 2 * s)) & 0xFFFF;
            }
            return 0;
        }

        /// <summary>The advance of <paramref name="c"/> in font units.</summary>
        public int Advance(int c)
        {
            int g = Glyph(c);
            return U16(hmtx + 4 * Math.Min(g, metrics - 1));
        }
    }

    static readonly Lazy<Face> latin = new(() => new Face(Path.Combine(TempContent.RepoContent, FontSet.LatinFile)));
    static readonly Lazy<Face> cjk = new(() => new Face(Path.Combine(TempContent.RepoContent, FontSet.CjkFile)));

    /// <summary>Width of <paramref name="text"/> in font-size units (1 = the size), as drawn.</summary>
    public static float Ems(string text)
    {
        const int baseSize = 48;
        float w = 0;
        int n = 0;
        foreach (var r in text.EnumerateRunes())
        {
            var face = (FontSet.IsCjk(r.Value) ? cjk : latin).Value;
            w += (int)(face.Advance(r.Value) * (float)baseSize / face.height);
            n++;
        }
        return n == 0 ? 0 : (w + FontSet.Spacing(baseSize) * (n - 1)) / baseSize;
    }
}
