/*
 * Paints sprite definitions and packs them into one RGBA image. Pack first fixes a place for each
 * sprite, since the image height is known only after the last shelf, then paints each on its own
 * canvas and copies it in. The result lists where each landed, and its indexer finds one by name,
 * throwing if there is none.
 */
using System.Numerics;

namespace Trellis.ContentBuilder;

/// <summary>Where one painted sprite landed in the atlas (pixels, origin top-left).</summary>
public sealed record PackedSprite(string name, int x, int y, int width, int height, Vector4 border);

/// <summary>The painted atlas: straight-alpha RGBA rows top to bottom, and its sprites.</summary>
public sealed record PackedAtlas(int width, int height, byte[] rgba, IReadOnlyList<PackedSprite> sprites)
{
    public PackedSprite this[string name] => sprites.First(s => s.name == name);
}

/// <summary>Shelf packing: tallest first, a transparent gap around every sprite so filtering never bleeds.</summary>
public static class AtlasPacker
{
    public const int Gap = 2;

    public static PackedAtlas Pack(IReadOnlyList<SpriteDef> defs, int width = 1024)
    {
        var names = new HashSet<string>();
        foreach (var d in defs)
            if (!names.Add(d.name)) throw new ArgumentException($"sprite '{d.name}' is defined twice");

        // The first sprite on a shelf is its tallest, and ties go by name, so the layout does not
        // depend on the order of the list.
        var order = defs.OrderByDescending(d => d.height).ThenBy(d => d.name, StringComparer.Ordinal).ToList();
        var placed = new List<(SpriteDef def, int x, int y)>();
        int x = Gap, y = Gap, shelf = 0;
        foreach (var d in order)
        {
            if (d.width + 2 * Gap > width) throw new ArgumentException($"sprite '{d.name}' is wider than the atlas");
            // With 128 pixel sprites in 1024, each takes 130, so seven fit and the eighth opens a
            // new shelf.
            if (x + d.width + Gap > width) { x = Gap; y += shelf + Gap; shelf = 0; }
            placed.Add((d, x, y));
            x += d.width + Gap;
            shelf = Math.Max(shelf, d.height);
        }
        // Rounds up to a power of two: 300 rows become 512.
        var height = NextPow2(y + shelf + Gap);
        var rgba = new byte[width * height * 4];
        var sprites = new List<PackedSprite>();
        foreach (var (d, px, py) in placed)
        {
            var c = new PaintCanvas(d.width, d.height);
            d.paint(c);
            var src = c.ToBytes();
            for (int row = 0; row < d.height; row++)
                Buffer.BlockCopy(src, row * d.width * 4, rgba, ((py + row) * width + px) * 4, d.width * 4);
            sprites.Add(new PackedSprite(d.name, px, py, d.width, d.height, d.border));
        }
        sprites.Sort((a, b) => string.CompareOrdinal(a.name, b.name));
        return new PackedAtlas(width, height, rgba, sprites);
    }

    static int NextPow2(int v) { int p = 1; while (p < v) p <<= 1; return p; }
}
