namespace Trellis.Desktop.Tests;

public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(64, 64, 7)]
    [InlineData(5, 3, 3)]
    [InlineData(1, 8, 4)]
    [InlineData(1000, 24, 10)]
    public void A_chain_runs_down_to_one_pixel_as_GL_sizes_it(int w, int h, int levels) => Assert.Equal(levels, MipChain.Levels(w, h));

    [Fact]
    public void Each_level_averages_the_two_by_two_below_and_odd_edges_stay_in_range()
    {
        // 3×2, one channel: level 1 is 1×1 from the first 2×2 block (the odd column is left out,
        // as GL's halving rounds down); a 1×3 column folds its last row into the one before.
        var chain = MipChain.Build([0, 100, 255, 40, 60, 255], 3, 2, 1);
        Assert.Equal(new byte[] { 0, 100, 255, 40, 60, 255, 50 }, chain);

        var column = MipChain.Build([10, 20, 30, 40, 50, 60], 1, 3, 2);
        Assert.Equal(new byte[] { 10, 20, 30, 40, 50, 60, 20, 30 }, column);
    }
}
