/*
 * Pins down the exact lines a log capture returns and the numbers Rng produces. The generator is
 * compared with fixed values for one seed, then drawn from many times to check the bounds of its
 * ranges.
 */
using Trellis.Engine;

namespace Trellis.Engine.Tests;

public class LogAndRandomTests
{
    [Fact]
    public void Capture_sees_exact_lines_of_this_thread_in_order()
    {
        using var log = Log.Capture();
        Log.Info("游戏暂停 一切停止");
        Log.Error("uimain init failed ! (uimain加载失败了!)");
        Assert.Equal(new[] { new LogLine(LogLevel.Info, "游戏暂停 一切停止"), new LogLine(LogLevel.Error, "uimain init failed ! (uimain加载失败了!)") }, log.Lines);
    }

    [Fact]
    public void Random_matches_reference_xoshiro256starstar_with_splitmix_seeding()
    {
        // Values from an independent reference implementation: the level table depends on this stream.
        var rng = new Rng(42);
        Assert.Equal(0x15780b2e0c2ec716UL, rng.NextUInt64());
        Assert.Equal(0x6104d9866d113a7eUL, rng.NextUInt64());
        Assert.Equal(0xae17533239e499a1UL, rng.NextUInt64());
        // Setting the seed again restarts the stream. NextUInt then returns the upper half of the
        // first 64-bit value: 0x15780b2e from 0x15780b2e0c2ec716.
        rng.SetSeed(42);
        Assert.Equal(0x15780b2eu, rng.NextUInt());
    }

    [Fact]
    public void Every_range_includes_its_lower_bound_and_never_its_upper_one()
    {
        var r = new Rng(1);
        var seen = new HashSet<int>();
        // Each starts at the opposite end of the interval, so the draws pull them apart towards 0
        // and 1.
        float low = 1, high = 0;
        for (int i = 0; i < 10_000; i++)
        {
            int v = r.Range(3, 7);
            Assert.InRange(v, 3, 6);
            seen.Add(v);
            float f = r.NextFloat();
            Assert.True(f >= 0f && f < 1f, $"{f}");
            low = MathF.Min(low, f); high = MathF.Max(high, f);
            float g = r.Range(2f, 3f);
            Assert.True(g >= 2f && g < 3f, $"{g}");
        }
        Assert.Equal(4, seen.Count);
        Assert.True(low < 0.001f && high > 0.999f);
        // An empty or reversed range gives its lower bound, whereas Next(0) throws.
        Assert.Equal(5, r.Range(5, 5));
        Assert.Equal(5, r.Range(5, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.Next(0));
    }
}
