using System.Diagnostics;
using System.Runtime;

namespace Trellis.Bench;

/// <summary>
/// Times a case honestly: warms it up until the JIT stops compiling (tier-1 code, not tier-0), then
/// runs rounds and prints one line "NAME: MEDIAN us/frame, BYTES B/frame (min–max of the rounds)".
/// </summary>
static class Measure
{
    /// <summary>Runs <paramref name="round"/> until a round compiles no further method (at most 40 rounds); returns the rounds run.</summary>
    public static int WarmUp(Action round)
    {
        int rounds = 0;
        long before;
        do
        {
            before = System.Runtime.JitInfo.GetCompiledMethodCount();
            round();
            // Tier-1 code is compiled on a background thread after a short delay: give it the time.
            Thread.Sleep(120);
            rounds++;
        } while (System.Runtime.JitInfo.GetCompiledMethodCount() != before && rounds < 40);
        return rounds;
    }

    /// <summary>
    /// Warms up, then times <paramref name="rounds"/> rounds; a round is <paramref name="prepare"/>
    /// (not timed) and <paramref name="frames"/> calls of <paramref name="frame"/> (timed).
    /// </summary>
    public static Result Frames(string name, int rounds, int frames, Action frame, Action? prepare = null)
    {
        void Round() { prepare?.Invoke(); for (int i = 0; i < frames; i++) frame(); }
        var warm = WarmUp(Round);
        var perFrame = new double[rounds];
        long bytes = 0;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        for (int r = 0; r < rounds; r++)
        {
            prepare?.Invoke();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) frame();
            var elapsed = Stopwatch.GetElapsedTime(start);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            perFrame[r] = elapsed.TotalMicroseconds / frames;
        }
        var result = new Result(name, Median(perFrame), perFrame.Min(), perFrame.Max(), (double)bytes / (rounds * frames), warm);
        Console.WriteLine(result);
        return result;
    }

    public static double Median(double[] xs)
    {
        var s = (double[])xs.Clone();
        Array.Sort(s);
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    public readonly record struct Result(string Name, double Median, double Min, double Max, double Bytes, int WarmRounds)
    {
        public override string ToString() =>
            $"{Name}: {Median:F1} us/frame, {Bytes:F0} B/frame (rounds {Min:F1}–{Max:F1} us, {WarmRounds} warm-up rounds)";
    }
}
