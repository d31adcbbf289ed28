/*
 * Checks the PNG encoder and decoder by round trip, by hand-built images and by damaged input.
 * Round-trip tests feed Png.Encode into Png.Decode, which alone could hide a mistake shared by
 * both. Hand therefore assembles images without the encoder, filtering rows through Paeth and
 * writing chunks through Chunk, to cover colour types, an interlaced header and 16-bit depth. The
 * damage test alters or builds a bad image and expects an exception that starts with the supplied
 * file name.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Trellis.Engine;

namespace Trellis.Engine.Tests.Content;

public class PngTests
{
    [Fact]
    public void Round_trip_keeps_every_pixel_and_is_reproducible()
    {
        // Width and height differ, so swapping them or using the wrong stride shows up in the
        // comparison.
        const int w = 37, h = 23;
        var rgba = new byte[w * h * 4];
        var rng = new Rng(7);
        // Alpha is the pixel index modulo 256, so the 851 pixels cover all alpha values. Colour is
        // noise of about 0 to 63 plus 3 per row; in the last row, 22, that adds 66, so the sum
        // stays near 130 and fits a byte.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i % 4 == 3 ? (i / 4) % 256 : rng.Range(0, 256) / 4 + (i / (w * 4)) * 3);
        var png = Png.Encode(w, h, rgba);
        Assert.Equal(png, Png.Encode(w, h, rgba));
        var img = Png.Decode(png);
        Assert.Equal((w, h), (img.width, img.height));
        Assert.Equal(rgba, img.rgba);
        Assert.Equal(Color.FromBytes(rgba[0], rgba[1], rgba[2], rgba[3]), img.GetPixel(0, 0));
    }

    [Theory]
    [InlineData(0, 1)] // grey
    [InlineData(2, 3)] // RGB
    [InlineData(4, 2)] // grey + alpha
    [InlineData(3, 1)] // palette with transparency
    public void Other_colour_types_expand_to_rgba(int colorType, int channels)
    {
        // 2x2 image, each row filtered differently (Sub, then Paeth).
        var samples = new byte[4 * channels];
        // Palette samples alternate between indexes 0 and 1, the two entries Hand defines. Other
        // samples climb by 20; the largest case, RGB with 12 samples, ends at 10 + 11 * 20 = 230,
        // still within a byte.
        for (int i = 0; i < samples.Length; i++) samples[i] = (byte)(colorType == 3 ? i % 2 : 10 + i * 20);
        var png = Hand(colorType, 2, 2, samples, channels);
        var img = Png.Decode(png);
        for (int p = 0; p < 4; p++)
        {
            var s = samples.AsSpan(p * channels, channels);
            byte[] expected = colorType switch
            {
                0 => [s[0], s[0], s[0], 255],
                2 => [s[0], s[1], s[2], 255],
                4 => [s[0], s[0], s[0], s[1]],
                _ => s[0] == 0 ? [255, 0, 0, 128] : [0, 0, 255, 255],
            };
            Assert.Equal(expected, img.rgba.AsSpan(p * 4, 4).ToArray());
        }
    }

    [Theory]
    [InlineData("signature", "not a PNG image")]
    [InlineData("crc", "CRC mismatch")]
    [InlineData("cut", "truncated PNG")]
    [InlineData("interlaced", "interlaced")]
    [InlineData("16-bit", "bit depth 16")]
    [InlineData("short data", "image data is short")]
    public void Damaged_or_unsupported_images_give_a_clear_error(string damage, string expected)
    {
        var png = Png.Encode(2, 2, new byte[16]);
        // Byte 20 is the first byte of the height in IHDR, so its stored CRC no longer fits.
        // Cutting 8 bytes leaves only the length field of the closing chunk. The default case
        // supplies 8 samples for a stride of 8, so one row exists where the header promises two.
        var bad = damage switch
        {
            "signature" => [0, .. png[1..]],
            "crc" => Flip(png, 20),
            "cut" => png[..(png.Length - 8)],
            "interlaced" => Hand(6, 2, 2, new byte[16], 4, interlace: 1),
            "16-bit" => Hand(6, 2, 2, new byte[16], 4, depth: 16),
            _ => Hand(6, 2, 2, new byte[8], 4),
        };
        var e = Assert.Throws<ContentFormatException>(() => Png.Decode(bad, "ui/a.png"));
        Assert.StartsWith("ui/a.png: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    static byte[] Flip(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 1; return c; }

    /// <summary>A PNG written by hand, independent of our encoder: row 0 Sub-filtered, later rows Paeth.</summary>
    static byte[] Hand(int colorType, int w, int h, byte[] samples, int channels, int depth = 8, int interlace = 0)
    {
        var stride = w * channels;
        var raw = new List<byte>();
        for (int y = 0; y < Math.Min(h, samples.Length / stride); y++)
        {
            var filter = y == 0 ? 1 : 4;
            raw.Add((byte)filter);
            for (int x = 0; x < stride; x++)
            {
                // Neighbours outside the image count as 0, and the left neighbour is one whole
                // pixel back, not one byte. The difference wraps modulo 256: 10 after 30 is stored
                // as 236.
                int cur = samples[y * stride + x];
                int a = x >= channels ? samples[y * stride + x - channels] : 0;
                int b = y > 0 ? samples[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? samples[(y - 1) * stride + x - channels] : 0;
                int pred = filter == 1 ? a : Paeth(a, b, c);
                raw.Add((byte)(cur - pred));
            }
        }
        var z = new MemoryStream();
        // Disposing the compressor flushes its last data, which must happen before z is read; the
        // true argument leaves z open.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true)) zs.Write(raw.ToArray());

        var o = new MemoryStream();
        o.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = (byte)depth; ihdr[9] = (byte)colorType; ihdr[12] = (byte)interlace;
        Chunk(o, "IHDR", ihdr);
        if (colorType == 3)
        {
            // Only index 0 gets a transparency entry, so red decodes with alpha 128 and blue falls
            // back to 255.
            Chunk(o, "PLTE", [255, 0, 0, 0, 0, 255]);
            Chunk(o, "tRNS", [128]);
        }
        // An ancillary chunk the decoder has to pass over without disturbing the image.
        Chunk(o, "tEXt", "Comment\0hand made"u8.ToArray());
        Chunk(o, "IDAT", z.ToArray());
        Chunk(o, "IEND", []);
        return o.ToArray();
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to a, then b, then c, and this order must match the decoder. For a = 10, b = 20,
        // c = 10 the estimate is 20, so b wins with distance 0.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void Chunk(Stream s, string type, byte[] body)
    {
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        var n = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, body.Length);
        s.Write(n);
        s.Write(t);
        s.Write(body);
        // The CRC covers type and body but not the length; n can be reused because the length has
        // already been written.
        BinaryPrimitives.WriteUInt32BigEndian(n, System.IO.Hashing.Crc32.HashToUInt32([.. t, .. body]));
        s.Write(n);
    }
}
