using Trellis.Engine;

namespace Trellis.Game;

/// <summary>A screen-wide veil that fades from opaque to clear and then switches itself off; it takes no presses.</summary>
public class FadeAway : Component
{
    public Image? veil;
    public float seconds = 0.45f;
    float shown;

    protected override void OnActivated()
    {
        shown = 0f;
        Apply();
    }

    protected override void OnFrame()
    {
        shown += scene?.Clock.unscaledDeltaTime ?? 0f;
        Apply();
        if (shown >= seconds) sceneObject.SetActive(false);
    }

    void Apply()
    {
        if (veil == null) return;
        var k = seconds > 0 ? Math.Clamp(1f - shown / seconds, 0f, 1f) : 0f;
        // Eased: the board comes through quickly at first, then settles.
        var c = veil.color;
        veil.color = new Color(c.r, c.g, c.b, k * k);
    }
}
