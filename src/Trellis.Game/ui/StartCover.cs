using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// A plain loading screen that ships in the scene itself: the interface arrives from a bundle a
/// few frames after start, and until then this keeps the bare garden out of sight. It goes for
/// good once the HUD (with its own loading panel, in the same colour) is up, or when start-up
/// fails, so the error text is not drawn over it.
/// </summary>
public class StartCover : Component
{
    protected override void OnActivated() => Check();
    protected override void OnFrame() => Check();

    public bool covering => sceneObject.activeSelf;

    void Check()
    {
        var hud = UIMain.inst;
        var handedOver = hud != null && hud.scene == scene;
        var failed = gameRoot.inst != null && gameRoot.inst.scene == scene && gameRoot.inst.GetComponent<StartupError>() != null;
        if (handedOver || failed) sceneObject.SetActive(false);
    }
}
