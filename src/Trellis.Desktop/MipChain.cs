using Raylib_cs;

namespace Trellis.Desktop;

/// <summary>
/// Mipmaps made on the CPU and uploaded with the texture. The driver's own generation
/// (glGenerateMipmap) cost a software renderer 40–60 ms on its first call at start-up; a 2×2 box
/// filter here is what it computes for a halving anyway.
/// </summary>
public static unsafe class MipChain
{
    /// <summary>Levels of a full chain down to 1×1, as GL sizes them (each side halved, rounded down, at least 1).</summary>
    public static int Levels(int width, int height)
    {
        int n = 1;
        for (int s = Math.Max(width, height); s > 1; s >>= 1) n++;
        return n;
    }

    /// <summary>Every level, one after another, the first being <paramref name="pixels"/> itself.</summary>
    public static byte[] Build(ReadOnlySpan<byte> pixels, int width, int height, int bytesPerPixel)
    {
        int levels = Levels(width, height);
        long total = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += (long)w * h * bytesPerPixel;
        var chain = new byte[total];
        pixels[..(width * height * bytesPerPixel)].CopyTo(chain);
        int src = 0, dst = width * height * bytesPerPixel;
        for (int i = 1, sw = width, sh = height; i < levels; i++)
        {
            int w = Math.Max(1, sw / 2), h = Math.Max(1, sh / 2);
            for (int y = 0; y < h; y++)
            {
                // An odd side's last row or column is folded into the one before it.
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < w; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int a = src + (y0 * sw + x0) * bytesPerPixel, b = src + (y0 * sw + x1) * bytesPerPixel;
                    int c = src + (y1 * sw + x0) * bytesPerPixel, d = src + (y1 * sw + x1) * bytesPerPixel;
                    int o = dst + (y * w + x) * bytesPerPixel;
                    for (int k = 0; k < bytesPerPixel; k++)
                        chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            }
            src = dst;
            dst += w * h * bytesPerPixel;
            sw = w;
            sh = h;
        }
        return chain;
    }

    /// <summary>A texture with its whole chain; <paramref name="pixels"/> is the first level only, or the chain <see cref="Build"/> made.</summary>
    public static Texture2D Upload(ReadOnlySpan<byte> pixels, int width, int height, PixelFormat format, bool chained = false)
    {
        int bpp = format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8 => 3,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => throw new ArgumentException($"no CPU mipmaps for {format}", nameof(format)),
        };
        var chain = chained ? pixels : Build(pixels, width, height, bpp);
        fixed (byte* p = chain)
            return Raylib.LoadTextureFromImage(new Image { Data = p, Width = width, Height = height, Mipmaps = Levels(width, height), Format = format });
    }
}
