using System.Globalization;
using Trellis.Engine;

namespace Trellis.Game;

public static partial class Fun
{
    /// <summary>The running server time.</summary>
    public static DateTime Now => FunManager.Instance?.serverTime ?? default;

    public static DateTime GetServerDate() => Now;

    /// <summary>The reading based on the tick counter.</summary>
    public static DateTime GetServerDateForEachTime() => FunManager.Instance?.serverTimeNow ?? default;

    /// <summary>Whole seconds from now to <paramref name="sTime"/> + <paramref name="nlong"/> seconds; negative when past.</summary>
    public static int GetEndCDTime(string sTime, int nlong) =>
        Remaining(sTime, nlong) is { } span ? (int)span.TotalSeconds : 0;

    /// <summary>Whole milliseconds from now to <paramref name="sTime"/> + <paramref name="nlong"/> seconds.</summary>
    public static int GetEndCDMilliseconds(string sTime, int nlong) =>
        Remaining(sTime, nlong) is { } span ? (int)span.TotalMilliseconds : 0;

    /// <summary>Seconds as minutes and seconds, "{0:00}:{1:00}"; the remainder keeps the sign.</summary>
    public static string showMS(int sec) => string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", sec / 60, sec % 60);

    static TimeSpan? Remaining(string sTime, int nlong)
    {
        if (string.IsNullOrEmpty(sTime)) return null;
        if (!DateTime.TryParse(sTime, CultureInfo.CurrentCulture, DateTimeStyles.None, out var end))
        {
            Trellis.Engine.Log.Error($"Fun: countdown deadline '{sTime}' is not a date and time");
            return null;
        }
        return end.AddSeconds(nlong) - GetServerDate();
    }
}
