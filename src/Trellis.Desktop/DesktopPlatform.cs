using System.Globalization;
using Trellis.Engine;

namespace Trellis.Desktop;

/// <summary>Device facts of the desktop: the OS language, the window's render size, local time and ticks.</summary>
public sealed class DesktopPlatform : IPlatform
{
    readonly DateTime startLocal = DateTime.Now;
    readonly int startTick = Environment.TickCount;
    double engineSeconds;

    public DesktopPlatform(string? languageOverride = null)
    {
        SystemLanguage = languageOverride ?? LanguageFrom(Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture.Name);
    }

    public RuntimePlatform Platform => RuntimePlatform.Desktop;
    public string SystemLanguage { get; set; }
    public int ScreenWidth { get; internal set; } = 540;
    public int ScreenHeight { get; internal set; } = 960;
    /// <summary>With a fixed step, time and ticks follow the engine clock so runs repeat exactly.</summary>
    public bool FollowEngineClock { get; set; }

    public DateTime LocalNow => FollowEngineClock ? startLocal.AddSeconds(engineSeconds) : DateTime.Now;
    public int TickCount => FollowEngineClock ? unchecked(startTick + (int)(engineSeconds * 1000)) : Environment.TickCount;

    internal void Advance(double seconds) => engineSeconds += seconds;

    /// <summary>
    /// The culture name of the user's language: LANGUAGE, LC_ALL, LC_MESSAGES, LANG in that order
    /// ("zh_CN.UTF-8" gives "zh-CN"), else the process culture, else "en-US".
    /// </summary>
    public static string LanguageFrom(Func<string, string?> env, string cultureName)
    {
        foreach (var name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = env(name);
            if (string.IsNullOrWhiteSpace(v)) continue;
            // LANGUAGE is a priority list "zh_CN:en".
            var first = v.Split(':')[0];
            var cut = first.IndexOfAny(['.', '@']);
            if (cut >= 0) first = first[..cut];
            first = first.Trim().Replace('_', '-');
            if (first.Length == 0 || first == "C" || first == "POSIX") continue;
            return first;
        }
        return string.IsNullOrEmpty(cultureName) ? "en-US" : cultureName;
    }
}
