using Trellis.ContentBuilder;
using static Trellis.Game.Tests.ColourVision;

namespace Trellis.Game.Tests;

/// <summary>
/// The group colours stay apart for every eye (CIEDE2000, see <see cref="ColourVision"/>).
/// Thresholds: full colour 18 (the first release's two pinks were 16.5 apart); protanopia, deuteranopia and tritanopia 10; greyscale 4 (about
/// five steps of lightness at mid grey). The soil's top and the frame stay 10 from every group
/// colour in full colour and under each deficiency, and the soil's top 3 in greyscale; the tile
/// sides and the frame are left out of the greyscale check, since no stone stands on them and
/// they differ from a stone by height and shading. The symbols remain the second cue.
/// </summary>
public class PaletteTests
{
    static readonly (View view, double min)[] PairThresholds =
        [(View.Colour, 18), (View.Protan, 10), (View.Deutan, 10), (View.Tritan, 10), (View.Grey, 4)];

    static string[] Groups => Enumerable.Range(0, BoardPalette.GroupCount).Select(BoardPalette.GroupHex).ToArray();

    [Fact]
    public void Every_pair_of_group_colours_stays_apart_in_colour_greyscale_and_each_colour_blindness()
    {
        var g = Groups;
        Assert.Equal(g.Length, g.Distinct().Count());
        var faults = new List<string>();
        foreach (var (view, min) in PairThresholds)
            for (int i = 0; i < g.Length; i++)
                for (int j = i + 1; j < g.Length; j++)
                {
                    var d = Distance(g[i], g[j], view);
                    if (d < min) faults.Add($"{view}: {BoardPalette.GroupName(i)} {g[i]} / {BoardPalette.GroupName(j)} {g[j]} only {d:F1} apart (needs {min})");
                }
        Assert.Empty(faults);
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
