namespace Trellis.Game;

/// <summary>What the player sees, in one word, for the frame figures: "loading", "board", "garden", "settings", "levels" or "ending".</summary>
public static class ScreenName
{
    public static string Current()
    {
        var board = CMapManager.inst;
        var hud = UIMain.inst;
        if (board is not { mapInited: true, xml: not null } || hud?.uiLoading is { sceneObject.activeInHierarchy: true }) return "loading";
        if (hud?.uiSetting is { sceneObject.activeInHierarchy: true }) return "settings";
        if (hud is { levelsOpen: true }) return "levels";
        if (hud?.uiEnding is { isOpen: true }) return "ending";
        if (board.grassEndInfo.Count > 0) return "garden";
        return "board";
    }
}
