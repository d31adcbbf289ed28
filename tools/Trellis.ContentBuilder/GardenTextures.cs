/*
 * Makes the garden's textures from square height fields of values 0 to 1, stored row by row. Noise
 * builds a field from a fixed seed, BedHeight adds pebbles to it, and Colourise or NormalMap turns
 * the result into a texture. Soil colours and soil normals each rebuild the field from the same
 * seeds, so their bumps line up. Every neighbour lookup wraps round the edges, which keeps the
 * tiles seamless.
 */
using System.Numerics;
using Trellis.Engine;

namespace Trellis.ContentBuilder;

/// <summary>Procedural tileable textures of the garden: the bed's soil with its normal map, and the lawn.</summary>
public static class GardenTextures
{
    /// <summary>
    /// The octave periods used here, 4 to 32, divide this evenly, so lattice cells are whole
    /// pixels.
    /// </summary>
    public const int Size = 64;

    /// <summary>Raked soil with crumbs and a few pebbles; one repeat is one cell.</summary>
    public static Texture2D BedSoil() => Colourise(BedHeight(), "GardenBed", h =>
        BoardPalette.Mix(Color.FromHex("5E3F2A"), Color.FromHex("A57650"), h));

    /// <summary>Tangent-space normals of the same height field (x right, y up the image, z out).</summary>
    public static Texture2D BedNormals() => NormalMap(BedHeight(), 2.2f, "GardenBedNormal");

    /// <summary>Short lawn, light and dark tufts mixed.</summary>
    public static Texture2D Lawn()
    {
        var h = Noise(0x1a3, [(4, 0.35f), (8, 0.3f), (32, 0.35f)]);
        return Colourise(h, "Lawn", v => BoardPalette.Mix(Color.FromHex("5E9A3E"), Color.FromHex("9CCB63"), v));
    }

    static float[] BedHeight()
    {
        var h = Noise(0xbed, [(4, 0.3f), (8, 0.3f), (16, 0.25f), (32, 0.15f)]);
        // A generator of its own keeps the pebbles in place when the octaves above change.
        var rng = new Rng(0xbed5);
        // Pebbles: small raised discs.
        for (int p = 0; p < 6; p++)
        {
            float cx = rng.Range(0, Size), cy = rng.Range(0, Size), r = rng.Range(1.5f, 3f);
            // The radius stays at 3 or less, so 4 pixels each way cover a whole pebble.
            for (int y = -4; y <= 4; y++)
                for (int x = -4; x <= 4; x++)
                {
                    var d = MathF.Sqrt(x * x + y * y) / r;
                    if (d >= 1) continue;
                    int ix = Wrap((int)cx + x), iy = Wrap((int)cy + y);
                    // A pebble rises from 0.75 at its rim to 1 in the middle; Max keeps soil that
                    // is already higher, and the field stays within 0 to 1.
                    h[iy * Size + ix] = Math.Max(h[iy * Size + ix], 0.75f + 0.25f * MathF.Sqrt(1 - d * d));
                }
        }
        return h;
    }

    /// <summary>Sum of wrapping value-noise octaves (period in lattice cells, weight), normalised to 0..1.</summary>
    static float[] Noise(ulong seed, (int period, float weight)[] octaves)
    {
        var rng = new Rng(seed);
        var h = new float[Size * Size];
        foreach (var (period, weight) in octaves)
        {
            var lattice = new float[period * period];
            for (int i = 0; i < lattice.Length; i++) lattice[i] = rng.NextFloat();
            float cell = (float)Size / period;
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    float fx = x / cell, fy = y / cell;
                    int x0 = (int)fx, y0 = (int)fy;
                    float u = Smooth(fx - x0), v = Smooth(fy - y0);
                    // The last cell blends back to the first: with period 4 a cell is 16 pixels,
                    // so x = 60 gives fx = 3.75 and mixes columns 3 and 0.
                    int x1 = (x0 + 1) % period, y1 = (y0 + 1) % period;
                    float a = lattice[y0 * period + x0], b = lattice[y0 * period + x1];
                    float c = lattice[y1 * period + x0], d = lattice[y1 * period + x1];
                    h[y * Size + x] += weight * (a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v);
                }
        }
        float lo = h.Min(), hi = h.Max();
        // The lower bound avoids dividing by zero on a flat field, which becomes all zeros.
        for (int i = 0; i < h.Length; i++) h[i] = (h[i] - lo) / Math.Max(1e-6f, hi - lo);
        return h;
    }

    static Texture2D Colourise(float[] h, string name, Func<float, Color> colour)
    {
        var t = new Texture2D(Size, Size, name) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Repeat };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                t.SetPixel(x, y, colour(h[y * Size + x]));
        t.Apply();
        return t;
    }

    static Texture2D NormalMap(float[] h, float strength, string name)
    {
        var t = new Texture2D(Size, Size, name) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Repeat };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = h[y * Size + Wrap(x + 1)] - h[y * Size + Wrap(x - 1)];
                // Rows count downwards while the normal's y points up, so the row above comes
                // first.
                float dy = h[Wrap(y - 1) * Size + x] - h[Wrap(y + 1) * Size + x];
                var n = Vector3.Normalize(new Vector3(-dx * strength, -dy * strength, 1f));
                // Maps -1..1 to 0..1: flat ground gives (0.5, 0.5, 1), and dx = 0.1 at strength
                // 2.2 gives a red of about 0.39.
                t.SetPixel(x, y, new Color(n.X * 0.5f + 0.5f, n.Y * 0.5f + 0.5f, n.Z * 0.5f + 0.5f, 1f));
            }
        t.Apply();
        return t;
    }

    static float Smooth(float u) => u * u * (3 - 2 * u);
    /// <summary>
    /// The second modulo handles negatives: -2 becomes 62.
    /// </summary>
    static int Wrap(int i) => ((i % Size) + Size) % Size;
}
