/*
 * Draws the plot into an RGBA byte buffer that Png.Encode turns into the image. Draw paints white
 * first, then the grid lines, then the bars, so later layers cover earlier ones. Sizes and grades
 * are matched by index, and grades must not be empty, because Max would throw.
 */
using Trellis.Engine;

/// <summary>The grade curve as a PNG: one bar per level in table order, coloured by board size, on
/// faint lines every ten grade points (one per technique rank).</summary>
static class GradePlot
{
    const int BarWidth = 5, Height = 320, Margin = 12;

    static readonly (byte R, byte G, byte B)[] SizeColours =
    [
        (0xE6, 0x9F, 0x00), (0x56, 0xB4, 0xE9), (0x00, 0x9E, 0x73), (0xD5, 0x5E, 0x00), (0xCC, 0x79, 0xA7),
        (0x00, 0x72, 0xB2), (0xF0, 0xE4, 0x42), (0x99, 0x99, 0x99),
    ];

    public static byte[] Draw(int[] sizes, int[] grades)
    {
        int width = 2 * Margin + sizes.Length * BarWidth;
        // The next ten strictly above the highest grade, so no bar reaches the top line: 47 gives
        // 50, and 50 gives 60.
        int top = Math.Max(10, (grades.Max() / 10 + 1) * 10);
        var px = new byte[width * Height * 4];
        void Set(int x, int y, (byte R, byte G, byte B) c)
        {
            int i = (y * width + x) * 4;
            px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = 255;
        }
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < width; x++) Set(x, y, (255, 255, 255));
        int plotH = Height - 2 * Margin;
        // Image rows count downwards, so a higher grade gives a smaller y: with top 50, grade 47
        // lands on row 30 and grade 0 on row 308.
        int Y(int g) => Height - Margin - g * plotH / top;
        for (int g = 0; g <= top; g += 10)
            for (int x = Margin; x < width - Margin; x++) Set(x, Y(g), g == 0 ? ((byte)60, (byte)60, (byte)60) : ((byte)220, (byte)220, (byte)220));
        var sizeOrder = sizes.Distinct().Order().ToList();
        for (int i = 0; i < sizes.Length; i++)
        {
            // The colour follows the size's rank among the sizes present, so one size can change
            // colour between tables; a ninth size reuses the first colour.
            var c = SizeColours[sizeOrder.IndexOf(sizes[i]) % SizeColours.Length];
            int x0 = Margin + i * BarWidth;
            for (int y = Y(grades[i]); y < Y(0); y++)
                for (int x = x0; x < x0 + BarWidth - 1; x++) Set(x, y, c);
        }
        return Png.Encode(width, Height, px);
    }
}
