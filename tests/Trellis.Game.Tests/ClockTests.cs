/*
 * Tests the game clock on a headless host whose wall clock and tick count are set by hand.
 * FunManager keeps the time and the static Fun reads it, so the tests step the host and look at
 * Fun. xUnit makes a new instance of the class for each test, so each one starts from a fresh host
 * and an initialised clock.
 */
using System.Globalization;
using Trellis.Engine;

namespace Trellis.Game.Tests;

public class ClockTests
{
    readonly HeadlessHost host = new();
    readonly FunManager clock;

    public ClockTests()
    {
        // The platform readings have to be in place before InitFunManager, which takes its start
        // from them. The 700 ms are there to be cut off.
        host.Platform.LocalNow = new DateTime(2026, 3, 4, 10, 20, 30, 700, DateTimeKind.Local);
        host.Platform.TickCount = int.MaxValue - 100; // wraps during the run
        clock = new SceneObject("root", host.Scene).AddComponent<FunManager>();
        clock.InitFunManager();
    }

    [Fact]
    public void Starts_at_local_time_truncated_to_the_second()
    {
        Assert.Same(clock, FunManager.Instance);
        Assert.Equal(new DateTime(2026, 3, 4, 10, 20, 30), Fun.Now);
        Assert.Equal(Fun.Now, Fun.GetServerDate());
    }

    [Fact]
    public void Follows_the_wall_clock_and_its_jumps_while_the_tick_reading_does_not()
    {
        // Frames of whole milliseconds: no rounding, so only the lost fraction of the start remains, plus the frame not yet stepped.
        host.FrameTime = 0.02f;
        host.Run(600f);
        var drift = host.Platform.LocalNow - Fun.Now;
        // 0.7 s lost at the start plus one 20 ms frame is 0.720; the range allows one more frame
        // and 1 ms either way.
        Assert.InRange(drift.TotalSeconds, 0.699, 0.741);

        var before = Fun.GetServerDateForEachTime();
        host.Platform.LocalNow = host.Platform.LocalNow.AddHours(1);
        // Read after the jump but before the step: the hour reaches Fun.Now only when a frame has
        // run, so the difference below is about 60 minutes.
        var serverBefore = Fun.Now;
        host.Step(0.02f);
        Assert.InRange((Fun.Now - serverBefore).TotalMinutes, 59.9, 60.1);
        Assert.InRange((Fun.GetServerDateForEachTime() - before).TotalSeconds, 0.0, 0.1);
    }

    [Fact]
    public void Each_step_adds_whole_milliseconds_halves_away_from_zero()
    {
        var t = new DateTime(2026, 1, 1);
        Assert.Equal(t.AddMilliseconds(2), FunManager.AddMs(t, 1.5));
        Assert.Equal(t.AddMilliseconds(1), FunManager.AddMs(t, 1.4999));
        Assert.Equal(t.AddMilliseconds(-2), FunManager.AddMs(t, -1.5));
    }

    [Theory]
    [InlineData(90.7, 90, 90700)]
    [InlineData(-90.7, -90, -90700)]
    [InlineData(0.4, 0, 400)]
    public void Countdowns_truncate_toward_zero(double secondsAhead, int expectSec, int expectMs)
    {
        // The deadline text has whole seconds; the rest comes from nlong and the server time's fraction.
        clock.serverTime = new DateTime(2026, 3, 4, 10, 0, 0).AddMilliseconds(-secondsAhead * 1000 % 1000);
        var whole = (int)Math.Truncate(secondsAhead);
        var deadline = new DateTime(2026, 3, 4, 10, 0, 0).ToString("G", CultureInfo.CurrentCulture);
        Assert.Equal(expectSec, Fun.GetEndCDTime(deadline, whole));
        Assert.Equal(expectMs, Fun.GetEndCDMilliseconds(deadline, whole));
    }

    [Fact]
    public void Countdown_of_empty_text_is_zero_and_of_a_bad_text_is_logged_zero()
    {
        // The second arguments are not zero, which shows that empty text gives 0 without the extra
        // seconds being added.
        Assert.Equal(0, Fun.GetEndCDTime("", 500));
        Assert.Equal(0, Fun.GetEndCDMilliseconds("", -5));
        using var log = Log.Capture();
        Assert.Equal(0, Fun.GetEndCDTime("not a date", 5));
        Assert.Contains(log.Errors, e => e.Contains("not a date"));
    }

    /// <summary>
    /// Minutes are not carried into hours: 3725 s is 62 * 60 + 5, shown as 62:05.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(65, "01:05")]
    [InlineData(3725, "62:05")]
    [InlineData(-5, "00:-05")]
    public void ShowMS(int sec, string text) => Assert.Equal(text, Fun.showMS(sec));
}
