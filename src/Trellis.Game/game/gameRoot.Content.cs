using Trellis.Engine;

namespace Trellis.Game;

// Shipped files the host could not use, told to the player.
public partial class gameRoot
{
    /// <summary>Seconds a font notice stays.</summary>
    public const float FontNoticeSeconds = 20f;

    void ShowFontFallbacks()
    {
        var check = scene?.GetService<ContentCheck>();
        if (check == null || check.FontFallbacks.Count == 0) return;
        // The built-in font has no Chinese characters: Chinese texts would be blank.
        bool toEnglish = globalData.lang == "zh" && check.FontFallbacks.Any(f => f.Cjk);
        if (toEnglish)
        {
            globalData.lang = "en";
            Log.Error("the Chinese font cannot be used; the game is shown in English");
        }
        foreach (var f in check.FontFallbacks)
            PlayerNotices.For(this).Show("font:" + f.File, FontText(f, toEnglish), FontNoticeSeconds);
    }

    internal static string FontText(FontFallback f, bool toEnglish) =>
        globalData.lang == "zh"
            ? $"字体文件 {f.File} 已损坏，文字改用简单字体显示。重新安装 Trellis 即可修复。"
            : $"The font {f.File} is damaged ({f.Why}), so text is drawn in a plain font"
              + (toEnglish ? " and the game is shown in English" : "") + ". Reinstalling Trellis repairs it.";
}
