using System.Numerics;
using Trellis.ContentBuilder;
using Trellis.Engine;
using static Trellis.Game.Tests.ColourVision;

namespace Trellis.Game.Tests;

/// <summary>
/// The group colours stay apart for every eye (CIEDE2000, see <see cref="ColourVision"/>).
/// The table's twelve colours: full colour 18 (the first release's two pinks were 16.5 apart);
/// protanopia, deuteranopia and tritanopia 10; greyscale 4 (about five steps of lightness at mid
/// grey). Eighteen colours cannot keep that, so a pair with one of the six garden colours (only
/// 13×13 and 14×14 boards use them) needs full colour 17 and each deficiency 9, and nothing in grey:
/// wherever a pair falls short of the twelve's thresholds in any view, their symbols must differ
/// in at least half their area, seen at the size a 14×14 board at 540×960 draws an anchor's symbol
/// (16 pixels across). The soil's top and the frame stay 10 from every group colour in full colour
/// and under each deficiency, and the soil's top 3 in greyscale; the tile sides and the frame are
/// left out of the greyscale check, since no stone stands on them and they differ from a stone by
/// height and shading.
/// </summary>
public class PaletteTests
{
    static readonly (View view, double table, double garden)[] PairThresholds =
        [(View.Colour, 18, 17), (View.Protan, 10, 9), (View.Deutan, 10, 9), (View.Tritan, 10, 9), (View.Grey, 4, 0)];

    /// <summary>Least share of their area two near-coloured groups' symbols differ in.</summary>
    const double SymbolApart = 0.5;

    static string[] Groups => Enumerable.Range(0, BoardPalette.GroupCount).Select(BoardPalette.GroupHex).ToArray();

    [Fact]
    public void Every_pair_of_group_colours_stays_apart_in_colour_greyscale_and_each_colour_blindness()
    {
        var g = Groups;
        Assert.Equal(g.Length, g.Distinct().Count());
        var faults = new List<string>();
        foreach (var (view, table, garden) in PairThresholds)
            for (int i = 0; i < g.Length; i++)
                for (int j = i + 1; j < g.Length; j++)
                {
                    var min = j < BoardPalette.TableGroupCount ? table : garden;
                    var d = Distance(g[i], g[j], view);
                    if (d < min) faults.Add($"{view}: {BoardPalette.GroupName(i)} {g[i]} / {BoardPalette.GroupName(j)} {g[j]} only {d:F1} apart (needs {min})");
                }
        Assert.Empty(faults);
    }

    [Fact]
    public void Groups_near_in_any_view_wear_symbols_that_differ_clearly_at_a_14x14_boards_size()
    {
        var shapes = Enum.GetValues<GroupSymbol>().ToDictionary(s => s, Silhouette);
        // The measure sees what a player would confuse: a circle and a hexagon at 16 pixels are near twins.
        Assert.Equal(0, Apart(shapes[GroupSymbol.Ring], shapes[GroupSymbol.Ring]));
        Assert.InRange(Apart(shapes[GroupSymbol.Circle], shapes[GroupSymbol.Hexagon]), 0, 0.2);
        Assert.Equal(BoardPalette.GroupCount, Enumerable.Range(0, BoardPalette.GroupCount).Select(BoardPalette.Symbol).Distinct().Count());

        var g = Groups;
        var faults = new List<string>();
        int near = 0;
        for (int i = 0; i < g.Length; i++)
            for (int j = i + 1; j < g.Length; j++)
            {
                var close = PairThresholds.Where(t => Distance(g[i], g[j], t.view) < t.table).Select(t => t.view).ToList();
                if (close.Count == 0) continue;
                near++;
                var (a, b) = (BoardPalette.Symbol(i), BoardPalette.Symbol(j));
                var apart = Apart(shapes[a], shapes[b]);
                if (apart < SymbolApart)
                    faults.Add($"{BoardPalette.GroupName(i)} {a} / {BoardPalette.GroupName(j)} {b}: near in {string.Join(", ", close)}, symbols differ in only {apart:P0}");
            }
        Assert.True(near > 0, "the garden colours come near some colour in grey");
        Assert.Empty(faults);
    }

