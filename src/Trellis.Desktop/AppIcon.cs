using System.Numerics;

namespace Trellis.Desktop;

/// <summary>
/// The game's icon, drawn from shapes so every size is sharp: a rounded bed of soil with a 3×3 grid
/// of tiles and a green path joining two anchor stones. The window uses it; packaging/linux holds
/// the same pictures as PNG files (a test keeps them equal).
/// </summary>
public static class AppIcon
{
    public static readonly int[] Sizes = [16, 32, 48, 64, 128, 256];

    static readonly Vector4 Soil = Rgb(0x8A, 0x5A, 0x36), Tile = Rgb(0xC8, 0x9B, 0x6D), Path = Rgb(0x4C, 0xA6, 0x4A),
        Anchor = Rgb(0x2E, 0x7D, 0x32), Rim = Rgb(0xF4, 0xE9, 0xD8);

    static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>RGBA pixels, rows from the top, of the icon at <paramref name="size"/>×<paramref name="size"/>.</summary>
    public static byte[] Pixels(int size)
    {
        var rgba = new byte[size * size * 4];
        const int samples = 4;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var sum = Vector4.Zero;
                for (int sy = 0; sy < samples; sy++)
                    for (int sx = 0; sx < samples; sx++)
                        sum += Shade((x + (sx + 0.5f) / samples) / size, (y + (sy + 0.5f) / samples) / size);
                var c = sum / (samples * samples);
                int i = (y * size + x) * 4;
                // Colours are stored premultiplied while summing; back to straight alpha.
                float a = c.W;
                rgba[i] = ToByte(a > 0 ? c.X / a : 0);
                rgba[i + 1] = ToByte(a > 0 ? c.Y / a : 0);
                rgba[i + 2] = ToByte(a > 0 ? c.Z / a : 0);
                rgba[i + 3] = ToByte(a);
            }
        return rgba;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // One sample at (u, v) in 0..1, premultiplied.
    static Vector4 Shade(float u, float v)
    {
        var p = new Vector2(u, v);
        if (RoundedBox(p, new Vector2(0.5f, 0.5f), new Vector2(0.46f, 0.46f), 0.16f) > 0) return Vector4.Zero;
        var colour = Soil;
        // The 3×3 tiles.
        const float cell = 0.8f / 3f, gap = 0.025f;
        float lu = (u - 0.1f) / cell, lv = (v - 0.1f) / cell;
        if (lu >= 0 && lv >= 0 && lu < 3 && lv < 3)
        {
            float fu = (lu - MathF.Floor(lu)) * cell, fv = (lv - MathF.Floor(lv)) * cell;
            if (fu > gap && fu < cell - gap && fv > gap && fv < cell - gap) colour = Tile;
        }
        // The path: from the top-left cell down, across the bottom row and up to the right column's middle.
        Vector2 C(int col, int row) => new(0.1f + (col + 0.5f) * cell, 0.1f + (row + 0.5f) * cell);
        Vector2[] route = [C(0, 0), C(0, 2), C(2, 2), C(2, 1)];
        float d = float.MaxValue;
        for (int i = 0; i + 1 < route.Length; i++) d = MathF.Min(d, Segment(p, route[i], route[i + 1]));
        if (d < 0.075f) colour = Path;
        foreach (var end in new[] { route[0], route[^1] })
        {
            float r = Vector2.Distance(p, end);
            if (r < 0.11f) colour = r > 0.085f ? Rim : Anchor;
        }
        return new Vector4(colour.X, colour.Y, colour.Z, 1f);
    }

    static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + t * ab);
    }

    // Signed distance to a rounded box (negative inside).
    static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }
}
