using Trellis.Engine;

namespace Trellis.Game;

/// <summary>Keyboard for desktop players: R restarts, H asks for a hint, Esc opens and closes the settings.</summary>
public class HudKeys : Component
{
    public UIMain? hud;

    protected override void OnFrame()
    {
        var ui = hud ?? UIMain.inst;
        if (ui == null || ui.hero == null) return;
        // While the pieces are loading there is no board to act on.
        if (ui.uiLoading != null && ui.uiLoading.sceneObject.activeSelf) return;
        var panel = ui.uiSetting;
        var panelOpen = panel != null && panel.sceneObject.activeSelf;
        if (Input.GetKeyDown(Key.Escape))
        {
            if (panelOpen) panel!.onbtnClose(null);
            else ui.onbtnSetup(null);
            return;
        }
        if (panelOpen) return;
        if (Input.GetKeyDown(Key.R)) ui.onbtnRestart(null);
        else if (Input.GetKeyDown(Key.H) && ui.btnHint != null && ui.btnHint.sceneObject.activeSelf) ui.onbtnHint(null);
    }
}
