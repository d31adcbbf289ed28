using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// Keyboard for desktop players: R restarts, H asks for a hint, Esc opens and closes the settings
/// (or closes the map), L opens and closes the level map, arrows pick a tile on it and Enter or Space
/// plays it, page keys, Home, End and the wheel scroll it, Space and
/// Enter go on from a solved level.
/// </summary>
public class HudKeys : Component
{
    public UIMain? hud;

    protected override void OnFrame()
    {
        var presses = Input.KeyPresses;
        // In the order they were pressed: Esc then R in one frame opens the panel and R waits.
        for (int i = 0; i < presses.Count; i++) Handle(presses[i]);
        var wheel = Input.mouseScrollDelta;
        var ui = hud ?? UIMain.inst;
        if (wheel != 0 && ui != null && ui.levelsOpen && !(ui.uiSetting?.isOpen ?? false)) ui.uiLevels!.Wheel(wheel);
    }

    void Handle(KeyPress press)
    {
        var ui = hud ?? UIMain.inst;
        if (ui == null || ui.hero == null) return;
        // While the pieces are loading there is no board to act on.
        if (ui.uiLoading != null && ui.uiLoading.sceneObject.activeSelf) return;
        var panel = ui.uiSetting;
        var panelOpen = panel != null && panel.sceneObject.activeSelf;
        var goOn = press.Is(Key.Space) || press.Is(Key.Enter);

        if (!panelOpen && ui.uiEnding is { isOpen: true } ending)
        {
            if (goOn || press.key == Key.Escape) ending.GoOn();
            return;
        }
        if (!panelOpen && ui.levelsOpen)
        {
            var map = ui.uiLevels!;
            if (press.key == Key.Escape || press.Is(Key.L)) map.Close();
            else if (press.Is(Key.Down)) map.MoveFocus(0, 1);
            else if (press.Is(Key.Up)) map.MoveFocus(0, -1);
            else if (press.Is(Key.Right)) map.MoveFocus(1, 0);
            else if (press.Is(Key.Left)) map.MoveFocus(-1, 0);
            else if (press.Is(Key.Enter) || press.Is(Key.Space)) map.PlayFocus();
            else if (press.Is(Key.PageDown)) map.ScrollPages(1);
            else if (press.Is(Key.PageUp)) map.ScrollPages(-1);
            else if (press.Is(Key.Home)) map.SetScroll(0);
            else if (press.Is(Key.End)) map.SetScroll(map.MaxScroll);
            return;
        }
        if (press.key == Key.Escape)
        {
            if (panelOpen) panel!.onbtnClose(null);
            else ui.onbtnSetup(null);
            return;
        }
        if (panelOpen) return;
        if (goOn && ui.uiComplete is { isOpen: true } card) card.GoOn();
        else if (press.Is(Key.L)) ui.OpenLevels();
        else if (press.Is(Key.R)) ui.onbtnRestart(null);
        else if (press.Is(Key.Z, KeyMods.Ctrl) || press.Is(Key.Backspace)) ui.onbtnUndo(null);
        else if (press.Is(Key.Y, KeyMods.Ctrl) || press.Is(Key.Z, KeyMods.Ctrl | KeyMods.Shift)) ui.onbtnRedo(null);
        else if (press.Is(Key.H) && ui.btnHint != null && ui.btnHint.sceneObject.activeSelf) ui.onbtnHint(null);
    }
}
