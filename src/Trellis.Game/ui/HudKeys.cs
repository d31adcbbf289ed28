using Trellis.Engine;

namespace Trellis.Game;

/// <summary>Keyboard for desktop players: R restarts, H asks for a hint, Esc opens and closes the settings.</summary>
public class HudKeys : Component
{
    public UIMain? hud;

    protected override void OnFrame()
    {
        var presses = Input.KeyPresses;
        // In the order they were pressed: Esc then R in one frame opens the panel and R waits.
        for (int i = 0; i < presses.Count; i++) Handle(presses[i]);
    }

    void Handle(KeyPress press)
    {
        var ui = hud ?? UIMain.inst;
        if (ui == null || ui.hero == null) return;
        // While the pieces are loading there is no board to act on.
        if (ui.uiLoading != null && ui.uiLoading.sceneObject.activeSelf) return;
        var panel = ui.uiSetting;
        var panelOpen = panel != null && panel.sceneObject.activeSelf;
        if (press.key == Key.Escape)
        {
            if (panelOpen) panel!.onbtnClose(null);
            else ui.onbtnSetup(null);
            return;
        }
        if (panelOpen) return;
        if (press.Is(Key.R)) ui.onbtnRestart(null);
        else if (press.Is(Key.H) && ui.btnHint != null && ui.btnHint.sceneObject.activeSelf) ui.onbtnHint(null);
    }
}
