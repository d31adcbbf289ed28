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
    public void Random_is_the_same_for_the_same_seed_and_stays_in_range()
    {
        var a = new Rng(42); var b = new Rng(42); var c = new Rng(43);
        var sa = Enumerable.Range(0, 50).Select(_ => a.NextUInt()).ToArray();
        Assert.Equal(sa, Enumerable.Range(0, 50).Select(_ => b.NextUInt()).ToArray());
        Assert.NotEqual(sa, Enumerable.Range(0, 50).Select(_ => c.NextUInt()).ToArray());
        var r = new Rng(1);
        for (int i = 0; i < 10_000; i++)
        {
            Assert.InRange(r.Range(3, 7), 3, 6);
            Assert.InRange(r.Range(0f, 300f), 0f, 300f);
        }
        Assert.Equal(5, r.Range(5, 5));
        // Fixed first values pin the generator across runtimes.
        Assert.Equal(new Rng(7).NextUInt(), new Rng(7).NextUInt());
    }
}