    /// <summary>The symbol's top as an anchor shows it, 16×16 pixels over its span, each pixel's cover from 4×4 samples.</summary>
    static float[] Silhouette(GroupSymbol symbol)
    {
        const int N = 16, S = 4;
        const float radius = 0.24f, span = 2.2f * radius;
        var k = new MeshKit();
        BoardSymbols.Add(k, symbol, new Vector2(0.5f, 0.5f), radius, 0f, 1f, Color.white);
        var mesh = k.ToMesh("symbol");
        var tops = new List<(Vector2 a, Vector2 b, Vector2 c)>();
        for (int t = 0; t < mesh.triangles.Length; t += 3)
        {
            var v = mesh.triangles.AsSpan(t, 3).ToArray().Select(i => mesh.vertices[i]).ToArray();
            if (v.All(p => p.Y > 0.999f)) tops.Add((new(v[0].X, v[0].Z), new(v[1].X, v[1].Z), new(v[2].X, v[2].Z)));
        }
        static float Side(Vector2 o, Vector2 u, Vector2 p) => (u.X - o.X) * (p.Y - o.Y) - (u.Y - o.Y) * (p.X - o.X);
        static bool Inside(Vector2 p, (Vector2 a, Vector2 b, Vector2 c) t)
        {
            float d1 = Side(t.a, t.b, p), d2 = Side(t.b, t.c, p), d3 = Side(t.c, t.a, p);
            return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
        }
        var cover = new float[N * N];
        float lo = 0.5f - span / 2;
        for (int py = 0; py < N; py++)
            for (int px = 0; px < N; px++)
            {
                int hits = 0;
                for (int sy = 0; sy < S; sy++)
                    for (int sx = 0; sx < S; sx++)
                    {
                        var p = new Vector2(lo + (px + (sx + 0.5f) / S) * span / N, lo + (py + (sy + 0.5f) / S) * span / N);
                        if (tops.Any(t => Inside(p, t))) hits++;
                    }
                cover[py * N + px] = hits / (float)(S * S);
            }
        return cover;
    }

    /// <summary>Share of the two silhouettes' joint area that only one covers (0 the same, 1 disjoint).</summary>
    static double Apart(float[] a, float[] b)
    {
        double only = 0, either = 0;
        for (int i = 0; i < a.Length; i++) { only += Math.Abs(a[i] - b[i]); either += Math.Max(a[i], b[i]); }
        return only / either;
    }

    [Theory]
    [InlineData(BoardPalette.SoilTopHex, 3.0)]
    [InlineData(BoardPalette.WoodHex, null)]
    [InlineData(BoardPalette.WoodLightHex, null)]
    public void Soil_and_frame_are_not_confusable_with_any_group_colour(string ground, double? greyMin)
    {
        var faults = new List<string>();
        foreach (var hex in Groups)
        {
            foreach (var view in new[] { View.Colour, View.Protan, View.Deutan, View.Tritan })
                if (Distance(ground, hex, view) < 10) faults.Add($"{view}: {ground} near {hex}");
            if (greyMin is { } m && Distance(ground, hex, View.Grey) < m) faults.Add($"Grey: {ground} near {hex}");
        }
        Assert.Empty(faults);
    }

    [Theory]
    // Sharma, Wu and Dalal's test pairs for CIEDE2000.
    [InlineData(50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425)]
    [InlineData(50, -1.3802, -84.2814, 50, 0, -82.7485, 1.0000)]
    [InlineData(50, 2.5, 0, 73, 25, -18, 27.1492)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(22.7233, 20.0904, -46.694, 23.0331, 14.973, -42.5619, 2.0373)]
    public void The_colour_distance_is_ciede2000(double l1, double a1, double b1, double l2, double a2, double b2, double expected) =>
        Assert.Equal(expected, Ciede2000((l1, a1, b1), (l2, a2, b2)), 3);

    [Fact]
    public void The_simulations_keep_grey_grey_and_the_old_palettes_twins_are_caught()
    {
        foreach (var view in Views) Assert.InRange(Distance("808080", "808080", view), 0, 1e-9);
        foreach (var view in Views) Assert.True(Distance("808080", "7F7F7F", view) < 1, view.ToString());
        // The first release's orange and sky blue were one grey, its two pinks near twins.
        Assert.True(Distance("E69F00", "56B4E9", View.Grey) < 1);
        Assert.True(Distance("CC79A7", "FFAFBF", View.Colour) < 18);
    }
}
