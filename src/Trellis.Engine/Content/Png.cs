/*
 * Reads PNG bytes into top-row-first RGBA pixels and writes such pixels back as PNG. Decoding
 * checks the signature, walks the chunks while gathering header, palette and compressed data, then
 * inflates, undoes the row filters and expands each pixel to four bytes. Encoding runs the other
 * way: it filters each row, compresses the result and wraps it in three chunks. Both directions
 * share the Paeth predictor and the side limit, so a change to either affects reading and writing
 * together.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Trellis.Engine;

/// <summary>Decoded pixels: 8-bit RGBA, rows from the top of the image down.</summary>
public sealed class PngImage(int width, int height, byte[] rgba)
{
    public int width { get; } = width;
    public int height { get; } = height;
    /// <summary>width × height × 4 bytes, top row first.</summary>
    public byte[] rgba { get; } = rgba;

    public Color GetPixel(int x, int y)
    {
        // Four bytes per pixel, row by row: in an image 10 wide, pixel (3, 2) starts at (2 * 10 +
        // 3) * 4 = 92. Callers keep x below width.
        var i = (y * width + x) * 4;
        return Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }
}

/// <summary>
/// Our PNG reader and writer: 8-bit greyscale, grey+alpha, RGB, RGBA and palette images, not
/// interlaced. The writer always writes RGBA with a fixed filter choice, so output is reproducible.
/// </summary>
public static class Png
{
    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    /// <summary>
    /// Keeps the int arithmetic below in range: 16384 * 16384 * 4 is 2^30 bytes, and the extra
    /// filter byte per row still leaves the total under int.MaxValue.
    /// </summary>
    const int MaxSide = 16384;

    public static PngImage Decode(byte[] data, string file = "image")
    {
        // Corrupt compressed data surfaces as InvalidDataException from the inflater. It is
        // rethrown as ContentFormatException, so callers see damage as one exception type that
        // carries the file name.
        try { return DecodeCore(data, file); }
        catch (ContentFormatException) { throw; }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            throw new ContentFormatException(file, $"damaged PNG image data: {e.Message}", e);
        }
    }

    static PngImage DecodeCore(byte[] data, string file)
    {
        ContentFormatException Bad(string what) => new(file, what);
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) throw Bad("not a PNG image (bad signature)");

        int pos = 8, width = 0, height = 0, colorType = -1;
        byte[]? palette = null, paletteAlpha = null;
        // The IDAT chunks are pieces of a single zlib stream that may be cut at any byte, so they
        // are joined here and inflated only after the last chunk.
        var idat = new MemoryStream();
        var ended = false;
        while (!ended)
        {
            // An empty chunk still takes 12 bytes: length, type and CRC, 4 each. This check also
            // keeps the subtraction on the next check from going negative before its cast to uint.
            if (data.Length - pos < 12) throw Bad("truncated PNG (no IEND chunk)");
            var len = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            if (len > (uint)(data.Length - pos - 12)) throw Bad("truncated PNG chunk");
            var type = data.AsSpan(pos + 4, 4);
            var body = data.AsSpan(pos + 8, (int)len);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + (int)len));
            // The CRC covers type and body but not the length. The name is qualified because a
            // plain Crc32 in this namespace means the engine's own class.
            if (System.IO.Hashing.Crc32.HashToUInt32(data.AsSpan(pos + 4, 4 + (int)len)) != crc) throw Bad($"corrupted PNG chunk '{System.Text.Encoding.ASCII.GetString(type)}' (CRC mismatch)");
            pos += 12 + (int)len;

            if (type.SequenceEqual("IHDR"u8))
            {
                if (len != 13) throw Bad("bad PNG header");
                // Capped before the cast so a value of 2^31 or more can't turn negative; it
                // becomes int.MaxValue and fails the size check.
                width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body), int.MaxValue);
                height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body[4..]), int.MaxValue);
                int depth = body[8];
                colorType = body[9];
                if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) throw Bad($"PNG size {width}x{height} is out of range");
                if (depth != 8) throw Bad($"PNG bit depth {depth} is not supported (8 only)");
                if (colorType is not (0 or 2 or 3 or 4 or 6)) throw Bad($"PNG colour type {colorType} is not valid");
                if (body[10] != 0 || body[11] != 0) throw Bad("unknown PNG compression or filter method");
                if (body[12] != 0) throw Bad("interlaced PNG images are not supported");
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) paletteAlpha = body.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
            else if (type.SequenceEqual("IEND"u8)) ended = true;
            else if ((type[0] & 0x20) == 0) throw Bad($"unknown critical PNG chunk '{System.Text.Encoding.ASCII.GetString(type)}'");
        }
        // Only a header chunk sets colorType, so the initial -1 surviving means none was seen.
        if (colorType < 0) throw Bad("PNG has no header chunk");
        if (colorType == 3 && palette == null) throw Bad("palette PNG has no palette");

        // Bytes per pixel as stored. A palette image stores one index byte, which becomes a colour
        // only in the last loop.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        // Each row is preceded by its filter byte. A 3x2 RGB image has a stride of 9, so 20 bytes
        // are inflated here and 18 remain in pixels.
        var raw = new byte[(long)(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            var got = 0;
            while (got < raw.Length)
            {
                // Read may return fewer bytes than asked for, so it is repeated until raw is full;
                // 0 means the stream ended early.
                var n = z.Read(raw, got, raw.Length - got);
                if (n == 0) throw Bad($"PNG image data is short: {got} of {raw.Length} bytes");
                got += n;
            }
        }

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            // The row above as already restored, not as stored, because the filters predict from
            // real pixel values. Rows must therefore be processed top to bottom.
            var prev = y == 0 ? default : pixels.AsSpan((y - 1) * stride, stride);
            if (filter > 4) throw Bad($"unknown PNG filter {filter} on row {y}");
            Unfilter(filter, src, row, prev, channels, y == 0);
        }

        var rgba = new byte[width * height * 4];
        for (int i = 0, n = width * height; i < n; i++)
        {
            int o = i * 4, s = i * channels;
            switch (colorType)
            {
                case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = pixels[s]; rgba[o + 3] = 255; break;
                case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = pixels[s]; rgba[o + 3] = pixels[s + 1]; break;
                case 2: rgba[o] = pixels[s]; rgba[o + 1] = pixels[s + 1]; rgba[o + 2] = pixels[s + 2]; rgba[o + 3] = 255; break;
                case 6: pixels.AsSpan(s, 4).CopyTo(rgba.AsSpan(o)); break;
                case 3:
                    var p = pixels[s];
                    // The last of the entry's three bytes must exist: with a 6-byte palette, index
                    // 1 ends at byte 5 and passes, while index 2 would need byte 8.
                    if (p * 3 + 2 >= palette!.Length) throw Bad($"PNG palette index {p} is out of range");
                    rgba[o] = palette[p * 3]; rgba[o + 1] = palette[p * 3 + 1]; rgba[o + 2] = palette[p * 3 + 2];
                    // The alpha table may be shorter than the palette; entries past its end are
                    // opaque.
                    rgba[o + 3] = paletteAlpha != null && p < paletteAlpha.Length ? paletteAlpha[p] : (byte)255;
                    break;
            }
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Restores one row from left to right, since a is read from bytes of row written earlier in
    /// the same loop. On the first row prev is empty, and the flag makes b and c zero instead of
    /// indexing it.
    /// </summary>
    static void Unfilter(byte filter, ReadOnlySpan<byte> src, Span<byte> row, ReadOnlySpan<byte> prev, int bpp, bool first)
    {
        for (int x = 0; x < src.Length; x++)
        {
            int a = x >= bpp ? row[x - bpp] : 0;
            int b = first ? 0 : prev[x];
            int c = x >= bpp && !first ? prev[x - bpp] : 0;
            // Sums are made in int and cut to a byte, so they wrap modulo 256: 200 + 100 gives 44.
            // The average is halved before that cut, so its carry isn't lost.
            row[x] = filter switch
            {
                1 => (byte)(src[x] + a),
                2 => (byte)(src[x] + b),
                3 => (byte)(src[x] + ((a + b) >> 1)),
                4 => (byte)(src[x] + Paeth(a, b, c)),
                _ => src[x],
            };
        }
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 12 the estimate is 18, the distances are 8, 2 and 6, and b wins. Changing the
        // tie order would garble existing images.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>A texture holding the image's pixels (same top-row-first RGBA layout, shared array).</summary>
    public static Texture2D ToTexture(PngImage image, string name = "") =>
        new() { name = name, width = image.width, height = image.height, pixels = image.rgba };

    /// <summary>Decodes PNG bytes straight into a texture.</summary>
    public static Texture2D DecodeTexture(byte[] data, string file = "image") =>
        ToTexture(Decode(data, file), Path.GetFileNameWithoutExtension(file));

    public static byte[] Encode(Texture2D texture) => Encode(texture.width, texture.height, texture.pixels);

    /// <summary>Encodes top-row-first RGBA pixels as an RGBA PNG.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) throw new ArgumentOutOfRangeException(nameof(width), $"size {width}x{height} is out of range");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        int stride = width * 4;
        var filtered = new byte[(stride + 1) * height];
        var candidate = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * stride, stride);
            var prev = y == 0 ? default : rgba.Slice((y - 1) * stride, stride);
            // Pick the filter with the smallest sum of signed residues: the usual heuristic, deterministic.
            long best = long.MaxValue;
            // Tries all five filters on the row. Filter 0 always beats the starting score, and the
            // strict comparison below lets the lower number win a tie, which keeps the output
            // repeatable.
            for (byte f = 0; f <= 4; f++)
            {
                long score = 0;
                for (int x = 0; x < stride; x++)
                {
                    int a = x >= 4 ? row[x - 4] : 0, b = y > 0 ? prev[x] : 0, c = x >= 4 && y > 0 ? prev[x - 4] : 0;
                    // Predicts from the unfiltered pixels, which are what the decoder will have
                    // restored by then. With 5 after a left neighbour of 250, filter 1 stores 11,
                    // and 11 + 250 wraps back to 5.
                    var v = (byte)(row[x] - f switch { 1 => a, 2 => b, 3 => (a + b) >> 1, 4 => Paeth(a, b, c), _ => 0 });
                    candidate[x] = v;
                    // Counts the byte as a signed distance from zero, so 255 costs 1, not 255.
                    score += (sbyte)v < 0 ? -(sbyte)v : v;
                }
                if (score < best)
                {
                    best = score;
                    filtered[y * (stride + 1)] = f;
                    candidate.CopyTo(filtered, y * (stride + 1) + 1);
                }
            }
        }

        var zdata = new MemoryStream();
        // Disposing the compressor writes the end of the zlib stream, so it must happen before
        // zdata is read. Leaving zdata open keeps its Length usable afterwards.
        using (var z = new ZLibStream(zdata, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(filtered);

        var png = new MemoryStream();
        png.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr[4..], (uint)height);
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = ihdr[11] = ihdr[12] = 0;
        Chunk(png, "IHDR"u8, ihdr);
        // GetBuffer returns the whole backing array, which can be longer than the data, hence the
        // cut to Length.
        Chunk(png, "IDAT"u8, zdata.GetBuffer().AsSpan(0, (int)zdata.Length));
        Chunk(png, "IEND"u8, default);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, body and CRC in the layout DecodeCore checks. An empty body is valid
    /// and gives a 12-byte chunk, as for IEND.
    /// </summary>
    static void Chunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(n, (uint)body.Length);
        s.Write(n);
        s.Write(type);
        s.Write(body);
        var crc = new System.IO.Hashing.Crc32();
        crc.Append(type);
        crc.Append(body);
        BinaryPrimitives.WriteUInt32BigEndian(n, crc.GetCurrentHashAsUInt32());
        s.Write(n);
    }
}
